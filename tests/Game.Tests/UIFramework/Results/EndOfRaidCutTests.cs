using Engine;
using Game.Foundation.Match;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Results;
using Game.Tests.Metagame.Economy;
using Game.World.Loot;
using MetagameClient.Tests.Server;
using Protos;
using Server;

namespace Game.Tests.UIFramework.Results;

/// <summary>
/// The end of a raid cut at each of its three saves (the server refuses, drops the connection, stores the save and
/// loses the answer, or holds the save while the game is closed), then the game started again: the client shows
/// what the server stores, the haul arrives once, and nothing of it is lost or paid twice.
/// </summary>
public sealed class EndOfRaidCutTests : IDisposable
{
    private static readonly Dictionary<string, string> Seed = new()
    {
        ["Player"] = """
            { "softCurrencyBalance": 250, "hardCurrencyBalance": 10, "stabilizerCurrencyBalance": 40, "xpCurrencyBalance": 120, "ticketCurrencyBalance": 3,
              "raidCount": 4, "unlockedCharacters": ["scout"], "currentCharacter": "scout", "tutorialState": -1 }
            """,
        ["PlayerResourcesResponse"] = """{ "Resources": [ { "ResourceId": "battery", "Balance": 2 } ] }""",
    };

    private readonly EconomyRig m_Rig = new(Seed);
    private readonly MatchResultsMenuViewModel m_Menu;
    private RouteFault? m_Fault;

    public EndOfRaidCutTests()
    {
        m_Menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Results.json")).GetComponent<MatchResultsMenuViewModel>()!;
        Haul.ResetAll();
        Haul.GrindMode = false;
    }

    public void Dispose()
    {
        m_Fault?.Release();
        Haul.ResetAll();
        Haul.GrindMode = false;
        m_Rig.Dispose();
    }

    private Haul Haul => m_Menu.m_Haul!;

    private static MaterialData Material(string path) => AssetDatabase.Load<MaterialData>("Data/Metagame/Materials/" + path + ".json");

    private GameServer Server => m_Rig.Rig.Server!;

    /// <summary>What the player holds of the raid's outcome, as the client shows it.</summary>
    private string Client()
    {
        var p = m_Rig.Player;
        var resources = string.Join(",", m_Rig.Resources.Resources.OrderBy(r => r.ID).Select(r => $"{r.ID}={r.Quantity}"));
        var launcher = string.Join(",", m_Rig.Boards.LauncherGridItems.Select(i => i.MaterialID));
        return $"soft {p.SoftCurrency!.Balance} xp {p.PlayerXP!.Balance} tickets {p.Tickets!.Balance} raids {p.RaidCount} | {resources} | launcher {launcher}";
    }

    /// <summary>The same, as the server stores it.</summary>
    private string Stored()
    {
        var p = m_Rig.Stored<Protos.Player>();
        var resources = string.Join(",", m_Rig.Stored<PlayerResourcesResponse>().Resources.OrderBy(r => r.ResourceId).Select(r => $"{r.ResourceId}={r.Balance}"));
        var launcher = string.Join(",", m_Rig.Stored<PlayerMergeBoardResponse>().LauncherItemsIDs);
        return $"soft {p.SoftCurrencyBalance} xp {p.XpCurrencyBalance} tickets {p.TicketCurrencyBalance} raids {p.RaidCount} | {resources} | launcher {launcher}";
    }

    /// <summary>An escaped raid outside the tutorial (the raid start counted it) with scrap, coins and a launcher item.</summary>
    private Task PlayRaidAndSave(bool grind = false, bool counted = true, string part = "Tesla/TeslaPart1")
    {
        if (counted) m_Rig.Player.RaidCount++;
        Haul.GrindMode = grind;
        foreach (var path in new[] { "Supplies/ScrapAirSmall", "Currencies/SoftCoinsSmall", part }) Haul.AddMaterial(Material(path));
        m_Menu.Init(new MatchStatusCompletedState { PlayerEscaped = true });
        return m_Menu.SaveDataAsync();
    }

    private void Restart()
    {
        m_Rig.Rig.Quit();
        m_Rig.LogIn();
    }

    public static TheoryData<string, FaultKind> Cuts()
    {
        var cuts = new TheoryData<string, FaultKind>();
        foreach (var route in new[] { Endpoints.ZoneLootDataUpdate, Endpoints.PersistenceCacheUpdate, Endpoints.EndOfRaidSave })
            foreach (var kind in Enum.GetValues<FaultKind>())
                cuts.Add(route, kind);
        return cuts;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_raid_cut_at_any_of_its_saves_arrives_once_after_a_restart(string route, FaultKind kind)
    {
        // the outcome without a fault, as the client shows it once the save is done: what the cut must come back to
        var before = Client();
        m_Fault = new RouteFault(route, kind);
        Server.Options.Switches.Fault = m_Fault;

        var save = PlayRaidAndSave();
        if (kind == FaultKind.Stall)
        {
            // the game is closed during "please wait"
            Assert.True(m_Rig.Rig.StepUntil(() => m_Fault.Hits == 1), "the save never reached the stalled route");
        }
        else Assert.True(m_Rig.Rig.StepUntil(() => save.IsCompleted), "the save did not end");
        var shown = Client();
        Assert.NotEqual(before, shown);
        Assert.NotEmpty(MetagameOutbox.Pending());

        Restart();

        Assert.Empty(MetagameOutbox.Pending());
        Assert.Empty(MetagameOutbox.Refused());
        Assert.Equal(shown, Client());
        Assert.Equal(shown, Stored());
        Assert.Contains("launcher tesla_part_1", shown);
        Assert.Contains("raids 5", shown);
    }

    [Theory]
    // a raid of the tutorial does not count itself: the launcher's length shows its result was stored
    [InlineData(false)]
    [InlineData(true)]
    public void A_raid_result_stored_with_its_answer_lost_is_not_sent_again(bool counted)
    {
        m_Fault = new RouteFault(Endpoints.EndOfRaidSave, FaultKind.DropAnswer);
        Server.Options.Switches.Fault = m_Fault;
        m_Rig.Run(PlayRaidAndSave(counted: counted));
        var shown = Client();

        Restart();

        Assert.Equal(shown, Client());
        Assert.Equal(shown, Stored());
        Assert.Single(m_Rig.Boards.LauncherGridItems, i => i.MaterialID == "tesla_part_1");
        Assert.Empty(MetagameOutbox.Pending());
    }

    [Theory]
    // a raid of the tutorial does not count itself: nothing but the launcher's length tells its result apart
    [InlineData(false)]
    [InlineData(true)]
    public void A_raid_result_late_on_the_wire_after_the_next_login_settled_it_is_paid_once(bool counted)
    {
        // this device's connection runs through a proxy that holds the raid result on the wire
        var proxy = new LoopbackProxy(Server.Port) { HoldFrom = Endpoints.EndOfRaidSave };
        try
        {
            m_Rig.Rig.Quit();
            MetagameServerSettings.Current.Port = proxy.Port;
            m_Rig.LogIn();

            PlayRaidAndSave(counted: counted);
            Assert.True(m_Rig.Rig.StepUntil(() => proxy.HeldBytes > 0), "the raid result never reached the proxy");
            var shown = Client();

            // the game is closed with the result on the wire; the next start (on a path without the proxy) sends it again
            MetagameServerSettings.Current.Port = Server.Port;
            Restart();
            Assert.Equal(shown, Client());
            Assert.Empty(MetagameOutbox.Pending());

            // then the first copy arrives on the old connection; its session ends once what it read is handled
            proxy.Release();
            Assert.True(m_Rig.Rig.StepUntil(() => Server.SessionCount == 1), $"{Server.SessionCount} sessions are still open");
            Restart();

            Assert.Equal(shown, Client());
            Assert.Equal(shown, Stored());
            Assert.Single(m_Rig.Boards.LauncherGridItems, i => i.MaterialID == "tesla_part_1");
        }
        finally
        {
            proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Theory]
    // the first device's result never reached the server: it is kept aside (with the world saves still waiting
    // before it) and the player told, not dropped
    [InlineData(Endpoints.ZoneLootDataUpdate, FaultKind.DropConnection, 3)]
    [InlineData(Endpoints.EndOfRaidSave, FaultKind.DropConnection, 1)]
    // it was stored and only its answer lost: the other device's raid came after it, so it is found stored
    [InlineData(Endpoints.EndOfRaidSave, FaultKind.DropAnswer, 0)]
    public void A_raid_result_left_waiting_while_the_account_plays_on_another_device_is_never_dropped_unseen(string route, FaultKind cut, int keptAside)
    {
        m_Fault = new RouteFault(route, cut);
        Server.Options.Switches.Fault = m_Fault;
        var save = PlayRaidAndSave();
        Assert.True(m_Rig.Rig.StepUntil(() => save.IsCompleted), "the save did not end");
        Assert.NotEmpty(MetagameOutbox.Pending());
        var first = m_Rig.Rig.Data;
        var account = File.ReadAllText(m_Rig.Rig.AccountFile);
        m_Rig.Rig.Quit();

        // a second device with the same account file plays a counted raid with another haul
        m_Rig.Rig.SwitchDevice();
        Directory.CreateDirectory(Path.GetDirectoryName(m_Rig.Rig.AccountFile)!);
        File.WriteAllText(m_Rig.Rig.AccountFile, account);
        m_Rig.LogIn();
        Haul.ResetAll();
        m_Rig.Run(PlayRaidAndSave(part: "Tesla/TeslaPart2"));
        Assert.Empty(MetagameOutbox.Pending());
        var other = Client();
        Assert.Contains(cut == FaultKind.DropConnection ? "raids 5" : "raids 6", other);
        m_Rig.Rig.Quit();

        // the first device starts again
        m_Rig.Rig.UseDevice(first);
        m_Rig.LogIn();

        Assert.Empty(MetagameOutbox.Pending());
        Assert.Equal(other, Client());
        Assert.Equal(other, Stored());
        var aside = MetagameOutbox.Refused();
        if (keptAside == 0)
        {
            Assert.Empty(aside);
            Assert.False(MetagameOutbox.TryTakeUntold(out _));
            return;
        }
        // what was left of the raid is kept aside together, and the player is told once
        Assert.Equal(new[] { Endpoints.ZoneLootDataUpdate, Endpoints.PersistenceCacheUpdate, Endpoints.EndOfRaidSave }.TakeLast(keptAside), aside.Select(e => e.Route));
        Assert.Contains("tesla_part_1", PlayerEndOfRaidRequest.Parser.ParseFrom(Convert.FromBase64String(aside[^1].Body)).LauncherItemIDs);
        Assert.True(MetagameOutbox.TryTakeUntold(out var told));
        Assert.Equal(Endpoints.EndOfRaidSave, told.Route);
        Assert.Equal(MetagameOutbox.OvertakenKey, told.CauseKey);
        Assert.False(MetagameOutbox.TryTakeUntold(out _));
        Assert.Contains(MetagameOutbox.KeptAsideFilePath, Game.UI.Data.Materials.PlayerInfoMessageManager.RefusedSaveText(told));
    }

    [Fact]
    public void A_save_answered_after_the_player_moved_on_leaves_the_next_raids_haul_alone()
    {
        m_Fault = new RouteFault(Endpoints.EndOfRaidSave, FaultKind.Stall);
        Server.Options.Switches.Fault = m_Fault;
        m_Menu.m_SaveTimeout = 0.5f;
        m_Rig.Player.RaidCount++;
        foreach (var path in new[] { "Supplies/ScrapAirSmall", "Tesla/TeslaPart1" }) Haul.AddMaterial(Material(path));
        m_Menu.Init(new MatchStatusCompletedState { PlayerEscaped = true });
        m_Menu.SceneObject.SetActive(true);
        m_Menu.ShowStart();
        Assert.True(m_Rig.Rig.StepUntil(() => m_Menu.CanContinue), "the way out was not offered after the time-out");
        Assert.False(m_Menu.Save.IsCompleted);
        // the steps after the save ran at the time-out: the haul is empty for the next raid
        Assert.Empty(Haul.GainedMaterialData);

        // the next raid fills the haul while the old save is still out
        Haul.AddMaterial(Material("Tesla/TeslaPart1"));
        Haul.AddMaterial(Material("Tesla/TeslaPart1"));
        var tutorial = m_Rig.Tutorial.FTUEState;
        m_Fault.Release();
        Assert.True(m_Rig.Rig.StepUntil(() => m_Menu.Save.IsCompleted), "the late answer never came");
        m_Rig.Settle();

        Assert.Equal(2, Haul.GainedMaterialData.Count);
        Assert.Equal(tutorial, m_Rig.Tutorial.FTUEState);
        Assert.Empty(MetagameOutbox.Pending());
        Assert.Equal(Client(), Stored());
    }

    [Fact]
    public void A_raid_without_faults_leaves_nothing_waiting_and_a_restart_sends_nothing_again()
    {
        m_Rig.Run(PlayRaidAndSave());
        var shown = Client();
        Assert.Empty(MetagameOutbox.Pending());

        Restart();

        Assert.Equal(shown, Client());
        Assert.Equal(shown, Stored());
    }

    [Fact]
    public void A_raid_result_the_server_refuses_again_is_kept_aside_and_the_game_goes_on()
    {
        m_Fault = new RouteFault(Endpoints.EndOfRaidSave, FaultKind.Refuse, times: 2);
        Server.Options.Switches.Fault = m_Fault;
        m_Rig.Run(PlayRaidAndSave());

        Restart();

        Assert.Equal(2, m_Fault.Hits);
        Assert.Empty(MetagameOutbox.Pending());
        var aside = Assert.Single(MetagameOutbox.Refused());
        Assert.Equal(Endpoints.EndOfRaidSave, aside.Route);
        Assert.Contains(RouteFault.RefusedCode, aside.Cause);
        // the client shows what the server holds, without the refused result
        Assert.Equal(Stored(), Client());
        Assert.Contains("raids 4", Client());
        // and the game goes on: a new raid is saved as usual
        m_Rig.Run(PlayRaidAndSave());
        Restart();
        Assert.Equal(Stored(), Client());
        Assert.Contains("raids 5", Client());
    }

    [Fact]
    public void A_raid_result_over_the_servers_update_limit_is_refused_as_an_error_and_kept_aside_and_told_at_the_next_login()
    {
        // a haul of many launcher items makes the raid result the one update over the limit
        Server.Options.MaxUpdateBytes = 1024;
        for (var i = 0; i < 200; i++) Haul.AddMaterial(Material("Tesla/TeslaPart2"));
        m_Rig.Rig.Events.Clear();
        var save = PlayRaidAndSave();
        Assert.True(m_Rig.Rig.StepUntil(() => save.IsCompleted), "the save did not end");

        // not counted as saved: the connection ends naming the refusal
        m_Rig.Rig.WaitFor(ConnectionStatus.Disconnected);
        Assert.Contains("error:GenericError:413", m_Rig.Rig.Events);
        Assert.Equal(ConnectionErrorCause.ChangeRefusedKey, m_Rig.Rig.ConnectionError.Cause?.Key);
        Assert.Equal(Endpoints.EndOfRaidSave, Assert.Single(MetagameOutbox.Pending()).Route);

        Restart();

        var aside = Assert.Single(MetagameOutbox.Refused());
        Assert.Equal(Endpoints.EndOfRaidSave, aside.Route);
        Assert.StartsWith("413: ", aside.Cause);
        Assert.True(MetagameOutbox.TryTakeUntold(out var told));
        Assert.Equal(aside.Id, told.Id);
        Assert.Empty(MetagameOutbox.Pending());
        Assert.Equal(Stored(), Client());
        Assert.Contains("raids 4", Client());
        Assert.DoesNotContain("tesla_part", Client());
    }

    [Fact]
    public void The_grind_ticket_travels_with_the_raid_result_and_does_not_come_back_after_a_restart()
    {
        m_Rig.Player.Tickets!.Balance = 1;
        m_Rig.Run(PlayRaidAndSave(grind: true));
        var sent = PlayerEndOfRaidRequest.Parser.ParseFrom(m_Rig.Bodies(Endpoints.EndOfRaidSave).Single());
        Assert.Equal(0, sent.TicketCurrencyBalance);

        Restart();

        Assert.Equal(0, m_Rig.Player.Tickets!.Balance);
        Assert.Equal(0, m_Rig.Stored<Protos.Player>().TicketCurrencyBalance);
    }

    [Fact]
    public void A_failed_raid_sends_its_raid_count_and_spent_ticket_so_a_restart_keeps_them()
    {
        m_Rig.Player.Tickets!.Balance = 2;
        m_Rig.Player.RaidCount++;
        Haul.GrindMode = true;
        Haul.AddMaterial(Material("Tesla/TeslaPart1"));
        m_Menu.Init(new MatchStatusCompletedState { PlayerEscaped = false });
        m_Rig.Run(m_Menu.SaveDataAsync());
        var sent = PlayerEndOfRaidRequest.Parser.ParseFrom(m_Rig.Bodies(Endpoints.EndOfRaidSave).Single());
        Assert.Empty(sent.LauncherItemIDs);

        Restart();

        Assert.Equal(1, m_Rig.Player.Tickets!.Balance);
        Assert.Equal(5, m_Rig.Player.RaidCount);
        Assert.DoesNotContain("tesla_part_1", m_Rig.Boards.LauncherGridItems.Select(i => i.MaterialID));
    }
}
