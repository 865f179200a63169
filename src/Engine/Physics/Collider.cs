using System.Numerics;

namespace Engine;

/// <summary>
/// A collision shape on a scene object. It moves with its object, takes part in queries and contacts while
/// enabled and active, and reads its layer from its object. A trigger reports overlaps instead of blocking.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    [Stored] private bool m_IsTrigger;
    internal WorldShape m_Shape;
    private int m_ShapeVersion = int.MinValue;
    private bool m_ShapeDirty = true;
    internal PhysicsWorld? m_World;
    internal int m_Stamp;
    internal int m_CellX0, m_CellZ0, m_CellX1, m_CellZ1;
    internal bool m_InBigList;
    internal bool m_InCells;
    /// <summary>Whether the world filed it among the triggers too (as it was when placed).</summary>
    internal bool m_PlacedAsTrigger;
    // which trigger steps the components of its object and of its rigid body's object take
    internal PhysicsWorld.TriggerReceivers m_OwnerReceivers;
    internal PhysicsWorld.TriggerReceivers m_BodyReceivers;
    internal int m_Index = -1;
    internal int m_MovingIndex = -1;
    internal bool m_Queued;
    internal Component? m_Mover;
    // the mover when it is a rigid body (kept with it)
    internal Rigidbody? m_Body;
    internal int m_ParentStamp;
    private ITransformWatcher? m_NextWatcher;

    /// <summary>A trigger reports overlaps instead of blocking; raycasts see it unless told to ignore triggers.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            // the world keeps its triggers apart as well: it files this one again before the next query or step
            m_World?.Moved(this);
        }
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return Bounds.FromMinMax(m_Shape.Min, m_Shape.Max);
        }
    }

    /// <summary>The rigid body that moves this collider: on its object or the nearest parent, unless a character controller or agent nearer moves it.</summary>
    public Rigidbody? AttachedRigidbody => IsAttached && !IsDestroyed ? PhysicsWorld.MoverOf(this) as Rigidbody : null;

    /// <summary>Casts a ray against this collider alone (whatever its layer, trigger flag or enabled state).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsAttached || IsDestroyed || ray.Direction == Vector3.Zero) return false;
        EnsureShape();
        if (!Geometry.Raycast(m_Shape, ray.Origin, ray.Direction, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit(ray.Origin + ray.Direction * t, n, t, this);
        return true;
    }

    /// <summary>The point of the collider nearest <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        EnsureShape();
        return Geometry.ClosestPoint(m_Shape, position);
    }

    /// <summary>The point of <see cref="Bounds"/> nearest <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    protected internal sealed override void OnEnable()
    {
        MarkShapeDirty();
        PhysicsWorld.Current.Add(this);
        OnColliderEnabled();
    }

    protected internal sealed override void OnDisable()
    {
        m_World?.Remove(this);
        OnColliderDisabled();
    }

    private protected virtual void OnColliderEnabled() { }

    private protected virtual void OnColliderDisabled() { }

    /// <summary>Builds the world-space shape from the object's transform.</summary>
    private protected abstract WorldShape ComputeShape(Transform t);

    private protected void MarkShapeDirty()
    {
        m_ShapeDirty = true;
        m_World?.Moved(this);
    }

    void ITransformWatcher.TransformChanged() => m_World?.Moved(this);

    ITransformWatcher? ITransformWatcher.NextWatcher { get => m_NextWatcher; set => m_NextWatcher = value; }

    /// <summary>Joins the watchers its transform tells about changes.</summary>
    internal void Watch() => Transform.Watch(this);

    internal void Unwatch() => Transform.Unwatch(this);

    /// <summary>Refreshes the world shape when the transform or the settings changed; true when it did.</summary>
    internal bool EnsureShape()
    {
        var t = SceneObject.Transform;
        if (!m_ShapeDirty && m_ShapeVersion == t.Version) return false;
        m_Shape = ComputeShape(t);
        m_ShapeVersion = t.Version;
        m_ShapeDirty = false;
        return true;
    }

    internal ref readonly WorldShape Shape
    {
        get
        {
            EnsureShape();
            return ref m_Shape;
        }
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    [Stored] private Vector3 m_Center;
    [Stored] private Vector3 m_Size = Vector3.One;

    public Vector3 Center { get => m_Center; set { m_Center = value; MarkShapeDirty(); } }

    public Vector3 Size { get => m_Size; set { m_Size = value; MarkShapeDirty(); } }

    private protected override WorldShape ComputeShape(Transform t) =>
        WorldShape.Box(t.TransformPoint(m_Center), t.Rotation, m_Size * 0.5f * Vector3.Abs(t.LossyScale));
}

/// <summary>A sphere: <see cref="Center"/> in the object's space; the radius scales by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [Stored] private Vector3 m_Center;
    [Stored] private float m_Radius = 0.5f;

    public Vector3 Center { get => m_Center; set { m_Center = value; MarkShapeDirty(); } }

    public float Radius { get => m_Radius; set { m_Radius = value; MarkShapeDirty(); } }

    private protected override WorldShape ComputeShape(Transform t) =>
        WorldShape.Sphere(t.TransformPoint(m_Center), m_Radius * MaxAbs(t.LossyScale));
}

/// <summary>A capsule along the object's x (0), y (1) or z (2) axis; <see cref="Height"/> includes the end caps.</summary>
public class CapsuleCollider : Collider
{
    [Stored] private Vector3 m_Center;
    [Stored] private float m_Radius = 0.5f;
    [Stored] private float m_Height = 2f;
    [Stored] private int m_Direction = 1;

    public Vector3 Center { get => m_Center; set { m_Center = value; MarkShapeDirty(); } }

    public float Radius { get => m_Radius; set { m_Radius = value; MarkShapeDirty(); } }

    public float Height { get => m_Height; set { m_Height = value; MarkShapeDirty(); } }

    /// <summary>0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction { get => m_Direction; set { m_Direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    private protected override WorldShape ComputeShape(Transform t) => CapsuleShape(t, m_Center, m_Radius, m_Height, m_Direction);

    internal static WorldShape CapsuleShape(Transform t, Vector3 center, float radius, float height, int direction)
    {
        var s = Vector3.Abs(t.LossyScale);
        var axisLocal = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var axisScale = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        var radiusScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        var r = MathF.Abs(radius) * radiusScale;
        var half = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - r);
        var c = t.TransformPoint(center);
        var axis = Vector3.Transform(axisLocal, t.Rotation);
        return WorldShape.Capsule(c - axis * half, c + axis * half, r);
    }
}

/// <summary>What a collision callback receives: the other collider and the contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The collider that was hit (the other party).</summary>
    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other party's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; init; }

    /// <summary>Contact point in world space.</summary>
    public Vector3 Point { get; init; }

    /// <summary>Contact normal, pointing from the other party towards the receiver.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Velocity of the receiver relative to the other party at the contact.</summary>
    public Vector3 RelativeVelocity { get; init; }
}
