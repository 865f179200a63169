using Engine;
using Game.Foundation;
using Game.MergeGame;
using Game.Player;
using Game.Player.PlayerLevel;
using Game.World;

namespace Game.Metagame;

/// <summary>
/// The server-mirrored player record: the five currencies, the level derived from experience, the two
/// regeneration clocks, the raid count and the loadout. Refilled from the login payload at every login.
/// </summary>
public class MetagamePlayerCache : MetagameCache<MetagamePlayerCache>
{
    public Currency? m_PlayerXP;
    public Currency? m_SoftCurrency;
    public Currency? m_HardCurrency;
    public Currency? m_Stablizer;
    public Currency? m_Tickets;
    public PlayerLevelData? m_PlayerLevelData;

    /// <summary>Every gadget, searched by id when the login names the equipped ones.</summary>
    public GadgetCollection? m_GadgetCollection;


    /// <summary>The playable characters, in designer order; the first is the fallback.</summary>
    public List<PlayerCharacter> m_PlayerCharacters = new();

    /// <summary>The equipped gadgets: the designer's until a login names the server's.</summary>
    public Gadget? m_CurrentGadget1;
    public Gadget? m_CurrentGadget2;

    [RunTime] public int m_PlayerLevel;

    /// <summary>Counted raids; the game-state manager adds to it directly (nothing is sent at that moment).</summary>
    [RunTime] public int RaidCount;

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
        m_PlayerLevel = m_PlayerLevelData?.ReturnCurrentPlayerLevel(player.XpCurrencyBalance) ?? 0;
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
        UpdateWarmUpTime = now;
        CommitAndNotify();
    }

    private Gadget? FindGadget(string id) => string.IsNullOrEmpty(id) ? null : m_GadgetCollection!.GetGadgetWithID(id);

    private static void SetBalance(Currency? currency, int value)
    {
        if (currency is not null) currency.Balance = value;
    }

    /// <summary>The character whose id is the current one; without a match, the first of the list.</summary>
    public PlayerCharacter? GetSavedPlayerCharacter()
    {
        if (!string.IsNullOrEmpty(CurrentPlayerCharacterID))
            foreach (var c in m_PlayerCharacters)
                if (c.ID == CurrentPlayerCharacterID) return c;
        return m_PlayerCharacters.Count > 0 ? m_PlayerCharacters[0] : null;
    }

    public PlayerKit GetSavedPlayerKit() => new() { Gadget1 = m_CurrentGadget1, Gadget2 = m_CurrentGadget2 };
}
