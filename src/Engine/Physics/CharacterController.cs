using System.Numerics;

namespace Engine;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides along walls, climbs steps up to
/// <see cref="StepOffset"/>, walks up slopes up to <see cref="SlopeLimit"/> and stands on floors. It is also a
/// collider (rays and other controllers see it; triggers report it). A disabled controller does not move.
/// </summary>
public sealed class CharacterController : Collider, IPhysicsMover
{
    private const float ContactOffset = 0.005f;
    [Stored] private Vector3 m_Center;
    [Stored] private float m_Radius = 0.5f;
    [Stored] private float m_Height = 2f;
    private readonly List<Collider> m_Near = new();

    /// <summary>Capsule centre in the object's space (the default puts the object's origin mid-capsule).</summary>
    public Vector3 Center { get => m_Center; set { m_Center = value; MarkShapeDirty(); } }

    public float Radius { get => m_Radius; set { m_Radius = value; MarkShapeDirty(); } }

    /// <summary>Full height including the end caps.</summary>
    public float Height { get => m_Height; set { m_Height = value; MarkShapeDirty(); } }

    /// <summary>Steepest walkable slope in degrees (45).</summary>
    [Stored] private float m_SlopeLimit = 45f;

    public float SlopeLimit { get => m_SlopeLimit; set => m_SlopeLimit = value; }

    /// <summary>Highest step climbed while moving sideways (0.3 m).</summary>
    [Stored] private float m_StepOffset = 0.3f;

    public float StepOffset { get => m_StepOffset; set => m_StepOffset = value; }

    /// <summary>Kept for content; contacts use a small fixed offset of their own.</summary>
    [Stored] private float m_SkinWidth = 0.08f;

    public float SkinWidth { get => m_SkinWidth; set => m_SkinWidth = value; }

    /// <summary>Moves shorter than this are ignored (0.001 m).</summary>
    [Stored] private float m_MinMoveDistance = 0.001f;

    public float MinMoveDistance { get => m_MinMoveDistance; set => m_MinMoveDistance = value; }

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The last move's displacement divided by that frame's time (zero when the frame time is zero).</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    private protected override WorldShape ComputeShape(Transform t) => CapsuleCollider.CapsuleShape(t, m_Center, m_Radius, m_Height, 1);

    private protected override void OnColliderEnabled() => PhysicsWorld.Current.MoversChanged(SceneObject);

    private protected override void OnColliderDisabled()
    {
        IsGrounded = false;
        Velocity = Vector3.Zero;
        PhysicsWorld.Current.MoversChanged(SceneObject);
    }

    /// <summary>Moves at <paramref name="speed"/> (metres per second) with gravity added; true when grounded afterwards.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = (float)Time.DeltaTime;
        var v = new Vector3(speed.X, 0f, speed.Z) * dt;
        m_FallSpeed = IsGrounded ? 0f : m_FallSpeed + PhysicsWorld.Current.Gravity.Y * dt;
        v.Y = m_FallSpeed * dt;
        Move(v);
        return IsGrounded;
    }

    private float m_FallSpeed;

    /// <summary>Moves by <paramref name="motion"/> with collisions; returns which sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || m_World is null) return CollisionFlags.None;
        var world = m_World;
        world.Sync();
        var t = Transform;
        var start = t.Position;
        EnsureShape();
        var offA = m_Shape.A - start;
        var offB = m_Shape.B - start;
        var r = m_Shape.Radius;

        var reach = new Vector3(r + MathF.Abs(StepOffset) + 0.1f);
        var end = start + motion;
        m_Near.Clear();
        world.Nearby(Vector3.Min(m_Shape.Min, m_Shape.Min + motion) - reach, Vector3.Max(m_Shape.Max, m_Shape.Max + motion) + reach, m_Near);
        // what the sweeps cannot hit is dropped in one pass that keeps the rest in order
        var kept = 0;
        for (var i = 0; i < m_Near.Count; i++)
        {
            var c = m_Near[i];
            if (c == this || c.IsTrigger || PhysicsWorld.MoverOf(c) == this) continue;
            m_Near[kept++] = c;
        }
        m_Near.RemoveRange(kept, m_Near.Count - kept);

        var pos = Depenetrate(start, offA, offB, r);
        var flags = CollisionFlags.None;
        var hasSide = motion.X * motion.X + motion.Z * motion.Z > 1e-12f;
        if (motion.LengthSquared() >= MinMoveDistance * MinMoveDistance || pos != start)
        {
            // walking climbs a step's height first; when that lands on nothing walkable, the move is redone flat
            var stepUp = hasSide && motion.Y <= 0f ? MathF.Max(0f, StepOffset) : 0f;
            var moved = TryMove(pos, motion, stepUp, offA, offB, r, out flags, out var steepLanding);
            if (stepUp > 0f && steepLanding) moved = TryMove(pos, motion, 0f, offA, offB, r, out flags, out _);
            pos = moved;
        }

        // resting on the ground (or closer to it than a probe's length) is a contact below, moving or not
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f) pos = ProbeGround(pos, offA, offB, r, ref flags);

        if (pos != start) t.Position = pos;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        var dt = (float)Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        if (IsGrounded) m_FallSpeed = 0f;
        return flags;
    }

    private Vector3 TryMove(Vector3 pos, Vector3 motion, float stepUp, Vector3 offA, Vector3 offB, float r, out CollisionFlags flags, out bool steepLanding)
    {
        flags = CollisionFlags.None;
        steepLanding = false;
        var startFeet = pos.Y + MathF.Min(offA.Y, offB.Y) - r;
        var cosLimit = MathF.Cos(SlopeLimit * MathX.Deg2Rad);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);

        // up: the rising part of the motion, plus the step height
        var up = MathF.Max(motion.Y, 0f) + stepUp;
        var climbed = 0f;
        if (up > 0f)
        {
            if (Sweep(pos, offA, offB, r, Vector3.UnitY, up, out var tu, out _))
            {
                if (motion.Y > 0f) flags |= CollisionFlags.Above;
                up = tu;
            }
            pos.Y += up;
            climbed = MathF.Min(up, stepUp);
        }

        // sideways: slide along what is hit
        var remaining = horizontal;
        for (var i = 0; i < 4 && remaining.LengthSquared() > 1e-12f; i++)
        {
            var dist = remaining.Length();
            var dir = remaining / dist;
            if (!Sweep(pos, offA, offB, r, dir, dist, out var ts, out var n, out var side, out var contact))
            {
                pos += remaining;
                break;
            }
            pos += dir * ts;
            var plane = n;
            // the rounded bottom meeting the edge of something higher than a step would ride up it: that is a wall
            var wall = n.Y < cosLimit || (contact.Y > startFeet + MathF.Max(0f, StepOffset) + 1e-3f && OnBoxEdge(side!.m_Shape, contact));
            if (wall)
            {
                flags |= CollisionFlags.Sides;
                plane = MathX.NormalizeSafe(new Vector3(n.X, 0f, n.Z));
                if (plane == Vector3.Zero) break;
            }
            remaining = dir * (dist - ts);
            remaining -= plane * Vector3.Dot(remaining, plane);
            if (wall) remaining.Y = 0f;
        }

        // down: the falling part of the motion, plus the step climbed on the way up
        var down = MathF.Max(-motion.Y, 0f) + climbed;
        if (down > 0f)
        {
            if (Sweep(pos, offA, offB, r, -Vector3.UnitY, down, out var td, out var n, out var ground, out var contact))
            {
                pos.Y -= td;
                // the edge of something higher than a step is no floor, however its rounded contact looks
                var tooHigh = contact.Y > startFeet + MathF.Max(0f, StepOffset) + 1e-3f && OnBoxEdge(ground!.m_Shape, contact);
                if (!tooHigh && (n.Y >= cosLimit - 1e-4f || OnWalkableEdge(ground!, pos, offA, offB, startFeet, cosLimit))) flags |= CollisionFlags.Below;
                else { flags |= CollisionFlags.Sides; steepLanding = true; }
            }
            else
            {
                pos.Y -= down;
            }
        }
        return pos;
    }

    /// <summary>How far below the feet the ground still counts as under them (it is then stepped down to).</summary>
    private const float GroundProbe = ContactOffset * 2f;

    private Vector3 ProbeGround(Vector3 pos, Vector3 offA, Vector3 offB, float r, ref CollisionFlags flags)
    {
        if (!Sweep(pos, offA, offB, r, -Vector3.UnitY, GroundProbe, out var td, out var n, out var ground, out _)) return pos;
        var cosLimit = MathF.Cos(SlopeLimit * MathX.Deg2Rad);
        var feet = pos.Y + MathF.Min(offA.Y, offB.Y) - r;
        var below = pos - new Vector3(0, td, 0);
        if (n.Y < cosLimit - 1e-4f && !OnWalkableEdge(ground!, below, offA, offB, feet, cosLimit)) return pos;
        flags |= CollisionFlags.Below;
        return below;
    }

    /// <summary>
    /// A steep contact met while landing may be the edge of a step: walkable when it is no higher than a step above
    /// where the feet started and the top just beyond the edge is walkable.
    /// </summary>
    private bool OnWalkableEdge(Collider ground, Vector3 pos, Vector3 offA, Vector3 offB, float startFeet, float cosLimit)
    {
        var bottom = pos + (offA.Y < offB.Y ? offA : offB);
        var q = ground.ClosestPoint(bottom);
        if (q.Y > bottom.Y || q.Y - startFeet > StepOffset + 1e-3f) return false;
        var outward = MathX.NormalizeSafe(new Vector3(q.X - pos.X, 0f, q.Z - pos.Z)) * 0.02f;
        return ground.Raycast(new Ray(q + outward + new Vector3(0, 0.05f, 0), -Vector3.UnitY), out var hit, 0.15f) && hit.Normal.Y >= cosLimit;
    }

    private bool Sweep(Vector3 pos, Vector3 offA, Vector3 offB, float r, Vector3 dir, float dist, out float t, out Vector3 normal) =>
        Sweep(pos, offA, offB, r, dir, dist, out t, out normal, out _, out _);

    private bool Sweep(Vector3 pos, Vector3 offA, Vector3 offB, float r, Vector3 dir, float dist, out float t, out Vector3 normal, out Collider? hitCollider, out Vector3 point)
    {
        t = dist;
        normal = default;
        point = default;
        hitCollider = null;
        var hit = false;
        var a = pos + offA; var b = pos + offB;
        foreach (var c in m_Near)
        {
            if (!Geometry.SweepCapsule(c.m_Shape, a, b, r, dir, t, ContactOffset, out var tc, out var n, out var p)) continue;
            // of contacts at the same travel, the one that stands most against the motion counts (the floor under an edge)
            if (tc < t - 1e-5f || (tc <= t && (!hit || Vector3.Dot(n, dir) < Vector3.Dot(normal, dir))))
            {
                t = MathF.Max(0f, tc);
                normal = n;
                point = p;
                hit = true;
                hitCollider = c;
            }
        }
        return hit;
    }

    /// <summary>Whether a contact point lies on an edge or corner of a box (where the contact normal is not a face's).</summary>
    private static bool OnBoxEdge(in WorldShape s, Vector3 p)
    {
        if (s.Kind != ShapeKind.Box) return false;
        var rel = p - s.Center;
        var h = s.HalfExtents;
        var faces = 0;
        if (MathF.Abs(Vector3.Dot(rel, s.AxisX)) >= h.X - 1e-3f) faces++;
        if (MathF.Abs(Vector3.Dot(rel, s.AxisY)) >= h.Y - 1e-3f) faces++;
        if (MathF.Abs(Vector3.Dot(rel, s.AxisZ)) >= h.Z - 1e-3f) faces++;
        return faces >= 2;
    }

    private Vector3 Depenetrate(Vector3 pos, Vector3 offA, Vector3 offB, float r)
    {
        for (var iter = 0; iter < 4; iter++)
        {
            var moved = false;
            foreach (var c in m_Near)
            {
                if (!Geometry.CapsulePenetration(c.m_Shape, pos + offA, pos + offB, r, out var n, out var depth)) continue;
                if (depth <= 1e-5f) continue;
                pos += n * (depth + ContactOffset * 0.5f);
                moved = true;
            }
            if (!moved) break;
        }
        return pos;
    }
}
