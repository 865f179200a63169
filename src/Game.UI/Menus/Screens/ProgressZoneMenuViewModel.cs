/*
 * Carries the zone from Init to the item view in ShowStart, then closes once the item's animation
 * has finished. HideEnd reports the closing, so listeners hear of it only after the hide has
 * ended.
 */
using Engine;
using Game.Metagame.Map;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A zone just opened on the map; it tells the delivery sequence when it has closed.</summary>
public class ProgressZoneMenuViewModel : CelebrationMenuViewModel
{
    [Required] public ProgressZoneItemViewModel m_Item = null!;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;
    [RunTime] public ZonesData? m_ZoneData;

    public override void Init(object? data)
    {
        base.Init(data);
        // Other data leaves m_ZoneData as it was; a null zone is passed on to Reset.
        if (data is ZonesData zone) m_ZoneData = zone;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_Item.Reset(m_ZoneData);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_Item.ShowAnimation(Close);
    }

    public override void HideEnd()
    {
        base.HideEnd();
        m_MenuClosedEvent?.RaiseEvent(Menus.ProgressUnlockZone);
    }
}
