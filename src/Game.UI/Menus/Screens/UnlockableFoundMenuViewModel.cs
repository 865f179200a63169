/*
 * Walks through a list of found blueprints on a single panel. Init shows the first and keeps the
 * rest in m_Unlockables; ShowEnd animates it, and ShowNext then takes one blueprint at a time
 * until the list is empty and the menu closes.
 */
using Engine;
using Game.Foundation.Events;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The blueprints found in the last raid, one after the other; the dialog comes after the first while the tutorial runs.</summary>
public class UnlockableFoundMenuViewModel : UnlockableMenuViewModel
{
    [Required] public UnlockableFoundPanelViewModel m_UnlockableFoundPanel = null!;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;
    [RunTime] public List<BlueprintData> m_Unlockables = new();

    public override void Init(object? data)
    {
        m_Unlockables = new List<BlueprintData>();
        if (data is not IEnumerable<BlueprintData> list) return;
        // The entries are copied, so the removals here leave the caller's list as it was.
        m_Unlockables.AddRange(list);
        if (m_Unlockables.Count == 0) return;
        m_UnlockableFoundPanel.UpdateBlueprint(m_Unlockables[0] as BlueprintUIData);
        // The list holds only what is still to come: of three blueprints, two remain after this.
        m_Unlockables.RemoveAt(0);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_UnlockableFoundPanel.Reset();
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_UnlockableFoundPanel.ShowAnimation(() => DialogThen(ShowNext));
    }

    private void ShowNext()
    {
        if (m_Unlockables.Count == 0)
        {
            Close();
            return;
        }
        var next = m_Unlockables[0];
        m_Unlockables.RemoveAt(0);
        m_UnlockableFoundPanel.Reset();
        m_UnlockableFoundPanel.UpdateBlueprint(next as BlueprintUIData);
        // ShowNext is its own callback, so each finished animation brings the next blueprint or
        // the close.
        m_UnlockableFoundPanel.ShowAnimation(ShowNext);
    }

    public override void HideEnd()
    {
        m_MenuClosedEvent?.RaiseEvent(Menus.UnlockableFound);
        base.HideEnd();
    }
}
