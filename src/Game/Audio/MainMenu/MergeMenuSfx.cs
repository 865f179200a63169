/*
 * Maps menu and merge events to posted audio events. OnEnable registers one handler per event and
 * skips an event that is not assigned. Several handlers post one fixed sound whatever their
 * arguments hold. Popups need state: OnShowMenu sets m_IsPopupOpen, and OnCloseMenu, which is not
 * told what closed, relies on that flag to decide whether to play. Gained materials are filtered
 * by their source.
 */
using Engine;
using Game.Foundation.Events;
using Game.Metagame.Quests;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Grids;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.Audio.MainMenu;

/// <summary>The merge menu's sounds: selling, spawning, merging, popups opening and closing, unlocks, collections and level-ups.</summary>
public class MergeMenuSfx : Component
{
    [Required] public MaterialUIDataEvent? m_SellMaterialEvent;
    [Required] public MaterialGeneratorEvent? m_SpawnMergeGridItemEvent;
    [Required] public QuestMergeEvent? m_QuestMergeEvent;
    [Required] public MenuEvent? m_ShowMenuEvent;
    [Required] public VoidEvent? m_CloseMenuEvent;
    [Required] public BlueprintCompletedEvent? m_BlueprintCompletedPricing;
    [Optional] public VoidEvent? m_BlueprintShowNextEvent;
    [Required] public VoidEvent? m_ResourcesUpdated;
    [Required] public ProgressLevelUpEvent? m_ProgressLevelUpEvent;
    [Required] public MaterialGainedEvent? m_MaterialGainedEvent;

    /// <summary>
    /// Set by OnShowMenu and cleared by the next close event; it is needed because the close event
    /// carries no menu to look at.
    /// </summary>
    [RunTime] public bool m_IsPopupOpen;

    protected override void OnEnable()
    {
        m_SellMaterialEvent?.Listen(this, OnSellMaterial);
        m_SpawnMergeGridItemEvent?.Listen(this, OnSpawnMergeGridItem);
        m_QuestMergeEvent?.Listen(this, OnQuestMerge);
        m_ShowMenuEvent?.Listen(this, OnShowMenu);
        m_CloseMenuEvent?.Listen(this, OnCloseMenu);
        m_BlueprintCompletedPricing?.Listen(this, OnBlueprintCompleted);
        m_BlueprintShowNextEvent?.Listen(this, OnBlueprintShowNext);
        m_ResourcesUpdated?.Listen(this, OnResourcesUpdated);
        m_ProgressLevelUpEvent?.Listen(this, OnProgressLevelUp);
        m_MaterialGainedEvent?.Listen(this, OnMaterialGained);
    }

    private static void OnSellMaterial(MaterialUIData material) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_BUTTON_SELL);

    private static void OnSpawnMergeGridItem(MaterialGenerator generator, MaterialGenerationType type) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_DOUBLETAP);

    private static void OnQuestMerge(QuestMergeEventArgs merge) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_ITEM);

    public void OnShowMenu(BaseMenuViewModel menu)
    {
        // Other menu types leave the flag as it was. The audio check comes before the flag is set,
        // so a popup shown without valid audio makes no closing sound either.
        if (!AudioManager.IsValid || menu is null || menu.GetMenuType is not (MenuType.Popup or MenuType.PopupSwitch)) return;
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_TUTORIAL_POP_IN);
        m_IsPopupOpen = true;
    }

    public void OnCloseMenu()
    {
        // When a menu that is not a popup closes and no popup was opened before it, the flag is
        // false and nothing plays.
        if (!m_IsPopupOpen) return;
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_TUTORIAL_POP_OUT);
        m_IsPopupOpen = false;
    }

    // heard, but a completed blueprint has no sound of its own here
    private static void OnBlueprintCompleted(BlueprintCompletedData data) { }

    private static void OnBlueprintShowNext() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_UNLOCK);

    /// <summary>
    /// Raid gains in OnMaterialGained post this same sound, so a new id here alone would make the
    /// two differ.
    /// </summary>
    private static void OnResourcesUpdated() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_COLLECT_ITEM);

    private static void OnProgressLevelUp(int level) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_LEVELUP);

    private static void OnMaterialGained(MaterialGainedEventData data)
    {
        // Gains from sources other than the raid are silent here.
        if (data?.Source == MaterialGainedEvent.Raid) AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_COLLECT_ITEM);
    }
}
