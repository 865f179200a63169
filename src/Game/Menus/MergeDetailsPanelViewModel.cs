/*
 * Turns the board's selection into texts, pictures and buttons, and turns button clicks into
 * events. OnMaterialSelected stores the material and its cell, then ShowMonster or ShowMaterial
 * calls Clear and switches on the parts that the item's state needs. The button handlers read the
 * stored fields at click time, so these must match what is on screen. Button listeners are
 * attached in Awake, while channel subscriptions are paired in OnEnable and OnDisable. OnSell
 * deducts a skip or bubble price itself before it raises the skip event; the other actions only
 * raise events.
 */
using Engine;
using Engine.UI;
using Game.Foundation;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Tutorial;
using Game.UIFramework;

namespace Game.UI.Data;

/// <summary>
/// The panel beside the board that describes the selected cell and offers its actions: sell or claim, open a closed
/// backpack or booster, pay to skip a warm-up or pop a bubble, remove a bubble, and open the material's information.
/// It follows the board's selection channel and answers through the channels the board handles.
/// </summary>
public class MergeDetailsPanelViewModel : Component
{
    [Required] public MetagameMergeGameCache? m_MergeGameCache;
    public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    public MetagameResourcesCache? m_ResourcesCache;
    /// <summary>
    /// PriceOf uses this without a null test for anything but a bubble, so a panel that shows a
    /// running warm-up needs it assigned.
    /// </summary>
    [Required] public WarmUpUIData? m_WarmUpUIData;
    [Required] public CurrencyUIData? m_CurrencyUIData;
    public PlayerLevelUIData? m_PlayerLevelUIData;
    public Currency? m_PlayerLevel;
    public MetagameTutorialCache? m_TutorialCache;
    public ResourceUIDataCollection? m_ResourcesCollection;

    // widgets
    public SceneObject? m_Info;
    public TextBase? m_TitleText;
    public TextBase? m_LevelText;
    public TextBase? m_HelpText;
    public TextBase? m_UndiscoveredText;
    public SceneObject? m_Completed;
    public Image? m_MaterialImage;
    public Button? m_InfoButton;
    public Button? m_ActivateButton;
    public TextBase? m_ActivateButtonLabel;
    public Button? m_RemoveButton;
    public CommonCurrencyButtonViewModel? m_SellButton;
    public SceneObject? m_Stockpile;
    public Transform? m_StockpileContentRoot;
    public MaterialItemViewModel? m_MaterialPrefab;

    // channels
    [Required] public MaterialSelectEvent? m_MaterialSelected;
    public BlueprintEvent? m_ProgressInfoEvent;
    public VoidEvent? m_ResourcesUpdatedEvent;
    /// <summary>
    /// Carries the material but not the cell, so a receiver has to know from its own selection
    /// which cell is meant.
    /// </summary>
    public MaterialUIDataEvent? m_SellMaterialEvent;
    public MaterialUIDataEvent? m_MergeGridItemInfoEvent;
    /// <summary>
    /// Raised after OnSell has deducted the price, so a receiver must not charge again.
    /// </summary>
    public VoidEvent? m_SkipWarmUpTimerEvent;
    public VoidEvent? m_CancelWarmUpTimerEvent;
    public VoidEvent? m_MergeOpenItemEvent;
    public TutorialPointerEvent? m_PointerEvent;
    public CurrencyEvent? m_CurrencyEvent;
    public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    public PlayerInfoMessageEvent? m_PlayerInfoMessageEvent;

    /// <summary>
    /// Holds the previews that ShowBackpack creates. ClearStockpile empties it together with the
    /// content root, so it does not keep views whose scene objects were destroyed.
    /// </summary>
    private readonly List<MaterialItemViewModel> m_RequiredMaterials = new();
    /// <summary>
    /// ShowMonster sets this, and enabling or disabling the panel resets it. Selecting an ordinary
    /// material leaves the last monster's blueprint here, which is why OnResourcesUpdated and
    /// OnInfo also test the type of m_MaterialUIData.
    /// </summary>
    [RunTime] public BlueprintUIData? m_SelectedBlueprintData;
    [RunTime] public MaterialUIData? m_MaterialUIData;
    [RunTime] public MergeGridCacheItem? m_MergeGridCache;
    /// <summary>
    /// The material's own level, or for a monster the blueprint level capped at its maximum.
    /// </summary>
    [RunTime] public int m_CurrentLevel;

    public IReadOnlyList<MaterialItemViewModel> StockpileViews => m_RequiredMaterials;

    protected override void Awake()
    {
        // These listeners are added once and stay attached while the panel is disabled; adding
        // them in OnEnable would run each handler several times per click after the panel is
        // reopened.
        m_ActivateButton?.OnClick.AddListener(OnActivate);
        m_InfoButton?.OnClick.AddListener(OnInfo);
        m_SellButton?.Button?.OnClick.AddListener(OnSell);
        m_RemoveButton?.OnClick.AddListener(OnRemove);
    }

    protected override void OnEnable()
    {
        if (m_MaterialSelected is not null) m_MaterialSelected.OnEventRaised += OnMaterialSelected;
        if (m_ResourcesUpdatedEvent is not null) m_ResourcesUpdatedEvent.OnEventRaised += OnResourcesUpdated;
        m_SelectedBlueprintData = null;
        // Selections made while the panel was disabled were not received, so it starts from the
        // "select a tile" message instead of showing an old item.
        OnMaterialSelected(null, null);
    }

    protected override void OnDisable()
    {
        if (m_MaterialSelected is not null) m_MaterialSelected.OnEventRaised -= OnMaterialSelected;
        if (m_ResourcesUpdatedEvent is not null) m_ResourcesUpdatedEvent.OnEventRaised -= OnResourcesUpdated;
        m_SelectedBlueprintData = null;
    }

    private void OnResourcesUpdated()
    {
        // Only a monster is redrawn here, because its level comes from the blueprint cache and can
        // change while the selection stays the same.
        if (m_SelectedBlueprintData is not null && m_MaterialUIData is MonsterMaterialUIData monster) ShowMonster(monster);
    }

    // ---- selection ----

    public void OnMaterialSelected(MaterialUIData? material, MergeGridCacheItem? cell)
    {
        m_MaterialUIData = material;
        m_MergeGridCache = cell;
        // Refreshed on each selection, since the tutorial's answer can differ from one to the
        // next. Without a tutorial cache, selling counts as allowed.
        if (m_SellButton is not null) m_SellButton.SellAllowed = m_TutorialCache?.IsSellAllowed() ?? true;
        if (material is null)
        {
            // Clear has to come first: it hides the very text object that ShowUndiscovered
            // switches on.
            Clear();
            ShowUndiscovered(TextUtils.GetLocalized("select_tile_message"));
            return;
        }
        // A monster is drawn from its blueprint progress and ignores the cell's grid and warm-up
        // state. Other materials depend on both.
        if (material is MonsterMaterialUIData monster) ShowMonster(monster);
        else ShowMaterial(material, cell);
    }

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
        ClearStockpile();
    }

    private void ClearStockpile()
    {
        // Removes each child of the content root, including any that ShowBackpack did not create.
        // Going from the last child to the first keeps the remaining indexes valid even if a
        // destroyed child leaves the list at once.
        if (m_StockpileContentRoot is { } root)
            for (var i = root.ChildCount - 1; i >= 0; i--) Destroy(root.GetChild(i).SceneObject);
        m_RequiredMaterials.Clear();
    }

    private void ShowUndiscovered(string text)
    {
        // Replaces the normal description, so callers that have already shown the info area must
        // call this afterwards to have it hidden again.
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
        // A material without a cell leaves the panel fully cleared, with no message, because the
        // states below are read from the cell.
        if (cell is null) return;
        m_CurrentLevel = material.Level;
        SetTitleAndPicture(material, cell);
        m_InfoButton?.SceneObject.SetActive(true);
        m_Info?.SetActive(true);
        // A material that merges into nothing is the end of its chain and shows "max" instead of
        // its level number.
        UIText.Show(m_LevelText, material.MergesInto is not null ? TextUtils.GetLevel(material.Level) : TextUtils.GetLocalized("max"));
        // The grid state is tested before the chain type and each case returns, so a blocked,
        // hidden or bubbled cell does not get the normal sell, claim or open actions.
        switch (cell.MergeGridState)
        {
            case MergeGridState.Blocked:
                ShowUndiscovered(TextUtils.GetLocalized("blocked_tile_message"));
                return;
            case MergeGridState.Hidden:
                ShowUndiscovered(TextUtils.GetLocalized("hidden_tile_message"));
                return;
            case MergeGridState.Bubble:
                m_RemoveButton?.SceneObject.SetActive(true);
                // The sell button doubles as the pay button here: PriceOf returns the material's
                // BubbleCost, and the time left on the bubble appears only in the help text.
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
                // "claim" changes only the label. The click takes the same path through OnSell and
                // raises the same event as a sale.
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
                // Reached by a chain type that has no case above; the info area switched on
                // earlier is hidden again.
                ShowUndiscovered("This type is not set up yet");
                break;
        }
    }

    private void SetTitleAndPicture(MaterialUIData material, MergeGridCacheItem cell)
    {
        // Closed is tested before the time, because a closed item can already hold its full
        // warm-up time. For example, a closed egg with 300 seconds shows its closed name and
        // Sprite; once it is no longer closed, 300 seconds gives OpeningSprite and 0 gives
        // OpenedSprite.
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
    /// Needs a material with a MergesInto; the three text methods below test for null before they
    /// call it.
    /// </summary>
    private static string NextName(MaterialUIData material) =>
        TextUtils.GetMaterialWithLevel(material.MergesInto!.LocalizationID, material.MergesInto.Level, material.MergesInto.ChainType);

    private static string StandardText(MaterialUIData material) =>
        material.MergesInto is null ? TextUtils.GetLocalized("max_level_mesaage") : TextUtils.GetLocalized("merge_to_create_message", NextName(material));

    private string CurrencyText(MaterialUIData material)
    {
        if (material.MergesInto is null) return TextUtils.GetLocalized("max_level_mesaage");
        // Only the first currency value is described. With an empty list the message is built with
        // amount 0 and an empty name.
        var value = material.CurrencyValues.Count > 0 ? material.CurrencyValues[0] : null;
        var name = "";
        if (value?.CurrencyType is { } type && m_CurrencyUIData is not null)
        {
            // A type without a store makes GetCurrencyStore throw; catching it keeps the rest of
            // the panel drawing, with the name left empty.
            try { name = TextUtils.GetLocalized(m_CurrencyUIData.GetCurrencyStore(type).LocalizationID); }
            catch (InvalidOperationException) { }
        }
        return TextUtils.GetLocalized("merge_create_claim_message", NextName(material), value?.Amount ?? 0, name);
    }

    private string ResourceText(MaterialUIData material)
    {
        if (material.MergesInto is null) return TextUtils.GetLocalized("max_level_mesaage");
        var value = material.ResourceValues.Count > 0 ? material.ResourceValues[0] : null;
        // TryFindResourceData sets data whenever it returns true, which is what the null-forgiving
        // use of data below relies on.
        if (value?.Resource is null || m_ResourcesCollection is null || !m_ResourcesCollection.TryFindResourceData(value.Resource, out var data))
            return "Resource is not set up";
        return TextUtils.GetLocalized("merge_create_claim_message", NextName(material), value.Amount, TextUtils.GetLocalized(data!.LocalizationID));
    }

    private void ShowSellStatus(MaterialUIData material, MergeGridCacheItem cell, string labelKey)
    {
        if (m_SellButton is null) return;
        // The material decides from the item state whether it can be sold. Currency wins over
        // resources: with one value in each list the currency branch runs, and the resource branch
        // needs an empty currency list. With both lists empty, or an item that can't be sold, the
        // button is hidden.
        var sellable = material.CanItemBeSold(cell.MergeItemState);
        if (material.CurrencyValues.Count == 0 && material.ResourceValues.Count > 0 && sellable)
            m_SellButton.SetActiveToSellResource(true, TextUtils.GetLocalized(labelKey), material.ResourceValues[0]);
        else if (material.CurrencyValues.Count > 0 && sellable)
            m_SellButton.SetActiveToSellCurrency(true, TextUtils.GetLocalized(labelKey), material.CurrencyValues[0]);
        else m_SellButton.SceneObject.SetActive(false);
    }

    private void ShowBackpack(MaterialUIData material, MergeGridCacheItem cell)
    {
        // A backpack has three stages: closed offers open and sell, finished shows its contents,
        // and a running warm-up offers a paid skip.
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
                    // Entries without a material get no preview. Clear has already emptied the
                    // root and the list, so redrawing the same backpack does not add its previews
                    // twice.
                    if (entry?.Material is null) continue;
                    var view = Instantiate(m_MaterialPrefab, m_StockpileContentRoot);
                    view.Init(entry.Material, false);
                    view.GridUseState = GridUseState.Default;
                    m_RequiredMaterials.Add(view);
                }
            ShowHelp(TextUtils.GetLocalized("tap_backpack_mesaage"));
        }
        else
        {
            // The sell button now offers the skip, priced by the time left at the moment of
            // drawing. OnSell works the price out again at the click, so the amount paid follows
            // the cell's time then.
            m_SellButton?.UpdateButtonForWarmUp(PriceOf(material, cell), TextUtils.GetLocalized("skip"));
            ShowHelp(TextUtils.GetLocalized("opening_backpack_time_mesaage", TextUtils.CreateTimeFromSecs(cell.WarmUpTime)));
        }
    }

    private void ShowBooster(MaterialUIData material, MergeGridCacheItem cell)
    {
        // Runs in each booster stage, leaving it to CanItemBeSold to hide the button where a sale
        // is not possible.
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
        cell.MergeGridState == MergeGridState.Bubble ? material.BubbleCost : m_WarmUpUIData!.FindCostForTime(cell.WarmUpTime);

    // ---- a monster ----

    private void ShowMonster(MonsterMaterialUIData monster)
    {
        Clear();
        m_SelectedBlueprintData = monster.MonsterUIData;
        var blueprint = monster.MonsterUIData;
        // The cached level is capped at the blueprint's maximum, so a cached 7 with a MaxLevel of
        // 5 gives 5 and the level text reads "max". A missing blueprint, or a missing cache, gives
        // 0.
        var level = blueprint is null ? 0 : Math.Min(m_MetagameBlueprintsCache?.GetLevelForBlueprint(blueprint.ID) ?? 0, blueprint.MaxLevel);
        m_CurrentLevel = level;
        UIText.Show(m_TitleText, TextUtils.GetLocalized(blueprint?.m_LocalizationID ?? monster.LocalizationID));
        // Sprites are indexed by level, starting at 0. With three sprites, levels 0 to 2 use their
        // own picture, while level 3 falls back to the blueprint's Sprite and then to the
        // monster's.
        if (m_MaterialImage is not null)
            m_MaterialImage.Sprite = blueprint is { MonsterSprites.Count: > 0 } b && level < b.MonsterSprites.Count ? b.MonsterSprites[level] : blueprint?.Sprite ?? monster.Sprite;
        UIText.Show(m_LevelText, blueprint is not null && level == blueprint.MaxLevel ? TextUtils.GetLocalized("max") : TextUtils.GetLevel(level));
        m_Info?.SetActive(true);
        m_InfoButton?.SceneObject.SetActive(true);
        // Level 0 means the monster has not been created yet, so the text invites creating it;
        // from level 1 on it invites feeding.
        ShowHelp(TextUtils.GetLocalized(level > 0 ? "tap_feed_monster_message" : "tap_create_monster_message"));
    }

    // ---- buttons ----

    /// <summary>Sells or claims a closed or finished item; else pays to end the warm-up or pop the bubble.</summary>
    public void OnSell()
    {
        if (m_MaterialUIData is not { } material || m_MergeGridCache is not { } cell) return;
        // The state is tested before a price is worked out, so a closed backpack with 300 seconds
        // of warm-up is sold, not charged. An opened one with 30 seconds left goes on to the
        // payment below.
        if (cell.MergeItemState == MergeItemState.Closed || cell.WarmUpTime <= 0)
        {
            m_SellMaterialEvent?.RaiseEvent(material);
            return;
        }
        var price = PriceOf(material, cell);
        // The deduction happens inside this condition, so entering the block means the price is
        // already paid. A missing currency collection is treated like too small a balance.
        if (m_CurrencyUIData is not null && m_CurrencyUIData.TryDeductCost(price.CurrencyType, price.Amount))
        {
            // The spend is reported before the skip event, because receivers of that event may
            // change the cell from which Source is read.
            m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
            {
                Source = cell.MergeGridState == MergeGridState.Bubble ? CurrencyEvent.SpendBubble : CurrencyEvent.SpendOpenBackpack,
                CurrencyAmount = price.Amount,
                HasCurrencyIncreased = false,
                CurrencyId = price.CurrencyType?.ID ?? "",
            });
            // One event covers both popping a bubble and ending a warm-up; it carries no data, so
            // the receiver tells them apart by its own state.
            m_SkipWarmUpTimerEvent?.RaiseEvent();
            return;
        }
        // An unpaid price leads to the market only if that feature is unlocked at the player's
        // level. Without level data the market counts as locked, and without a level currency the
        // level is worked out from a balance of 0.
        var marketOpen = m_PlayerLevelUIData is not null
            && m_PlayerLevelUIData.IsUnlocked(Feature.Market, m_PlayerLevelUIData.ReturnCurrentPlayerLevel(m_PlayerLevel?.Balance ?? 0));
        if (!marketOpen)
        {
            Sprite? sprite = null;
            // The picture is optional: a currency without a store still gets the no-money message,
            // with a null sprite.
            try { sprite = m_CurrencyUIData?.GetCurrencyStore(price.CurrencyType).DeliverSprite; }
            catch (InvalidOperationException) { }
            m_PlayerInfoMessageEvent?.RaiseEvent(MessageType.NoMoney, sprite);
        }
        else m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Market, true);
    }

    /// <summary>
    /// The remove button is shown only for a bubble, so this cancels the bubble without taking a
    /// payment.
    /// </summary>
    public void OnRemove() => m_CancelWarmUpTimerEvent?.RaiseEvent();

    public void OnInfo()
    {
        // The click listener outlives OnDisable, so a call that arrives while the panel is
        // inactive is dropped here.
        if (!IsActiveAndEnabled || m_MaterialUIData is null) return;
        // A monster with a blueprint opens the progress menu; a monster without one falls through
        // to the ordinary item information.
        if (m_MaterialUIData is MonsterMaterialUIData && m_SelectedBlueprintData is not null) m_ProgressInfoEvent?.RaiseEvent(m_SelectedBlueprintData);
        else m_MergeGridItemInfoEvent?.RaiseEvent(m_MaterialUIData);
    }

    public void OnActivate()
    {
        // ShowActivate is called only for closed backpacks and boosters, and this tests the cell
        // again at the click because its state may have changed since the panel was drawn.
        if (m_MergeGridCache is { MergeItemState: MergeItemState.Closed })
        {
            m_MergeOpenItemEvent?.RaiseEvent();
            return;
        }
        if (m_SelectedBlueprintData is not null) m_PointerEvent?.RaiseEvent(TutorialPointer.HatchButton, false);
    }
}
