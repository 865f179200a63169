using Engine;
using Game.Foundation.Events;
using Game.Metagame.Quests;
using Game.UI.Data;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.UI.Data.Grids;
using Game.Shell;
using Game.Navigation;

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

    [RunTime] public bool m_IsPopupOpen;

    protected override void OnEnable()
    {
        if (m_SellMaterialEvent is not null) m_SellMaterialEvent.OnEventRaised += OnSellMaterial;
        if (m_SpawnMergeGridItemEvent is not null) m_SpawnMergeGridItemEvent.OnEventRaised += OnSpawnMergeGridItem;
        if (m_QuestMergeEvent is not null) m_QuestMergeEvent.OnEventRaised += OnQuestMerge;
        if (m_ShowMenuEvent is not null) m_ShowMenuEvent.OnEventRaised += OnShowMenu;
        if (m_CloseMenuEvent is not null) m_CloseMenuEvent.OnEventRaised += OnCloseMenu;
        if (m_BlueprintCompletedPricing is not null) m_BlueprintCompletedPricing.OnEventRaised += OnBlueprintCompleted;
        if (m_BlueprintShowNextEvent is not null) m_BlueprintShowNextEvent.OnEventRaised += OnBlueprintShowNext;
        if (m_ResourcesUpdated is not null) m_ResourcesUpdated.OnEventRaised += OnResourcesUpdated;
        if (m_ProgressLevelUpEvent is not null) m_ProgressLevelUpEvent.OnEventRaised += OnProgressLevelUp;
        if (m_MaterialGainedEvent is not null) m_MaterialGainedEvent.OnEventRaised += OnMaterialGained;
    }

    protected override void OnDisable()
    {
        if (m_SellMaterialEvent is not null) m_SellMaterialEvent.OnEventRaised -= OnSellMaterial;
        if (m_SpawnMergeGridItemEvent is not null) m_SpawnMergeGridItemEvent.OnEventRaised -= OnSpawnMergeGridItem;
        if (m_QuestMergeEvent is not null) m_QuestMergeEvent.OnEventRaised -= OnQuestMerge;
        if (m_ShowMenuEvent is not null) m_ShowMenuEvent.OnEventRaised -= OnShowMenu;
        if (m_CloseMenuEvent is not null) m_CloseMenuEvent.OnEventRaised -= OnCloseMenu;
        if (m_BlueprintCompletedPricing is not null) m_BlueprintCompletedPricing.OnEventRaised -= OnBlueprintCompleted;
        if (m_BlueprintShowNextEvent is not null) m_BlueprintShowNextEvent.OnEventRaised -= OnBlueprintShowNext;
        if (m_ResourcesUpdated is not null) m_ResourcesUpdated.OnEventRaised -= OnResourcesUpdated;
        if (m_ProgressLevelUpEvent is not null) m_ProgressLevelUpEvent.OnEventRaised -= OnProgressLevelUp;
        if (m_MaterialGainedEvent is not null) m_MaterialGainedEvent.OnEventRaised -= OnMaterialGained;
    }

    private static void OnSellMaterial(MaterialUIData material) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_BUTTON_SELL);

    private static void OnSpawnMergeGridItem(MaterialGenerator generator, MaterialGenerationType type) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_DOUBLETAP);

    private static void OnQuestMerge(QuestMergeEventArgs merge) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_ITEM);

    public void OnShowMenu(BaseMenuViewModel menu)
    {
        if (!AudioManager.IsValid || menu is null || menu.GetMenuType is not (MenuType.Popup or MenuType.PopupSwitch)) return;
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_TUTORIAL_POP_IN);
        m_IsPopupOpen = true;
    }

    public void OnCloseMenu()
    {
        if (!m_IsPopupOpen) return;
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_TUTORIAL_POP_OUT);
        m_IsPopupOpen = false;
    }

    // heard, but a completed blueprint has no sound of its own here
    private static void OnBlueprintCompleted(BlueprintCompletedData data) { }

    private static void OnBlueprintShowNext() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_UNLOCK);

    private static void OnResourcesUpdated() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_COLLECT_ITEM);

    private static void OnProgressLevelUp(int level) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_LEVELUP);

    private static void OnMaterialGained(MaterialGainedEventData data)
    {
        if (data?.Source == MaterialGainedEvent.Raid) AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_COLLECT_ITEM);
    }
}
