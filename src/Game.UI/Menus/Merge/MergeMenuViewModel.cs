using System.Collections;
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data.Merge;

/// <summary>
/// The merge menu: it holds the board and hands it the menu's interactivity. When it takes input it sends the player
/// to the delivery menu first if gains wait there, else announces itself active. Its back action opens the quit menu.
/// </summary>
public class MergeMenuViewModel : BaseMenuViewModel
{
    [Required] public MergeGridViewModel m_MergeGrid = null!;
    [Required] public DeliveryListUIData? m_DeliveryList;
    [Required] public RectTransform? m_Transform;
    [Required] public MenuTypeEvent? m_MenuActiveEvent;

    /// <summary>The menus the scene can open: gains wait for the delivery menu only when it exists.</summary>
    [Required] public MenusUIData? m_MenusUIData;

    /// <summary>The blueprint panel over the board: its gear cards stay built while it is closed, so the button knows when one wants the player.</summary>
    [Required] public MergeBlueprintPanelViewModel? m_BlueprintPanel;
    [Required] public CanvasGroup? m_BlueprintPanelGroup;
    [Required] public Button? m_BlueprintsButton;
    [Required] public Button? m_BlueprintPanelCloseButton;

    /// <summary>Lit over the blueprints button while the panel is closed and one of its cards shows the tutorial's marker.</summary>
    [Required] public SceneObject? m_BlueprintsPointer;

    public bool BlueprintPanelOpen { get; private set; }

    protected override void Start()
    {
        base.Start();
        m_BlueprintsButton?.OnClick.AddListener(OpenBlueprintPanel);
        m_BlueprintPanelCloseButton?.OnClick.AddListener(CloseBlueprintPanel);
        ShowBlueprintPanel(false);
    }

    public void OpenBlueprintPanel()
    {
        m_BlueprintPanel?.UpdateBlueprints();
        ShowBlueprintPanel(true);
    }

    public void CloseBlueprintPanel() => ShowBlueprintPanel(false);

    private void ShowBlueprintPanel(bool open)
    {
        BlueprintPanelOpen = open;
        if (m_BlueprintPanelGroup is null) return;
        m_BlueprintPanelGroup.Alpha = open ? 1f : 0f;
        m_BlueprintPanelGroup.Interactable = open;
        m_BlueprintPanelGroup.BlocksRaycasts = open;
        UpdateBlueprintsPointer();
    }

    protected override void Update()
    {
        base.Update();
        UpdateBlueprintsPointer();
    }

    private void UpdateBlueprintsPointer()
    {
        if (m_BlueprintsPointer is null) return;
        m_BlueprintPanel?.HideStaleTutorialMarkers();
        var wanted = !BlueprintPanelOpen && m_BlueprintPanel is not null && m_BlueprintPanel.AnyCardShowsTutorialMarker;
        if (m_BlueprintsPointer.ActiveSelf != wanted) m_BlueprintsPointer.SetActive(wanted);
    }

    public override void CloseMenu() => ShowMenuTypeEvent?.RaiseEvent(Menus.Quit);

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_MergeGrid.SetTutorialPointerPosition();
    }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimationOpenComplete();
    }

    public override void PlayCloseAnimation() => AnimationClosedComplete();

    public override void SetInteration(bool allowed)
    {
        base.SetInteration(allowed);
        m_MergeGrid.Interactable = allowed;
        // the panel draws above the board's items; a menu opened over the merge screen finds it closed
        if (!allowed)
        {
            if (BlueprintPanelOpen) CloseBlueprintPanel();
            return;
        }
        if (m_DeliveryList is { ItemsToDeliver: true } && DeliveryMenuExists()) OpenDelivery();
        else m_MenuActiveEvent?.RaiseEvent(Menus.Merge);
    }

    // the delivery menu is handed this menu so that its gains fly to this board and launcher
    private void OpenDelivery()
    {
        if (ShowMenuTypeParamEvent is not null) ShowMenuTypeParamEvent.RaiseEvent(Menus.Delivery, this);
        else ShowMenuTypeEvent?.RaiseEvent(Menus.Delivery);
    }

    private bool DeliveryMenuExists()
    {
        if (m_MenusUIData is null) return true;
        foreach (var m in m_MenusUIData.MenuPrefabs)
            if (m is not null && m.MenuType == Menus.Delivery && m.Menu is not null) return true;
        return false;
    }
}

/// <summary>The clock of the board's warm-ups: every few seconds of game time it raises the whole seconds elapsed.</summary>
public class MergeWarmUpCounter : Component
{
    [Required] public IntEvent m_UpdateWarmUpTimersEventChannel = null!;
    public int m_WarmUpInterval = 5;
    [Required] public PlayerInfoUIManager m_PlayerInfoUIManager = null!;

    private Routine? m_Routine;

    protected override void OnEnable() => m_Routine = StartRoutine(Tick(m_WarmUpInterval));

    protected override void OnDisable()
    {
        m_Routine?.Stop();
        m_Routine = null;
    }

    private IEnumerator Tick(int interval)
    {
        while (true)
        {
            yield return new WaitForSeconds(interval);
            var elapsed = m_PlayerInfoUIManager.UpdateWarmUpTimer();
            m_UpdateWarmUpTimersEventChannel.RaiseEvent(elapsed);
        }
    }
}

/// <summary>How far a monster is from hatching or its next level: held units of its hatching resource against the step's need.</summary>
public class MergeResourceBarViewModel : Component
{
    [Required] public ProgressBar? m_ProgressBar;
    [Required] public Image? m_FillImage;
    [Required] public MetagameResourcesCache? m_ResourcesCache;
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public StyleUIData? m_StyleUIData;
    [Optional] public ResourceUIData? m_ResourceUIData;
    [Optional] public BlueprintUIData? m_BlueprintUIData;
    [Required] public VoidEvent? m_ResourcesUpdated;

    protected override void Awake() => ApplyColor();

    protected override void OnEnable()
    {
        if (m_ResourceUIData is null) return;
        UpdateResource();
        m_ResourcesUpdated?.Listen(this, OnResourcesUpdated);
    }

    private void ApplyColor()
    {
        if (m_ResourceUIData is not null && m_FillImage is not null && m_StyleUIData is not null)
            m_FillImage.Color = m_StyleUIData.GetColor(m_ResourceUIData.OverrideColor);
    }

    public void SetUpMonster(MonsterMaterialUIData monster)
    {
        m_ResourceUIData = monster.UnlockResourceUIData;
        m_BlueprintUIData = monster.MonsterUIData;
        ApplyColor();
        UpdateResource();
    }

    public void OnResourcesUpdated() => UpdateResource();

    public void UpdateResource()
    {
        if (m_BlueprintUIData is not { } blueprint) return;
        var level = Math.Min(m_MetagameBlueprintsCache?.GetLevelForBlueprint(blueprint.ID) ?? 0, blueprint.MaxLevel);
        var shown = level < blueprint.Crafting.Count;
        m_ProgressBar?.SceneObject.SetActive(shown);
        if (!shown) return;
        var held = m_ResourcesCache?.GetQuantityForResource(m_ResourceUIData?.Resource) ?? 0;
        SetProgress(held, blueprint.Crafting[level].ResourcesRequiredToUnlock.Amount);
    }

    public void SetProgress(float current, float max)
    {
        if (m_ProgressBar is null) return;
        m_ProgressBar.MaxValue = max;
        m_ProgressBar.Value = current;
    }

    public bool IsBarFull => m_ProgressBar is { } bar && bar.Value >= bar.MaxValue;
}
