using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Utilities;
using Game.MergeGame;
using Game.Metagame.Core;
using Game.Player;
using Game.Player.PlayerLevel;
using Game.Telemetry;
using Game.World;
using Game.World.Gadgets;

namespace Game.Metagame.Caches;

/// <summary>
/// The server-mirrored player record: the five currencies, the level derived from experience, the two
/// regeneration clocks, the raid count and the loadout. Refilled from the login payload at every login.
/// </summary>
public class MetagamePlayerCache : MetagameCache<MetagamePlayerCache>
{
    [Required] public Currency? m_PlayerXP;
    [Required] public Currency? m_SoftCurrency;
    [Required] public Currency? m_HardCurrency;
    [Required] public Currency? m_Stablizer;
    [Required] public Currency? m_Tickets;
    [Required] public PlayerLevelData? m_PlayerLevelData;

    /// <summary>Every gadget, searched by id when the login names the equipped ones.</summary>
    [Required] public GadgetCollection? m_GadgetCollection;

    /// <summary>The playable characters, in designer order; the first is the fallback.</summary>
    public List<PlayerCharacter> m_PlayerCharacterObjects = new();

    /// <summary>The equipped gadgets: the designer's until a login names the server's.</summary>
    [Required] public Gadget? m_CurrentGadget1;
    [Required] public Gadget? m_CurrentGadget2;

    [RunTime] public int m_PlayerLevel;

    /// <summary>Counted raids; the game-state manager adds to it directly (nothing is sent at that moment).</summary>
    [RunTime] public int RaidCount;

    /// <summary>The raid count the server holds or was last sent: the login's, then each raid result's.</summary>
    [RunTime] public int SentRaidCount;

    /// <summary>The current character's id; the character swap writes it directly.</summary>
    [RunTime] public string CurrentPlayerCharacterID = "";

    /// <summary>When stabilizer and ticket regeneration last granted, in Unix seconds.</summary>
    [RunTime] public long LastStabilizerTickTimestamp;
    [RunTime] public long LastTicketTickTimestamp;

    /// <summary>When the cache was last filled from the server, in Unix seconds.</summary>
    [RunTime] public long UpdateWarmUpTime;

    public override MetagamePlayerCache Self => this;

    public Currency? PlayerXP => m_PlayerXP;
    public Currency? SoftCurrency => m_SoftCurrency;
    public Currency? HardCurrency => m_HardCurrency;
    public Currency? Stablizer => m_Stablizer;
    public Currency? Tickets => m_Tickets;
    public PlayerLevelData? PlayerLevelData => m_PlayerLevelData;
    public int PlayerLevel => m_PlayerLevel;

    public Gadget? CurrentGadget1 { get => m_CurrentGadget1; set => m_CurrentGadget1 = value; }
    public Gadget? CurrentGadget2 { get => m_CurrentGadget2; set => m_CurrentGadget2 = value; }

    /// <summary>The level derived from experience changed (while level tracking runs).</summary>
    public event Action? PlayerLevelChanged;

    private bool m_Tracking;

    /// <summary>The current time in Unix seconds (replaceable for tests).</summary>
    public Func<long> Now { get; set; } = () => TimeUtils.UnixTimeNow;

    /// <summary>
    /// The login fill, as one change: the level first (so a login raises no level change), then the balances
    /// through the currency rule, the character and the gadgets, the regeneration clocks (now when the server has
    /// none yet) and the raid count.
    /// </summary>
    public void PopulateFromData(Protos.Player player)
    {
        StartTransaction();
        m_PlayerLevel = LevelOf(player.XpCurrencyBalance);
        SetBalance(m_SoftCurrency, player.SoftCurrencyBalance);
        SetBalance(m_HardCurrency, player.HardCurrencyBalance);
        SetBalance(m_Stablizer, player.StabilizerCurrencyBalance);
        SetBalance(m_PlayerXP, player.XpCurrencyBalance);
        SetBalance(m_Tickets, player.TicketCurrencyBalance);
        CurrentPlayerCharacterID = player.CurrentCharacter;
        if (m_GadgetCollection is not null)
        {
            m_CurrentGadget1 = FindGadget(player.CurrentGadget1);
            m_CurrentGadget2 = FindGadget(player.CurrentGadget2);
        }
        var now = Now();
        LastStabilizerTickTimestamp = player.LastStabilizerTick == 0 ? now : player.LastStabilizerTick;
        LastTicketTickTimestamp = player.LastTicketTick == 0 ? now : player.LastTicketTick;
        RaidCount = (int)Math.Min(player.RaidCount, int.MaxValue);
        SentRaidCount = RaidCount;
        UpdateWarmUpTime = now;
        CommitAndNotify();
    }

    /// <summary>Starts level tracking: the level of the current experience, then every experience assignment re-derives it.</summary>
    public void Init()
    {
        m_PlayerLevel = LevelOf(m_PlayerXP?.Balance ?? 0);
        if (m_Tracking || m_PlayerXP is null) return;
        m_PlayerXP.BalancedChanged += OnPlayerXpChanged;
        m_Tracking = true;
    }

    public void Deinit()
    {
        if (!m_Tracking) return;
        if (m_PlayerXP is not null) m_PlayerXP.BalancedChanged -= OnPlayerXpChanged;
        m_Tracking = false;
    }

    /// <summary>A new level (up or down) is stored, left as a breadcrumb and announced; the same level does nothing.</summary>
    public void OnPlayerXpChanged(Currency experience)
    {
        var level = LevelOf(experience.Balance);
        if (level == m_PlayerLevel) return;
        m_PlayerLevel = level;
        CrashMonitor.Breadcrumb(string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelBreadcrumbFormat, level));
        PlayerLevelChanged?.Invoke();
    }

    public const string LevelBreadcrumbFormat = "[Event] PlayerLevelData_IncreaseLevel: Level - {0} ";

    private int LevelOf(int experience) => m_PlayerLevelData?.ReturnCurrentPlayerLevel(experience) ?? 0;

    private Gadget? FindGadget(string id) => string.IsNullOrEmpty(id) ? null : m_GadgetCollection!.GetGadgetWithID(id);

    private static void SetBalance(Currency? currency, int value)
    {
        if (currency is not null) currency.Balance = value;
    }

    /// <summary>The character whose id is the current one; without a match, the first of the list.</summary>
    public PlayerCharacter? GetSavedPlayerCharacter()
    {
        if (!string.IsNullOrEmpty(CurrentPlayerCharacterID))
            foreach (var c in m_PlayerCharacterObjects)
                if (c.ID == CurrentPlayerCharacterID) return c;
        return m_PlayerCharacterObjects.Count > 0 ? m_PlayerCharacterObjects[0] : null;
    }

    public PlayerKit GetSavedPlayerKit() => new() { Gadget1 = m_CurrentGadget1, Gadget2 = m_CurrentGadget2 };

    /// <summary>
    /// What keeps a character the menus offer from being played, one line per fault: no playable character of its id,
    /// or one without a template for each kit technology (or a template that is not in the content). Empty when all can
    /// be played. (At run time a character without an entry falls back to the first.)
    /// </summary>
    public List<string> FindUnplayableCharacters(Game.Foundation.Events.BlueprintDataCollection offered)
    {
        var faults = new List<string>();
        foreach (var character in offered.DataCollection)
        {
            if (character is null) continue;
            var entry = m_PlayerCharacterObjects.Find(c => c is not null && c.ID == character.ID);
            if (entry is null)
            {
                faults.Add($"the character '{character.ID}' offered by '{offered.Name}' has no playable character in '{Name}'");
                continue;
            }
            foreach (var technology in new[] { TechnologyType.Air, TechnologyType.Slime, TechnologyType.Tesla })
            {
                var template = entry.FindVariant(technology);
                if (template is null || string.IsNullOrEmpty(template.AssetGUID))
                    faults.Add($"the character '{character.ID}' ('{entry.Name}') has no {technology} template");
                else if (!AssetDatabase.Exists(template.AssetGUID))
                    faults.Add($"the character '{character.ID}' ('{entry.Name}') names a {technology} template '{template.AssetGUID}' that is not in the content");
            }
        }
        return faults;
    }
}

/// <summary>Keeps the player cache's level following experience while it is enabled.</summary>
public class MetagamePlayerCacheLifetimeHelper : Component
{
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;

    /// <summary>The characters the menus offer: each is checked at load for a playable character with its templates.</summary>
    [Required] public Game.Foundation.Events.BlueprintDataCollection? m_OfferedCharacters;

    protected override void Awake()
    {
        if (m_OfferedCharacters is null) return;
        foreach (var fault in m_MetagamePlayerCache.FindUnplayableCharacters(m_OfferedCharacters)) Log.Error(fault);
    }

    protected override void OnEnable() => m_MetagamePlayerCache.Init();

    protected override void OnDisable() => m_MetagamePlayerCache.Deinit();
}
