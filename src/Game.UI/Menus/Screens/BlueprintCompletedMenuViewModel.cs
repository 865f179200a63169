using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>
/// The blueprint just completed from a gear card. When its sequence ends it closes, and then opens what follows: the
/// open lock (whose opening countdown starts) or the gadget's upgrade.
/// </summary>
public class BlueprintCompletedMenuViewModel : CelebrationMenuViewModel
{
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintCache = null!;
    [Required] public MetagamePersistenceRequestor? m_PersistenceRequestor;
    [Required] public BlueprintCompletedPanelViewModel m_BlueprintCompletedPanel = null!;
    [RunTime] public BlueprintUIData? m_BlueprintUIData;

    private bool m_Done;

    public override void Init(object? data)
    {
        if (data is not BlueprintUIData blueprint) return;
        m_BlueprintUIData = blueprint;
        m_BlueprintCompletedPanel.UpdateBlueprint(blueprint);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_BlueprintCompletedPanel.ShowAnimation(() =>
        {
            m_Done = true;
            Close();
        });
    }

    // the follow-up opens once this screen has gone, so that closing the follow-up never shows this one again
    public override void HideEnd()
    {
        base.HideEnd();
        if (!m_Done || m_BlueprintUIData is null) return;
        m_Done = false;
        if (m_BlueprintUIData is LockUIData lockData)
        {
            ShowMenuTypeParamEvent?.RaiseEvent(Menus.UnlockableCompleted, lockData);
            m_PersistenceRequestor?.SetItemExpiryItem(lockData.ID, 1, lockData.TimeOpen);
        }
        else ShowMenuTypeParamEvent?.RaiseEvent(Menus.UpgradeGadget, m_BlueprintUIData);
    }
}
