namespace Game.World.Devices;

/// <summary>
/// Where an alarm source reports its alarm: the start, every ring while it sounds (once a frame), and the end.
/// </summary>
public interface IAlarmRelay
{
    /// <summary>A new alarm started sounding.</summary>
    void NewAlarmCalled(AlarmEventArgs args);

    /// <summary>The alarm rings this frame: every listener hears it.</summary>
    void CallAlarm(AlarmEventArgs args);

    /// <summary>The alarm stopped sounding.</summary>
    void AlarmEnded(AlarmEventArgs? args);
}
