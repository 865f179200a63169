/*
 * Ties designer-set timer data to the manager that runs that kind of timer, so a caller can start
 * or drop an item's countdown with only the item id. Register and UnRegister each build the timer
 * id afresh and pass it to the manager; the setting itself keeps no record of what it registered.
 * The component at the end drives one setting of each kind with fixed item ids.
 */
using Engine;

namespace Game.Metagame.Countdowns;

/// <summary>A named timer with its designer data: registering an item makes its manager create the item's countdown.</summary>
public abstract class TimerSetting<T> : DataAsset where T : TimerData, new()
{
    public T m_TimerData = new();
    /// <summary>
    /// Part of the timer id, so changing it between Register and UnRegister makes the second call
    /// ask for a different id: "Daily" with item "7" gives "Daily-7", and an empty name gives "-7".
    /// </summary>
    public string m_TimerName = "";

    public T TimerData => m_TimerData;

    public string TimerName => m_TimerName;

    public abstract void Register(string itemId, Action? callback);

    public abstract void UnRegister(string itemId);

    /// <summary>The timer's id for an item: the timer name, "-", the item id.</summary>
    public string GenerateId(string itemId) => m_TimerName + "-" + itemId;
}

public class AbsoluteTimerSetting : TimerSetting<AbsoluteTimerData>
{
    [Required] public AbsoluteTimerManager m_AbsTimerManager = null!;

    public AbsoluteTimerManager AbsoluteTimerManager => m_AbsTimerManager;

    /// <summary>
    /// The same m_TimerData object goes in for each item; only the id and the callback tell the
    /// items of one setting apart.
    /// </summary>
    public override void Register(string itemId, Action? callback) => m_AbsTimerManager.CreateTimer(GenerateId(itemId), m_TimerData, callback);

    public override void UnRegister(string itemId) => m_AbsTimerManager.RemoveTimer(GenerateId(itemId));
}

public class RelativeTimerSetting : TimerSetting<RelativeTimerData>
{
    [Required] public RelativeTimerManager m_RelativeTimerManager = null!;

    public RelativeTimerManager RelativeTimerManager => m_RelativeTimerManager;

    public override void Register(string itemId, Action? callback) => m_RelativeTimerManager.CreateTimer(GenerateId(itemId), m_TimerData, callback);

    public override void UnRegister(string itemId) => m_RelativeTimerManager.RemoveTimer(GenerateId(itemId));
}

public class RunTimerSetting : TimerSetting<RunTimerData>
{
    [Required] public RunTimerManager m_RunTimerManager = null!;

    public RunTimerManager RunTimerManager => m_RunTimerManager;

    public override void Register(string itemId, Action? callback) => m_RunTimerManager.CreateTimer(GenerateId(itemId), m_TimerData, callback);

    public override void UnRegister(string itemId) => m_RunTimerManager.RemoveTimer(GenerateId(itemId));
}

/// <summary>A developer sample that registers one timer of each kind (bind its operations to controls to try them).</summary>
public class TimerTestSample : Component
{
    [Required] public AbsoluteTimerSetting? m_AbsoluteTimerSetting;
    [Required] public RelativeTimerSetting? m_RelativeTimerSetting;
    [Required] public RunTimerSetting? m_RunTimerSetting;

    /// <summary>
    /// An unassigned setting makes this do nothing, through the null-conditional call.
    /// </summary>
    public void RegisterAbsolute() => m_AbsoluteTimerSetting?.Register("Absolute", Hello);

    public void RegisterRelative() => m_RelativeTimerSetting?.Register("Relative", Hello);

    public void RegisterRun() => m_RunTimerSetting?.Register("Run", Hello);

    public void UnRegister() => m_AbsoluteTimerSetting?.UnRegister("Loot");

    public void Hello() { }
}
