using BenchmarkDotNet.Attributes;
using Brask.Modules;
using Engine;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Metagame.Core;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Benchmarks.Menus;

/// <summary>
/// The shipped main menu, logged in to the App's embedded server as a player past the tutorial: from the merge tab, the map tab opens on its zone
/// stage. One operation is the frame in which the map opens, with the zone and level lists built anew (as on the first
/// opening or after a raid), laid out and the stage's fade started. Goal: under 16 ms for that frame.
/// The second operation is the frame in which a level's entry opens its location view: the room layout, the loadout's
/// badges and the resource list (the level's lock and its zone's loot categories) built anew. Goal: under 16 ms.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
[MemoryDiagnoser]
public class MapOpenBenchmarks
{
    private HeadlessHost m_Host = null!;
    private MenuTypeParamEvent m_ShowTab = null!;
    private global::Server.GameServer? m_Server;
    private string m_Data = "";

    private MapMenuViewModel m_Map = null!;
    private LevelEvent m_SelectLevel = null!;
    private LevelUIData m_Manor = null!;

    private static BaseMenuViewModel? Enabled => EngineObject.FindAllOfType<MenuManager>().FirstOrDefault(m => m.IsActiveAndEnabled && m.CurrentEnabledMenu.IsAlive())?.CurrentEnabledMenu;

    [GlobalSetup]
    public void Setup()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        TypeRegistry.Register(typeof(GameVersion).Assembly);
        m_Data = Path.Combine(Path.GetTempPath(), "bench-map-" + Guid.NewGuid().ToString("N"));
        EngineMainThreadDispatcher.Initialize();
        Application.PersistentDataPath = m_Data;
        MetagameServerSettings.Current = new MetagameServerSettings { Port = 0 };
        m_Server = App.EmbeddedServer.Start();
        // a player past the tutorial: a new one's first start goes into the tutorial's raid, not to the map
        if (m_Server?.Options.NewPlayerSeed?.Messages.OfType<Protos.Player>().FirstOrDefault() is { } player)
            player.TutorialState = (int)Game.Metagame.Caches.TutorialState.Completed;
        m_Host = new HeadlessHost(1.0 / 30);
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Expect(() => { Thread.Sleep(2); return AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status == ConnectionStatus.Completed; }, 3000, "the log-in");
        Expect(() => Enabled is MapMenuViewModel && Enabled.CanvasGroup!.Interactable, 600, "the map");
        m_Map = (MapMenuViewModel)Enabled!;
        m_ShowTab = AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json");
        m_SelectLevel = AssetDatabase.Load<LevelEvent>("UI/Channels/SelectLevel.json");
        m_Manor = AssetDatabase.Load<LevelUIData>("UI/Data/Levels/Manor.json");
        // the list holds every kind of row: closed loot left, a restock, unknown categories and a found lock
        var zone = AssetDatabase.Load<Game.World.Loot.ZoneLootInfo>("Data/Loot/Zones/Manor.json");
        zone.SaveLootList(0, "c,c,o", "HallLoot");
        zone.SaveLootList(1, "o", "HallLoot");
        zone.ResetTimeLeftForRespawn(1);
        AssetDatabase.Load<Game.Metagame.Caches.MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json").SetBlueprintState("lock_manor_door", Game.Metagame.Caches.BlueprintState.Craftable);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        App.EmbeddedServer.Stop(m_Server);
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(OpenMapFromMergeTab))]
    public void ToMergeTab()
    {
        // the last opening's fade runs out first
        m_Host.StepFrames(15);
        m_ShowTab.RaiseEvent(Game.UIFramework.Menus.Merge, null);
        Expect(() => Enabled is { } tab && tab is not MapMenuViewModel && tab.CanvasGroup!.Interactable, 120, "the merge tab");
    }

    [IterationSetup(Target = nameof(OpenLocationView))]
    public void ToLevelStage()
    {
        m_Host.StepFrames(15);
        m_Map.m_MapViewModel.UpdateMapStage(MapStage.Level);
        m_Host.StepFrames(15);
    }

    [Benchmark]
    public void OpenLocationView()
    {
        m_SelectLevel.RaiseEvent(m_Manor);
        m_Host.Step();
    }

    [Benchmark]
    public void OpenMapFromMergeTab()
    {
        m_ShowTab.RaiseEvent(Game.UIFramework.Menus.Map, MapStage.Zone);
        m_Map.UpdateInitialMap();
        m_Host.Step();
    }

    private void Expect(Func<bool> condition, int frames, string what)
    {
        if (!m_Host.StepUntil(condition, frames)) throw new InvalidOperationException($"{what} did not come: {Enabled?.GetType().Name} is on top");
    }
}
