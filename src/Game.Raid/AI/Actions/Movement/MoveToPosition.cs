using System.Numerics;
using Engine;
using Game.AI.Blackboards;

namespace Game.AI.Actions.Movement;

/// <summary>
/// Walks to the point under <see cref="BlackboardItems.MoveToPosition"/> and turns to the facing under
/// <see cref="BlackboardItems.MoveToOrientation"/> (when one was ever given). The arrival distance is raised to the
/// agent's stopping distance plus a tenth, once and for good. A walk cut short far from its point stops there.
/// </summary>
public class MoveToPosition : MovementActionNode
{
    public float m_ArrivePositionTolerance = 0.25f;
    public float m_ArriveAngleTolerance = 1f;
    [RunTime] public bool m_HasPosition;
    [RunTime] public Vector3 m_MoveToPosition;
    [RunTime] public Quaternion m_MoveToOrientation = new(0, 0, 0, 0);

    protected override void OnStart()
    {
        base.OnStart();
        m_HasPosition = m_Blackboard.TryGet<Vector3>(BlackboardItems.MoveToPosition, out var position);
        if (!m_HasPosition) return;
        if (m_Agent is { } agent) m_ArrivePositionTolerance = MathF.Max(m_ArrivePositionTolerance, agent.StoppingDistance * 1.1f);
        m_MoveToPosition = position;
        if (m_Blackboard.TryGet<Quaternion>(BlackboardItems.MoveToOrientation, out var orientation)) m_MoveToOrientation = orientation;
        SetDestination(m_MoveToPosition);
    }

    protected override State OnUpdate()
    {
        RefreshSpeedScale();
        if (!m_HasPosition || m_Agent is not { } agent) return State.Failure;
        if (agent.PathPending) return State.Running;
        if (agent.RemainingDistance >= m_ArrivePositionTolerance)
            return agent.PathStatus == NavMeshPathStatus.PathInvalid ? State.Failure : State.Running;
        // no facing was ever given: arriving is enough
        if (m_MoveToOrientation.LengthSquared() < 1e-6f) return State.Success;
        var current = m_Transform.Rotation;
        if (AngleBetween(current, m_MoveToOrientation) <= m_ArriveAngleTolerance) return State.Success;
        m_Transform.Rotation = TurnTowards(current, m_MoveToOrientation, agent.AngularSpeed * Time.DeltaTime);
        return State.Running;
    }

    protected override void OnStop()
    {
        base.OnStop();
        if (m_HasPosition && m_Agent is { } agent && agent.RemainingDistance > m_ArrivePositionTolerance && agent.IsOnNavMesh) agent.ResetPath();
    }
}

/// <summary>Halts the monster where it stands; succeeds at once.</summary>
public class StopMoving : MovementActionNode
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        base.StopMoving();
        return State.Success;
    }
}
