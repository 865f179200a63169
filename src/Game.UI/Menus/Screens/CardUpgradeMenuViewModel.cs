using Engine;
using Game.Foundation.Events;

namespace Game.UI.Data.Screens;

/// <summary>An upgrade opened from a gear card: it has the cards rebuilt when done and tells the tutorial once it has gone.</summary>
public abstract class CardUpgradeMenuViewModel : UpgradeMenuViewModel
{
    [Required] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [Required] public VoidEvent? m_UpgradeCompletedEvent;

    protected void Finish()
    {
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
        Close();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        m_UpgradeCompletedEvent?.RaiseEvent();
    }
}
