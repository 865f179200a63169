using System.Numerics;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;

namespace Game.World.Devices;

/// <summary>
/// One alarm call: where the player is believed to be, where it rings (the audible range counts from there), how
/// urgent and how old it is, and how long answering monsters wait there. The source and every listener that keeps it
/// share the one record; a calling monster moves its alarm position and ages it as it rings.
/// </summary>
public sealed class AlarmEventArgs : EventArgs
{
    public AlarmEventArgs(int priority, AlarmType alarmType, Vector3 playerPosition, Vector3 alarmPosition, Vector3 playerDirection, float audibleRange, float waitAtAlarm)
    {
        AlarmPriority = priority;
        AlarmType = alarmType;
        PlayerPosition = playerPosition;
        AlarmPosition = alarmPosition;
        PlayerDirection = playerDirection;
        AudibleRange = audibleRange;
        WaitAtAlarm = waitAtAlarm;
    }

    public Vector3 PlayerPosition { get; set; }
    public Vector3 AlarmPosition { get; set; }
    public Vector3 PlayerDirection { get; set; }
    public float AudibleRange { get; set; }
    public int AlarmPriority { get; set; }

    /// <summary>Seconds the alarm has been sounding; younger alarms win over older ones of the same priority.</summary>
    public float AlarmAge { get; set; }

    public float WaitAtAlarm { get; set; }
    public AlarmType AlarmType { get; set; }
}
