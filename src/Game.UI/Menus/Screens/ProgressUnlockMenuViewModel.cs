using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The screen of blueprints just unlocked (a gadget bought, a monster hatched): each blueprint's picture and name.</summary>
public class ProgressUnlockMenuViewModel : ProgressBlueprintListMenuViewModel
{
    [Required] public MetagameBlueprintsCache? m_BlueprintsCache;
    [Required] public VoidEvent? m_ResourcesUpdatedEvent;

    protected override void FillDetails(BlueprintUIData blueprint)
    {
        UIText.ShowKey(m_UnlockName, blueprint.LocalizationID);
        if (m_Item.Icon is { } icon && blueprint.Sprite is not null) icon.Sprite = blueprint.Sprite;
    }

    protected override void Finish()
    {
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
        m_ResourcesUpdatedEvent?.RaiseEvent();
        Close();
    }
}
