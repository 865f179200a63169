/*
 * Runs the loadout screen shown before a raid, and the entry buttons and collection popup that
 * lead to characters and gadgets. The loadout menu fills a character carousel and two gadget slots
 * from the player cache as it opens, lets them browse on their own, and reads the choice back from
 * them when the back button is pressed. A slot recomputes its state and level from the resource,
 * blueprint and merge caches after a change of gadget, and the choice it reports rests on those
 * two values. Entry buttons raise a menu id on an event channel, and the gadget panel rebuilds its
 * cards when it is enabled.
 */
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.World;
using Game.World.Gadgets;

namespace Game.UIFramework.Loadout;

/// <summary>
/// Before a raid: the character carousel and the two gadget slots. Its back button saves the choice (into the player
/// cache at once, then to the server) and closes; the system back key closes without saving.
/// </summary>
public class LoadoutMenuViewModel : PopupMenuViewModel
{
    [Required] public Button m_BackButton = null!;
    [Required] public LoadoutGadgetSelectViewModel m_LoadoutGadgetSelect = null!;
    [Required] public LoadoutCharSelectViewModel m_LoadoutCharSelect = null!;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;

    private bool m_Bound;

    /// <summary>The last loadout request (tests wait for it).</summary>
    public Task Saving { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// SetUp may run more than once on the same menu. The flag keeps the listener single; a second
    /// one would make one click save and close twice.
    /// </summary>
    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Bound) return;
        m_Bound = true;
        m_BackButton.OnClick.AddListener(SaveAndClose);
    }

    public override void ShowStart()
    {
        // Both parts are filled from the cache before the base class starts the show, so the menu
        // does not appear with the choice left from an earlier visit.
        m_LoadoutGadgetSelect.LoadSelectedGadgets();
        m_LoadoutCharSelect.LoadSelectedCharacter();
        base.ShowStart();
    }

    public void SaveAndClose()
    {
        // The gadgets and the character id must be read before the two loads below, which
        // overwrite them with the cached values.
        var gadget1 = m_LoadoutGadgetSelect.GetSelectedGadget1();
        var gadget2 = m_LoadoutGadgetSelect.GetSelectedGadget2();
        // The task is kept and not awaited, so the menu closes without waiting for the request to
        // finish.
        Saving = m_MetagamePlayerRequestor.SavePlayerLoadoutAsync(m_LoadoutCharSelect.SelectedPlayerCharacterID, gadget1, gadget2);
        // The carousel and the slots go back to what the cache now holds. A carousel left on a
        // locked character returns to the one that was chosen.
        m_LoadoutCharSelect.LoadSelectedCharacter();
        m_LoadoutGadgetSelect.LoadSelectedGadgets();
        CloseMenu();
    }
}

/// <summary>The character carousel: a locked character shows black as "undiscovered" and is never the one chosen.</summary>
public class LoadoutCharSelectViewModel : Component
{
    [Optional] public TextBase? m_NameText;
    [Optional] public Image? m_CharacterImage;
    [Optional] public Button? m_PrevButton;
    [Optional] public Button? m_NextButton;
    [Optional] public SceneObject? m_Selected;
    [Optional] public SceneObject? m_UnlockLevel;
    [Required] public CharacterUIDataCollection m_CharacterDataCollection = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Optional] public CharacterEvent? m_ShowPlayerModelEvent;

    /// <summary>
    /// The index of the character on display. It can differ from SelectedPlayerCharacterID, because
    /// browsing onto a locked character moves the index but not the id.
    /// </summary>
    [RunTime] public int m_CurrentModel;

    /// <summary>
    /// The id that SaveAndClose sends. SetData changes it only for a character whose blueprint
    /// level is above 0.
    /// </summary>
    public string SelectedPlayerCharacterID { get; set; } = "";

    /// <summary>
    /// A missing list reads as an empty one, so the callers need only check Count and the index
    /// range.
    /// </summary>
    private List<CharacterUIData> Characters => m_CharacterDataCollection.Characters ?? new List<CharacterUIData>();

    protected override void Awake()
    {
        m_PrevButton?.OnClick.AddListener(MoveToPrevCharacter);
        m_NextButton?.OnClick.AddListener(MoveToNextCharacter);
    }

    public void LoadSelectedCharacter()
    {
        SelectedPlayerCharacterID = m_PlayerCache.CurrentPlayerCharacterID ?? "";
        // A negative index, meaning the id was not found, becomes 0 and the carousel starts at the
        // first character. If that one is unlocked, SetData also makes it the selected one.
        m_CurrentModel = Math.Max(0, m_CharacterDataCollection.ReturnCharacterIndex(SelectedPlayerCharacterID));
        SetData();
    }

    public void MoveToNextCharacter()
    {
        if (Characters.Count == 0) return;
        // Wraps past the end: with 3 characters, index 2 gives (2 + 1) % 3 = 0. The check for an
        // empty list above also prevents a remainder by zero.
        m_CurrentModel = (m_CurrentModel + 1) % Characters.Count;
        SetData();
    }

    public void MoveToPrevCharacter()
    {
        if (Characters.Count == 0) return;
        // The count is added first because the remainder of a negative number is negative in C#.
        // With 3 characters, index 0 gives (0 - 1 + 3) % 3 = 2, the last one.
        m_CurrentModel = (m_CurrentModel - 1 + Characters.Count) % Characters.Count;
        SetData();
    }

    public void SetData()
    {
        // Also covers an empty collection, where index 0 is already out of range; the display and
        // the selected id then stay as they are.
        if (m_CurrentModel < 0 || m_CurrentModel >= Characters.Count) return;
        var character = Characters[m_CurrentModel];
        var level = m_BlueprintsCache.GetLevelForBlueprint(character.ID);
        m_Selected?.SetActive(level > 0);
        m_UnlockLevel?.SetActive(level <= 0);
        // Raised before the level check, so listeners are told of locked characters too.
        m_ShowPlayerModelEvent?.RaiseEvent(character);
        if (m_CharacterImage is not null)
        {
            m_CharacterImage.Sprite = character.Sprite;
            m_CharacterImage.Color = level > 0 ? Color.White : new Color(0, 0, 0, 1);
        }
        // Returning here leaves the selected id untouched. Browse from an unlocked A to a locked B
        // and press back, and A is still the character that is saved.
        if (level <= 0)
        {
            UIText.ShowKey(m_NameText, "undiscovered");
            return;
        }
        UIText.ShowKey(m_NameText, character.LocalizationID);
        SelectedPlayerCharacterID = character.ID;
    }
}

/// <summary>The loadout's two gadget slots.</summary>
public class LoadoutGadgetSelectViewModel : Component
{
    [Required] public LoadoutGadgetViewModel m_Gadget1 = null!;
    [Required] public LoadoutGadgetViewModel m_Gadget2 = null!;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;

    public void LoadSelectedGadgets()
    {
        m_Gadget1.SetInitialGadget(m_MetagamePlayerCache.CurrentGadget1);
        m_Gadget2.SetInitialGadget(m_MetagamePlayerCache.CurrentGadget2);
    }

    public Gadget? GetSelectedGadget1() => m_Gadget1.GetSelectedGadget();

    public Gadget? GetSelectedGadget2() => m_Gadget2.GetSelectedGadget();
}

/// <summary>
/// One gadget slot: browses the gadgets of its type; only a gadget the player owns (discovered and above level 0) is
/// taken along, so leaving on any other saves the slot empty.
/// </summary>
public class LoadoutGadgetViewModel : Component
{
    public GadgetType m_GadgetType;
    [Required] public MetagameMergeGameCache m_MetagameMergeGameCache = null!;
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Required] public GadgetUIDataCollection m_GadgetUIDataCollection = null!;
    [Required] public GadgetCollection m_GadgetCollection = null!;
    [Optional] public Image? BlueprintImage;
    [Optional] public SceneObject? Level;
    [Optional] public TextBase? m_LevelText;
    public Sprite? m_UndiscoveredSprite;
    [Optional] public TextBase? m_GadgetName;
    [Optional] public SceneObject? m_UndiscoveredText;
    [Optional] public Button? m_InfoButton;
    [Optional] public Button? m_NextButton;
    [Optional] public Button? m_PrevButton;
    [Optional] public BlueprintEvent? m_ProgressInfoRequestEvent;

    [RunTime] public int m_CurrentLevel;
    [RunTime] public int m_CurrentGadget;
    /// <summary>
    /// Built on first use and then kept, so a change to m_GadgetType or to the collection after
    /// that does not reach the slot.
    /// </summary>
    private List<GadgetUIData>? m_SlotGadgets;

    public MetagameMergeGameCache MergeGameCache => m_MetagameMergeGameCache;

    public MetagameResourcesCache? ResourcesCache => m_MetagameResourcesRequestor.Cache;

    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor.BlueprintsCache;

    public GadgetUIData? BlueprintData { get; private set; }

    public BlueprintUiState BlueprintState { get; private set; }

    public IReadOnlyList<GadgetUIData> SlotGadgets => m_SlotGadgets ??= GetGadgetDataForGadgetType();

    protected override void Awake()
    {
        m_InfoButton?.OnClick.AddListener(InfoButtonClicked);
        m_PrevButton?.OnClick.AddListener(SelectPrevGadget);
        m_NextButton?.OnClick.AddListener(SelectNextGadget);
    }

    protected override void OnEnable() => InitializeSlotGadgetData();

    /// <summary>
    /// Null entries and entries without a gadget are dropped here, which is why SetInitialGadget
    /// can read g.Gadget.m_Id without a check. The order of the collection is kept and is the order
    /// of browsing.
    /// </summary>
    public List<GadgetUIData> GetGadgetDataForGadgetType() =>
        m_GadgetUIDataCollection.Gadgets.Where(g => g?.Gadget is { } gadget && gadget.m_GadgetType == m_GadgetType).ToList() ?? new List<GadgetUIData>();

    public void InitializeSlotGadgetData()
    {
        m_SlotGadgets ??= GetGadgetDataForGadgetType();
        // With one gadget or none there is nothing to step to, so both arrows are hidden.
        var several = m_SlotGadgets.Count > 1;
        m_PrevButton?.SceneObject.SetActive(several);
        m_NextButton?.SceneObject.SetActive(several);
    }

    public void SetInitialGadget(Gadget? gadget)
    {
        if (gadget is not null)
        {
            // The list must exist before the search below, and this call can come before OnEnable
            // has built it.
            InitializeSlotGadgetData();
            var index = m_SlotGadgets!.FindIndex(g => g.Gadget.m_Id == gadget.m_Id);
            if (index >= 0)
            {
                // The index and BlueprintData are set together, so the arrows go on from the
                // gadget that is shown.
                m_CurrentGadget = index;
                BlueprintData = m_SlotGadgets[index];
            }
        }
        UpdateDetailsPanel();
    }

    public Gadget? GetSelectedGadget()
    {
        // Relies on the state and level left by the last UpdateDetailsPanel. A discovered gadget
        // at level 0 gives null as well.
        if (BlueprintData is null || BlueprintState == BlueprintUiState.Undiscovered || m_CurrentLevel <= 0) return null;
        return m_GadgetCollection.GetGadgetWithID(BlueprintData.ID);
    }

    public void SelectPrevGadget() => Step(-1);

    public void SelectNextGadget() => Step(1);

    private void Step(int by)
    {
        InitializeSlotGadgetData();
        if (m_SlotGadgets!.Count == 0) return;
        // The inner remainder can be negative, so the count is added and the remainder taken
        // again. With 3 gadgets, index 0 and a step of -1: -1 % 3 = -1, then (-1 + 3) % 3 = 2.
        m_CurrentGadget = ((m_CurrentGadget + by) % m_SlotGadgets.Count + m_SlotGadgets.Count) % m_SlotGadgets.Count;
        BlueprintData = m_SlotGadgets[m_CurrentGadget];
        UpdateDetailsPanel();
    }

    public void SetData(GadgetUIData blueprint)
    {
        BlueprintData = blueprint;
        UpdateDetailsPanel();
    }

    public void InfoButtonClicked()
    {
        // The method is public and can be called without a click, so it checks the button itself.
        // SetCommonDetails hides the button for a gadget that is not owned, so no info is
        // requested for one.
        if (m_InfoButton is { Interactable: true } && m_InfoButton.SceneObject.ActiveInHierarchy && BlueprintData is not null)
            m_ProgressInfoRequestEvent?.RaiseEvent(BlueprintData);
    }

    public virtual void UpdateDetailsPanel()
    {
        // Either cache can be null; the slot then shows as empty even when a gadget is set.
        if (BlueprintData is null || ResourcesCache is null || BlueprintsCache is null)
        {
            SetNoGadgetDetails();
            return;
        }
        // State and level must both be refreshed before SetCommonDetails, which works out from
        // them what to show.
        BlueprintState = BlueprintData.CalculateBlueprintUiState(ResourcesCache, BlueprintsCache, MergeGameCache);
        m_CurrentLevel = BlueprintsCache.GetLevelForBlueprint(BlueprintData.ID, BlueprintData.MaxLevel);
        SetCommonDetails();
    }

    public void SetCommonDetails()
    {
        // There are three cases. Undiscovered shows a black picture and the undiscovered text;
        // discovered at level 0 shows the picture in colour but no name, level or info button;
        // discovered above level 0 shows them all.
        var owned = BlueprintState != BlueprintUiState.Undiscovered && m_CurrentLevel > 0;
        if (BlueprintImage is not null)
        {
            BlueprintImage.Enabled = true;
            BlueprintImage.Sprite = BlueprintData?.Sprite;
            BlueprintImage.Color = BlueprintState != BlueprintUiState.Undiscovered ? Color.White : new Color(0, 0, 0, 1);
        }
        Level?.SetActive(owned);
        m_InfoButton?.SceneObject.SetActive(owned);
        m_GadgetName?.SceneObject.SetActive(owned);
        m_UndiscoveredText?.SetActive(BlueprintState == BlueprintUiState.Undiscovered);
        // An undiscovered gadget keeps the old texts, as its name and level objects were switched
        // off above.
        if (BlueprintState == BlueprintUiState.Undiscovered) return;
        UIText.Show(m_LevelText, TextUtils.GetLevel(m_CurrentLevel));
        UIText.ShowKey(m_GadgetName, BlueprintData!.LocalizationID);
    }

    public void SetNoGadgetDetails()
    {
        // Resetting both values makes GetSelectedGadget return null, even if BlueprintData is
        // still set because only a cache was missing.
        BlueprintState = BlueprintUiState.Undiscovered;
        m_CurrentLevel = 0;
        if (BlueprintImage is not null)
        {
            BlueprintImage.Sprite = m_UndiscoveredSprite;
            // White undoes the black tint that an undiscovered gadget may have left on the image.
            BlueprintImage.Color = Color.White;
        }
        m_UndiscoveredText?.SetActive(true);
        Level?.SetActive(false);
        m_InfoButton?.SceneObject.SetActive(false);
        m_GadgetName?.SceneObject.SetActive(false);
    }
}

/// <summary>A slot's gadget badge on the map's level details.</summary>
public class LoadoutGadgetMapViewModel : Component
{
    [Optional] public Image? m_GadgetImage;
    public Sprite? m_LockedImageSprite;
    [Optional] public Image? m_Background;
    public Sprite? m_UnlockedSprite;
    public Sprite? m_LockedSprite;

    /// <summary>
    /// Sets the same two images as Disable, so the badge can switch between the two states in
    /// either order.
    /// </summary>
    public void UpdateDetails(GadgetUIData gadget)
    {
        if (m_GadgetImage is not null) m_GadgetImage.Sprite = gadget.Sprite;
        if (m_Background is not null) m_Background.Sprite = m_UnlockedSprite;
    }

    public void Disable()
    {
        if (m_GadgetImage is not null) m_GadgetImage.Sprite = m_LockedImageSprite;
        if (m_Background is not null) m_Background.Sprite = m_LockedSprite;
    }
}

/// <summary>An entry button that opens a collection menu, with a count badge.</summary>
public abstract class CollectionEntryViewModel : Component
{
    [Optional] public Button? m_Button;
    [Optional] public SceneObject? m_Count;
    [Optional] public TextBase? m_CountText;
    [Required] public MenuTypeEvent m_ShowMenuTypeEvent = null!;

    protected abstract Menus Menu { get; }

    /// <summary>
    /// Show is virtual, so the click runs a subclass's override, such as the one in
    /// CharacterViewModel.
    /// </summary>
    protected override void Awake() => m_Button?.OnClick.AddListener(Show);

    /// <summary>
    /// Each enabling clears the badge, so whoever supplies the count has to call SetCount again
    /// afterwards.
    /// </summary>
    protected override void OnEnable() => SetCount(0);

    protected virtual void Show() => m_ShowMenuTypeEvent.RaiseEvent(Menu);

    public void SetCount(int amount)
    {
        // The badge is hidden for 0 and below, though the text is still written.
        m_Count?.SetActive(amount > 0);
        UIText.Show(m_CountText, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>Opens the characters menu.</summary>
public class CharacterViewModel : CollectionEntryViewModel
{
    protected override Menus Menu => Menus.Characters;

    public void ShowPlayer() => Show();

    protected override void Show()
    {
        Log.Info("Loadout please");
        base.Show();
    }
}

/// <summary>Opens the loadout (the map tab's way to it until the level details have theirs).</summary>
public class LoadoutEntryViewModel : CollectionEntryViewModel
{
    protected override Menus Menu => Menus.Loadout;
}

/// <summary>Opens the gadget collection.</summary>
public class GadgetsViewModel : CollectionEntryViewModel
{
    protected override Menus Menu => Menus.Gadgets;

    public void ShowGadgets() => Show();
}

/// <summary>A collection popup (gadgets, characters): its back button closes it.</summary>
public abstract class CollectionMenuViewModel : PopupMenuViewModel
{
    [Required] public Button m_BackButton = null!;

    private bool m_Bound;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        // Guards against a second listener when SetUp is repeated, which would call CloseMenu
        // twice for one click.
        if (m_Bound) return;
        m_Bound = true;
        m_BackButton.OnClick.AddListener(CloseMenu);
    }

    /// <summary>
    /// Lays a collection's entries out afresh under the root: every child goes, then an item from the template for each
    /// entry, in order, whose blueprint the player has.
    /// </summary>
    public static void Rebuild<TData, TItem>(Transform root, TItem template, IEnumerable<TData?> entries, MetagameBlueprintsCache blueprints, List<TItem> items, Action<TItem, TData> setup)
        where TData : BlueprintUIData where TItem : Component
    {
        // Iterates over a copy, since destroying a child may change the list being walked. The
        // template must not itself be a child of root, or it would be destroyed before it is
        // cloned.
        foreach (var child in root.Children.ToList()) Destroy(child.SceneObject);
        items.Clear();
        foreach (var entry in entries)
        {
            // Only the presence of a blueprint counts here; its level is not read. The card deals
            // with level 0 itself.
            if (entry is null || !blueprints.TryGetBlueprint(entry.ID, out _)) continue;
            var item = Instantiate(template, root);
            // The template may be kept inactive in the scene, and a clone of it would then start
            // inactive too.
            item.SceneObject.SetActive(true);
            setup(item, entry);
            items.Add(item);
        }
    }
}

/// <summary>The gadget collection: one card for each gadget the player has a blueprint of.</summary>
public class GadgetMenuViewModel : CollectionMenuViewModel
{
    [Required] public GadgetPanelViewModel m_GadgetPanel = null!;
}

/// <summary>Lays out the owned gadgets' cards when it is shown.</summary>
public class GadgetPanelViewModel : Component
{
    [Required] public GadgetUIDataCollection m_GadgetUIDataCollection = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Required] public Transform m_ContentRoot = null!;
    [Required] public GadgetItemViewModel m_GadgetPrefab = null!;

    public List<GadgetItemViewModel> Items { get; } = new();

    /// <summary>
    /// Rebuilding on each enabling picks up blueprints gained while the panel was hidden.
    /// </summary>
    protected override void OnEnable() => CreateGadgets();

    public void CreateGadgets()
    {
        CollectionMenuViewModel.Rebuild(m_ContentRoot, m_GadgetPrefab, m_GadgetUIDataCollection.Gadgets, m_BlueprintsCache, Items, static (item, gadget) => item.Setup(gadget));
    }
}

/// <summary>One gadget card: picture, name, level, and its fragment with how many the player holds.</summary>
public class GadgetItemViewModel : Component
{
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Optional] public ResourceUIDataCollection? m_ResourcesCollection;
    [Optional] public Image? m_GadgetImage;
    [Optional] public TextBase? m_TitleText;
    [Optional] public TextBase? m_LevelText;
    [Optional] public Button? m_InfoButton;
    [Optional] public Image? m_FragmentImage;
    [Optional] public TextBase? m_FragmentCountText;
    [Optional] public BlueprintEvent? m_ProgressInfoEvent;
    /// <summary>
    /// Null until Setup has run, and ShowInfo does nothing while it is.
    /// </summary>
    [RunTime] public GadgetUIData? m_GadgetUIData;

    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor.BlueprintsCache;

    public MetagameResourcesCache? ResourcesCache => m_MetagameResourcesRequestor.Cache;

    protected override void Awake() => m_InfoButton?.OnClick.AddListener(ShowInfo);

    /// <summary>
    /// Reads level and fragment count once; later changes in the caches show only after the card is
    /// set up again or rebuilt.
    /// </summary>
    public void Setup(GadgetUIData gadget)
    {
        m_GadgetUIData = gadget;
        if (m_GadgetImage is not null) m_GadgetImage.Sprite = gadget.Sprite;
        UIText.ShowKey(m_TitleText, gadget.LocalizationID);
        // Without a blueprint cache the level counts as 0, which also hides the info button below.
        var level = BlueprintsCache?.GetLevelForBlueprint(gadget.ID) ?? 0;
        UIText.Show(m_LevelText, TextUtils.GetLevel(level));
        m_InfoButton?.SceneObject.SetActive(level > 0);
        // If the fragment has no entry in the collection, the image keeps the sprite it had.
        if (m_FragmentImage is not null && m_ResourcesCollection is not null && m_ResourcesCollection.TryFindResourceData(gadget.Fragment, out var fragment) && fragment is not null)
            m_FragmentImage.Sprite = fragment.Icon;
        UIText.Show(m_FragmentCountText, (ResourcesCache?.GetQuantityForResource(gadget.Fragment) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ShowInfo()
    {
        if (m_GadgetUIData is not null) m_ProgressInfoEvent?.RaiseEvent(m_GadgetUIData);
    }
}
