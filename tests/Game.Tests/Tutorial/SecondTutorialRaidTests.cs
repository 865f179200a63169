/*
 * Plays the Gatehouse level headless to check what the tutorial state allows there and what a raid
 * leaves behind. The first class seeds a server account, boots the game through TutorialRun and
 * acts through HallPlayer, going from the map through the raid and its results to a restarted
 * game. It polls for each screen or state before acting on it, since the game only moves on while
 * the host steps frames. The second class skips the map: it sets the state on a ManorRun, starts
 * the level directly and inspects the moss, its map markers and the saved loot.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Match;
using Game.Foundation.Persistence;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.Player.Interactables;
using Game.Results;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.World.Devices;
using Game.World.Interactables;
using Protos;
using Xunit.Abstractions;

namespace Game.Tests.Tutorial;

/// <summary>
/// The shipped second tutorial raid (the Gatehouse), entered from the map and played headless through the stick, the
/// keys and clicks by a newcomer who also tries the yard's moss, then the game started again where the tutorial wants
/// the third level.
/// </summary>
public sealed class SecondTutorialRaidTests : IDisposable
{
    private readonly TutorialRun m_Run = new();
    private readonly HallPlayer m_Player;
    private readonly ITestOutputHelper m_Output;

    // the gatehouse: the start by the south wall, the arch between its two pillars, the moss in the yard's north-west corner
    private static readonly Vector3 BeforeTheArch = new(0, 0, -2f);
    /// <summary>
    /// Used on the way in and again on the way out, so that the walk from the yard to the exit
    /// passes through the arch both times.
    /// </summary>
    private static readonly Vector3 ThroughTheArch = new(0, 0, 1.5f);
    private static readonly Vector3 ByTheYardMoss = new(-3.3f, 0, 3.5f);
    private static readonly Vector3 ByTheExit = new(3.8f, 0, 4f);

    public SecondTutorialRaidTests(ITestOutputHelper output)
    {
        m_Output = output;
        m_Player = new HallPlayer(m_Run, m_Run.Input);
    }

    /// <summary>
    /// The journal is written before the run is torn down. Dispose also runs after a failed
    /// assertion, so the log is there for a failing test too.
    /// </summary>
    public void Dispose()
    {
        m_Output.WriteLine(m_Player.Log);
        m_Run.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use, because the object belongs to the raid's scene. The "!" only
    /// quiets the compiler: before the raid is up the result can be null, which is why the first
    /// wait reads it with "?.".
    /// </summary>
    private static MatchStatus Match => EngineObject.FindFirstOfType<MatchStatus>()!;

    private static MOSSInteractableModel YardMoss => TutorialRun.Asset<MOSSInteractableModel>("Data/Models/Moss/GatehouseYard.json");

    /// <summary>
    /// Gives null rather than throwing while the level is not on show, so it can serve as the
    /// condition of a wait and then as the target of a click.
    /// </summary>
    private static LevelViewModel? Shown(string level) =>
        EngineObject.FindAllOfType<LevelViewModel>().FirstOrDefault(l => l.IsActiveAndEnabled && l.m_LevelsData?.Name == level);

    /// <summary>The account as the first tutorial raid leaves it: the first zone's two levels open, the hall's moss destroyed.</summary>
    private void SeedAfterTheFirstRaid()
    {
        // Only the first zone and its two levels are seeded. The marshes zone is left out, so the
        // later check on "zone_marshes" shows that the raid did not open it.
        var map = new PlayerMapLocationsResponse();
        map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = "zone_manor_grounds", LocationType = MapLocationType.Zone, IsUnlocked = true, IsRevealed = true });
        foreach (var level in new[] { "level_manor", "level_gatehouse" })
            map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = level, LocationType = MapLocationType.Level, IsUnlocked = true, IsRevealed = true });
        var persistence = new PersistenceCacheResponse();
        persistence.CacheItems.Add(new PersistenceCacheResponse.Types.CacheItem
        {
            ItemID = TutorialRun.Asset<MossData>("Data/Map/Moss/ManorGallery.json").ID,
            Value = (int)MOSSInteractableModel.MossPersistentTypes.Destroyed,
            ItemType = (int)PersistenceType.NoExpiry,
        });
        // Must happen before Boot, so that the game starts with this account.
        m_Run.Server.Seed(map, persistence);
    }

    [Fact]
    public void A_newcomer_who_holds_E_at_the_yard_moss_in_the_second_raid_still_finds_the_third_level_on_the_map()
    {
        SeedAfterTheFirstRaid();
        m_Run.Boot(TutorialState.MapIntro);
        m_Player.Note("map intro: " + string.Join(" ", m_Run.ReadDialog("the second level's introduction")));
        Assert.True(m_Run.Settle(() => Shown("level_gatehouse") is not null, 100), "no Gatehouse on the map\n" + m_Player.Log);
        m_Player.Click(Shown("level_gatehouse")!.SceneObject, "the Gatehouse on the map");
        m_Player.Note("raid message: " + string.Join(" ", m_Run.ReadDialog("the raid message")));
        m_Player.Click(EngineObject.FindAllOfType<LocationResourcesPanelViewModel>().Single(p => p.IsActiveAndEnabled).m_RaidButton!.SceneObject, "the raid button");
        Assert.True(m_Run.Settle(() => TutorialRun.Asset<Game.Player.PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle is not null, 1200), m_Run.Errors);
        // StepUntil counts frames, so 20 seconds are divided by the length of a frame: at 0.05 s a
        // frame that is 400 steps.
        Assert.True(m_Player.Host.StepUntil(() => Match?.ActiveState is MatchStatusGameStatePhase1, (int)(20 / m_Player.Host.FrameDelta)), m_Run.Errors);
        // The game was booted in MapIntro; the raid has moved the state on by the time its first
        // phase runs.
        Assert.Equal(TutorialState.FTUELevel2, TutorialRun.Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState);

        // through the arch (its words read) to the yard's corner, and E held there as for any moss
        Assert.True(m_Player.Walk(null, 40, BeforeTheArch, ThroughTheArch, ByTheYardMoss), "never reached the yard's corner\n" + m_Player.Log);
        m_Player.Note($"at the yard's corner, the player reaches {m_Player.Reach.CurrentInteractable?.SceneObject.Name ?? "nothing"}");
        // The result is dropped because the hold is expected to run out after its limit with the
        // moss still standing. The other holds in this test must succeed and are checked for null.
        m_Player.HoldE(() => YardMoss.IsCompleted(), 6f);
        Assert.False(YardMoss.IsCompleted(), "the yard's moss went in the second tutorial raid\n" + m_Player.Log);

        // out through the hatch once it opens, and on from the results
        var exit = EngineObject.FindAllOfType<InteractableExit>().Single(e => e.SceneObject.ActiveInHierarchy);
        Assert.True(m_Player.Walk(null, 40, ThroughTheArch, ByTheExit), "never reached the exit\n" + m_Player.Log);
        // Outside the first phase this is 0, which leaves the wait below no frames to spend.
        var left = Match.ActiveState is MatchStatusGameStatePhase1 p ? p.TimeRemaining : 0f;
        // The player already stands by the exit, so this waits for the exit to become something
        // the player can reach. The limit is what is left on the raid's clock: 60 s at 0.05 s a
        // frame would be 1200 steps.
        Assert.True(m_Player.Host.StepUntil(() => m_Player.Reach.CurrentInteractable == exit, (int)(left / m_Player.Host.FrameDelta)), "the exit never opened\n" + m_Player.Log);
        Assert.True(m_Player.HoldE(() => Match.ActiveState is MatchStatusCompletedState) is not null, m_Player.Log);
        // The completed state alone does not tell how the raid ended, so the escape is checked
        // separately.
        Assert.True(((MatchStatusCompletedState)Match.ActiveState!).PlayerEscaped, m_Player.Log);
        MatchResultsMenuViewModel? results = null;
        // The condition also stores the menu it finds, for the click that follows. Both flags are
        // needed: the results must allow continuing and the canvas must accept input, or the click
        // would do nothing.
        Assert.True(m_Run.Settle(() => (results = EngineObject.FindFirstOfType<MatchResultsMenuViewModel>()) is { CanContinue: true } && results.CanvasGroup!.Interactable), m_Player.Log);
        m_Player.Click(results!.m_ContinueButton!.SceneObject, "the results' continue button");
        // Waits on the server's stored copy rather than the game's cache, so the progress is known
        // to be saved before the map is read from the same store.
        Assert.True(m_Run.Settle(() => m_Run.Server.Stored<Protos.Player>().TutorialState == (int)TutorialState.MonsterMerge), m_Player.Log);
        // the second zone stays closed while the tutorial has the first zone's levels to teach
        Assert.DoesNotContain(m_Run.Server.Stored<PlayerMapLocationsResponse>().PlayerMapLocations, l => l.MapLocationId == "zone_marshes" && l.IsUnlocked);

        // the merge board's lessons done (as they leave the state), the game started again: the map's third level
        _ = TutorialRun.Asset<MetagamePlayerRequestor>("Data/Metagame/PlayerRequestor.json").TrySetTutorialStateAsync(TutorialState.FTUELevel3);
        // The call above is not awaited; its effect is awaited here while frames are stepped.
        // Restarting earlier could bring the game back in the previous state.
        Assert.True(m_Run.Settle(() => m_Run.Server.Stored<Protos.Player>().TutorialState == (int)TutorialState.FTUELevel3), m_Run.Errors);
        m_Run.Restart();
        m_Player.Note("third level's introduction: " + string.Join(" ", m_Run.ReadDialog("the third level's introduction")));
        Assert.True(m_Run.Settle(() => TutorialRun.Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }), $"{TutorialRun.Enabled?.Name}\n" + m_Player.Log);
        // Looked up after the restart, since view models found earlier belong to the game that was
        // closed. Single also fails the test if two maps are active at once.
        var map = EngineObject.FindAllOfType<MapViewModel>().Single(m => m.IsActiveAndEnabled);
        Assert.True(m_Run.Settle(() => Shown("level_manor") is not null, 60),
            $"the map shows {map.Stage} of {string.Join(", ", EngineObject.FindAllOfType<LevelViewModel>().Where(l => l.IsActiveAndEnabled).Select(l => l.m_LevelsData?.Name))}\n" + m_Player.Log);
        // (the started game has a mouse of its own)
        m_Run.Click(Shown("level_manor")!.SceneObject, "the Manor on the map");
        m_Player.Note("raid message: " + string.Join(" ", m_Run.ReadDialog("the third raid's message")));
        Assert.Equal(MapStage.Location, map.Stage);
        var raid = EngineObject.FindAllOfType<LocationResourcesPanelViewModel>().Single(p => p.IsActiveAndEnabled);
        // Being at the location stage is not enough: the panel must be showing the level that was
        // clicked.
        Assert.Equal("level_manor", raid.CurrentLocationUIData?.m_LevelData?.Name);
        // Checks that nothing lies over the raid button, so a click there would land on it. The
        // third raid itself is not started.
        Assert.True(m_Run.Settle(() => TutorialRun.IsTopHit(raid.m_RaidButton!.SceneObject), 60), "the raid button is out of reach\n" + m_Player.Log);
        Assert.Empty(m_Run.ErrorLines);
    }
}

/// <summary>What a raid of the shipped gatehouse holds by the tutorial state it is played in: its moss, and the loot it keeps for the map.</summary>
public sealed class GatehouseMossByTutorialStateTests
{
    /// <summary>
    /// An empty string means that no moss is active in the scene. The expected names are in
    /// alphabetical order to match the sorted list in the test.
    /// </summary>
    [Theory]
    [InlineData(TutorialState.FTUELevel2, "")]
    [InlineData(TutorialState.FTUELevel3, "")]
    [InlineData(TutorialState.GrindModeLoop, "")]
    [InlineData(TutorialState.FTUELevel3DoorOpened, "")]
    [InlineData(TutorialState.FTUELevel3Stage2, "Tower Moss, Yard Moss")]
    [InlineData(TutorialState.Completed, "Tower Moss, Yard Moss")]
    [InlineData(TutorialState.Skip, "Tower Moss, Yard Moss")]
    public void The_gatehouse_moss_that_opens_the_second_zone_grows_only_once_the_tutorial_leads_there(TutorialState state, string moss)
    {
        using var gatehouse = new Game.Tests.Player.Rooms.ManorRun(0.05);
        // The state goes to the server before Start, because the level decides what to show from
        // it as it loads.
        gatehouse.ServerRun.TutorialState = state;
        gatehouse.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        // Sorting makes the result independent of the order in which the scene's objects are
        // found; with no active moss the joined text is "", which matches the empty cases.
        var shown = EngineObject.FindAllOfType<MOSSInteractable>().Where(m => m.SceneObject.ActiveInHierarchy).Select(m => m.SceneObject.Name).Order();
        Assert.Equal(moss, string.Join(", ", shown));
        Assert.Empty(gatehouse.ErrorLines);
    }

    [Theory]
    [InlineData(TutorialState.FTUELevel2)]
    [InlineData(TutorialState.GrindModeLoop)]
    [InlineData(TutorialState.FTUELevel3Stage2)]
    [InlineData(TutorialState.Completed)]
    public void Every_moss_marker_of_the_gatehouse_map_stands_for_moss_the_room_shows_grown_or_sprouting(TutorialState state)
    {
        using var gatehouse = new Game.Tests.Player.Rooms.ManorRun(0.05);
        gatehouse.ServerRun.TutorialState = state;
        gatehouse.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        var level = AssetDatabase.Load<LevelsData>("Data/Map/Levels/Gatehouse.json");
        var markers = level.LevelRooms.SelectMany(r => r.RoomFeatures.RoomMosses).ToList();
        // Passing true brings in inactive moss as well, which is needed because in the early
        // states the moss is in the scene but not shown.
        var moss = EngineObject.FindAllOfType<MOSSInteractable>(true).ToList();
        // one moss in the scene per marker, and the same ones
        Assert.Equal(markers.Count, moss.Count);
        // A marker is the interactable's own model, so the scene and the map are matched by that
        // shared object and not by name or position.
        Assert.All(moss, m => Assert.Contains(m.InteractableModel, markers));
        foreach (var m in moss)
        {
            // Active moss is its own sign in the room. Only hidden moss needs a visible mesh less
            // than 1 unit away, measured on the floor with heights set to zero: one 0.3 off in X
            // and 0.4 off in Z is 0.5 away and counts.
            if (m.SceneObject.ActiveInHierarchy) continue;
            // not grown yet: a sprout shows where it will grow
            var sprout = EngineObject.FindAllOfType<Engine.MeshRenderer>()
                .Where(r => r.SceneObject.ActiveInHierarchy && Vector3.Distance(r.Transform.Position with { Y = 0 }, m.Transform.Position with { Y = 0 }) < 1f)
                .ToList();
            Assert.True(sprout.Count > 0, $"{m.SceneObject.Name} has a marker on the map and nothing in the room");
        }
        Assert.Empty(gatehouse.ErrorLines);
    }

    [Theory]
    // the tutorial's raid places its own finds and keeps no zone loot: the location view says "unknown" for it
    [InlineData(TutorialState.FTUELevel2, false)]
    [InlineData(TutorialState.Completed, true)]
    public void A_gatehouse_raid_keeps_its_loot_under_the_scenes_its_location_view_reads_once_the_tutorial_is_past_it(TutorialState state, bool kept)
    {
        using var gatehouse = new Game.Tests.Player.Rooms.ManorRun(0.05);
        gatehouse.ServerRun.TutorialState = state;
        gatehouse.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        gatehouse.Host.StepFrames(10);
        var level = AssetDatabase.Load<Game.UI.Data.LevelUIData>("UI/Data/Levels/Gatehouse.json");
        // IsType demands exactly this type, so a missing loot info fails here and the calls below
        // can use it directly.
        var info = Assert.IsType<Game.World.Loot.ZoneLootInfo>(level.ZoneLootInfo);
        // Without this check an empty info would skip the loop and pass.
        Assert.True(info.RestockDataCount > 0);
        for (var index = 0; index < info.RestockDataCount; index++)
        {
            var saved = level.LootScenes.Where(scene => info.HaveSavedData(index, scene)).ToList();
            // Applies to each category in turn: with kept true at least one of the view's scenes
            // must hold data for it, with kept false none may.
            Assert.True(kept == (saved.Count > 0), $"{info.GetCategoryAtIndex(index)?.Name}: kept under [{string.Join(", ", saved)}] of the view's [{string.Join(", ", level.LootScenes)}]");
            // The counts are summed over the scenes, so a category with 0 in one and 3 in another
            // passes; saved entries that are all zero do not.
            if (kept) Assert.True(saved.Sum(scene => info.GetLootCount(index, scene)) > 0, "a fresh raid keeps no closed loot");
        }
        Assert.Empty(gatehouse.ErrorLines);
    }
}
