/*
 * Checks how currency, loadout, tutorial, character and resource changes travel from a requestor
 * to the local caches, into the server message and back at the next login. A typical test runs a
 * requestor's task through m_Rig.Run, compares the recorded request with an exact expected
 * message, and calls LogInAgain to see what the server kept. Expected values are worked out from
 * the fixture's starting numbers, so changing one there shifts results in several tests. Where a
 * test uses AssertSentOnce repeatedly, Clear comes before each further step so that earlier
 * messages are not counted.
 */
using Engine;
using Game.DataAssets.Gadgets;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.World.Loot;
using Protos;

namespace Game.Tests.Metagame.Economy;

/// <summary>
/// The player record through the player, character and resources requestors: the local change, the exact message the
/// server receives, and what the next login brings back.
/// </summary>
public sealed class PlayerRecordTests : IDisposable
{
    private const long StabilizerTick = 1_700_000_000;
    private const long TicketTick = 1_700_000_100;
    /// <summary>
    /// Lies 500 s after the stabilizer clock and 400 s after the ticket clock, which decides how
    /// far a grant may move a clock before it is held at the present.
    /// </summary>
    private const long Now = 1_700_000_500;

    /// <summary>
    /// In a $$ raw string single braces are plain JSON and doubled ones insert a value. The ticks
    /// stand in quotes because protobuf's JSON form writes 64-bit integers as strings.
    /// </summary>
    private static readonly Dictionary<string, string> Fixture = new()
    {
        ["Player"] = $$"""
            { "tutorialState": 7, "softCurrencyBalance": 250, "hardCurrencyBalance": 10, "stabilizerCurrencyBalance": 40, "xpCurrencyBalance": 120, "ticketCurrencyBalance": 3,
              "lastStabilizerTick": "{{StabilizerTick}}", "lastTicketTick": "{{TicketTick}}", "unlockedCharacters": ["scout"], "currentCharacter": "scout",
              "currentGadget1": "arc_thrower", "currentGadget2": "goop_shot" }
            """,
        ["PlayerResourcesResponse"] = """{ "Resources": [ { "ResourceId": "dna_tesla", "Balance": 5 }, { "ResourceId": "candy_tesla", "Balance": 1 } ] }""",
    };

    private readonly EconomyRig m_Rig = new(Fixture);

    public PlayerRecordTests() => m_Rig.Player.Now = () => Now;

    public void Dispose() => m_Rig.Dispose();

    private MetagamePlayerCache Player => m_Rig.Player;

    /// <summary>
    /// The defaults repeat the fixture, so a call names just the fields its test expects to differ,
    /// while the comparison still covers the whole message and catches a balance or clock that
    /// changed by accident.
    /// </summary>
    private static PlayerCurrenciesUpdateRequest Currencies(int soft = 250, int hard = 10, int stabilizer = 40, int xp = 120, int tickets = 3, long stabilizerTick = StabilizerTick, long ticketTick = TicketTick) =>
        new()
        {
            SoftCurrencyBalance = soft,
            HardCurrencyBalance = hard,
            StabilizerCurrencyBalance = stabilizer,
            XpCurrencyBalance = xp,
            TicketCurrencyBalance = tickets,
            LastStabilizerTick = stabilizerTick,
            LastTicketTick = ticketTick,
        };

    /// <summary>
    /// Any id besides the two named ones yields the battery asset, so a new resource needs its own
    /// arm here.
    /// </summary>
    private Resource Res(string id) => m_Rig.Rig.Asset<Resource>(id switch { "dna_tesla" => "Resources/DnaTesla", "candy_tesla" => "Resources/CandyTesla", _ => "Resources/Battery" });

    [Fact]
    public void Every_currency_change_sends_all_five_balances_and_both_clocks_and_a_second_login_has_them()
    {
        var requestor = m_Rig.PlayerRequestor;
        m_Rig.Run(requestor.AddCurrencyAmountAsync(Player.SoftCurrency!, 30));
        m_Rig.AssertSentOnce(Endpoints.CurrenciesUpdate, Currencies(soft: 280));

        m_Rig.Clear();
        // a full currency still sends, with its unchanged full balance
        m_Rig.Run(requestor.AddCurrencyAmountAsync(Player.Stablizer!, 500));
        // 40 + 500 is held at the maximum of 100. The stabilizer clock stays put, since this
        // general method changes the balance without advancing it.
        m_Rig.AssertSentOnce(Endpoints.CurrenciesUpdate, Currencies(soft: 280, stabilizer: 100));

        m_Rig.Clear();
        // a grant of 0 leaves the clock and still sends
        m_Rig.Run(requestor.AddTicketsAmountAsync(Player.Tickets!, 0));
        m_Rig.AssertSentOnce(Endpoints.CurrenciesUpdate, Currencies(soft: 280, stabilizer: 100));

        m_Rig.Clear();
        // a grant of whole intervals moves the clock on by them, never past now
        m_Rig.Run(requestor.AddTicketsAmountAsync(Player.Tickets!, 1));
        // One unit pays for one interval, so the clock would go to TicketTick plus Interval, but
        // Now caps it. Now is just 400 s past TicketTick, so any longer interval yields Now
        // itself.
        var ticketTick = Math.Min(Now, TicketTick + Player.Tickets!.Interval);
        m_Rig.AssertSentOnce(Endpoints.CurrenciesUpdate, Currencies(soft: 280, stabilizer: 100, tickets: 4, ticketTick: ticketTick));

        m_Rig.LogInAgain();
        Assert.Equal((280, 10, 100, 120, 4, StabilizerTick, ticketTick), m_Rig.Balances());
    }

    [Fact]
    public void A_deduction_past_zero_fails_its_task_and_sends_nothing_while_the_clock_set_before_it_stays()
    {
        var requestor = m_Rig.PlayerRequestor;
        // 10 - 11 would leave -1. Assert.Throws accepts the exact type alone, so Run has to
        // surface the task's own exception and not an AggregateException around it.
        var failed = Assert.Throws<InvalidOperationException>(() => m_Rig.Run(requestor.DeductCurrencyAmountAsync(Player.HardCurrency!, 11)));
        Assert.Equal("Balance cannot be negative", failed.Message);
        Assert.Equal(10, Player.HardCurrency!.Balance);

        Assert.Throws<InvalidOperationException>(() => m_Rig.Run(requestor.AddStabilizerAmountAsync(Player.Stablizer!, -41)));
        Assert.Equal((40, StabilizerTick), (Player.Stablizer!.Balance, Player.LastStabilizerTickTimestamp));
        m_Rig.AssertNothingSent();
    }

    [Fact]
    public void A_list_of_balances_is_assigned_in_order_and_sent_once_after_the_last()
    {
        var heard = new List<string>();
        Player.SoftCurrency!.BalancedChanged += c => heard.Add("soft " + c.Balance);
        Player.HardCurrency!.BalancedChanged += c => heard.Add("hard " + c.Balance);
        m_Rig.Run(m_Rig.PlayerRequestor.UpdateCurrencyBalanceAsync(new[]
        {
            new CurrencyBalanceUpdate(Player.SoftCurrency!, 5), new CurrencyBalanceUpdate(Player.HardCurrency!, 7), new CurrencyBalanceUpdate(Player.SoftCurrency!, 9),
        }));
        // Soft currency is listed twice: listeners hear both 5 and 9, while the message carries
        // just the final 9. Merging duplicates beforehand would drop the first notification.
        Assert.Equal(new[] { "soft 5", "hard 7", "soft 9" }, heard);
        m_Rig.AssertSentOnce(Endpoints.CurrenciesUpdate, Currencies(soft: 9, hard: 7));
    }

    [Fact]
    public void A_loadout_with_an_empty_second_slot_is_one_cache_change_and_sends_an_empty_id()
    {
        var notes = 0;
        Player.CacheChanged += _ => notes++;
        var arc = Player.CurrentGadget1;
        m_Rig.Run(m_Rig.PlayerRequestor.SavePlayerLoadoutAsync("acrobat", arc, null));
        m_Rig.Settle(2);

        Assert.Equal(1, notes);
        // A protobuf string cannot be null, so the empty slot travels as "" and the login has to
        // turn it back into a null gadget.
        m_Rig.AssertSentOnce(Endpoints.LastUsedGadgets, new PlayerLoadoutUpdateRequest { CharacterID = "acrobat", Gadget1ID = "arc_thrower", Gadget2ID = "" });
        m_Rig.LogInAgain();
        Assert.Equal(("acrobat", "arc_thrower", (Gadget?)null), (Player.CurrentPlayerCharacterID, Player.CurrentGadget1?.ID, Player.CurrentGadget2));
    }

    [Fact]
    public void A_tutorial_step_is_announced_once_but_sent_every_time_and_the_next_login_has_it()
    {
        var heard = new List<string>();
        var tutorial = m_Rig.Tutorial;
        tutorial.m_FTUEStepChanged!.OnEventRaised += s => heard.Add("step " + s);
        tutorial.m_FTUECompleted!.OnEventRaised += () => heard.Add("completed");
        tutorial.CacheChanged += _ => heard.Add("cache");

        m_Rig.Run(m_Rig.PlayerRequestor.TrySetTutorialStateAsync(TutorialState.Completed));
        m_Rig.Run(m_Rig.PlayerRequestor.TrySetTutorialStateAsync(TutorialState.Completed));
        m_Rig.Settle(2);

        // The second call finds the state already Completed, so it raises nothing. The order is
        // part of the check: step event, then completion, then the cache note.
        Assert.Equal(new[] { "step Completed", "completed", "cache" }, heard);
        Assert.Equal(new[] { 9, 9 }, m_Rig.Bodies(Endpoints.TutorialStateUpdate).Select(b => PlayerTutorialStateResponse.Parser.ParseFrom(b).TutorialState));
        m_Rig.LogInAgain();
        Assert.True(m_Rig.Tutorial.HasTutorialCompleted());
    }

    /// <summary>
    /// Completion is an exact match on 9, not a minimum, so 10 is not done. Selling follows no
    /// threshold either: 3 is allowed between the refused 2 and 6, and -1 below the refused 0,
    /// which fits a list of refused states with anything else allowed.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]   // a number no state has is kept as it is
    [InlineData(6, false, false)]
    [InlineData(7, false, true)]
    [InlineData(9, true, true)]
    [InlineData(10, false, true)]  // later steps are not the completed state
    [InlineData(-1, false, true)]
    public void The_tutorial_number_of_the_login_decides_whether_the_tutorial_is_done_and_selling_is_allowed(int number, bool completed, bool sell)
    {
        var cache = DataAsset.Create<MetagameTutorialCache>();
        cache.PopulateFromData(new Protos.Player { TutorialState = number });
        Assert.Equal((number, completed, sell), ((int)cache.FTUEState, cache.HasTutorialCompleted(), cache.IsSellAllowed()));
    }

    private static IResourceItem[] Needs(params (Resource Resource, int Quantity)[] needs) =>
        needs.Select(n => TransactionTests.Item(n.Resource, n.Quantity)).ToArray();

    [Fact]
    public void Unlocking_a_character_pays_all_its_resources_sends_their_balances_and_the_next_login_has_it()
    {
        var characters = m_Rig.Characters;
        Assert.True(m_Rig.Run(characters.TryUnlockCharacterAsync("acrobat", Needs((Res("dna_tesla"), 3), (Res("candy_tesla"), 1)))));

        Assert.True(characters.CharacterCache!.IsCharacterUnlocked("acrobat"));
        // The request carries what is left, not what was paid: 5 - 3 = 2 and 1 - 1 = 0. A balance
        // of zero is still listed, so the server learns that the candy is gone.
        m_Rig.AssertSentOnce(Endpoints.UnlockCharacter, new UnlockCharacterRequest
        {
            CharacterId = { "acrobat" },
            Resources = { new PlayerResource { ResourceId = "dna_tesla", Balance = 2 }, new PlayerResource { ResourceId = "candy_tesla", Balance = 0 } },
        });

        m_Rig.LogInAgain();
        Assert.Equal(new[] { "scout", "acrobat" }, m_Rig.Characters.CharacterCache!.UnlockedCharacters);
        Assert.Equal((2, 0), (m_Rig.Resources.GetQuantityForResource(Res("dna_tesla")), m_Rig.Resources.GetQuantityForResource(Res("candy_tesla"))));
    }

    [Fact]
    public void An_unlock_the_resources_do_not_cover_and_an_unlock_of_an_owned_character_pay_nothing_and_send_nothing()
    {
        var characters = m_Rig.Characters;
        // The DNA would suffice (5 held, 3 needed), but candy is one short (1 held, 2 needed), so
        // the whole cost must be checked before anything is taken.
        Assert.False(m_Rig.Run(characters.TryUnlockCharacterAsync("acrobat", Needs((Res("dna_tesla"), 3), (Res("candy_tesla"), 2)))));
        // True here means the character is owned, not that a payment was made: scout is unlocked
        // in the fixture, so the cost is skipped.
        Assert.True(m_Rig.Run(characters.TryUnlockCharacterAsync("scout", Needs((Res("dna_tesla"), 3)))));

        Assert.False(characters.CharacterCache!.IsCharacterUnlocked("acrobat"));
        Assert.Equal((5, 1), (m_Rig.Resources.GetQuantityForResource(Res("dna_tesla")), m_Rig.Resources.GetQuantityForResource(Res("candy_tesla"))));
        m_Rig.AssertNothingSent();
    }

    [Fact]
    public void Offline_an_unlock_still_pays_and_unlocks_and_the_intel_seen_this_run_outlives_a_login()
    {
        var characters = m_Rig.Characters;
        Assert.True(m_Rig.Run(characters.TrySetCharacterIntelSeenAsync("acrobat")));
        m_Rig.Rig.StopServer();
        Assert.True(m_Rig.Run(characters.TryUnlockCharacterAsync("acrobat", Needs((Res("dna_tesla"), 5)))));
        Assert.Equal(0, m_Rig.Resources.GetQuantityForResource(Res("dna_tesla")));
        Assert.True(characters.CharacterCache!.IsCharacterUnlocked("acrobat"));

        // With the server stopped, a login is imitated by filling the cache directly. The payload
        // replaces the unlocked list, so acrobat, unlocked offline, is gone, while the intel marks
        // are not part of it and remain.
        characters.CharacterCache.PopulateFromData(new Protos.Player { UnlockedCharacters = { "scout" } });
        Assert.Equal(new[] { "scout" }, characters.CharacterCache.UnlockedCharacters);
        Assert.True(characters.CharacterCache.HasIntelBeenSeen("acrobat"));
        characters.CharacterCache.AddAlphaCharacters();
        characters.CharacterCache.AddAlphaCharacters();
        Assert.Equal(new[] { "scout", "locksmith_character", "locksmith_character" }, characters.CharacterCache.UnlockedCharacters);
    }

    [Fact]
    public void Resource_changes_go_out_as_absolute_balances_and_a_recipe_payment_is_recorded_only_when_paid()
    {
        var requestor = m_Rig.ResourcesRequestor;
        var spends = new List<CurrencyEventData>();
        requestor.m_CurrencyEvent!.OnEventRaised += spends.Add;
        var dna = Res("dna_tesla");

        Assert.False(m_Rig.Run(requestor.TryDeductQuantityFromResourceAsync(TransactionTests.Item(dna, 6))));
        Assert.True(m_Rig.Run(requestor.TryDeductQuantityFromResourceAsync(TransactionTests.Item(dna, 2))));
        Assert.True(m_Rig.Run(requestor.AddResourceAsync(Res("battery"), 4)));
        // Sends nothing for a blank resource: the check below finds just the two bodies from the
        // calls above.
        m_Rig.Run(requestor.UpdateResourceBalancesAsync(new List<Resource> { DataAsset.Create<Resource>() }));

        var spend = Assert.Single(spends);
        Assert.Equal((false, "dna_tesla", "recipe", 2), (spend.HasCurrencyIncreased, spend.CurrencyId, spend.Source, spend.CurrencyAmount));
        Assert.Equal(new[] { ("dna_tesla", 3), ("battery", 4) },
            m_Rig.Bodies(Endpoints.ResourceBalanceUpdate).Select(b => Assert.Single(PlayerResourceUpdateRequest.Parser.ParseFrom(b).Resources)).Select(r => (r.ResourceId, r.Balance)));

        // The first round takes DNA from 3 to 2 and candy from 1 to 0. The second fails on candy
        // and must leave DNA at 2, as the next login confirms.
        Assert.True(m_Rig.Run(requestor.TryRemoveResourcesAsync(Needs((dna, 1), (Res("candy_tesla"), 1)))));
        Assert.False(m_Rig.Run(requestor.TryRemoveResourcesAsync(Needs((dna, 1), (Res("candy_tesla"), 1)))));
        m_Rig.LogInAgain();
        Assert.Equal(new[] { ("dna_tesla", 2), ("candy_tesla", 0), ("battery", 4) }, m_Rig.Resources.Resources.Select(r => (r.ID, r.Quantity)));
    }
}
