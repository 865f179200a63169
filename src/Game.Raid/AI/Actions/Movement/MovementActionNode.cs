using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;

namespace Game.AI.Actions.Movement;

/// <summary>
/// The base of the action nodes that move a monster over the navigation mesh or turn it in place. It decides the
/// agent's speed (from the node's movement type, the monster's rules and its status flags, slower in the dark), how
/// a destination is set and when it counts as reachable, when the monster is at the end of its path, and how it
/// turns towards a wanted facing at the agent's turning speed.
/// </summary>
public abstract class MovementActionNode : AiNodeAction
{
    public static readonly int SpeedScaleAnimationId = Animator.StringToHash("SpeedScale");

    public MovementType m_MovementSpeed = MovementType.Investigating;
    public float m_SpeedScale = 1f;
    public float m_SlowedSpeedScale = 0.5f;
    public float m_ImmobilizedSpeedScale;
    public bool m_UpdateRotation = true;

    // corners of a path, read without allocating (one main thread)
    private static Vector3[] s_Corners = new Vector3[32];
    private static readonly NavMeshPath s_Path = new();

    public float SpeedScale => m_SpeedScale;

    public float SlowedSpeedScale => m_SlowedSpeedScale;

    public bool UpdateRotation => m_UpdateRotation;

    protected override void OnStart()
    {
        RefreshSpeedScale();
        if (m_Agent is { } agent)
        {
            agent.UpdateRotation = m_UpdateRotation;
            agent.UpdateUpAxis = m_UpdateRotation;
        }
    }

    protected override void OnStop() { }

    /// <summary>The agent's speed now, in units per second: held still by a stun, a freeze or an immobilisation, else the rules' speed, slower in the dark.</summary>
    public float GetCurrentSpeedScale()
    {
        var blackboard = m_Blackboard;
        if (blackboard.Exists(BlackboardItems.IsImmobilized) || blackboard.Exists(BlackboardItems.IsStunned) || blackboard.Exists(BlackboardItems.IsFrozen))
            return m_ImmobilizedSpeedScale;
        var rules = m_Context.BehaviorManager?.MonsterRules;
        // a monster without rules walks at the speed its agent was authored with
        var speed = rules is null
            ? m_Context.DefaultSpeed
            : rules.GetSpeed(m_MovementSpeed, blackboard.Exists(BlackboardItems.IsEmpowered), blackboard.Exists(BlackboardItems.IsSlowed));
        if (rules is not null && blackboard.Exists(BlackboardItems.InDark)) speed *= rules.m_MovementSpeedInDarkModifier;
        return speed;
    }

    public void RefreshSpeedScale()
    {
        var speed = GetCurrentSpeedScale();
        if (m_Agent is { } agent) agent.Speed = speed;
        var modifier = m_Context.BehaviorManager?.MonsterRules?.m_AnimationMovementSpeedModifier ?? 1f;
        m_Animator?.SetFloat(SpeedScaleAnimationId, speed / modifier);
    }

    public void SetDestination(Vector3 point)
    {
        if (m_Agent is not { } agent) return;
        agent.IsStopped = false;
        agent.SetDestination(point);
        RefreshSpeedScale();
    }

    public void SetPath(NavMeshPath path)
    {
        if (m_Agent is not { } agent) return;
        agent.IsStopped = false;
        agent.SetPath(path);
        RefreshSpeedScale();
    }

    /// <summary>Follows a path to the point when one can be found (a partial path as far as it goes); otherwise leaves the agent as it was.</summary>
    public NavMeshPathStatus TrySetDestinationPathStatus(Vector3 point)
    {
        if (m_Agent is not { } agent) return NavMeshPathStatus.PathInvalid;
        // the agent copies the path it is given: one kept path serves every node (main thread)
        var path = s_Path;
        if (agent.CalculatePath(point, path) && path.Status is NavMeshPathStatus.PathComplete or NavMeshPathStatus.PathPartial)
        {
            SetPath(path);
            return path.Status;
        }
        return NavMeshPathStatus.PathInvalid;
    }

    public bool TrySetDestination(Vector3 point) => TrySetDestinationPathStatus(point) != NavMeshPathStatus.PathInvalid;

    /// <summary>Drops the agent's path and halts it.</summary>
    public void StopMoving()
    {
        if (m_Agent is not { } agent) return;
        if (agent.IsOnNavMesh) agent.ResetPath();
        agent.IsStopped = true;
    }

    /// <summary>The path's length over the ground (heights ignored): -1 and invalid without a corner, else the path's status.</summary>
    public static NavMeshPathStatus GetPathLength(NavMeshPath path, out float length)
    {
        var count = path.CornerCount;
        if (count == 0)
        {
            length = -1f;
            return NavMeshPathStatus.PathInvalid;
        }
        if (s_Corners.Length < count) s_Corners = new Vector3[count * 2];
        path.GetCornersNonAlloc(s_Corners);
        length = 0f;
        for (var i = 1; i < count; i++) length += Horizontal(s_Corners[i - 1], s_Corners[i]);
        return path.Status;
    }

    public NavMeshPathStatus GetRemainingDistance(out float length)
    {
        if (m_Agent is not { } agent)
        {
            length = -1f;
            return NavMeshPathStatus.PathInvalid;
        }
        return GetPathLength(agent.Path, out length);
    }

    public bool IsInRangeOfEndOfPath(float tolerance) => IsInRangeOfEndOfPath(tolerance, out _);

    /// <summary>Whether the monster stands within the tolerance of its path's end on the ground; <paramref name="remaining"/> is the squared distance.</summary>
    public bool IsInRangeOfEndOfPath(float tolerance, out float remaining)
    {
        if (m_Agent is not { } agent || agent.PathPending || !agent.HasPath)
        {
            remaining = float.MaxValue;
            return false;
        }
        var end = agent.Destination;
        var position = m_Transform.Position;
        var dx = end.X - position.X;
        var dz = end.Z - position.Z;
        remaining = dx * dx + dz * dz;
        return remaining < tolerance * tolerance;
    }

    /// <summary>
    /// Turns the monster towards the target at the agent's turning speed; true once its heading (yaw) is within the
    /// tolerance. Inside the tolerance it stops turning unless <paramref name="continueRotatingPastTolerance"/>.
    /// </summary>
    public bool FaceQuaternion(Quaternion target, float arriveAngleTolerance, bool continueRotatingPastTolerance = false)
    {
        var current = m_Transform.Rotation;
        var d = WrapDegrees(MathX.ToEuler(target).Y - MathX.ToEuler(current).Y);
        var step = (m_Agent?.AngularSpeed ?? 0f) * Time.DeltaTime;
        var size = MathF.Abs(d);
        if (size < step) return true;
        if (size <= arriveAngleTolerance && !continueRotatingPastTolerance) return true;
        m_Transform.Rotation = TurnTowards(current, target, step);
        return size <= arriveAngleTolerance;
    }

    public void SetLastUsedPatrolPoint(int patrolPointIndex, int pathLength) =>
        m_Blackboard.SetValue(BlackboardItems.LastUsedPatrolPoint, patrolPointIndex, Blackboard.InfiniteDuration);

    public void DrawNavigationPath(Color colour) { }

    public void DrawDebugNavPath(Color colour, float time = 0f) { }

    /// <summary>An angle wrapped into (-180, 180].</summary>
    public static float WrapDegrees(float degrees)
    {
        var d = Math.Clamp(degrees - MathF.Floor(degrees / 360f) * 360f, 0f, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The full angle between two rotations in degrees (0 when they are all but equal).</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * MathX.Rad2Deg;
    }

    /// <summary>A turn from one rotation towards another by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = AngleBetween(from, to);
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    protected static float Horizontal(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
