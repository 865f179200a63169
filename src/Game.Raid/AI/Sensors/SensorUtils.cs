using System.Numerics;
using Engine;
using Game.Foundation.Utilities;

namespace Game.AI.Sensors;

/// <summary>The range, cone, arc and line-of-sight tests that sensors share (distances in scene units, angles in degrees).</summary>
public static class SensorUtils
{
    public enum LineOfSightType
    {
        None = 0,
        NavMesh = 1,
        Physics = 2,
    }

    private const int MaxTriggerSteps = 1024;

    /// <summary>The plain distance test: inside when the distance is at most the range; t is distance / range, else -1.</summary>
    public static bool WithinRange(Transform source, Transform target, float range, out Vector3 direction, out float t)
    {
        direction = target.Position - source.Position;
        var distance = direction.Length();
        if (distance <= range)
        {
            t = distance / range;
            return true;
        }
        t = -1f;
        return false;
    }

    /// <summary>Distance and line of sight (the hearing test).</summary>
    public static bool WithinRange(Transform source, Transform target, float range, LineOfSightType lineOfSight, int agentId, out float t)
    {
        if (!WithinRange(source, target, range, out _, out t)) return false;
        return LineOfSight(lineOfSight, source.Position, target, agentId);
    }

    /// <summary>Distance, a cone around the source's facing, then line of sight.</summary>
    public static bool WithinRange(Transform source, Transform target, float range, float angle, LineOfSightType lineOfSight, int agentId, out float t)
    {
        if (!WithinRange(source, target, range, out var direction, out t)) return false;
        var look = MathX.LookRotation(direction.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(direction), Vector3.UnitY);
        var dot = MathF.Abs(Quaternion.Dot(look, source.Rotation));
        var between = dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * 57.29578f;
        if (!(between < angle / 2f)) return false;
        return LineOfSight(lineOfSight, source.Position, target, agentId);
    }

    /// <summary>The source's arc against the target's detection circle on the ground, then line of sight from a separate point.</summary>
    public static bool WithinRange(Transform source, Vector3 lineOfSightSource, float sourceRange, float sourceAngle, Transform? target, float targetRange,
        LineOfSightType lineOfSight, int agentId, out float t)
    {
        if (target is null)
        {
            t = float.MaxValue;
            return false;
        }
        var s = source.Position;
        var p = target.Position;
        // the arc lies within its whole circle: a target that misses the circle misses the arc whichever way the
        // source faces, and the facing (a walk up the source's parents) is not worked out
        if (!MathUtils.Intersects(new Circle(new Vector2(p.X, p.Z), targetRange), new Circle(new Vector2(s.X, s.Z), sourceRange)))
        {
            t = -1f;
            return false;
        }
        var f = source.Forward;
        var arc = new Arc(new Vector2(s.X, s.Z), new Vector2(f.X, f.Z), sourceRange, sourceAngle);
        if (!MathUtils.Intersects(new Circle(new Vector2(p.X, p.Z), targetRange), arc))
        {
            t = -1f;
            return false;
        }
        t = Math.Clamp(Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(p.X, p.Z)) / (sourceRange + targetRange), 0f, 1f);
        return LineOfSight(lineOfSight, lineOfSightSource, target, agentId);
    }

    private static bool LineOfSight(LineOfSightType type, Vector3 from, Transform target, int agentId) => type switch
    {
        LineOfSightType.NavMesh => LineOfSightNavMesh(from, target, agentId),
        LineOfSightType.Physics => LineOfSightPhysics(from, target, agentId),
        _ => true,
    };

    /// <summary>A physics line to the point level with <paramref name="from"/> under or over the target; trigger volumes never block.</summary>
    public static bool LineOfSightPhysics(Vector3 from, Transform target, int agentId)
    {
        var end = new Vector3(target.Position.X, from.Y, target.Position.Z);
        var start = from;
        for (var step = 0; step < MaxTriggerSteps; step++)
        {
            if (!Physics.Linecast(start, end, out var hit, ~0)) return true;
            if (hit.Transform is { } hitTransform && IsAncestor(target, hitTransform)) return true;
            if (hit.Collider is not { IsTrigger: true }) return false;
            var towardEnd = end - hit.Point;
            start = towardEnd.Length() < 0.00001f ? hit.Point : hit.Point + Vector3.Normalize(towardEnd) * 0.1f;
            if (Vector3.Dot(end - start, towardEnd) <= 0f) return true;
        }
        return true;
    }

    /// <summary>A navigation-mesh ray for the agent type over all areas: visible when it reaches the target.</summary>
    public static bool LineOfSightNavMesh(Vector3 from, Transform target, int agentId) =>
        !NavMesh.Raycast(from, target.Position, out _, new NavMeshQueryFilter(agentId, NavMesh.AllAreas));

    /// <summary>Whether the hit transform is the target, below it, or above it in the hierarchy.</summary>
    public static bool IsAncestor(Transform target, Transform hitTransform) =>
        hitTransform == target || hitTransform.IsChildOf(target) || target.IsChildOf(hitTransform);
}
