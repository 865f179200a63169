using System.Numerics;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step (depends on mass).</summary>
    Force = 0,
    /// <summary>An acceleration applied over the next fixed step (ignores mass).</summary>
    Acceleration = 5,
    /// <summary>An instant change of momentum (depends on mass).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange = 2,
}

/// <summary>
/// A simple moving body for projectiles and thrown objects: velocity, gravity, forces and impulses, stepped in
/// the fixed step. Its solid colliders (on its object and children) are swept as spheres; on reaching a solid
/// collider it stops there, loses the velocity into the surface and both sides get one collision enter per
/// contact. Its trigger colliders report trigger contacts. No rotation is simulated.
/// </summary>
public sealed class Rigidbody : Component, IPhysicsMover
{
    private Vector3 m_Force;
    private readonly HashSet<int> m_Contacts = new();
    private readonly HashSet<int> m_ContactsNow = new();
    private readonly List<Collider> m_Own = new();
    private readonly List<Collider> m_Near = new();

    public Vector3 Velocity { get; set; }

    /// <summary>Kept for callers; rotation is not simulated.</summary>
    public Vector3 AngularVelocity { get; set; }

    [Stored] private float m_Mass = 1f;

    public float Mass { get => m_Mass; set => m_Mass = value; }

    /// <summary>Linear damping per second.</summary>
    [Stored] private float m_Drag;

    public float Drag { get => m_Drag; set => m_Drag = value; }

    [Stored] private bool m_UseGravity = true;

    public bool UseGravity { get => m_UseGravity; set => m_UseGravity = value; }

    /// <summary>A kinematic body is moved only by its transform (or <see cref="MovePosition"/>).</summary>
    [Stored] private bool m_IsKinematic;

    public bool IsKinematic { get => m_IsKinematic; set => m_IsKinematic = value; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var m = Mass > 0f ? Mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: m_Force += force / m; break;
            case ForceMode.Acceleration: m_Force += force; break;
            case ForceMode.Impulse: Velocity += force / m; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected internal override void OnEnable()
    {
        var w = PhysicsWorld.Current;
        if (!w.m_Bodies.Contains(this)) w.m_Bodies.Add(this);
        w.MoversChanged(SceneObject);
    }

    protected internal override void OnDisable()
    {
        var w = PhysicsWorld.Current;
        w.m_Bodies.Remove(this);
        m_Contacts.Clear();
        w.MoversChanged(SceneObject);
    }

    protected internal override void OnDestroy() => PhysicsWorld.Current.MoversChanged(SceneObject, this);

    /// <summary>The solid colliders this body moves, on its object and below it.</summary>
    private void CollectOwn(SceneObject o, PhysicsWorld world)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var comp in o.m_Components)
            if (comp is Collider c && !c.IsTrigger && c.m_World == world && PhysicsWorld.MoverOf(c) == this) m_Own.Add(c);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectOwn(t.GetChild(i).SceneObject, world);
    }

    internal void Integrate(PhysicsWorld world, float dt)
    {
        if (IsKinematic) { m_Force = Vector3.Zero; return; }
        var v = Velocity + (m_Force + (UseGravity ? world.Gravity : Vector3.Zero)) * dt;
        m_Force = Vector3.Zero;
        if (Drag > 0f) v *= 1f / (1f + Drag * dt);
        var motion = v * dt;
        var dist = motion.Length();

        m_Own.Clear();
        CollectOwn(SceneObject, world);

        m_ContactsNow.Clear();
        if (m_Own.Count == 0 || dist < 1e-7f)
        {
            Transform.Position += motion;
            Velocity = v;
            if (m_Own.Count == 0) m_Contacts.Clear();
            return;
        }

        var dir = motion / dist;
        var best = dist;
        Collider? hitCollider = null;
        var hitNormal = Vector3.Zero;
        var hitPoint = Vector3.Zero;
        foreach (var own in m_Own)
        {
            ref readonly var s = ref own.Shape;
            var r = s.Kind switch
            {
                ShapeKind.Sphere => s.Radius,
                ShapeKind.Capsule => s.Radius,
                _ => MathF.Min(s.HalfExtents.X, MathF.Min(s.HalfExtents.Y, s.HalfExtents.Z)),
            };
            var c0 = s.Center;
            var reach = new Vector3(r + 0.01f);
            m_Near.Clear();
            world.Nearby(Vector3.Min(c0, c0 + motion) - reach, Vector3.Max(c0, c0 + motion) + reach, m_Near);
            foreach (var other in m_Near)
            {
                if (other.IsTrigger || PhysicsWorld.MoverOf(other) == this || m_Own.Contains(other)) continue;
                if (!Geometry.SweepCapsule(other.m_Shape, c0, c0, r, dir, best, 0.001f, out var t, out var n)) continue;
                m_ContactsNow.Add(other.InstanceId);
                if (t <= best)
                {
                    best = t;
                    hitCollider = other;
                    hitNormal = n;
                    hitPoint = c0 + dir * t - n * r;
                }
            }
        }

        Transform.Position += dir * best;
        var before = v;
        if (hitCollider is not null)
        {
            var into = Vector3.Dot(v, hitNormal);
            if (into < 0f) v -= hitNormal * into;
        }
        Velocity = v;

        if (hitCollider is not null && !m_Contacts.Contains(hitCollider.InstanceId))
        {
            var mine = m_Own[0];
            var otherBody = hitCollider.AttachedRigidbody;
            var rel = before - (otherBody?.Velocity ?? Vector3.Zero);
            PhysicsWorld.DeliverCollision(mine, new Collision(hitCollider) { Rigidbody = otherBody, Point = hitPoint, Normal = hitNormal, RelativeVelocity = rel });
            if (hitCollider.m_World == world && mine.IsAlive())
                PhysicsWorld.DeliverCollision(hitCollider, new Collision(mine) { Rigidbody = this, Point = hitPoint, Normal = -hitNormal, RelativeVelocity = -rel });
        }
        m_Contacts.Clear();
        foreach (var id in m_ContactsNow) m_Contacts.Add(id);
    }
}
