/*
 * Tests how a raid exit opens, reports an escape and places a loot room, and how a loot container
 * adds, subtracts and is handed on by an event. The exit tests share two channels: m_ExitOpen is
 * raised to unlock exits, and m_Escaped is recorded in m_Escapes. Exit builds an exit wired to
 * both, and a test then opens it, completes the interaction and reads the recorded values. The
 * test runner makes a new instance for each test case, so the list starts empty.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Player;
using Game.World;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.World;

/// <summary>The raid exit and the loot container.</summary>
public sealed class ExitAndLootTests
{
    private readonly GadgetWorld m_World = new();
    private readonly VoidEvent m_ExitOpen = DataAsset.Create<VoidEvent>();
    private readonly BoolEvent m_Escaped = DataAsset.Create<BoolEvent>();
    private readonly List<bool> m_Escapes = new();

    public ExitAndLootTests() => m_Escaped.OnEventRaised += m_Escapes.Add;

    private InteractableExit Exit(bool toLootRoom, SceneObject? lootRoom = null, GameSettings? settings = null)
    {
        var o = new SceneObject("Exit", EngineRuntime.ActiveScene, active: false);
        var exit = o.AddComponent<InteractableExit>();
        (exit.m_PlayerHandleSet, exit.m_InteractableEventChannel, exit.m_ExitOpenEvent, exit.m_EscapedEvent) = (m_World.World.Players, m_World.World.Interactables, m_ExitOpen, m_Escaped);
        (exit.m_ExitToLootRoom, exit.m_LootRoomTemplate, exit.m_GameSettings) = (toLootRoom, lootRoom, settings);
        // The lights start the wrong way round on purpose, the open one on and the shut one off.
        // Seeing them swapped after activation proves that the exit sets both itself when it
        // starts shut.
        exit.m_ObjectToEnable = new SceneObject("Open Light");
        exit.m_ObjectToDisable = new SceneObject("Shut Light", null, active: false);
        o.SetActive(true);
        m_World.Step();
        return exit;
    }

    [Fact]
    public void An_exit_is_shut_until_the_match_opens_the_exits()
    {
        var exit = Exit(false);
        Assert.False(exit.AllowInteraction);
        Assert.Equal((false, true), (exit.m_ObjectToEnable!.ActiveSelf, exit.m_ObjectToDisable!.ActiveSelf));
        m_ExitOpen.RaiseEvent();
        Assert.True(exit.AllowInteraction);
        Assert.Equal((true, false), (exit.m_ObjectToEnable.ActiveSelf, exit.m_ObjectToDisable.ActiveSelf));
        exit.CompleteInteract();
        // A plain exit raises true, whereas the loot room tests below expect false. Completing
        // also locks the exit again, so it cannot be used twice without being unlocked.
        Assert.Equal([true], m_Escapes);
        Assert.False(exit.AllowInteraction);
    }

    [Fact]
    public void An_exit_that_loads_after_the_exits_opened_is_open_at_once()
    {
        var match = new SceneObject("Match", EngineRuntime.ActiveScene, active: false).AddComponent<MatchStatus>();
        var settings = DataAsset.Create<GameSettings>();
        (settings.m_GameDuration, settings.m_ExitOpenTime, settings.m_GameCountdownTime) = (30f, 25f, 0f);
        (match.m_GameSettings, match.m_PlayerHandles, match.m_EscapedEvent, match.m_QuitEvent) = (settings, m_World.World.Players, m_Escaped, DataAsset.Create<VoidEvent>());
        (match.m_FreezeTimeEvent, match.m_SafeRoomEvent, match.m_PlayerInPositionEvent) = (DataAsset.Create<IntEvent>(), DataAsset.Create<BoolEvent>(), DataAsset.Create<VoidEvent>());
        (match.m_MatchStatusChangedEvent, match.m_ExitOpenEvent) = (m_World.World.MatchChanged, m_ExitOpen);
        match.SceneObject.SetActive(true);
        m_World.Step();
        // The match has to be active and stepped before it is put into its first phase, from which
        // the game time runs.
        match.SetState<MatchStatusGameStatePhase1>();
        Assert.False(Exit(false, settings: settings).AllowInteraction);
        // The opening time counts as time remaining: with a 30 s game and a value of 25, exits
        // open 5 s in. Six seconds leave 24 on the clock, just past that point.
        m_World.Seconds(6);
        // This exit did not exist when the opening passed, so it cannot have heard the event and
        // has to find out on loading that it should be open.
        var exit = Exit(false, settings: settings);
        Assert.True(exit.AllowInteraction);
        Assert.True(exit.m_ObjectToEnable!.ActiveSelf);
    }

    [Fact]
    public void An_exit_to_a_loot_room_places_it_far_away_once_and_the_raid_goes_on()
    {
        var room = GadgetWorld.Template("Loot Room");
        var exit = Exit(true, room);
        m_ExitOpen.RaiseEvent();
        exit.CompleteInteract();
        Assert.Equal([false], m_Escapes);
        Assert.Equal(new Vector3(500, 0, 500), exit.LootRoom!.Transform.Position);
        var first = exit.LootRoom;

        // Unlocking by hand allows a second completion, which must neither raise another escape
        // nor place another room.
        exit.SetAllowInteraction(true);
        exit.CompleteInteract();
        Assert.Equal([false], m_Escapes);
        Assert.Same(first, exit.LootRoom);

        // without a template it still lets the player out into the raid
        var bare = Exit(true);
        // The event is raised again because the bare exit was made after the first raise. The
        // earlier exit hears it too, but opening alone reports no escape, so the list grows by one
        // entry.
        m_ExitOpen.RaiseEvent();
        bare.CompleteInteract();
        Assert.Equal([false, false], m_Escapes);
        Assert.Null(bare.LootRoom);
    }

    [Fact]
    public void A_container_adds_and_takes_away_its_five_counts_and_a_copy_keeps_its_own()
    {
        var table = DataAsset.Create<LootDeckDropTable>();
        var total = new LootContainer { m_LootDeckTable = table };
        // Five different counts make a mix-up between two fields show in the sums. No deck table
        // is set here, and the total keeps its own after the append.
        var found = new LootContainer { m_LootPoints = 1, m_NormalBatteries = 2, m_OverchargeBatteries = 3, m_NormalSerums = 4, m_OverchargeSerums = 5 };
        total.Append(found);
        Assert.Equal((1, 2, 3, 4, 5), (total.LootPoints, total.NormalBatteryUnits, total.OverchargeBatteryUnits, total.NormalSerumUnits, total.OverchargeSerumUnits));
        Assert.Same(table, total.LootDeckTable);
        total.Remove(found);
        // The second removal takes the counts below zero, for example 1 - 1 - 1 = -1 loot points:
        // nothing clamps them at 0.
        total.Remove(found);
        Assert.Equal((-1, -2, -3, -4, -5), (total.LootPoints, total.NormalBatteryUnits, total.OverchargeBatteryUnits, total.NormalSerumUnits, total.OverchargeSerumUnits));

        var heard = new List<LootContainer>();
        var channel = DataAsset.Create<HaulEvent>();
        channel.OnEventRaised += (c, _) => heard.Add(c);
        channel.RaiseEvent(found, []);
        // Changing the container after the raise must not reach the listener: its batteries still
        // read 2, so what it was handed is a copy.
        found.m_NormalBatteries = 9;
        Assert.Equal(2, heard[0].NormalBatteryUnits);
    }
}
