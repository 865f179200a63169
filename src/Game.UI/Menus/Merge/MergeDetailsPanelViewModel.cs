/*
 * Draws the details panel afresh for each selection and turns its button presses into events or
 * purchases. OnMaterialSelected stores the material and its cell, then hands over to ShowMonster
 * or ShowMaterial; both begin with Clear and switch on only the widgets that the state calls for.
 * The button handlers read what the last draw stored (material, cell, blueprint and blueprint
 * state), so a draw has to come before a press. A skip or bubble pop is paid for here before its
 * event is raised, while a monster's step waits for the blueprints requestor. The resources
 * channel ties the two halves together: a finished purchase raises it, and the panel listens to it
 * to redraw the monster.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data.Merge;

/// <summary>
/// The panel beside the board that describes the selected cell and offers its actions: sell or claim, open a closed
/// backpack or booster, pay to skip a warm-up or pop a bubble, remove a bubble, open the material's information, and,
/// for a monster, hatch, feed or upgrade it through its blueprint.
/// It follows the board's selection channel and answers through the channels the board handles.
/// </summary>
public class MergeDetailsPanelViewModel : Component
{
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public MetagameResourcesCache? m_ResourcesCache;
    /// <summary>
    /// Turns the seconds left of a warm-up into a price; PriceOf asks it for cells that are not
    /// bubbles.
    /// </summary>
    [Required] public WarmUpUIData m_WarmUpUIData = null!;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Required] public PlayerLevelUIData? m_PlayerLevelUIData;
    [Required] public Currency? m_PlayerLevel;
    /// <summary>
    /// Decides on each selection whether selling is allowed; without it selling counts as allowed.
    /// </summary>
    [Required] public MetagameTutorialCache? m_TutorialCache;
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;
    [Required] public MetagameBlueprintsRequestor? m_MetagameBlueprintsRequestor;

    // widgets
    [Required] public SceneObject? m_Info;
    [Required] public TextBase? m_TitleText;
    [Required] public TextBase? m_LevelText;
    [Required] public TextBase? m_HelpText;
    [Required] public TextBase? m_UndiscoveredText;
    [Required] public SceneObject? m_Completed;
    [Required] public Image? m_MaterialImage;
    [Required] public Button? m_InfoButton;
    [Required] public Button? m_ActivateButton;
    [Required] public TextBase? m_ActivateButtonLabel;
    [Required] public Button? m_RemoveButton;
    [Required] public CommonCurrencyButtonViewModel? m_SellButton;
    [Required] public SceneObject? m_Stockpile;
    /// <summary>
    /// Clear destroys all children of this root, so nothing lasting may be placed under it.
    /// </summary>
    [Required] public Transform? m_StockpileContentRoot;
    [Required] public MaterialItemViewModel? m_MaterialPrefab;
    [Required] public Transform? m_ResourceContentRoot;
    [Required] public BlueprintDNAViewModel? m_ResourceBarPrefab;
    /// <summary>
    /// The candy bar is one fixed widget that is switched on and off, unlike the DNA bars, which
    /// are made from the prefab and destroyed on each Clear.
    /// </summary>
    [Required] public BlueprintDNAViewModel? m_ResourcesTPH;

    // channels
    [Required] public MaterialSelectEvent m_MaterialSelected = null!;
    [Required] public BlueprintEvent? m_ProgressInfoEvent;
    /// <summary>
    /// Used both ways: PurchaseAsync raises it after a step, and this panel hears it and redraws
    /// the monster.
    /// </summary>
    [Required] public VoidEvent? m_ResourcesUpdatedEvent;
    [Required] public MaterialUIDataEvent? m_SellMaterialEvent;
    [Required] public MaterialUIDataEvent? m_MergeGridItemInfoEvent;
    /// <summary>
    /// Raised only after the price has been deducted, so a listener need not charge for the skip or
    /// the pop.
    /// </summary>
    [Required] public VoidEvent? m_SkipWarmUpTimerEvent;
    [Required] public VoidEvent? m_CancelWarmUpTimerEvent;
    [Required] public VoidEvent? m_MergeOpenItemEvent;
    [Required] public TutorialPointerEvent? m_PointerEvent;
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Required] public PlayerInfoMessageEvent? m_PlayerInfoMessageEvent;
    [Required] public BlueprintCompletedEvent? m_BlueprintCompletedPricing;

    /// <summary>
    /// Holds the views under the stockpile root: a monster's required materials or an open
    /// backpack's possible contents, depending on what was drawn last. UpdateUseState runs only in
    /// the monster case.
    /// </summary>
    private readonly List<MaterialItemViewModel> m_RequiredMaterials = new();
    private readonly List<BlueprintDNAViewModel> m_DNABars = new();
    /// <summary>
    /// Set by ShowMonster and cleared on enable and disable. Selecting a plain material does not
    /// clear it, so code that needs the current monster also checks the type of m_MaterialUIData.
    /// </summary>
    [RunTime] public BlueprintUIData? m_SelectedBlueprintData;
    [RunTime] public MaterialUIData? m_MaterialUIData;
    /// <summary>
    /// The selected cell itself, read again at the press; its warm-up time and state then decide
    /// between selling and paying.
    /// </summary>
    [RunTime] public MergeGridCacheItem? m_MergeGridCache;
    /// <summary>
    /// The item's own level for a material, or the monster's blueprint level capped at its maximum.
    /// </summary>
    [RunTime] public int m_CurrentLevel;
    /// <summary>
    /// Computed in ShowMonster and read in PurchaseAsync, so the press takes the step that the last
    /// draw offered.
    /// </summary>
    [RunTime] public BlueprintUiState m_BlueprintState;

    /// <summary>
    /// Gives out the live list, which empties and refills as the selection changes; don't hold on
    /// to its contents across a redraw.
    /// </summary>
    public IReadOnlyList<MaterialItemViewModel> StockpileViews => m_RequiredMaterials;

    /// <summary>The resource bars shown (a monster's DNA towards its next step).</summary>
    public IReadOnlyList<BlueprintDNAViewModel> DNABars => m_DNABars;

    protected override void Awake()
    {
        m_ActivateButton?.OnClick.AddListener(OnActivate);
        m_InfoButton?.OnClick.AddListener(OnInfo);
        m_SellButton?.Button?.OnClick.AddListener(OnSell);
        m_RemoveButton?.OnClick.AddListener(OnRemove);
    }

    protected override void OnEnable()
    {
        // Listening starts before the reset below. That reset passes no material and no cell, so a
        // reopened panel shows the "select a tile" message and not the earlier selection.
        m_MaterialSelected.Listen(this, OnMaterialSelected);
        m_ResourcesUpdatedEvent?.Listen(this, OnResourcesUpdated);
        m_SelectedBlueprintData = null;
        OnMaterialSelected(null, null);
    }

    protected override void OnDisable()
    {
        // With no blueprint set, a resources event that still arrives does not redraw a monster on
        // the disabled panel.
        m_SelectedBlueprintData = null;
    }

    private void OnResourcesUpdated()
    {
        // Both checks are needed: the blueprint may remain from an earlier monster while a plain
        // material is selected, and a monster may have no blueprint. Redrawing from the stored
        // monster refreshes the held amounts, the use marks and the buttons.
        if (m_SelectedBlueprintData is not null && m_MaterialUIData is MonsterMaterialUIData monster) ShowMonster(monster);
    }

    // ---- selection ----

    public void OnMaterialSelected(MaterialUIData? material, MergeGridCacheItem? cell)
    {
        // Stored before any drawing, because the button handlers and OnResourcesUpdated work from
        // these two fields and not from the event's arguments.
        m_MaterialUIData = material;
        m_MergeGridCache = cell;
        // Set ahead of the drawing below, so the sell button already has the tutorial's current
        // answer when ShowSellStatus or a warm-up price is put on it.
        if (m_SellButton is not null) m_SellButton.SellAllowed = m_TutorialCache?.IsSellAllowed() ?? true;
        if (material is null)
        {
            Clear();
            ShowUndiscovered(TextUtils.GetLocalized("select_tile_message"));
            return;
        }
        if (material is MonsterMaterialUIData monster) ShowMonster(monster);
        else ShowMaterial(material, cell);
    }

    /// <summary>
    /// Switches everything off and empties both view lists. The Show methods rely on this: they
    /// turn widgets on and mostly never turn off what an earlier selection left behind.
    /// </summary>
    private void Clear()
    {
        m_Info?.SetActive(false);
        m_HelpText?.SceneObject.SetActive(false);
        m_UndiscoveredText?.SceneObject.SetActive(false);
        m_ActivateButton?.SceneObject.SetActive(false);
        m_RemoveButton?.SceneObject.SetActive(false);
        m_SellButton?.SceneObject.SetActive(false);
        m_InfoButton?.SceneObject.SetActive(false);
        m_Stockpile?.SetActive(false);
        m_Completed?.SetActive(false);
        m_ResourcesTPH?.SceneObject.SetActive(false);
        ClearStockpile();
        ClearResourceBars();
    }

    private void ClearResourceBars()
    {
        // A bar may already have been destroyed from elsewhere, so it is checked before its scene
        // object is touched; the list is emptied either way.
        foreach (var bar in m_DNABars) if (bar.IsAlive()) Destroy(bar.SceneObject);
        m_DNABars.Clear();
        m_ResourceContentRoot?.SceneObject.SetActive(false);
    }

    /// <summary>The bar of the resource the monster's current step takes (its DNA), held against needed.</summary>
    private void ShowResourceBars(BlueprintUIData blueprint, int level)
    {
        // Crafting has one row per step, indexed by the current level. With 3 rows, levels 0 to 2
        // have a next step and level 3 has none, so no bar is made.
        if (level >= blueprint.Crafting.Count || m_ResourceBarPrefab is null || m_ResourceContentRoot is null) return;
        var need = blueprint.Crafting[level].ResourcesRequiredToUnlock;
        var bar = Instantiate(m_ResourceBarPrefab, m_ResourceContentRoot);
        bar.SceneObject.SetActive(true);
        // When the resource has no display data the bar keeps the prefab's look, but the amounts
        // are still set below.
        if (m_ResourcesCollection is not null && m_ResourcesCollection.TryFindResourceData(need.Resource, out var data) && data is not null) bar.SetUp(data);
        bar.SetProgress(m_ResourcesCache?.GetQuantityForResource(need.Resource) ?? 0, need.Amount);
        m_DNABars.Add(bar);
        m_ResourceContentRoot.SceneObject.SetActive(true);
    }

    /// <summary>The candy bar of a hatched monster: the candy held against what its level holds at most.</summary>
    private void ShowCandyBar(MonsterMaterialUIData monster, BlueprintUIData blueprint)
    {
        // Level 0 means the monster has not hatched yet, and it then gets no candy bar. The level
        // is not capped here as in ShowMonster; the row index below is capped instead.
        var level = m_MetagameBlueprintsCache?.GetLevelForBlueprint(blueprint.ID) ?? 0;
        if (level == 0 || m_ResourcesTPH is null || monster.ResourceUIData is not { } candy) return;
        var rows = monster.TPHData?.TPHLevelDatas;
        // A level past the table uses the last row: with 4 rows, level 6 reads row 3. An absent or
        // empty table gives a maximum of 0.
        var max = rows is not null && rows.Count > 0 ? rows[Math.Min(level, rows.Count - 1)].Max : 0;
        m_ResourcesTPH.SceneObject.SetActive(true);
        m_ResourcesTPH.SetUp(candy);
        m_ResourcesTPH.SetProgress(m_ResourcesCache?.GetQuantityForResource(candy.Resource) ?? 0, max);
    }

    private void ClearStockpile()
    {
        // Goes from the last child to the first, so the indexes still to visit stay right even if
        // a destroyed child leaves its parent at once.
        if (m_StockpileContentRoot is { } root)
            for (var i = root.ChildCount - 1; i >= 0; i--) Destroy(root.GetChild(i).SceneObject);
        m_RequiredMaterials.Clear();
    }

    private void ShowUndiscovered(string text)
    {
        // The message takes the place of the details. It must therefore come after any code that
        // switches the details or the information button on, as in ShowMaterial's blocked and
        // hidden cases.
        m_Info?.SetActive(false);
        m_InfoButton?.SceneObject.SetActive(false);
        m_UndiscoveredText?.SceneObject.SetActive(true);
        UIText.Show(m_UndiscoveredText, text);
    }

    private void ShowHelp(string text)
    {
        m_HelpText?.SceneObject.SetActive(true);
        UIText.Show(m_HelpText, text);
    }

    /// <summary>
    /// Shows the button even when it can't be pressed, so the player sees the action that is still
    /// out of reach. Clear is what hides it.
    /// </summary>
    private void ShowActivate(string labelKey, bool enabled)
    {
        if (m_ActivateButton is null) return;
        m_ActivateButton.SceneObject.SetActive(true);
        m_ActivateButton.Interactable = enabled;
        UIText.ShowKey(m_ActivateButtonLabel, labelKey);
    }

    // ---- a material ----

    private void ShowMaterial(MaterialUIData material, MergeGridCacheItem? cell)
    {
        Clear();
        // A material without a cell leaves the panel empty, because the state, time and price all
        // come from the cell.
        if (cell is null) return;
        m_CurrentLevel = material.Level;
        SetTitleAndPicture(material, cell);
        m_InfoButton?.SceneObject.SetActive(true);
        m_Info?.SetActive(true);
        // An item that merges into nothing is the end of its chain and reads "max" in place of its
        // number.
        UIText.Show(m_LevelText, material.MergesInto is not null ? TextUtils.GetLevel(material.Level) : TextUtils.GetLocalized("max"));
        switch (cell.MergeGridState)
        {
            // The cell's state goes before the item's type: blocked, hidden and bubble cells
            // return here, so their items never get the sell, open or activate choices below.
            case MergeGridState.Blocked:
                ShowUndiscovered(TextUtils.GetLocalized("blocked_tile_message"));
                return;
            case MergeGridState.Hidden:
                ShowUndiscovered(TextUtils.GetLocalized("hidden_tile_message"));
                return;
            case MergeGridState.Bubble:
                m_RemoveButton?.SceneObject.SetActive(true);
                // The warm-up form of the sell button serves for the pop price too; OnSell tells
                // the two apart by the cell's state.
                m_SellButton?.UpdateButtonForWarmUp(PriceOf(material, cell), TextUtils.GetLocalized("pop"));
                ShowHelp(TextUtils.GetLocalized("pop_bubble_time_mesaage", TextUtils.CreateTimeFromSecs(cell.WarmUpTime)));
                return;
        }
        switch (material.ChainType)
        {
            case MaterialChainType.TypeNormal or MaterialChainType.TypeScrap:
                ShowHelp(StandardText(material));
                ShowSellStatus(material, cell, "sell");
                break;
            case MaterialChainType.TypeStablizer or MaterialChainType.TypeSoftCurrency or MaterialChainType.TypeHardCurrency:
                ShowHelp(CurrencyText(material));
                ShowSellStatus(material, cell, "claim");
                break;
            case MaterialChainType.TypeDNA:
                ShowHelp(ResourceText(material));
                ShowSellStatus(material, cell, "claim");
                break;
            case MaterialChainType.TypeBackpack:
                ShowBackpack(material, cell);
                break;
            case MaterialChainType.TypeBooster:
                ShowBooster(material, cell);
                break;
            default:
                ShowUndiscovered("This type is not set up yet");
                break;
        }
    }

    private void SetTitleAndPicture(MaterialUIData material, MergeGridCacheItem cell)
    {
        // Eggs and machines have three looks. Closed uses the closed name and picture; not closed
        // with no time left uses the opened ones; not closed with time left, say 30 seconds, uses
        // the plain name and the opening picture. Other materials use their name with level and a
        // single picture.
        var closed = cell.MergeItemState == MergeItemState.Closed;
        string title;
        Sprite? picture;
        switch (material)
        {
            case EggMaterialUIData egg:
                (title, picture) = closed ? (TextUtils.GetEggMateriaName(egg.LocalizationID, false), egg.Sprite)
                    : cell.WarmUpTime <= 0 ? (TextUtils.GetEggMateriaName(egg.LocalizationID, true), egg.OpenedSprite)
                    : (TextUtils.GetLocalized(egg.LocalizationID), egg.OpeningSprite);
                break;
            case MachineMaterialUIData machine:
                (title, picture) = closed ? (TextUtils.GetMachineMateriaName(machine.LocalizationID, false), machine.Sprite)
                    : cell.WarmUpTime <= 0 ? (TextUtils.GetMachineMateriaName(machine.LocalizationID, true), machine.OpenedSprite)
                    : (TextUtils.GetLocalized(machine.LocalizationID), machine.OpeningSprite);
                break;
            default:
                title = TextUtils.GetMaterialWithLevel(material.LocalizationID, material.Level, material.ChainType);
                picture = material.Sprite;
                break;
        }
        UIText.Show(m_TitleText, title);
        if (m_MaterialImage is not null) m_MaterialImage.Sprite = picture;
    }

    /// <summary>
    /// Needs a material that merges into something; the callers test MergesInto first and show the
    /// maximum-level text otherwise.
    /// </summary>
    private static string NextName(MaterialUIData material) =>
        TextUtils.GetMaterialWithLevel(material.MergesInto!.LocalizationID, material.MergesInto.Level, material.MergesInto.ChainType);

    private static string StandardText(MaterialUIData material) =>
        material.MergesInto is null ? TextUtils.GetLocalized("max_level_mesaage") : TextUtils.GetLocalized("merge_to_create_message", NextName(material));

    private string CurrencyText(MaterialUIData material)
    {
        if (material.MergesInto is null) return TextUtils.GetLocalized("max_level_mesaage");
        // Only the first currency value is described, which is also the one that ShowSellStatus
        // puts on the button.
        var value = material.CurrencyValues.Count > 0 ? material.CurrencyValues[0] : null;
        var name = "";
        if (value?.CurrencyType is { } type)
        {
            // A currency without a store throws here; the message is then shown with an empty
            // name, so the panel can still be drawn.
            try { name = TextUtils.GetLocalized(m_CurrencyUIData.GetCurrencyStore(type).LocalizationID); }
            catch (InvalidOperationException) { }
        }
        return TextUtils.GetLocalized("merge_create_claim_message", NextName(material), value?.Amount ?? 0, name);
    }

    private string ResourceText(MaterialUIData material)
    {
        if (material.MergesInto is null) return TextUtils.GetLocalized("max_level_mesaage");
        var value = material.ResourceValues.Count > 0 ? material.ResourceValues[0] : null;
        if (value?.Resource is null || m_ResourcesCollection is null || !m_ResourcesCollection.TryFindResourceData(value.Resource, out var data))
            return "Resource is not set up";
        // The data is not null at this point, since the lookup above succeeded or the method would
        // have returned.
        return TextUtils.GetLocalized("merge_create_claim_message", NextName(material), value.Amount, TextUtils.GetLocalized(data!.LocalizationID));
    }

    private void ShowSellStatus(MaterialUIData material, MergeGridCacheItem cell, string labelKey)
    {
        if (m_SellButton is null) return;
        // Whether an item can be sold depends on its closed or open state too, so the same
        // material may show the button in one cell and not in another.
        var sellable = material.CanItemBeSold(cell.MergeItemState);
        // A currency value wins over a resource value: an item with both shows the currency, one
        // with only resources shows the resource, and one with neither, or one that can't be sold,
        // hides the button. Only the first value of the list is shown.
        if (material.CurrencyValues.Count == 0 && material.ResourceValues.Count > 0 && sellable)
            m_SellButton.SetActiveToSellResource(true, TextUtils.GetLocalized(labelKey), material.ResourceValues[0]);
        else if (material.CurrencyValues.Count > 0 && sellable)
            m_SellButton.SetActiveToSellCurrency(true, TextUtils.GetLocalized(labelKey), material.CurrencyValues[0]);
        else m_SellButton.SceneObject.SetActive(false);
    }

    private void ShowBackpack(MaterialUIData material, MergeGridCacheItem cell)
    {
        // A backpack is closed (open or sell it), ready (its possible contents are listed) or
        // warming up (pay to skip). The closed case comes first because a closed backpack also has
        // a warm-up time, shown as how long opening will take.
        if (cell.MergeItemState == MergeItemState.Closed)
        {
            var time = TextUtils.CreateTimeFromSecs(cell.WarmUpTime);
            ShowHelp(TextUtils.GetLocalized(material.MergesInto is not null ? "merge_open_backpack_time_message" : "open_backpack_max_level_time_message", time));
            ShowActivate("open", true);
            ShowSellStatus(material, cell, "sell");
        }
        else if (cell.WarmUpTime <= 0)
        {
            m_Info?.SetActive(true);
            m_Stockpile?.SetActive(true);
            if (material.SpawnTable is { } table && m_MaterialPrefab is not null && m_StockpileContentRoot is not null)
                foreach (var entry in table.Items)
                {
                    if (entry?.Material is null) continue;
                    var view = Instantiate(m_MaterialPrefab, m_StockpileContentRoot);
                    // Contents are set up with false and get the default mark, while a monster's
                    // required materials pass true and are marked by UpdateUseState.
                    view.Init(entry.Material, false);
                    view.GridUseState = GridUseState.Default;
                    m_RequiredMaterials.Add(view);
                }
            ShowHelp(TextUtils.GetLocalized("tap_backpack_mesaage"));
        }
        else
        {
            m_SellButton?.UpdateButtonForWarmUp(PriceOf(material, cell), TextUtils.GetLocalized("skip"));
            ShowHelp(TextUtils.GetLocalized("opening_backpack_time_mesaage", TextUtils.CreateTimeFromSecs(cell.WarmUpTime)));
        }
    }

    private void ShowBooster(MaterialUIData material, MergeGridCacheItem cell)
    {
        // Asked before the state is looked at, so CanItemBeSold alone decides whether a closed,
        // running or finished booster offers a sale.
        ShowSellStatus(material, cell, "sell");
        if (cell.MergeItemState == MergeItemState.Closed)
        {
            ShowHelp("This will boost some of the grid squares on the board when activated");
            ShowActivate("activate", true);
        }
        else if (cell.WarmUpTime <= 0) m_Info?.SetActive(true);
        else ShowHelp("Active for \n" + TextUtils.CreateTimeFromSecs(cell.WarmUpTime));
    }

    /// <summary>The price of popping a bubble (its own price) or of ending a warm-up (by the time left).</summary>
    public CurrencyValue PriceOf(MaterialUIData material, MergeGridCacheItem cell) =>
        cell.MergeGridState == MergeGridState.Bubble ? material.BubbleCost : m_WarmUpUIData.FindCostForTime(cell.WarmUpTime);

    // ---- a monster ----

    private void ShowMonster(MonsterMaterialUIData monster)
    {
        // Set even when it is null, so a monster without a blueprint doesn't keep the one selected
        // before it.
        m_SelectedBlueprintData = monster.MonsterUIData;
        Clear();
        if (monster.MonsterUIData is not { } blueprint)
        {
            ShowUndiscovered(TextUtils.GetLocalized("undiscovered_blueprint_message"));
            return;
        }
        // Capped so that a stored level above the maximum still counts as the maximum: a stored 7
        // with a maximum of 5 draws level 5. Without the cache the level is 0.
        var level = Math.Min(m_MetagameBlueprintsCache?.GetLevelForBlueprint(blueprint.ID) ?? 0, blueprint.MaxLevel);
        m_CurrentLevel = level;
        UIText.Show(m_TitleText, TextUtils.GetLocalized(blueprint.m_LocalizationID));
        // The picture follows the level while there is one for it: with 3 pictures, levels 0 to 2
        // use their own, and level 3 falls back to the blueprint's picture, or to the material's
        // if that is missing.
        if (m_MaterialImage is not null)
            m_MaterialImage.Sprite = blueprint is MonsterUIData { MonsterSprites.Count: > 0 } b && level < b.MonsterSprites.Count ? b.MonsterSprites[level] : blueprint.Sprite ?? monster.Sprite;
        UIText.Show(m_LevelText, level == blueprint.MaxLevel ? TextUtils.GetLocalized("max") : TextUtils.GetLevel(level));
        // The views must exist before UpdateUseState runs, as it marks the ones in
        // m_RequiredMaterials.
        AddRequiredMaterials(blueprint, level);
        // Without both caches the state is Locked. The switch below has no case for it, so the
        // details stay hidden and no action is offered.
        m_BlueprintState = m_ResourcesCache is not null && m_MetagameBlueprintsCache is not null
            ? blueprint.CalculateBlueprintUiState(m_ResourcesCache, m_MetagameBlueprintsCache, m_MergeGameCache, level)
            : BlueprintUiState.Locked;
        UpdateUseState();
        ShowCandyBar(monster, blueprint);
        switch (m_BlueprintState)
        {
            case BlueprintUiState.Undiscovered:
                ShowUndiscovered(TextUtils.GetLocalized("undiscovered_blueprint_message"));
                break;
            case BlueprintUiState.FirstTime or BlueprintUiState.Incomplete:
                ShowResourceBars(blueprint, level);
                m_Info?.SetActive(true);
                m_InfoButton?.SceneObject.SetActive(true);
                // Level 0 offers hatching and higher levels feeding. The button shows in both
                // cases but can be pressed only when all the DNA for this level is held.
                ShowActivate(level > 0 ? "create" : "hatch", m_ResourcesCache is not null && blueprint.AllDNAAvailable(m_ResourcesCache, level));
                ShowHelp(TextUtils.GetLocalized(level > 0 ? "tap_feed_monster_message" : "tap_create_monster_message"));
                break;
            case BlueprintUiState.Available:
                ShowHelp(TextUtils.GetLocalized("need_materials_message"));
                m_Info?.SetActive(true);
                m_Stockpile?.SetActive(true);
                m_InfoButton?.SceneObject.SetActive(true);
                break;
            case BlueprintUiState.ReadyToComplete:
                m_Info?.SetActive(true);
                ShowActivate("unlock", true);
                m_Stockpile?.SetActive(true);
                m_InfoButton?.SceneObject.SetActive(true);
                break;
            case BlueprintUiState.Complete:
                m_Info?.SetActive(true);
                // Replaces the "max" or level text set earlier in this method. The number is one
                // above the stored level, so a stored 4 reads as level 5.
                UIText.Show(m_LevelText, TextUtils.GetLevel(level + 1));
                ShowHelp(TextUtils.GetLocalized("max_level_mesaage"));
                m_Stockpile?.SetActive(false);
                m_Completed?.SetActive(true);
                m_InfoButton?.SceneObject.SetActive(true);
                break;
        }
    }

    private void AddRequiredMaterials(BlueprintUIData blueprint, int level)
    {
        // At a level without a crafting row there is nothing to require, and the stockpile stays
        // empty.
        if (level >= blueprint.Crafting.Count || m_MaterialPrefab is null || m_StockpileContentRoot is null) return;
        foreach (var material in blueprint.Crafting[level].CraftingRequirement)
        {
            if (material is null) continue;
            var view = Instantiate(m_MaterialPrefab, m_StockpileContentRoot);
            view.Init(material, true);
            m_RequiredMaterials.Add(view);
        }
    }

    /// <summary>Marks each required material by whether the board holds one for it, each in its own cell.</summary>
    private void UpdateUseState()
    {
        // Cells already claimed are passed to the search, so one item can't count for two equal
        // requirements. With 3 required and 2 on the board, two views become CanUse and one stays
        // Default.
        var taken = new List<int>();
        foreach (var view in m_RequiredMaterials)
        {
            var index = view.Material is null ? -1 : m_MergeGameCache.CheckMaterialAvailable(GridType.Merge, view.Material.ID, taken);
            if (index >= 0) taken.Add(index);
            view.GridUseState = index >= 0 ? GridUseState.CanUse : GridUseState.Default;
        }
        // When all are found, the marks just set are replaced by UseToComplete. The count check
        // keeps an empty list, where 0 equals 0, from passing as complete.
        if (m_RequiredMaterials.Count > 0 && taken.Count == m_RequiredMaterials.Count)
            foreach (var view in m_RequiredMaterials) view.GridUseState = GridUseState.UseToComplete;
    }

    /// <summary>The last hatch, feed or upgrade (tests and the tutorial wait for it).</summary>
    public Task<bool> Purchase { get; private set; } = Task.FromResult(false);

    /// <summary>
    /// Takes the monster's step. The DNA goes through the blueprints requestor, which refuses (changing nothing) when it
    /// went missing meanwhile; then the activate button comes back and no follow-up screen opens.
    /// </summary>
    private async Task<bool> PurchaseAsync(BlueprintUIData blueprint)
    {
        // Takes the tutorial's pointer off the hatch button as soon as the press is handled,
        // whatever the result.
        m_PointerEvent?.RaiseEvent(TutorialPointer.HatchButton, false);
        // Hidden while the request is pending, so that a second press can't start the same step
        // again.
        m_ActivateButton?.SceneObject.SetActive(false);
        var taken = m_BlueprintState switch
        {
            BlueprintUiState.FirstTime or BlueprintUiState.Incomplete => await UnlockAsync(blueprint),
            BlueprintUiState.ReadyToComplete => await CompleteAsync(blueprint),
            _ => false,
        };
        if (taken) m_BlueprintCompletedPricing?.RaiseEvent(new BlueprintCompletedData { Blueprint = blueprint });
        else m_ActivateButton?.SceneObject.SetActive(true);
        // Raised after success and refusal alike. This panel listens too, so a monster that is
        // still selected is redrawn with its new level, amounts and state.
        m_ResourcesUpdatedEvent?.RaiseEvent();
        return taken;
    }

    private async Task<bool> UnlockAsync(BlueprintUIData blueprint)
    {
        if (m_MetagameBlueprintsRequestor is not { } requestor || m_MetagameBlueprintsCache is null) return false;
        // Read afresh from the cache, not from m_CurrentLevel, since the cost must match the level
        // at the time of the press.
        var level = Math.Min(m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID), blueprint.MaxLevel);
        if (level >= blueprint.Crafting.Count) return false;
        var hatching = level == 0;
        if (!await requestor.PurchaseBlueprintAsync(blueprint.ID, blueprint.Crafting[level].ResourcesRequiredToUnlock, blueprint.MaxLevel, hatching)) return false;
        // Hatching (level 0) ends with the unlock screen. At higher levels paying the DNA is only
        // the first half, and the upgrade with materials follows at once; the result is then that
        // of the upgrade.
        if (!hatching) return await CompleteAsync(blueprint);
        m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.ProgressUnlock, new List<BlueprintUIData> { blueprint });
        return true;
    }

    private async Task<bool> CompleteAsync(BlueprintUIData blueprint)
    {
        // Only monster blueprints can be upgraded here; other kinds return false before anything
        // is requested.
        if (m_MetagameBlueprintsRequestor is not { } requestor || m_MetagameBlueprintsCache is null || blueprint is not MonsterUIData) return false;
        // One call gives both the maximum and the list of materials, and both go into the upgrade
        // request. The upgrade screen opens only when the request succeeds.
        var maximum = blueprint.GetMaterialsRequiredToUpgrade(m_MetagameBlueprintsCache, out var materials);
        if (!await requestor.UpgradePurchasableBlueprintAsync(blueprint.ID, maximum, materials)) return false;
        m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.UpgradeMonster, blueprint);
        return true;
    }

    // ---- buttons ----

    /// <summary>Sells or claims a closed or finished item; else pays to end the warm-up or pop the bubble.</summary>
    public void OnSell()
    {
        if (m_MaterialUIData is not { } material || m_MergeGridCache is not { } cell) return;
        // A closed item counts as sellable even though it has a warm-up time, because that time
        // has not started to run. With 0 seconds left there is nothing to skip either, so both
        // cases go to the sale.
        if (cell.MergeItemState == MergeItemState.Closed || cell.WarmUpTime <= 0)
        {
            m_SellMaterialEvent?.RaiseEvent(material);
            return;
        }
        var price = PriceOf(material, cell);
        // Checks and pays in one step: on true the cost is already gone, so the spending is
        // reported and the skip raised; on false the player is sent to the market or told about
        // the missing money.
        if (m_CurrencyUIData.TryDeductCost(price.CurrencyType, price.Amount))
        {
            m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
            {
                Source = cell.MergeGridState == MergeGridState.Bubble ? CurrencyEvent.SpendBubble : CurrencyEvent.SpendOpenBackpack,
                CurrencyAmount = price.Amount,
                HasCurrencyIncreased = false,
                CurrencyId = price.CurrencyType?.ID ?? "",
            });
            m_SkipWarmUpTimerEvent?.RaiseEvent();
            return;
        }
        // Without level data the market counts as closed, and a missing level currency is read as
        // a balance of 0. The player then gets a message rather than a menu that isn't unlocked.
        var marketOpen = m_PlayerLevelUIData is not null
            && m_PlayerLevelUIData.IsUnlocked(Feature.Market, m_PlayerLevelUIData.ReturnCurrentPlayerLevel(m_PlayerLevel?.Balance ?? 0));
        if (!marketOpen)
        {
            Sprite? sprite = null;
            // The picture is optional: if the currency has no store, the message goes out without
            // one.
            try { sprite = m_CurrencyUIData.GetCurrencyStore(price.CurrencyType).DeliverSprite; }
            catch (InvalidOperationException) { }
            m_PlayerInfoMessageEvent?.RaiseEvent(MessageType.NoMoney, sprite);
        }
        else m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Market, true);
    }

    /// <summary>
    /// Removes the bubble without payment by raising the cancel channel; the panel changes nothing
    /// itself and waits for the next selection event.
    /// </summary>
    public void OnRemove() => m_CancelWarmUpTimerEvent?.RaiseEvent();

    public void OnInfo()
    {
        // A press on an inactive panel or without a selection is ignored.
        if (!IsActiveAndEnabled || m_MaterialUIData is null) return;
        // A monster with a blueprint opens its progress information; all else goes to the general
        // item information.
        if (m_MaterialUIData is MonsterMaterialUIData && m_SelectedBlueprintData is not null) m_ProgressInfoEvent?.RaiseEvent(m_SelectedBlueprintData);
        else m_MergeGridItemInfoEvent?.RaiseEvent(m_MaterialUIData);
    }

    public void OnActivate()
    {
        // The button has two uses. On a closed cell it opens the item, and this is tested first so
        // that a blueprint left from an earlier selection isn't bought instead.
        if (m_MergeGridCache is { MergeItemState: MergeItemState.Closed })
        {
            m_MergeOpenItemEvent?.RaiseEvent();
            return;
        }
        // The task is kept in Purchase rather than awaited, so the press returns at once and
        // callers can still wait for the result.
        if (m_SelectedBlueprintData is { } blueprint) Purchase = PurchaseAsync(blueprint);
    }
}
