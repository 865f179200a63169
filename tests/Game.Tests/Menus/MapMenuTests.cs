/*
 * Checks the campaign map through its view models: stages are set and buttons pressed by direct
 * calls, with no simulated pointer. Each test boots and logs in its own game through m_Game and
 * ends it in Dispose. The tests cover zooming in and out, what the tutorial state holds back, the
 * way from the raid button to the scene load, the choice of that scene and the question before
 * quitting. The errors and warnings that LoggedInGame collects serve as evidence beside the
 * visible state.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Shell;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tests.MenuScreens;

/// <summary>The shipped campaign map, booted headless and logged in to the App's embedded server: its stages, the tutorial's hold on it and the raid start.</summary>
public sealed class MapMenuTests : IDisposable
{
    private readonly LoggedInGame m_Game = new();

    private HeadlessHost m_Host => m_Game.Host;

    private List<string> m_Errors => m_Game.Errors;

    private List<string> m_Warnings => m_Game.Warnings;

    public void Dispose() => m_Game.Dispose();

    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    private static MapMenuViewModel Map => MapDriver.Map!;

    private static MapViewModel Stages => Map.m_MapViewModel!;

    /// <summary>
    /// A missing component counts as not shown, and so does one whose own object is active under an
    /// inactive parent.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy;

    [Fact]
    public void A_zone_then_a_level_lead_to_the_location_view_and_back_zooms_out_one_stage_at_a_time()
    {
        // Sets the stage explicitly, so the walk does not depend on the stage the map happened to
        // open on.
        Stages.UpdateMapStage(MapStage.Zone);
        m_Host.StepSeconds(0.5);
        Assert.Equal(new[] { "zone_manor_grounds", "zone_marshes" }, Stages.m_ZoneMap!.m_Zones.Select(z => z.m_ZonesData!.Name));
        // the marshes open once the manor grounds are complete: locked for a new player, and a tap does nothing
        var marshes = Stages.m_ZoneMap.m_Zones[1];
        Assert.True(marshes.m_IsLocked);
        marshes.m_Button!.Press();
        Assert.Equal(MapStage.Zone, Stages.Stage);

        Stages.m_ZoneMap.m_Zones[0].m_Button!.Press();
        Assert.Equal(MapStage.Level, Stages.Stage);
        m_Host.StepSeconds(0.5);
        Assert.Equal(new[] { ("level_manor", false), ("level_gatehouse", true) }, Stages.m_LevelMap!.m_Levels.Select(l => (l.m_LevelsData!.Name, l.m_IsLocked)));
        // The second level is locked, so the press must leave the stage as it is, just as with the
        // locked zone.
        Stages.m_LevelMap.m_Levels[1].m_Button!.Press();
        Assert.Equal(MapStage.Level, Stages.Stage);

        Stages.m_LevelMap.m_Levels[0].m_Button!.Press();
        m_Host.StepSeconds(0.5);
        Assert.Equal(MapStage.Location, Stages.Stage);
        Assert.True(Shown(Map.m_ResourcesPanel) && Shown(Map.m_DetailsPanel) && Shown(Map.m_TitlePanel));
        Assert.False(Shown(Stages.m_LevelMap));
        Assert.Equal(new[] { "room_manor_hall", "room_manor_cellar", "room_manor_attic" }.Length,
            Stages.m_LocationMap!.m_Location!.SceneObject.GetComponentsInChildren<LocationRoomViewModel>().Count());
        Assert.Equal(LocalizationWrapper.Localize("invade"), Map.m_ResourcesPanel!.m_RaidButtonText!.Text);

        // Starts from the location view and zooms out four times over three steps. Campaign stands
        // twice because a zoom out on the outermost stage has to stay there.
        foreach (var expected in new[] { MapStage.Level, MapStage.Zone, MapStage.Campaign, MapStage.Campaign })
        {
            Stages.ZoomMapOut();
            Assert.Equal(expected, Stages.Stage);
        }
        Assert.False(Shown(Map.m_ResourcesPanel));
        Assert.Empty(m_Errors);
    }

    /// <summary>
    /// Each row gives the state, the start stage, whether the back button shows and whether
    /// grinding is open. The button depends on both: NewPlayer hides it on Level but shows it on
    /// Location, while Skip shows it on Level. Grinding depends on the state alone, and of these
    /// NewPlayer and FTUELevel3 block it.
    /// </summary>
    [Theory]
    [InlineData(TutorialState.NewPlayer, MapStage.Level, false, false)]
    [InlineData(TutorialState.NewPlayer, MapStage.Location, true, false)]
    [InlineData(TutorialState.GrindMode, MapStage.Level, false, true)]
    [InlineData(TutorialState.GrindMode, MapStage.Location, true, true)]
    [InlineData(TutorialState.FTUELevel3, MapStage.Level, false, false)]
    [InlineData(TutorialState.Skip, MapStage.Level, true, true)]
    [InlineData(TutorialState.Completed, MapStage.Zone, false, true)]
    public void The_tutorial_holds_back_the_back_button_and_the_grind_entry(TutorialState state, MapStage stage, bool back, bool grind)
    {
        // The state has to be stored before the start stage is set, as the back button is read
        // right after that call.
        Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").SaveFTUEStateWithoutNotify(state);
        Stages.SetStartMapStage(stage);
        Assert.Equal(back, Stages.m_BackButton!.SceneObject.ActiveSelf);
        Assert.Equal(grind, !MapViewModel.BlockGrindModeForFTUE(state));
    }

    [Fact]
    public void The_raid_button_records_the_level_plays_the_card_and_loads_the_first_entry_room_only_once_the_map_has_hidden()
    {
        var map = Map;
        var loads = new List<(GameScene scene, bool loading, float at, bool mapShown)>();
        // Subscribed before the raid starts. The handler notes the time and the map's visibility
        // at the moment of the request, which could not be told afterwards.
        Asset<LoadEvent>("Data/Channels/LoadLevel.json").OnLoadingRequested += (s, l) => loads.Add((s, l, Time.UnscaledTime, map.SceneObject.ActiveSelf));
        var sessions = new List<string>();
        Asset<StartRaidSessionTelemetryEvent>("Data/Telemetry/Channels/StartRaidSession.json").OnEventRaised += sessions.Add;

        MapDriver.StartRaid(m_Host);
        // StartRaid ends with the press and steps no frame after it, so this is the time of the
        // press.
        var pressed = Time.UnscaledTime;
        var haul = Asset<Haul>("Data/Loot/Haul.json");
        Assert.Same(Asset<LevelsData>("Data/Map/Levels/Manor.json"), haul.CurrentLevelsData);
        Assert.Same(Asset<ZonesData>("Data/Map/Zones/ManorGrounds.json"), haul.CurrentZonesData);
        Assert.False(haul.GrindMode);
        m_Host.StepFrames(2);
        Assert.True(Shown(map.m_StartRaid));

        Assert.True(m_Host.StepUntil(() => loads.Count > 0, 200), string.Join("\n", m_Errors));
        // Single throws if the load was requested more than once.
        var (scene, loading, at, mapShown) = loads.Single();
        Assert.Equal("ManorHall", scene.Name);
        Assert.True(loading);
        Assert.False(mapShown);
        // The lower slack is a little over one frame of 0.05 seconds, the upper one six frames. If
        // CardTime were 2, anything from 1.94 to 2.3 seconds would pass.
        Assert.InRange(at - pressed, MapStartRaidViewModel.CardTime - 0.06f, MapStartRaidViewModel.CardTime + 0.3f);
        Assert.Equal(new[] { "ManorHall" }, sessions);
    }

    [Fact]
    public void A_level_without_level_data_or_entry_room_falls_back_to_its_own_scene_with_a_warning()
    {
        var fallback = DataAsset.Create<GameScene>();
        var entry = DataAsset.Create<GameScene>();
        entry.Name = "EntryRoom";
        var withRoom = DataAsset.Create<LevelsData>();
        withRoom.m_EntryRooms = new[] { new LevelEntryRoomDefinition { m_Scene = entry } };
        var withoutScene = DataAsset.Create<LevelsData>();
        withoutScene.m_EntryRooms = new[] { new LevelEntryRoomDefinition() };

        // Drops what the boot and log-in warned about, so the list holds only what the scene
        // choices below add.
        m_Warnings.Clear();
        LevelUIData Level(LevelsData? data) { var l = DataAsset.Create<LevelUIData>(); l.m_LevelData = data; l.m_Scene = fallback; return l; }

        Assert.Same(entry, Map.ChooseScene(Level(withRoom)));
        Assert.Empty(m_Warnings);
        Assert.Same(fallback, Map.ChooseScene(Level(null)));
        Assert.Same(fallback, Map.ChooseScene(Level(withoutScene)));
        // The order matters: missing level data gives the first warning, an entry room without a
        // scene the second. Trimming ignores white space around the logged text.
        Assert.Equal(new[] { MapMenuViewModel.FallbackWarning, MapMenuViewModel.EntryRoomFallbackWarning }, m_Warnings.Select(w => w.Trim()));
    }

    [Fact]
    public void Escape_on_the_map_asks_whether_to_quit_and_the_map_stays()
    {
        // Calls the map's closing directly, since this class installs no headless keyboard to tap
        // Escape on.
        Map.CloseMenu();
        Assert.True(m_Host.StepUntil(() => EngineObject.FindFirstOfType<QuitMenuViewModel>() is { } q && q.SceneObject.ActiveInHierarchy, 100));
        Assert.True(Map.SceneObject.ActiveSelf);
    }
}
