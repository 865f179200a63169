using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Loadout;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data;
using Game.UI.Data.Materials;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.UI.Data.Map;

/// <summary>
/// The location view's resource side: what the level holds (the locks that can be found there, and per loot category
/// of its zone how much closed loot is left, when it restocks, or that it is not known yet), the level's moss (or the
/// ticket gauge of a grind level) and the raid button.
/// </summary>
public class LocationResourcesPanelViewModel : Component
{
    public delegate void ClickDelegate(LevelUIData level);

    [Required] public Haul? m_Haul;
    [Required] public MetagameBlueprintsCache? m_MetaGameBlueprintsCache;
    [Required] public BlueprintUIDataCollection? m_BlueprintUIData;
    public int m_UpdateInterval = 1;
    [Optional] public ScrollRect? m_ScrollRect;
    [Required] public Button m_RaidButton = null!;
    [Required] public GrindTicketsViewModel? m_Tickets;
    [Required] public ProgressBar? m_MossProgressBar;
    [Required] public SceneObject? m_Moss;
    [Required] public TextBase? m_RaidButtonText;
    [Required] public Transform? m_ResourcesContentRoot;
    [Required] public LocationLootCountItemViewModel? m_LocationLootCountItemPrefab;
    [Required] public LocationLootRespawnItemViewModel? m_LocationLootRespawnItemPrefab;
    [Required] public LocationLootUnknownItemViewModel? m_LocationLootUnknownItemPrefab;
    [Required] public LocationUnlockableItemViewModel? m_LocationUnlockableItemPrefab;
    public List<LootCategory> m_IgnoreLootList = new();
    [Optional] public RectTransform? m_RectTransform;
    [RunTime] public LevelUIData? CurrentLocationUIData;

    public ClickDelegate? ClickFunctionDelegate;

    protected override void Awake() => m_RaidButton.OnClick.AddListener(StartRaid);

    public void UpdateDetails(LevelUIData level)
    {
        CurrentLocationUIData = level;
        ZoneMapViewModel.DestroyChildren(m_ResourcesContentRoot);
        ShowZoneLootInfo();
        m_Moss?.SetActive(!level.IsGrindMode);
        m_Tickets?.SceneObject.SetActive(level.IsGrindMode);
        if (!level.IsGrindMode && level.LevelData is { } data && m_MossProgressBar is not null)
        {
            m_MossProgressBar.MaxValue = data.ReturnTotalMoss();
            m_MossProgressBar.OverrrideValue(data.CountMoss());
        }
        UIText.ShowKey(m_RaidButtonText, level.IsGrindMode ? "raid" : "invade");
    }

    /// <summary>The rows of the list: the level's locks first, then one row per loot category of its zone.</summary>
    public void ShowZoneLootInfo()
    {
        var level = CurrentLocationUIData;
        if (level is null || m_ResourcesContentRoot is null) return;
        FindAnyUnlockables();
        if (level.ZoneLootInfo is not ZoneLootInfo info) return;
        for (var index = 0; index < info.RestockDataCount; index++)
        {
            var category = info.GetCategoryAtIndex(index);
            if (category is not null && m_IgnoreLootList.Contains(category)) continue;
            // the loot is saved per scene: the level's loot scenes together say what is left of the category
            var saved = false;
            var count = 0;
            foreach (var scene in level.LootScenes)
            {
                if (!info.HaveSavedData(index, scene)) continue;
                saved = true;
                count += info.GetLootCount(index, scene);
            }
            if (!saved)
            {
                if (m_LocationLootUnknownItemPrefab is not null) Instantiate(m_LocationLootUnknownItemPrefab, m_ResourcesContentRoot).Init(category);
            }
            else if (count > 0)
            {
                if (m_LocationLootCountItemPrefab is not null) Instantiate(m_LocationLootCountItemPrefab, m_ResourcesContentRoot).Init(category, count);
            }
            else if (m_LocationLootRespawnItemPrefab is not null) Instantiate(m_LocationLootRespawnItemPrefab, m_ResourcesContentRoot).Init(category, info.GetTimeLeftForRespawn(category));
        }
    }

    /// <summary>A row for each lock of the level the player has found (one still to be found is not listed).</summary>
    public void FindAnyUnlockables()
    {
        var level = CurrentLocationUIData;
        if (level is null || m_BlueprintUIData is null || m_MetaGameBlueprintsCache is null || m_LocationUnlockableItemPrefab is null || m_ResourcesContentRoot is null) return;
        foreach (var blueprint in m_BlueprintUIData.Blueprints)
        {
            if (blueprint is not LockUIData lockData || !level.Locks.Contains(blueprint)) continue;
            var state = blueprint.GetStateForBlueprint(m_MetaGameBlueprintsCache);
            if (state == BlueprintState.Purchasable) continue;
            Instantiate(m_LocationUnlockableItemPrefab, m_ResourcesContentRoot).Init(lockData, state);
        }
    }

    /// <summary>Refreshes the list every so many seconds (scaled time) until stopped.</summary>
    public IEnumerator<object?> UpdateInfo(float seconds)
    {
        while (true)
        {
            yield return new WaitForSeconds(seconds);
            Refresh();
        }
    }

    public void Refresh()
    {
        if (CurrentLocationUIData is not null) UpdateDetails(CurrentLocationUIData);
    }

    /// <summary>The raid button: the haul records the level; a grind raid needs a ticket first.</summary>
    public void StartRaid()
    {
        var level = CurrentLocationUIData;
        if (level is null) return;
        if (m_Haul is not null)
        {
            m_Haul.GrindMode = level.IsGrindMode;
            m_Haul.CurrentLevelsData = level.LevelData;
            if (level.IsGrindMode)
            {
                m_Haul.CurrentZonesData = null;
                if (m_Tickets is not null && !m_Tickets.SpendTicket()) return;
            }
            else m_Haul.CurrentZonesData = level.ParentZone;
        }
        else if (level.IsGrindMode && m_Tickets is not null && !m_Tickets.SpendTicket()) return;
        ClickFunctionDelegate?.Invoke(level);
    }

    public void PlayRaidAnimation()
    {
        var rect = m_RectTransform ?? RectTransform.Of(SceneObject);
        rect.TweenAnchorPosX(rect.Size.X, CommonUIAnimations.AnimationTime).SetEase(Ease.InOutSine).BindTo(DestroyCancellationToken);
    }
}

/// <summary>
/// The location view's character side: the selected character's name and model, and the badges of the loadout's two
/// gadgets. An empty slot is filled with the first owned gadget of its kind (and the loadout saved) before a raid.
/// </summary>
public class LocationDetailsPanelViewModel : Component
{
    [Required] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    [Required] public MetagameBlueprintsRequestor? m_MetagameBlueprintsRequestor;
    [Required] public CharacterUIDataCollection? m_CharacterDataCollection;
    [Required] public GadgetUIDataCollection? m_GadgetUIDataCollection;
    [Required] public LoadoutGadgetMapViewModel? m_Gadget1;
    [Required] public LoadoutGadgetMapViewModel? m_Gadget2;
    [Required] public TextBase? m_CharacterName;
    [Required] public CharacterEvent? m_ShowPlayerModelEvent;
    [Required] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Optional] public Button? m_LoadoutButton;
    [Optional] public RectTransform? m_RectTransform;
    [RunTime] public bool m_Active;

    public bool Active => m_Active;

    /// <summary>The last loadout saved because a slot was filled here (tests wait for it).</summary>
    public Task Saving { get; private set; } = Task.CompletedTask;

    protected override void Awake() => m_LoadoutButton?.OnClick.AddListener(ShowLoadout);

    // the character's model stands in the panel: it shows while the panel does
    protected override void OnEnable() => LoadSelectedCharacter();

    protected override void OnDisable() => m_ShowPlayerModelEvent?.RaiseEvent(null);

    public void ShowLoadout() => m_ShowMenuTypeEvent?.RaiseEvent(Menus.Loadout);

    public void UpdateDetails(LevelUIData level)
    {
        LoadSelectedCharacter();
        LoadSelectedGadgets();
    }

    public void LoadSelectedCharacter()
    {
        var id = m_MetagamePlayerRequestor?.PlayerCache?.CurrentPlayerCharacterID;
        var character = id is null ? null : m_CharacterDataCollection?.m_Characters.FirstOrDefault(c => c is not null && string.Equals(c.ID, id, StringComparison.Ordinal));
        m_ShowPlayerModelEvent?.RaiseEvent(character);
        if (character is not null) UIText.ShowKey(m_CharacterName, character.LocalizationID);
    }

    /// <summary>The two slots' badges; a slot left empty takes the first owned gadget of its kind, and the loadout is saved.</summary>
    public void LoadSelectedGadgets()
    {
        if (m_Gadget1 is not null) m_Gadget1.Enabled = false;
        if (m_Gadget2 is not null) m_Gadget2.Enabled = false;
        var player = m_MetagamePlayerRequestor?.PlayerCache;
        if (player is null) return;
        var gadget1 = player.CurrentGadget1;
        var gadget2 = player.CurrentGadget2;
        var picked = false;
        if (gadget1 is null && FindGadgetIfNoneSelected(GadgetType.Triggerable) is { } first)
        {
            gadget1 = first;
            picked = true;
        }
        if (gadget2 is null && FindGadgetIfNoneSelected(GadgetType.Aimable) is { } second)
        {
            gadget2 = second;
            picked = true;
        }
        if (picked) Saving = m_MetagamePlayerRequestor!.SavePlayerLoadoutAsync(player.CurrentPlayerCharacterID, gadget1, gadget2);
        ShowGadget(m_Gadget1, gadget1);
        ShowGadget(m_Gadget2, gadget2);
    }

    private void ShowGadget(LoadoutGadgetMapViewModel? slot, Gadget? gadget)
    {
        if (slot is null) return;
        if (gadget is not null && m_GadgetUIDataCollection is not null && m_GadgetUIDataCollection.TryGetDataForGadget(gadget, out var data)) slot.UpdateDetails(data!);
        else slot.Disable();
    }

    /// <summary>The first gadget of the kind, in the collection's order, whose blueprint the player holds above level 0; none without one.</summary>
    public Gadget? FindGadgetIfNoneSelected(GadgetType type)
    {
        var blueprints = m_MetagameBlueprintsRequestor?.BlueprintsCache;
        if (m_GadgetUIDataCollection is null || blueprints is null) return null;
        foreach (var entry in m_GadgetUIDataCollection.Gadgets)
            if (entry?.Gadget is { } gadget && gadget.m_GadgetType == type && blueprints.GetLevelForBlueprint(entry.ID) > 0) return gadget;
        return null;
    }

    public void ShowPanel(bool show)
    {
        m_Active = show;
        SceneObject.SetActive(show);
    }

    public void PlayRaidAnimation()
    {
        var rect = m_RectTransform ?? RectTransform.Of(SceneObject);
        rect.TweenAnchorPosX(-rect.Size.X, CommonUIAnimations.AnimationTime).SetEase(Ease.InOutSine).BindTo(DestroyCancellationToken);
    }
}

/// <summary>The location view's titles: the zone and the level.</summary>
public class MapTitlePanel : Component
{
    [Required] public TextBase? m_ZoneText;
    [Required] public TextBase? m_TitleText;
    [Required] public ZoneUIDataCollection? m_ZonesUIDataCollection;
    [RunTime] public LevelUIData? CurrentLocationUIData;

    public void UpdateDetailsPanel(LevelUIData level)
    {
        CurrentLocationUIData = level;
        if (level.IsGrindMode)
        {
            m_TitleText?.SceneObject.SetActive(false);
            UIText.ShowKey(m_ZoneText, level.LocalizationID);
        }
        else if (m_ZonesUIDataCollection is not null && m_ZonesUIDataCollection.TryGetZoneUIData(level.ParentZone, out var zone))
        {
            UIText.ShowKey(m_ZoneText, zone!.LocalizationID);
            UIText.ShowKey(m_TitleText, level.LocalizationID);
            m_TitleText?.SceneObject.SetActive(true);
        }
    }

    public void PlayRaidAnimation() => SceneObject.SetActive(false);
}

/// <summary>The navigation strip of the zone and level stages.</summary>
public class MapNavigationPanelViewModel : Component
{
    [RunTime] public bool m_Active = true;

    public bool Active => m_Active;

    public void ShowPanel(bool show)
    {
        if (m_Active == show) return;
        m_Active = show;
        SceneObject.SetActive(show);
    }
}

/// <summary>The grind-mode entry of the zone and level stages: locked while the tutorial holds it back.</summary>
public class MapGrindPanelViewModel : Component
{
    [Required] public LevelUIData? m_GrindData;
    [Required] public Button? m_StartButton;
    [Required] public SceneObject? m_LockedImage;
    [Required] public SceneObject? m_Content;
    [Required] public LevelEvent? m_SelectLevelEvent;
    [RunTime] public bool m_Available;

    protected override void Awake() => m_StartButton?.OnClick.AddListener(StartGrindMode);

    public void StartGrindMode()
    {
        if (m_Available && m_GrindData is not null) m_SelectLevelEvent?.RaiseEvent(m_GrindData);
    }

    public void SetPanelAvailable(bool available)
    {
        m_Available = available;
        m_LockedImage?.SetActive(!available);
        m_Content?.SetActive(available);
    }
}

/// <summary>
/// The grind-ticket gauge of a grind level, with the check the raid button makes: a ticket must be there (the results
/// screen takes it after the raid); without one the ticket shop opens when the market is open, else a message shows.
/// </summary>
public class GrindTicketsViewModel : Component
{
    [Required] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    [Required] public Currency m_Currency = null!;
    [Required] public Currency? m_PlayerLevel;
    [Required] public PlayerLevelUIData? m_PlayerLevelUIData;
    [Required] public ProgressBar? m_ProgressBar;
    [Required] public TextBase? m_TimeForFull;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Required] public PlayerInfoMessageEvent? m_PlayerInfoMessageEvent;

    protected override void OnEnable()
    {
        OnBalancedChanged(m_Currency);
        m_Currency.BalancedChanged += OnBalancedChanged;
    }

    protected override void OnDisable()
    {
        m_Currency.BalancedChanged -= OnBalancedChanged;
    }

    public void OnBalancedChanged(Currency currency)
    {
        if (m_ProgressBar is not null)
        {
            m_ProgressBar.MaxValue = currency.MaxBalance;
            m_ProgressBar.OverrrideValue(currency.Balance);
        }
        CalcluteTimeForFull();
    }

    /// <summary>Seconds until the gauge is full (whole intervals; the one under way counts whole).</summary>
    public int SecondsForFull() => m_Currency.Interval * Math.Max(0, m_Currency.MaxBalance - m_Currency.Balance);

    public void CalcluteTimeForFull()
    {
        var seconds = SecondsForFull();
        if (m_TimeForFull is null) return;
        m_TimeForFull.SceneObject.SetActive(seconds != 0);
        if (seconds != 0) UIText.Show(m_TimeForFull, TextUtils.CreateTimeFromSecs(seconds));
    }

    public bool SpendTicket()
    {
        if (m_Currency.Balance > 0) return true;
        var level = m_PlayerLevelUIData?.ReturnCurrentPlayerLevel(m_PlayerLevel?.Balance ?? 0) ?? 0;
        if (m_PlayerLevelUIData is not null && m_PlayerLevelUIData.IsUnlocked(Feature.Market, level)) m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.PurchaseTickets, true);
        else m_PlayerInfoMessageEvent?.RaiseEvent(MessageType.NoTickets, m_Currency.DeliverSprite);
        return false;
    }
}
