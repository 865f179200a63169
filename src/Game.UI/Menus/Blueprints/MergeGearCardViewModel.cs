/*
 * Draws the workshop's blueprint cards and carries out the step a card offers. The panel creates a
 * card per craftable blueprint, and Init makes the card read the caches, work out its level, state
 * and unmet needs, and then dress its button; the panel sorts on those results, so Init has to run
 * before ReOrderList. A click deducts the price, credits experience and awaits the blueprint
 * requestor, and a refusal undoes both credits and price. Shared events for resources, the board
 * and the blueprint list then cause cards to redraw or the panel to rebuild them, so a card may be
 * gone by the time its own awaited step ends.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.UI.Data.Blueprints;

/// <summary>
/// One gear card of the blueprint panel: the blueprint's picture, name and next level, what the next step needs
/// (player level, other blueprints' levels, a resource, board items) and the currency button that pays for it. The
/// step is paid locally first; the blueprint requestor then takes the resource or the board items and raises the level.
/// When the requestor refuses (the resource or an item went missing meanwhile) the price is given back and neither the
/// experience nor a follow-up screen comes.
/// </summary>
public class MergeGearCardViewModel : Component
{
    [Required] public MetagameMergeGameCache m_MetagameMergeGameCache = null!;
    [Required] public MetagameResourcesRequestor? m_MetagameResourcesRequestor;
    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Required] public Image? m_BlueprintImage;
    [Required] public SceneObject? m_Level;
    [Required] public SceneObject? m_PleaseWait;
    [Required] public TextBase? m_LevelText;
    [Required] public SceneObject? m_PinnedImage;
    [Required] public TextBase? m_BlueprintName;
    [Required] public Image? m_Background;
    [Required] public TextBase? m_MergeCost;
    public Sprite? m_BackgroundDefault;
    public Sprite? m_BackgroundGreen;
    public Sprite? m_BackgroundRed;
    [Required] public Button? m_InfoButton;
    [Required] public CommonCurrencyButtonViewModel m_ActivateButton = null!;
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;
    [Required] public Transform? m_RequiredMaterialsContentRoot;
    [Required] public MaterialItemViewModel? m_MaterialPrefab;
    [Required] public BlueprintRequiredResourceViewModel? m_ResroucePrefab;
    [Required] public Transform? m_PrerequisitesContentRoot;
    [Required] public BlueprintPrerequisiteViewModel? m_PrerequisitesPrefab;
    [Required] public MetagameTutorialCache? m_TutorialCache;
    [Required] public SceneObject? m_ActivateButtonTutorialChecker;
    [Required] public PlayerLevelUIData? m_PlayerLevelUIData;
    [Required] public Currency? m_PlayerLevel;
    [Required] public DeliveryListUIData? m_DeliveryListUIData;
    [Required] public VoidEvent? m_MergeBoardUpdateEvent;
    [Required] public VoidEvent? m_ResourcesUpdatedEvent;
    [Required] public BlueprintEvent? m_ProgressInfoRequestEvent;
    [Required] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [Required] public BlueprintCompletedEvent? m_BlueprintCompletedPricing;
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Optional] public PlayerInfoMessageEvent? m_PlayerInfoMessageEvent;
    [Required] public BoolEvent? m_BlockInteractionEvent;
    public string m_ActivateLabel = "";

    /// <summary>
    /// Runs parallel to the non-null entries of the row's CraftingRequirement, which is how
    /// UpdateGridUseState pairs a view with its material. The resource row is a child of the same
    /// content root but is not in this list.
    /// </summary>
    [RunTime] public List<MaterialItemViewModel> m_RequiredMaterials = new();
    [RunTime] public List<BlueprintPrerequisiteViewModel> m_Prerequisites = new();
    [RunTime] public int m_CurrentLevel;
    [RunTime] public BlueprintUIData? m_BlueprintUIData;
    [RunTime] public BlueprintUiState m_BlueprintState;
    /// <summary>
    /// False once a player level, blueprint level, resource or board item is missing. The currency
    /// price is not part of it; that is asked separately through the button's CanAfford.
    /// </summary>
    [RunTime] public bool m_MetAllRequirements;
    /// <summary>
    /// Covers the player level and the other blueprints' levels alone, so a card short of a
    /// resource or board item still has this true.
    /// </summary>
    [RunTime] public bool m_MetPrerequisite;

    public BlueprintUIData? BlueprintUIData => m_BlueprintUIData;

    public BlueprintUiState BlueprintState => m_BlueprintState;

    public bool MetAllRequirements => m_MetAllRequirements;

    /// <summary>
    /// Prefers the resources requestor's cache and falls back to the blueprint requestor's, so the
    /// card can work without the former.
    /// </summary>
    public MetagameResourcesCache? ResourcesCache => m_MetagameResourcesRequestor?.Cache ?? m_MetagameBlueprintsRequestor.ResourcesCache;

    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor.BlueprintsCache;

    public MetagameMergeGameCache MergeGameCache => m_MetagameMergeGameCache;

    /// <summary>The last activation (tests and the tutorial wait for it).</summary>
    public Task<bool> Activation { get; private set; } = Task.FromResult(false);

    protected override void Start()
    {
        // The click handler keeps the task instead of awaiting it, so others can wait on
        // Activation; an exception from the step stays in that task until someone awaits it.
        m_ActivateButton.Button.OnClick.AddListener(() => Activation = ActivateButtonClickedAsync());
        m_InfoButton?.OnClick.AddListener(InfoButtonClicked);
    }

    protected override void OnEnable()
    {
        m_ResourcesUpdatedEvent?.Listen(this, OnResourcesUpdated);
        m_MergeBoardUpdateEvent?.Listen(this, OnMergeBoardUpdated);
    }

    public virtual void Init(BlueprintUIData blueprint)
    {
        m_BlueprintUIData = blueprint;
        OnResourcesUpdated();
    }

    /// <summary>
    /// Events can arrive before Init has given the card a blueprint, or while a cache is missing;
    /// the redraw is skipped then, since UpdateDetailsPanel dereferences all three without
    /// checking.
    /// </summary>
    public virtual void OnResourcesUpdated()
    {
        if (BlueprintsCache is not null && ResourcesCache is not null && m_BlueprintUIData is not null) UpdateDetailsPanel();
    }

    public void OnMergeBoardUpdated()
    {
        // In the other states a change on the board does not redraw the card; it waits for the
        // next resources event or Init.
        if (m_BlueprintState is not (BlueprintUiState.Available or BlueprintUiState.ReadyToComplete)) return;
        UpdateDetailsPanel();
        UpdateGridUseState();
    }

    public void InfoButtonClicked()
    {
        // Unlike ShowProgressInfo, this insists that the info button itself is visible and
        // interactable, and it does not look at the blueprint's state.
        if (m_InfoButton is not null && m_InfoButton.SceneObject.ActiveInHierarchy && m_InfoButton.Interactable && m_BlueprintUIData is not null)
            m_ProgressInfoRequestEvent?.RaiseEvent(m_BlueprintUIData);
    }

    /// <summary>Asks for the blueprint's progress screen, from any control, once the blueprint has been discovered.</summary>
    public void ShowProgressInfo()
    {
        if (m_BlueprintState != BlueprintUiState.Undiscovered && m_BlueprintUIData is not null)
            m_ProgressInfoRequestEvent?.RaiseEvent(m_BlueprintUIData);
    }

    /// <summary>
    /// The two types form one pattern, so the level must be above 0 for gadgets and characters
    /// alike; locks never get the button.
    /// </summary>
    public bool CanShowInfoButton() => m_CurrentLevel > 0 && m_BlueprintUIData is GadgetUIData or CharacterUIData;

    /// <summary>
    /// Falls back to 0 when the level data is missing, and a missing currency counts as a balance
    /// of 0.
    /// </summary>
    private int PlayerLevel => m_PlayerLevelUIData?.ReturnCurrentPlayerLevel(m_PlayerLevel?.Balance ?? 0) ?? 0;

    /// <summary>
    /// What the next step needs, indexed by the level already reached: with three crafting entries,
    /// level 0 reads entry 0, level 2 reads entry 2, and level 3 gives null because nothing is left
    /// to craft.
    /// </summary>
    private BlueprintCraftingData? Row => m_BlueprintUIData is { } b && m_CurrentLevel < b.Crafting.Count ? b.Crafting[m_CurrentLevel] : null;

    /// <summary>
    /// The order matters. The flag starts true and later steps can only lower it; the level must be
    /// set before anything reads Row; SetCommonDetails empties the materials root before
    /// CreateCraftingMaterials fills it, and sets the label the Show methods use. The background
    /// and button come last because they read the finished flags.
    /// </summary>
    public virtual void UpdateDetailsPanel()
    {
        var b = m_BlueprintUIData!;
        m_PleaseWait?.SetActive(false);
        m_MetAllRequirements = true;
        m_ActivateButtonTutorialChecker?.SetActive(false);
        m_CurrentLevel = BlueprintsCache!.GetLevelForBlueprint(b.ID, b.MaxLevel);
        m_BlueprintState = b.CalculateBlueprintUiState(ResourcesCache!, BlueprintsCache, MergeGameCache, m_CurrentLevel);
        m_PinnedImage?.SetActive(BlueprintsCache.GetPinnedForBlueprint(b.ID));
        m_InfoButton?.SceneObject.SetActive(CanShowInfoButton());
        SetRequirements();
        SetCostToActivate();
        SetCommonDetails();
        CreateCraftingMaterials();
        m_BlueprintState = b.CalculateBlueprintUiState(ResourcesCache!, BlueprintsCache, MergeGameCache, m_CurrentLevel);
        UpdateGridUseState();
        SetBackground();
        switch (m_BlueprintState)
        {
            case BlueprintUiState.FirstTime or BlueprintUiState.Incomplete: ShowIncomplete(); break;
            case BlueprintUiState.Available: ShowAvailable(); break;
            case BlueprintUiState.ReadyToComplete: ShowReady(); break;
        }
    }

    private void SetRequirements()
    {
        m_MetPrerequisite = true;
        // Rows from the previous draw are destroyed first, as this method runs on every redraw and
        // would otherwise stack duplicates.
        foreach (var row in m_Prerequisites) if (row.IsAlive()) Destroy(row.SceneObject);
        m_Prerequisites.Clear();
        if (Row is not { } r) return;
        if (r.MinimumPlayerLevel > 0)
        {
            var row = AddPrerequisite();
            // Without a prefab there is no row to ask, so the same rule is applied here: a
            // required level of 5 is met from player level 4. The card's requirements therefore
            // hold even when nothing can be shown.
            var met = row?.SetUpPlayerLevel(r.MinimumPlayerLevel, PlayerLevel) ?? PlayerLevel >= r.MinimumPlayerLevel - 1;
            if (!met) Unmet();
        }
        foreach (var p in r.PrerequisiteDatas)
        {
            // An entry without a blueprint is skipped and counts as met.
            if (p?.BlueprintRequired is not { } required) continue;
            var level = BlueprintsCache!.GetLevelForBlueprint(required.ID, required.MaxLevel);
            var row = AddPrerequisite();
            var met = row?.SetUp(p, level) ?? level >= p.MinimumLevel;
            if (!met) Unmet();
        }
        // The list shows only while something in it is unmet; once all are met the whole root is
        // hidden, rows included.
        m_PrerequisitesContentRoot?.SceneObject.SetActive(!m_MetPrerequisite);
    }

    private void Unmet()
    {
        m_MetPrerequisite = false;
        m_MetAllRequirements = false;
    }

    private BlueprintPrerequisiteViewModel? AddPrerequisite()
    {
        if (m_PrerequisitesPrefab is null || m_PrerequisitesContentRoot is null) return null;
        var row = Instantiate(m_PrerequisitesPrefab, m_PrerequisitesContentRoot);
        row.SceneObject.SetActive(true);
        m_Prerequisites.Add(row);
        return row;
    }

    private void SetCostToActivate()
    {
        if (Row?.CurrencyCost is not { CurrencyType: not null } cost) return;
        m_ActivateButton.SetValue(cost, m_CurrencyUIData.GetCurrencyStore(cost.CurrencyType).Balance);
        if (m_MergeCost is not null) m_MergeCost.Text = cost.Amount.ToString(CultureInfo.InvariantCulture);
    }

    private void SetCommonDetails()
    {
        var b = m_BlueprintUIData!;
        if (m_BlueprintImage is not null && b.Sprite is not null) m_BlueprintImage.Sprite = b.Sprite;
        UIText.ShowKey(m_BlueprintName, b.LocalizationID);
        // Clears the resource row along with the material views. The list is emptied together with
        // the objects so that UpdateGridUseState does not pair materials with views of an earlier
        // draw.
        ZoneMapViewModel.DestroyChildren(m_RequiredMaterialsContentRoot);
        m_RequiredMaterials.Clear();
        if (b is LockUIData)
        {
            m_Level?.SetActive(false);
            m_ActivateLabel = TextUtils.GetLocalized("unlock");
        }
        else
        {
            m_Level?.SetActive(true);
            // Shows the level the step leads to, not the one held: a blueprint at level 0 reads as
            // level 1.
            UIText.Show(m_LevelText, TextUtils.GetLevel(m_CurrentLevel + 1));
            m_ActivateLabel = TextUtils.GetLocalized("upgrade");
        }
    }

    private void CreateCraftingMaterials()
    {
        if (Row is not { } r) return;
        if (r.ResourcesRequiredToUnlock?.Resource is { } resource && m_ResourcesCollection is not null && m_ResourcesCollection.TryFindResourceData(resource, out var data))
        {
            var owned = ResourcesCache!.GetQuantityForResource(resource);
            var needed = r.ResourcesRequiredToUnlock.Amount;
            if (m_ResroucePrefab is not null && m_RequiredMaterialsContentRoot is not null)
            {
                var row = Instantiate(m_ResroucePrefab, m_RequiredMaterialsContentRoot);
                row.SceneObject.SetActive(true);
                row.SetUp(data!);
                row.SetProgress(owned, needed);
            }
            // Tested outside the prefab check, so a shortage counts even if no row could be made
            // for it.
            if (owned < needed) m_MetAllRequirements = false;
        }
        foreach (var material in r.CraftingRequirement)
        {
            if (material is null || m_MaterialPrefab is null || m_RequiredMaterialsContentRoot is null) continue;
            var view = Instantiate(m_MaterialPrefab, m_RequiredMaterialsContentRoot);
            view.SceneObject.SetActive(true);
            view.Init(material, true);
            view.SceneObject.Name = material.ID;
            m_RequiredMaterials.Add(view);
            // Called while views are still being added, this already checks the row's full
            // material list; the views made so far are marked and the rest are passed over by the
            // index check.
            UpdateGridUseState();
        }
        m_RequiredMaterialsContentRoot?.SceneObject.SetActive(true);
    }

    /// <summary>Marks each required item on the card by whether the board holds one for it (each in its own cell).</summary>
    public void UpdateGridUseState()
    {
        if (m_BlueprintUIData is null || Row is not { } r) return;
        // Cells already claimed on this pass. If a step needs the same item twice and the board
        // holds one in cell 7, the first lookup claims 7 and the second finds nothing: the first
        // view is marked CanUse, the second Default, and the step counts as missing an item.
        var taken = new List<int>();
        var missing = false;
        var i = 0;
        foreach (var material in r.CraftingRequirement)
        {
            if (material is null) continue;
            var index = MergeGameCache.CheckMaterialAvailable(GridType.Merge, material.ID, taken);
            if (index < 0) missing = true;
            else taken.Add(index);
            if (i < m_RequiredMaterials.Count && m_RequiredMaterials[i].IsAlive()) m_RequiredMaterials[i].GridUseState = index < 0 ? GridUseState.Default : GridUseState.CanUse;
            // Advances only for non-null materials, matching how CreateCraftingMaterials filled
            // the view list.
            i++;
        }
        // Views move on from CanUse to UseToComplete only when every item was found, so one
        // missing item keeps the whole card at the weaker mark.
        if (missing) m_MetAllRequirements = false;
        else
            foreach (var view in m_RequiredMaterials)
                if (view.IsAlive() && view.GridUseState == GridUseState.CanUse) view.GridUseState = GridUseState.UseToComplete;
    }

    private void SetBackground()
    {
        if (m_Background is null) return;
        // An unmet prerequisite wins over everything else. Green needs all requirements and the
        // price; a card short of items or currency keeps the default.
        m_Background.Sprite = !m_MetPrerequisite ? m_BackgroundRed
            : m_MetAllRequirements && m_ActivateButton.CanAfford ? m_BackgroundGreen
            : m_BackgroundDefault;
    }

    private void ShowIncomplete()
    {
        // The stored flag alone is not enough in these states: the blueprint must also report its
        // DNA available for the current level.
        var ready = m_MetAllRequirements && m_BlueprintUIData!.AllDNAAvailable(ResourcesCache!, m_CurrentLevel);
        var label = m_CurrentLevel > 0 ? m_ActivateLabel : TextUtils.GetLocalized("unlock");
        m_ActivateButton.SetActive(ready, ready, label);
        // The plain cost text stands in while the step is not ready, but stays hidden if a
        // prerequisite is unmet.
        m_MergeCost?.SceneObject.SetActive(!ready && m_MetPrerequisite);
        if (ready && TutorialMarksReadyBlueprint) m_ActivateButtonTutorialChecker?.SetActive(true);
    }

    private void ShowAvailable()
    {
        // Affordability is not considered here, so the button can be active with too little
        // currency; the click then leads to the market or the message.
        m_ActivateButton.SetActive(m_MetAllRequirements, m_MetAllRequirements, m_ActivateLabel);
        m_MergeCost?.SceneObject.SetActive(!m_MetAllRequirements);
    }

    private void ShowReady()
    {
        ShowAvailable();
        if (TutorialMarksReadyLock && m_MetAllRequirements) m_ActivateButtonTutorialChecker?.SetActive(true);
    }

    // the tutorial steps that light the activate button's marker: the gadget lessons on a blueprint that can be
    // unlocked, the grind loop on a lock that is ready
    private bool TutorialMarksReadyBlueprint => m_TutorialCache?.FTUEState is TutorialState.FirstGadget or TutorialState.SlimeTongueUnlock;

    private bool TutorialMarksReadyLock => m_TutorialCache?.FTUEState == TutorialState.GrindModeLoop && m_BlueprintUIData is LockUIData;

    /// <summary>
    /// Puts out the activate button's marker once the tutorial has moved past the step that lit it (the card is built
    /// while the panel is closed and is not drawn afresh when the step changes).
    /// </summary>
    public void HideStaleTutorialMarker()
    {
        // Only ever switches a lit marker off. Lighting it is left to ShowIncomplete and
        // ShowReady, which also check that the step is ready.
        if (m_ActivateButtonTutorialChecker is not { ActiveSelf: true } marker) return;
        if (!TutorialMarksReadyBlueprint && !TutorialMarksReadyLock) marker.SetActive(false);
    }

    // ---- activation

    /// <summary>
    /// Pays the step and takes it. True when the step was taken; false when it could not be paid (the market or a
    /// message shows instead) or the requestor refused it (the price is given back).
    /// </summary>
    public async Task<bool> ActivateButtonClickedAsync()
    {
        var cost = Row?.CurrencyCost;
        // Unmet requirements and a step without a currency cost end here too, not only a short
        // balance. In the last case the message carries no sprite.
        if (!m_ActivateButton.CanAfford || !m_MetAllRequirements || cost?.CurrencyType is null)
        {
            if (m_PlayerLevelUIData is not null && m_PlayerLevelUIData.IsUnlocked(Feature.Market, PlayerLevel)) m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Market, true);
            else m_PlayerInfoMessageEvent?.RaiseEvent(MessageType.NoMoney, cost?.CurrencyType is { } t ? m_CurrencyUIData.GetCurrencyStore(t).DeliverSprite : null);
            return false;
        }
        // The actual payment, and a second gate: if it fails, the method leaves before any event,
        // wait icon or request.
        if (!m_CurrencyUIData.TryDeductCost(cost.CurrencyType, cost.Amount)) return false;
        m_ActivateButtonTutorialChecker?.SetActive(false);
        // Switched off before the await because the price is already taken and control returns to
        // the UI while the request runs.
        m_ActivateButton.SetButtonActive(false);
        m_PleaseWait?.SetActive(true);
        m_CurrencyEvent?.RaiseEvent(new CurrencyEventData { HasCurrencyIncreased = false, CurrencyAmount = cost.Amount, Source = CurrencyEvent.SpendRecipe, CurrencyId = cost.CurrencyType.ID });
        var taken = await PurchaseAsync();
        m_PleaseWait?.SetActive(false);
        if (!taken)
        {
            // the requestor changed nothing and sent nothing: the local price goes back and the card shows what is missing
            var store = m_CurrencyUIData.GetCurrencyStore(cost.CurrencyType);
            // Adds to the balance as it is now instead of restoring a saved one, so changes made
            // during the await survive: 100 less a price of 30 is 70, a gain of 5 makes 75, and
            // the refund gives 105.
            store.Balance = store.Balance + cost.Amount;
            m_ActivateButton.SetButtonActive(true);
            m_ResourcesUpdatedEvent?.RaiseEvent();
            m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
            return false;
        }
        m_BlueprintCompletedPricing?.RaiseEvent(new BlueprintCompletedData { Blueprint = m_BlueprintUIData, CurrencyValue = cost });
        m_ResourcesUpdatedEvent?.RaiseEvent();
        return true;
    }

    /// <summary>
    /// Chosen by the state of the last draw. A state with no case, Available among them, yields
    /// false, which the caller answers by giving the price back.
    /// </summary>
    public async Task<bool> PurchaseAsync() => m_BlueprintState switch
    {
        BlueprintUiState.FirstTime or BlueprintUiState.Incomplete => await UnlockBlueprintAsync(m_BlueprintUIData!),
        BlueprintUiState.ReadyToComplete => await CompleteBlueprintAsync(),
        _ => false,
    };

    /// <summary>
    /// The first unlock is a single purchase, credited with the experience of entry 0. At a higher
    /// level the purchase only takes the resource and CompleteBlueprintAsync then raises the level;
    /// it credits the experience itself, so none is credited here, or the step would pay twice.
    /// </summary>
    public async Task<bool> UnlockBlueprintAsync(BlueprintUIData blueprint)
    {
        var level = BlueprintsCache!.GetLevelForBlueprint(blueprint.ID, blueprint.MaxLevel);
        var first = level == 0;
        // A step without a resource still goes through the requestor, with an empty resource entry
        // in place of null.
        var resources = blueprint.Crafting[level].ResourcesRequiredToUnlock ?? new BlueprintResourceData();
        // the experience is credited before the step's requests are built, so that they carry it
        var xp = first ? CreditXP(level) : null;
        var bought = await m_MetagameBlueprintsRequestor.PurchaseBlueprintAsync(blueprint.ID, resources, blueprint.MaxLevel, first);
        m_ResourcesUpdatedEvent?.RaiseEvent();
        if (!bought)
        {
            TakeBackXP(xp);
            return false;
        }
        if (!first) return await CompleteBlueprintAsync();
        DeliverXP(xp);
        if (blueprint is CharacterUIData) m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.ProgressUnlockCharacter, blueprint);
        else m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.ProgressUnlock, new List<BlueprintUIData> { blueprint });
        return true;
    }

    public async Task<bool> CompleteBlueprintAsync()
    {
        var b = m_BlueprintUIData!;
        // Read before the upgrade and kept, because the experience, the crafting row and the
        // choice of screen below all belong to the level being left, while the cache may already
        // hold the next one afterwards.
        var level = BlueprintsCache!.GetLevelForBlueprint(b.ID, b.MaxLevel);
        var maximum = b.GetMaterialsRequiredToUpgrade(BlueprintsCache, out var materials);
        m_BlockInteractionEvent?.RaiseEvent(false);
        // the experience is credited before the upgrade's requests are built, so that they carry it
        var xp = CreditXP(level);
        bool upgraded;
        try
        {
            upgraded = await UpgradeBlueprintAsync(maximum, materials);
        }
        catch
        {
            // Covers a failed request as well as the exception for an unknown blueprint type; the
            // credit is undone before the exception goes on to the caller.
            TakeBackXP(xp);
            throw;
        }
        finally
        {
            // The card may have been destroyed or hidden during the await. The true that answers
            // the false raised above is then sent at once, even if the call threw and the lines
            // below are never reached.
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) m_BlockInteractionEvent?.RaiseEvent(true);
        }
        if (!upgraded)
        {
            TakeBackXP(xp);
            m_BlockInteractionEvent?.RaiseEvent(true);
            return false;
        }
        DeliverXP(xp);
        var row = level < b.Crafting.Count ? b.Crafting[level] : null;
        // The first matching case wins, so the order is part of the rule. A lock at level 0 gets
        // BlueprintCompleted rather than an unlock screen, and a character at level 0 is caught
        // before the general level 0 case. A gadget above level 0 gets UpgradeGadget if its step
        // needed a resource, otherwise BlueprintCompleted.
        switch (b)
        {
            case LockUIData: m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.BlueprintCompleted, b); break;
            case CharacterUIData when level == 0: m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.ProgressUnlockCharacter, b); break;
            case var _ when level == 0: m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.ProgressUnlock, new List<BlueprintUIData> { b }); break;
            case CharacterUIData: m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.UpgradeCharacter, b); break;
            case GadgetUIData: m_ShowMenuTypeParamEvent?.RaiseEvent(row?.ResourcesRequiredToUnlock?.Resource is not null ? Menus.UpgradeGadget : Menus.BlueprintCompleted, b); break;
        }
        // A panel listening to this event rebuilds its cards, this one included, so nothing after
        // it should rely on the card's own objects.
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
        m_BlockInteractionEvent?.RaiseEvent(true);
        return true;
    }

    /// <summary>
    /// Gadgets and characters share one request and send their own ID, or the blueprint's if that
    /// is null; a lock sends the blueprint's ID. A new blueprint type needs a case here, otherwise
    /// its step throws.
    /// </summary>
    public async Task<bool> UpgradeBlueprintAsync(int maximum, List<string> materials)
    {
        var requestor = m_MetagameBlueprintsRequestor;
        var b = m_BlueprintUIData!;
        return b switch
        {
            GadgetUIData g => await requestor.UpgradeGadgetBlueprintAsync(g.Gadget.ID ?? b.ID, maximum - 1, materials),
            CharacterUIData c => await requestor.UpgradeGadgetBlueprintAsync(c.PlayerCharacter?.ID ?? b.ID, maximum - 1, materials),
            LockUIData => await requestor.CompleteLockBlueprintAsync(b.ID, maximum - 1, materials),
            _ => throw new InvalidOperationException("Don't know how to Upgrade BlueprintUIData '" + b.ID + "'"),
        };
    }

    /// <summary>Credits the step's experience at once and queues its delivery on the board.</summary>
    public void RewardXP(int level) => DeliverXP(CreditXP(level));

    /// <summary>Credits the step's experience to its store; what was credited, none when the step gives none.</summary>
    public (Currency Store, int Amount)? CreditXP(int level)
    {
        var b = m_BlueprintUIData!;
        // Gives null past the last crafting entry, without a currency, or for an amount of zero or
        // less. Otherwise the result serves as a receipt, to be handed to DeliverXP on success or
        // to TakeBackXP on failure.
        if (level >= b.Crafting.Count || b.Crafting[level].XPRewarded is not { CurrencyType: not null, Amount: > 0 } xp) return null;
        var store = m_CurrencyUIData.GetCurrencyStore(xp.CurrencyType);
        store.Balance = store.Balance + xp.Amount;
        return (store, xp.Amount);
    }

    /// <summary>Queues the delivery of experience credited.</summary>
    public void DeliverXP((Currency Store, int Amount)? credited)
    {
        if (credited is not { } xp) return;
        // The balance was already raised by CreditXP; this only adds an entry to the delivery
        // list, starting from the blueprint's picture. Without a list the credit still stands.
        m_DeliveryListUIData?.CurrenciesToDeliver.Add(new CommonUI.DeliveryCurrencyInfo { Amount = xp.Amount, Currency = xp.Store, Sprite = xp.Store.DeliverSprite, Transform = m_BlueprintImage?.Transform });
    }

    /// <summary>Takes back experience credited for a step that did not happen (its requests changed and sent nothing).</summary>
    private static void TakeBackXP((Currency Store, int Amount)? credited)
    {
        // Stops at zero in case some was spent meanwhile: taking 20 back from a balance of 15
        // leaves 0.
        if (credited is { } xp) xp.Store.Balance = Math.Max(0, xp.Store.Balance - xp.Amount);
    }
}

/// <summary>The blueprint panel: a card for every blueprint the player can work on, locks first, then the ready ones, then the pinned ones.</summary>
public class MergeBlueprintPanelViewModel : Component
{
    [Required] public BlueprintUIDataCollection m_BlueprintUIData = null!;
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;
    [Required] public MetagameResourcesCache? m_MetagameResourcesCache;
    [Required] public MetagameMergeGameCache? m_MetagameMergeGameCache;
    [Required] public MetagameTutorialCache? m_MetagameTutorialCache;
    [Required] public Transform m_ContentRoot = null!;
    [Required] public MergeGearCardViewModel m_BlueprintCardPrefab = null!;
    [Required] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [RunTime] public List<MergeGearCardViewModel> m_OrderedList = new();

    protected override void OnEnable()
    {
        UpdateBlueprints();
        m_BlueprintListUpdatedMenuEvent?.Listen(this, UpdateBlueprints);
    }

    /// <summary>Puts out the cards' tutorial markers that a step the tutorial has left lit.</summary>
    public void HideStaleTutorialMarkers()
    {
        foreach (var card in m_OrderedList)
            if (card.IsAlive()) card.HideStaleTutorialMarker();
    }

    /// <summary>
    /// Rebuilds from nothing each time, so references to earlier cards go stale after a list event.
    /// </summary>
    public void UpdateBlueprints()
    {
        m_OrderedList.Clear();
        ZoneMapViewModel.DestroyChildren(m_ContentRoot);
        // A missing tutorial cache counts as a finished tutorial, so characters are then shown.
        var tutorialDone = m_MetagameTutorialCache?.HasTutorialCompleted() ?? true;
        foreach (var b in m_BlueprintUIData.Blueprints)
        {
            if (b is null or MonsterUIData) continue;
            if (b.GetStateForBlueprint(m_MetagameBlueprintsCache) != BlueprintState.Craftable) continue;
            if (b is CharacterUIData && !tutorialDone) continue;
            var card = Instantiate(m_BlueprintCardPrefab, m_ContentRoot);
            card.SceneObject.SetActive(true);
            // Init draws the card right away, which sets the state and flags that ReOrderList
            // sorts on.
            card.Init(b);
            m_OrderedList.Add(card);
        }
        ReOrderList();
    }

    /// <summary>Whether a card of the panel shows the tutorial's marker on its activate button.</summary>
    public bool AnyCardShowsTutorialMarker
    {
        get
        {
            foreach (var card in m_OrderedList)
                if (card.IsAlive() && card.m_ActivateButtonTutorialChecker is { ActiveSelf: true }) return true;
            return false;
        }
    }

    /// <summary>
    /// Each pass moves its matches out of the remaining cards, so a card lands in the first group
    /// that fits: a pinned lock stays with the locks, and a pinned card with unmet requirements
    /// comes in the third group. Within a group the collection's order is kept, and whatever fits
    /// no group goes last.
    /// </summary>
    public void ReOrderList()
    {
        var rest = new List<MergeGearCardViewModel>(m_OrderedList);
        var ordered = new List<MergeGearCardViewModel>();
        void Pass(Func<MergeGearCardViewModel, bool> pick)
        {
            // Copied to a list first, because the loop removes from the same collection it
            // filters.
            foreach (var c in rest.Where(pick).ToList())
            {
                ordered.Add(c);
                rest.Remove(c);
            }
        }
        Pass(c => c.BlueprintUIData is LockUIData);
        // The three states form one pattern, so the requirements must be met for each of them;
        // FirstTime cards are left for the later groups even when they are ready.
        Pass(c => c.MetAllRequirements && c.BlueprintState is BlueprintUiState.ReadyToComplete or BlueprintUiState.Available or BlueprintUiState.Incomplete);
        Pass(c => m_MetagameBlueprintsCache.GetPinnedForBlueprint(c.BlueprintUIData!.ID));
        ordered.AddRange(rest);
        // The sibling index sets the order in the hierarchy, so the cards on screen and
        // m_OrderedList agree.
        for (var i = 0; i < ordered.Count; i++) ordered[i].Transform.SiblingIndex = i;
        m_OrderedList = ordered;
    }
}
