using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Monsters;
using Game.World.Devices;

namespace Game.AI.Alarms;

/// <summary>
/// The hearing of alarms. While enabled it listens to the shared alarm manager and keeps the best ring heard since its
/// last update (higher priority, then younger, wins; a later ring wins a tie) when the monster's rules hear that kind
/// of alarm and the monster stands within its range. Every frame it writes the kept alarm to the blackboard for a
/// short memory and shows the hearing pose. Every ring heard also keeps an ignore decision alive, up to a limit.
/// </summary>
public class AlarmSensor : Sensor
{
    [Required] public AlarmManager m_AlarmManager = null!;
    public float m_AlarmMemory = 0.3f;
    public float m_ContinueIgnoreAlarmTime = 3f;
    public float m_MaxTimeToIgnoreAlarm = 30f;
    [RunTime] public float m_TimeSpentIgnoringAlarm;
    [RunTime] public bool m_IsHearingAlarm;

    private AlarmEventArgs? m_RaisedAlarm;
    private Action<AlarmEventArgs>? m_Listener;
    private bool m_Listening;

    /// <summary>The ring kept since the last update, if any.</summary>
    public AlarmEventArgs? RaisedAlarm => m_RaisedAlarm;

    public override void OnSensorEnable() => Listen(true);

    public override void OnSensorDisable() => Listen(false);

    private void Listen(bool listen)
    {
        if (listen == m_Listening) return;
        m_Listener ??= AlarmRaised;
        m_AlarmManager.ListenToAlarm(m_Listener, listen);
        m_Listening = listen;
    }

    /// <summary>One ring of an alarm somewhere in the level.</summary>
    public void AlarmRaised(AlarmEventArgs args)
    {
        var blackboard = Blackboard;
        if (blackboard.TryGet<bool>(BlackboardItems.IgnoredAlarm, out _))
        {
            m_TimeSpentIgnoringAlarm += Time.DeltaTime;
            if (m_TimeSpentIgnoringAlarm > m_MaxTimeToIgnoreAlarm)
            {
                m_TimeSpentIgnoringAlarm = 0f;
                blackboard.Remove(BlackboardItems.IgnoredAlarm);
            }
            else blackboard.SetValue(BlackboardItems.IgnoredAlarm, true, m_ContinueIgnoreAlarmTime);
        }
        if (m_RaisedAlarm is { } kept && (args.AlarmPriority < kept.AlarmPriority || args.AlarmAge > kept.AlarmAge)) return;
        if (BehaviorManager?.MonsterRules is not { } rules || !rules.CanHearAlarm(args.AlarmType)) return;
        var range = args.AudibleRange;
        if ((Position - args.AlarmPosition).LengthSquared() >= range * range) return;
        m_RaisedAlarm = args;
        blackboard.Remove(BlackboardItems.ReachedAlarmPosition);
    }

    public override void OnUpdate()
    {
        if (m_RaisedAlarm is { } heard)
        {
            Blackboard.SetValue(BlackboardItems.AlarmPlayerPosition, heard, m_AlarmMemory);
            Blackboard.SetValue(BlackboardItems.LastKnownPlayerDirection, heard.PlayerDirection, m_AlarmMemory);
            SetIsHearingAlarmAnimationParameter(true);
        }
        else SetIsHearingAlarmAnimationParameter(false);
        m_RaisedAlarm = null;
    }

    /// <summary>Shows or ends the hearing pose; the animator is told only of changes.</summary>
    public void SetIsHearingAlarmAnimationParameter(bool hearing)
    {
        if (hearing == m_IsHearingAlarm) return;
        m_IsHearingAlarm = hearing;
        if (BehaviorManager is { Animator: { } animator } manager) animator.SetBool(manager.HearsDistractionAnimationParameter, hearing);
    }

    protected override void OnDisable() => Listen(false);
}
