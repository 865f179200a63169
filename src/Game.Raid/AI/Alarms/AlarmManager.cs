using System.Numerics;
using Engine;
using Game.World.Devices;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;

namespace Game.AI.Alarms;

/// <summary>
/// The shared relay between alarms and the monsters' alarm sensors: a source reports its alarm's start, rings it
/// through <see cref="CallAlarm"/> once a frame while it sounds, and reports its end. The most recently started alarm
/// shows the indicator (when a template is set), placed at the alarm's player position.
/// </summary>
public class AlarmManager : DataAsset, IAlarmRelay
{
    [Optional] public SceneObject? m_IndicatorTemplate;

    private Action<AlarmEventArgs>? m_OnAlarmSounded;
    private AlarmEventArgs? m_MosteRecentAlarm;
    private SceneObject? m_SpawnedIndicator;

    public AlarmEventArgs? MostRecentAlarm => m_MosteRecentAlarm;

    /// <summary>The indicator object once it has been made.</summary>
    public SceneObject? SpawnedIndicator => m_SpawnedIndicator.IsAlive() ? m_SpawnedIndicator : null;

    /// <summary>Adds (listen) or removes (not listen) a listener of the rings.</summary>
    public void ListenToAlarm(Action<AlarmEventArgs> listener, bool listen)
    {
        if (listen) m_OnAlarmSounded += listener;
        else m_OnAlarmSounded -= listener;
    }

    /// <summary>An alarm starts: it becomes the most recent one and the indicator moves to it.</summary>
    public void NewAlarmCalled(AlarmEventArgs args)
    {
        m_MosteRecentAlarm = args;
        if (m_IndicatorTemplate is null) return;
        if (!m_SpawnedIndicator.IsAlive()) m_SpawnedIndicator = Instantiate(m_IndicatorTemplate);
        var indicator = m_SpawnedIndicator!;
        indicator.SetActive(true);
        indicator.Transform.Position = args.PlayerPosition;
        if (args.PlayerDirection.LengthSquared() > 1e-8f) indicator.Transform.Rotation = MathX.LookRotation(args.PlayerDirection, Vector3.UnitY);
    }

    /// <summary>One ring: every listener hears the record, in the order they subscribed.</summary>
    public void CallAlarm(AlarmEventArgs args) => m_OnAlarmSounded?.Invoke(args);

    /// <summary>An alarm stops: the indicator hides when it showed this alarm; an older alarm's end leaves it up.</summary>
    public void AlarmEnded(AlarmEventArgs? args)
    {
        if (args is null || !ReferenceEquals(args, m_MosteRecentAlarm)) return;
        if (m_SpawnedIndicator.IsAlive()) m_SpawnedIndicator!.SetActive(false);
    }

    protected override void OnDisable()
    {
        m_OnAlarmSounded = null;
        m_MosteRecentAlarm = null;
        m_SpawnedIndicator = null;
    }
}
