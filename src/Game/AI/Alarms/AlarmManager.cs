using System.Numerics;
using Engine;
using static Game.Foundation.AlarmType_GeneratedEnum;

namespace Game.AI;

/// <summary>One alarm call: where it rings, how far it is heard, how urgent it is and how long monsters wait there.</summary>
public sealed class AlarmEventArgs : EventArgs
{
    public AlarmEventArgs(Vector3 playerPosition, Vector3 alarmPosition, Vector3 playerDirection, float audibleRange, int alarmPriority, float waitAtAlarm, AlarmType alarmType)
    {
        PlayerPosition = playerPosition;
        AlarmPosition = alarmPosition;
        PlayerDirection = playerDirection;
        AudibleRange = audibleRange;
        AlarmPriority = alarmPriority;
        WaitAtAlarm = waitAtAlarm;
        AlarmType = alarmType;
    }

    public Vector3 PlayerPosition { get; }
    public Vector3 AlarmPosition { get; }
    public Vector3 PlayerDirection { get; }
    public float AudibleRange { get; }
    public int AlarmPriority { get; }
    public float WaitAtAlarm { get; }
    public AlarmType AlarmType { get; }
}

/// <summary>
/// The shared relay between alarms and the monsters' alarm sensors: an alarm reports its start and end, and calls
/// every registered listener while it rings. The most recent alarm shows the indicator (when a template is set).
/// </summary>
public class AlarmManager : DataAsset
{
    public SceneObject? m_AlarmIndicatorTemplate;

    private Action<AlarmEventArgs>? m_Listeners;
    private SceneObject? m_Indicator;

    public AlarmEventArgs? MostRecentAlarm { get; private set; }

    public void ListenToAlarm(Action<AlarmEventArgs> listener) => m_Listeners += listener;

    public void StopListeningToAlarm(Action<AlarmEventArgs> listener) => m_Listeners -= listener;

    public void NewAlarmCalled(AlarmEventArgs args)
    {
        MostRecentAlarm = args;
        if (m_AlarmIndicatorTemplate is null) return;
        if (!m_Indicator.IsAlive()) m_Indicator = Instantiate(m_AlarmIndicatorTemplate);
        m_Indicator!.Transform.Position = args.PlayerPosition;
        if (args.PlayerDirection.LengthSquared() > 1e-8f) m_Indicator.Transform.Rotation = MathX.LookRotation(args.PlayerDirection, Vector3.UnitY);
        m_Indicator.SetActive(true);
    }

    public void CallAlarm(AlarmEventArgs args) => m_Listeners?.Invoke(args);

    public void AlarmEnded(AlarmEventArgs args)
    {
        if (!ReferenceEquals(args, MostRecentAlarm)) return;
        if (m_Indicator.IsAlive()) m_Indicator!.SetActive(false);
    }

    protected override void OnDisable()
    {
        m_Listeners = null;
        MostRecentAlarm = null;
        m_Indicator = null;
    }
}
