/*
 * Holds the celebration screens for a new level, found or unlocked blueprints, an unlocked
 * character and an opened zone. They share one path: Init stores the data where there is any,
 * ShowStart prepares the pictures, ShowEnd starts the item's animation, and the animation's
 * callback leads to Close. Close only asks for the closing; screens that report it do so in
 * HideEnd. The blueprint list screen repeats the animation step for each entry, and its subclasses
 * supply the details and the final events.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A celebration screen: it shows itself at once and closes itself at the end of its sequence.</summary>
public abstract class CelebrationMenuViewModel : BaseMenuViewModel
{
    [Optional] public CanvasGroup? m_ContentCanvasGroup;

    public override void ShowStart()
    {
        base.ShowStart();
        ShowContent();
    }

    protected void ShowContent()
    {
        // Both groups are set to full alpha at once, with no fade.
        if (m_ContentCanvasGroup is not null) m_ContentCanvasGroup.Alpha = 1f;
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
    }

    /// <summary>Asks the manager for this screen's close (the screen is on top while its sequence runs).</summary>
    protected void Close()
    {
        // Close often arrives from an animation callback, and the event names no screen, so it is
        // raised only while this one is alive and active. IsDestroyed is tested first so that the
        // scene object of a destroyed screen is not touched.
        if (!IsDestroyed && SceneObject.ActiveSelf) CloseMenuEvent.RaiseEvent();
    }
}

/// <summary>
/// The level-up screen: the level reached, energy and tickets refilled, and the feature that level opens with its
/// dialog. It tells the delivery sequence when it has closed.
/// </summary>
public class ProgressLevelUpMenuViewModel : CelebrationMenuViewModel
{
    [Required] public PlayerLevelUIData m_PlayerLevelUIData = null!;
    [Required] public Currency m_PlayerLevel = null!;
    [Optional] public Currency? m_Stablizer;
    [Optional] public Currency? m_Tickets;
    [Optional] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    [Required] public ProgressLevelUpItemViewModel m_Item = null!;
    [Optional] public ProgressNewFeatureItemViewModel? m_Feature;
    [Optional] public VoidEvent? m_DialogCompletedEvent;
    [Optional] public MenuTypeEvent? m_MenuClosedEvent;
    [Optional] public ProgressLevelUpEvent? m_ProgressLevelUpEvent;
    [Optional] public VoidEvent? m_ProgressCheckFeatureStateEvent;
    [RunTime] public int m_Level;
    [RunTime] public PlayerLevelUIData.FeatureUnlock? m_NewFeature;

    /// <summary>
    /// Holds at most one wait for a dialog; showing another stops the earlier one.
    /// </summary>
    private readonly DialogStep m_Dialog = new();

    public override void ShowStart()
    {
        base.ShowStart();
        m_Level = m_PlayerLevelUIData.ReturnCurrentPlayerLevel(m_PlayerLevel.Balance);
        m_Item.Reset(m_Level);
        m_ProgressLevelUpEvent?.RaiseEvent(m_Level);
        // The feature picture may still be active from an earlier showing; its own Reset switches
        // it on again if this level opens something.
        m_Feature?.SceneObject.SetActive(false);
        Refill(m_Stablizer);
        Refill(m_Tickets);
    }

    private void Refill(Currency? currency)
    {
        // A missing currency or requestor skips the refill without stopping the celebration.
        if (currency is null || m_MetagamePlayerRequestor is null) return;
        _ = m_MetagamePlayerRequestor.UpdateCurrencyBalanceAsync(currency, currency.MaxBalance);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_Item.ShowAnimation(CheckFeature);
    }

    private void CheckFeature()
    {
        // The lookup takes the level as displayed, so data level 0, shown as 1, asks for the
        // unlock of level 1. Most of the remaining chain is skipped when nothing is found.
        if (!m_PlayerLevelUIData.CheckFeatureUnlocked(m_Level + 1, out var feature))
        {
            Close();
            return;
        }
        m_NewFeature = feature;
        if (m_Feature is null) ShowDialog();
        else
        {
            // Reset must come before the animation, since it activates the object and sets the
            // scale to 0 from which the picture grows.
            m_Feature.Reset(feature);
            m_Feature.ShowAnimation(ShowDialog);
        }
    }

    private void ShowDialog()
    {
        if (m_NewFeature?.Dialog is { } dialog && m_DialogCompletedEvent is not null) m_Dialog.Show(m_DialogCompletedEvent, ShowMenuTypeParamEvent, dialog, OnDialogCompleted);
        else OnDialogCompleted();
    }

    private void OnDialogCompleted()
    {
        // The feature picture stays up during the dialog and is shrunk only now, with Close as the
        // callback after it.
        if (m_Feature is null) Close();
        else m_Feature.HideAnimation(Close);
    }

    protected override void OnDestroy() => m_Dialog.Stop();

    public override void HideEnd()
    {
        base.HideEnd();
        // Both events wait until the screen is hidden, and the feature state check is raised
        // before listeners hear of the closing.
        m_ProgressCheckFeatureStateEvent?.RaiseEvent();
        m_MenuClosedEvent?.RaiseEvent(Menus.LevelUp);
    }
}

/// <summary>
/// Walks a list of blueprints one at a time on one celebrated icon. The discover screen names what was found (a gadget's
/// fragment, a character's token); the unlock screen shows each blueprint's own picture.
/// </summary>
public abstract class ProgressBlueprintListMenuViewModel : CelebrationMenuViewModel
{
    [Required] public ProgressUnlockItemViewModel m_Item = null!;
    [Optional] public TextBase? m_UnlockName;
    [Optional] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [Optional] public VoidEvent? m_BlueprintShowNextEvent;
    [RunTime] public List<BlueprintUIData> m_Blueprints = new();
    /// <summary>
    /// Index of the blueprint now shown, and so also the number already finished. It runs from 0 up
    /// to the list's count.
    /// </summary>
    [RunTime] public int m_BlueprintCount;

    public override void Init(object? data)
    {
        if (data is not IEnumerable<BlueprintUIData> list) return;
        // The copy keeps the walk steady if the caller changes its own list later. Data of another
        // type leaves the old list and index in place.
        m_Blueprints = new List<BlueprintUIData>(list);
        m_BlueprintCount = 0;
    }

    /// <summary>
    /// Null marks the end of the list, and an empty list gives it at once.
    /// </summary>
    private BlueprintUIData? Next => m_BlueprintCount < m_Blueprints.Count ? m_Blueprints[m_BlueprintCount] : null;

    public override void ShowStart()
    {
        base.ShowStart();
        m_Item.Reset();
        // Name and picture are filled before the screen has finished opening; ShowNext fills the
        // same entry again when its animation starts.
        if (Next is { } next) FillDetails(next);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        ShowNext();
    }

    private void ShowNext()
    {
        if (Next is not { } next)
        {
            Finish();
            return;
        }
        FillDetails(next);
        // The index moves only when an entry's animation has ended, and the callback then calls
        // ShowNext again. With two blueprints it goes 0, 1, 2, and at 2 Finish runs. The index
        // passed on lets the item bring its circles in for entry 0 only.
        m_Item.ShowAnimation(() =>
        {
            m_BlueprintCount++;
            ShowNext();
        }, m_BlueprintCount);
        // Raised as soon as this entry's animation has been started, not when it ends.
        m_BlueprintShowNextEvent?.RaiseEvent();
    }

    protected abstract void FillDetails(BlueprintUIData blueprint);

    protected abstract void Finish();
}

/// <summary>The screen of the blueprints a raid brought: "New Fragment found" for a gadget, "New Token Found" for a character.</summary>
public class ProgressDiscoverMenuViewModel : ProgressBlueprintListMenuViewModel
{
    public const string NewFragmentTitle = "New Fragment found";
    public const string NewTokenTitle = "New Token Found";

    [Optional] public ResourceUIDataCollection? m_ResourcesCollection;
    [Optional] public TextBase? m_PageTitle;
    [Optional] public MenuTypeEvent? m_MenuClosedEvent;

    protected override void FillDetails(BlueprintUIData blueprint)
    {
        UIText.ShowKey(m_UnlockName, blueprint.LocalizationID);
        var (resource, title) = blueprint switch
        {
            GadgetUIData g => (g.Fragment, NewFragmentTitle),
            CharacterUIData c => (c.m_Token, NewTokenTitle),
            _ => (null, null),
        };
        // The name is already set at this point. If the blueprint is of another kind or its
        // resource is not found, the title and icon keep what they showed before.
        if (title is null || m_ResourcesCollection is null || !m_ResourcesCollection.TryFindResourceData(resource, out var data)) return;
        UIText.ShowKey(m_PageTitle, title);
        if (m_Item.Icon is { } icon && data!.Icon is not null) icon.Sprite = data.Icon;
    }

    protected override void Finish()
    {
        // Listeners hear of the changed list before the screen is asked to close.
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
        Close();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        m_MenuClosedEvent?.RaiseEvent(Menus.ProgressDiscover);
    }
}

/// <summary>The screen of blueprints just unlocked (a gadget bought, a monster hatched): each blueprint's picture and name.</summary>
public class ProgressUnlockMenuViewModel : ProgressBlueprintListMenuViewModel
{
    [Optional] public MetagameBlueprintsCache? m_BlueprintsCache;
    [Optional] public VoidEvent? m_ResourcesUpdatedEvent;

    protected override void FillDetails(BlueprintUIData blueprint)
    {
        UIText.ShowKey(m_UnlockName, blueprint.LocalizationID);
        // A blueprint without a sprite leaves the previous entry's picture on the icon.
        if (m_Item.Icon is { } icon && blueprint.Sprite is not null) icon.Sprite = blueprint.Sprite;
    }

    protected override void Finish()
    {
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
        // Raised after the list event, and both come before the close request.
        m_ResourcesUpdatedEvent?.RaiseEvent();
        Close();
    }
}

/// <summary>A character just unlocked, on the showcase stage.</summary>
public class ProgressUnlockCharacterMenuViewModel : CelebrationMenuViewModel
{
    [Required] public UpgradeCharacterItemViewModel m_CharacterItem = null!;
    [Optional] public TextBase? m_UnlockName;
    [Optional] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [RunTime] public CharacterUIData? m_CharacterUIData;

    public override void Init(object? data)
    {
        if (data is CharacterUIData character) m_CharacterUIData = character;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        // With no character stored, Present still resets the stage but leaves the name label
        // alone.
        m_CharacterItem.Present(m_CharacterUIData, m_UnlockName);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        // The callback runs once the stage has grown and its particles have started.
        m_CharacterItem.ShowAnimation(() =>
        {
            m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
            Close();
        });
    }
}

/// <summary>A zone just opened on the map; it tells the delivery sequence when it has closed.</summary>
public class ProgressZoneMenuViewModel : CelebrationMenuViewModel
{
    [Required] public ProgressZoneItemViewModel m_Item = null!;
    [Optional] public MenuTypeEvent? m_MenuClosedEvent;
    [RunTime] public ZonesData? m_ZoneData;

    public override void Init(object? data)
    {
        base.Init(data);
        if (data is ZonesData zone) m_ZoneData = zone;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        // Reset sets the picture's scale to 0, so it must precede the animation started in
        // ShowEnd.
        m_Item.Reset(m_ZoneData);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        // With a picture, the item grows it for 0.5, holds for 3 and shrinks it for 0.5, so Close
        // follows after about 4 seconds.
        m_Item.ShowAnimation(Close);
    }

    public override void HideEnd()
    {
        base.HideEnd();
        m_MenuClosedEvent?.RaiseEvent(Menus.ProgressUnlockZone);
    }
}
