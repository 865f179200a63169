/*
 * Fills the title and icon for each blueprint the base class walks through, then, when the list is
 * used up, announces the change to the blueprint list and closes. The menu-closed event waits for
 * HideEnd, after the base has done its own part.
 */
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The screen of the blueprints a raid brought: "New Fragment found" for a gadget, "New Token Found" for a character.</summary>
public class ProgressDiscoverMenuViewModel : ProgressBlueprintListMenuViewModel
{
    public const string NewFragmentTitle = "New Fragment found";
    public const string NewTokenTitle = "New Token Found";

    [Required] public ResourceUIDataCollection? m_ResourcesCollection;
    [Required] public TextBase? m_PageTitle;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;

    protected override void FillDetails(BlueprintUIData blueprint)
    {
        UIText.ShowKey(m_UnlockName, blueprint.LocalizationID);
        // Another kind of blueprint gives a null title, and then, as when the resource is not
        // found, only the name changes while the page title and icon keep what they showed before.
        var (resource, title) = blueprint switch
        {
            GadgetUIData g => (g.Fragment, NewFragmentTitle),
            CharacterUIData c => (c.m_Token, NewTokenTitle),
            _ => (null, null),
        };
        if (title is null || m_ResourcesCollection is null || !m_ResourcesCollection.TryFindResourceData(resource, out var data)) return;
        UIText.ShowKey(m_PageTitle, title);
        if (m_Item.Icon is { } icon && data!.Icon is not null) icon.Sprite = data.Icon;
    }

    protected override void Finish()
    {
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
        Close();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        m_MenuClosedEvent?.RaiseEvent(Menus.ProgressDiscover);
    }
}
