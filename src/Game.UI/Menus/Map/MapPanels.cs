using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Requestors;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World;
using Game.World.Loot;

namespace Game.UI.Data.Map;

/// <summary>The location view's resource side: the level's moss (or the ticket gauge of a grind level) and the raid button.</summary>
public class LocationResourcesPanelViewModel : Component
{
    public delegate void ClickDelegate(LevelUIData level);

    [Optional] public Haul? m_Haul;
    [Required] public Button m_RaidButton = null!;
    [Optional] public GrindTicketsViewModel? m_Tickets;
    [Optional] public ProgressBar? m_MossProgressBar;
    [Optional] public SceneObject? m_Moss;
    [Optional] public TextBase? m_RaidButtonText;
    [Optional] public RectTransform? m_RectTransform;
    [RunTime] public LevelUIData? CurrentLocationUIData;

    public ClickDelegate? ClickFunctionDelegate;

    protected override void Awake() => m_RaidButton.OnClick.AddListener(StartRaid);

    public void UpdateDetails(LevelUIData level)
    {
        CurrentLocationUIData = level;
        m_Moss?.SetActive(!level.IsGrindMode);
        m_Tickets?.SceneObject.SetActive(level.IsGrindMode);
        if (!level.IsGrindMode && level.LevelData is { } data && m_MossProgressBar is not null)
        {
            m_MossProgressBar.MaxValue = data.ReturnTotalMoss();
            m_MossProgressBar.OverrrideValue(data.CountMoss());
        }
        UIText.ShowKey(m_RaidButtonText, level.IsGrindMode ? "raid" : "invade");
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

/// <summary>The location view's character side: the selected character's name and model.</summary>
public class LocationDetailsPanelViewModel : Component
{
    [Optional] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    [Optional] public CharacterUIDataCollection? m_CharacterDataCollection;
    [Optional] public TextBase? m_CharacterName;
    [Optional] public CharacterEvent? m_ShowPlayerModelEvent;
    [Optional] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Optional] public Button? m_LoadoutButton;
    [Optional] public RectTransform? m_RectTransform;
    [RunTime] public bool m_Active;

    public bool Active => m_Active;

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

    /// <summary>The loadout's gadget slots are the loadout screen's; the map shows the character only.</summary>
    public void LoadSelectedGadgets() { }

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
    [Optional] public TextBase? m_ZoneText;
    [Optional] public TextBase? m_TitleText;
    [Optional] public ZoneUIDataCollection? m_ZonesUIDataCollection;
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
    [Optional] public LevelUIData? m_GrindData;
    [Optional] public Button? m_StartButton;
    [Optional] public SceneObject? m_LockedImage;
    [Optional] public SceneObject? m_Content;
    [Optional] public LevelEvent? m_SelectLevelEvent;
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
    [Optional] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    [Required] public Currency m_Currency = null!;
    [Optional] public Currency? m_PlayerLevel;
    [Optional] public PlayerLevelUIData? m_PlayerLevelUIData;
    [Optional] public ProgressBar? m_ProgressBar;
    [Optional] public TextBase? m_TimeForFull;
    [Optional] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Optional] public PlayerInfoMessageEvent? m_PlayerInfoMessageEvent;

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
