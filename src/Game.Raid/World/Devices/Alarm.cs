using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Monsters;
using Game.Foundation.Debugging;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Player.Interactables;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;

namespace Game.World.Devices;

/// <summary>
/// Rings for a while, calling every monster in earshot to its spot: it reports the start to the alarm manager, calls
/// the alarm at every frame while it rings and reports the end. A new start restarts the time.
/// </summary>
public class Alarm : Component
{
    [Required] public IAlarmRelay m_AlarmManager = null!;
    public float m_DistractionDuration = 10f;
    public float m_Range = 10f;
    public int m_AlarmPriority = 900;
    public float m_MonsterWaitOnArrival;
    public Color m_AlarmColor1 = new(1f, 0.2f, 0.1f, 1f);
    public Color m_AlarmColor2 = new(1f, 0.85f, 0.2f, 1f);
    public AlarmType m_AlarmType = AlarmType.Siren;
    public float m_NavmeshTolerance = 5f;
    public Vector3 m_AlarmPositionOnNavmesh;

    [RunTime] public bool m_AlarmOn;
    private Routine? m_RunningAlarm;
    private AlarmEventArgs? m_AlarmArgs;

    public bool AlarmOn => m_AlarmOn;

    public float Range { get => m_Range; set => m_Range = value; }

    public bool IsAlarmPositionOnNavmesh => m_AlarmPositionOnNavmesh.LengthSquared() >= 1e-10f;

    /// <summary>The spot the monsters come to: the baked navigation point when there is one, else the alarm's position.</summary>
    private Vector3 AlarmPosition => IsAlarmPositionOnNavmesh ? m_AlarmPositionOnNavmesh : Transform.Position;

    public void OverrideAlarmPosition(Vector3 position) { }

    public void StartAlarm()
    {
        StopRoutine(m_RunningAlarm);
        var at = AlarmPosition;
        m_AlarmArgs = new AlarmEventArgs(m_AlarmPriority, m_AlarmType, at, at, Transform.Forward, m_Range, m_MonsterWaitOnArrival);
        m_AlarmManager.NewAlarmCalled(m_AlarmArgs);
        m_RunningAlarm = StartRoutine(Ring(m_AlarmArgs, m_DistractionDuration));
    }

    public void StopAlarm()
    {
        if (!m_AlarmOn) return;
        StopRoutine(m_RunningAlarm);
        m_RunningAlarm = null;
        if (m_AlarmArgs is not null) m_AlarmManager.AlarmEnded(m_AlarmArgs);
        m_AlarmOn = false;
    }

    private IEnumerator Ring(AlarmEventArgs args, float duration)
    {
        m_AlarmOn = true;
        var end = Time.TimeSinceStart + duration;
        var previous = Time.TimeSinceStart;
        while (previous < end)
        {
            previous = Time.TimeSinceStart;
            Draw.Circle(Transform.Position, Quaternion.Identity, FlashColour(previous), m_Range);
            m_AlarmManager.CallAlarm(args);
            yield return new WaitForEndOfFrame();
        }
        m_AlarmManager.AlarmEnded(args);
        m_AlarmOn = false;
        m_RunningAlarm = null;
    }

    /// <summary>The colour at a time: each of the two colours holds for a second (halves round to the even one).</summary>
    public Color FlashColour(float time) => MathF.Round(MathX.PingPong(time, 1f), MidpointRounding.ToEven) == 0f ? m_AlarmColor1 : m_AlarmColor2;

    /// <summary>Bakes the spot on the navigation mesh near the alarm (its own position when there is none).</summary>
    public void BakeAlarmPositionOnNavmesh() =>
        m_AlarmPositionOnNavmesh = NavMesh.SamplePosition(Transform.Position, out var hit, m_NavmeshTolerance, NavMesh.AllAreas) ? hit.Position : Transform.Position;
}

/// <summary>An alarm the player sets off by holding; a monster that may turn alarms off silences it while it rings.</summary>
public class InteractableAlarm : PersistableInteractable<InteractableAlarmModel>
{
    [Required] public Alarm m_Alarm = null!;

    public Alarm Alarm => m_Alarm;

    protected override void OnEnable()
    {
        m_InteractableModel?.SetAlarmOff();
        base.OnEnable();
    }

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        m_InteractableModel?.SetAlarmOn();
        m_Alarm.StartAlarm();
    }

    public override void InteractedWithByMonster()
    {
        m_InteractableModel?.SetAlarmOff();
        m_Alarm.StopAlarm();
    }

    public override bool CanMonsterInteract(MonsterRules rules) =>
        m_Alarm.AlarmOn && Array.IndexOf(rules.CanInteractWith, MonsterInteractionTypes.TurnOffAlarm) >= 0;

    public override void UpdateView(bool isPlayerActivated) { }
}
