using System.Numerics;
using Engine;
using Game.AI.Actions.Movement;
using Game.AI.Alarms;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.World.Devices;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;

namespace Game.AI.Actions;

/// <summary>
/// Calls the monster's neighbours to the player: at the start of a run it raises an alarm (priority 0) at its own
/// position, aimed at the player's position and facing from its blackboard, and rings it every tick for the alerting
/// time, the alarm moving with the caller and ageing as it rings; the run's end ends the alarm. A run that finds no
/// player, or no facing, raises and rings nothing.
/// </summary>
public class AlertNearbyMonsters : AiNodeAction
{
    public float m_AlertingTime;
    public float m_AlertEnemiesWithinRadius;
    [Required] public AlarmManager m_AlarmManager = null!;
    public float m_MonsterWaitOnArrival;
    public AlarmType m_AlarmType = AlarmType.Flyer;
    public string m_CallingAlarmParameter = "CallingAlarm";
    [RunTime] public float m_AlertClock;

    private AlarmEventArgs? m_AlarmEventArgs;

    /// <summary>The alarm this run raised, if any.</summary>
    public AlarmEventArgs? AlarmEventArgs => m_AlarmEventArgs;

    protected override void OnStart()
    {
        m_AlertClock = 0f;
        // a run raises its own alarm or none: the last run's alarm ended with that run
        m_AlarmEventArgs = null;
        var blackboard = m_Blackboard;
        if (!blackboard.TryGet<Vector3>(BlackboardItems.PlayerPosition, out var player)) return;
        if (!blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterestFacing, out var facing)) return;
        m_AlarmEventArgs = new AlarmEventArgs(0, m_AlarmType, player, m_Transform.Position, facing, m_AlertEnemiesWithinRadius, m_MonsterWaitOnArrival);
        m_AlarmManager.NewAlarmCalled(m_AlarmEventArgs);
        m_Context.BehaviorManager?.Animator?.SetBool(m_CallingAlarmParameter, true);
    }

    protected override State OnUpdate()
    {
        if (m_AlertClock >= m_AlertingTime) return State.Success;
        if (m_AlarmEventArgs is not { } alarm) return State.Success;
        alarm.AlarmPosition = m_Transform.Position;
        alarm.AlarmAge += Time.DeltaTime;
        m_AlarmManager.CallAlarm(alarm);
        m_AlertClock += Time.DeltaTime;
        return State.Running;
    }

    protected override void OnStop()
    {
        m_AlarmManager.AlarmEnded(m_AlarmEventArgs);
        m_Context.BehaviorManager?.Animator?.SetBool(m_CallingAlarmParameter, false);
    }
}

/// <summary>
/// Walks to the place of the alarm the monster hears (the alarm's player position); succeeds on arriving, noting
/// that it reached the alarm. Fails when the alarm is no longer heard or the place cannot be reached.
/// </summary>
public class ApproachAlarm : MovementActionNode
{
    public float m_ArrivePositionTolerance = 0.25f;

    protected override State OnUpdate()
    {
        if (!m_Blackboard.TryGet<AlarmEventArgs>(BlackboardItems.AlarmPlayerPosition, out var alarm)) return State.Failure;
        SetDestination(alarm.PlayerPosition);
        if (m_Agent is not { } agent || agent.PathStatus == NavMeshPathStatus.PathInvalid) return State.Failure;
        if (Vector3.Distance(m_Transform.Position, alarm.PlayerPosition) < m_ArrivePositionTolerance)
        {
            m_Blackboard.SetValue(BlackboardItems.ReachedAlarmPosition, true, Blackboard.InfiniteDuration);
            return State.Success;
        }
        return State.Running;
    }
}

/// <summary>
/// Waits at the alarm's place for the alarm's wait time. Fails when the alarm is no longer heard or the monster
/// is pushed farther than the tolerance from the place.
/// </summary>
public class WaitAtAlarm : MovementActionNode
{
    public float m_DistanceTolerance = 3f;
    [RunTime] public float m_WaitClock;

    protected override void OnStart() => m_WaitClock = 0f;

    protected override State OnUpdate()
    {
        if (!m_Blackboard.TryGet<AlarmEventArgs>(BlackboardItems.AlarmPlayerPosition, out var alarm)) return State.Failure;
        m_WaitClock += Time.DeltaTime;
        if (m_WaitClock >= alarm.WaitAtAlarm) return State.Success;
        var tolerance = m_DistanceTolerance;
        if (Vector3.DistanceSquared(m_Transform.Position, alarm.PlayerPosition) > tolerance * tolerance) return State.Failure;
        return State.Running;
    }
}

/// <summary>Decides to ignore the alarm the monster hears for a while (the alarm sensor keeps the decision alive while it rings); succeeds.</summary>
public class IgnoreCurrentAlarm : AiNodeAction
{
    public float m_IgnoreForSeconds = 3f;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Blackboard.Exists(BlackboardItems.AlarmPlayerPosition)) m_Blackboard.SetValue(BlackboardItems.IgnoredAlarm, true, m_IgnoreForSeconds);
        return State.Success;
    }
}
