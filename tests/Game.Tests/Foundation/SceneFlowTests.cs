/*
 * Takes the scene flow from boot to menu, level, reload and failed load, using small JSON scenes
 * and assets that the constructor writes into a content folder. Components and tests refer to the
 * same event channel assets by path, so raising a channel in a test reaches the scene loader and
 * the game state together. Tests of the whole flow call Boot first, then step the host until the
 * loader's IsLoading turns false before they raise the next event, because a request made during a
 * load is dropped. The loading mask test needs none of this and wires its own assets by hand.
 */
using Engine;
using Engine.Tests.Content;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Metagame.Caches;
using Game.Telemetry;

namespace Game.Tests.Foundation;

public sealed class SceneFlowTests : IDisposable
{
    private readonly ContentFolder m_Content = new();
    private readonly HeadlessHost m_Host = new();

    public SceneFlowTests()
    {
        // Runtime and crash monitor state is static, so what an earlier test left behind would
        // show up in the breadcrumbs and the start-up flag checked here.
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        // Level and menu requests have the same event type but separate files, so a listener can
        // tell them apart by the asset it is attached to.
        Channel("LoadLevel", "LoadEvent");
        Channel("LoadMainMenu", "LoadEvent");
        Channel("AssetLoad", "AssetLoadEvent");
        Channel("SceneReady", "VoidEvent");
        Channel("ToggleLoading", "BoolEvent");
        Channel("Reload", "BoolEvent");
        Channel("UnloadingBegun", "VoidEvent");
        Channel("LoadFailed", "GameSceneEvent");
        // the player cache with the currencies, level table and gadgets it cannot go without
        foreach (var c in new[] { "XP", "Soft", "Hard", "Stabilizer", "Tickets" })
            m_Content.Write($"Data/Currencies/{c}.json", """{ "$type": "Game.MergeGame.Currency", "m_CurrencyType": {"$ref": "Data/Currencies/Type.json"} }""");
        // The currencies above already point here. The writing order is free, as references are
        // followed when an asset is loaded and not when its file is written.
        m_Content.Write("Data/Currencies/Type.json", """{ "$type": "CurrencyType" }""");
        m_Content.Write("Data/Blueprints.json", """{ "$type": "MetagameBlueprintsCache" }""");
        m_Content.Write("Data/Upgrades.json", """{ "$type": "GadgetLevelUpgrades", "m_MetagameBlueprintCache": {"$ref": "Data/Blueprints.json"} }""");
        // Completes a chain of references from gadget to upgrades to blueprints, and the player
        // cache below uses this one gadget for both of its slots.
        m_Content.Write("Data/Gadget.json", """{ "$type": "SprintGadget", "m_GadgetLevelUpgrades": {"$ref": "Data/Upgrades.json"} }""");
        m_Content.Write("Data/Gadgets.json", """{ "$type": "GadgetCollection" }""");
        m_Content.Write("Data/Levels.json", """{ "$type": "PlayerLevelData" }""");
        m_Content.Write("Data/PlayerCache.json", """
            { "$type": "MetagamePlayerCache",
              "m_PlayerXP": {"$ref": "Data/Currencies/XP.json"}, "m_SoftCurrency": {"$ref": "Data/Currencies/Soft.json"},
              "m_HardCurrency": {"$ref": "Data/Currencies/Hard.json"}, "m_Stablizer": {"$ref": "Data/Currencies/Stabilizer.json"},
              "m_Tickets": {"$ref": "Data/Currencies/Tickets.json"}, "m_PlayerLevelData": {"$ref": "Data/Levels.json"},
              "m_GadgetCollection": {"$ref": "Data/Gadgets.json"},
              "m_CurrentGadget1": {"$ref": "Data/Gadget.json"}, "m_CurrentGadget2": {"$ref": "Data/Gadget.json"} }
            """);
        GameScene("PersistentManagers", "PersistentManagers");
        GameScene("GameplayManagers", "GameplayManagers");
        GameScene("Shared", "GameplayLevel");
        GameScene("Lights", "GameplayLevel");
        // The menu and both levels list Shared, while Lights belongs to LevelA alone. That overlap
        // lets the tests tell scenes that stay loaded through a switch from scenes that are
        // dropped.
        GameScene("MainMenu", "MainMenu", extras: "Shared");
        GameScene("LevelA", "GameplayLevel", extras: "Shared,Lights");
        GameScene("LevelB", "GameplayLevel", extras: "Shared");
        GameScene("Tutorial", "GameplayLevel", ftue: true);
        // PersistentManagers is missing from this list because it needs real components and is
        // written separately below.
        foreach (var s in new[] { "GameplayManagers", "Shared", "Lights", "MainMenu", "LevelA", "LevelB", "Tutorial" })
            m_Content.Write($"Scenes/{s}.json", $$"""{ "$type": "Scene", "objects": [ { "name": "{{s}} root" } ] }""");
        // The loader and the game state listen to the same two load channels independently, so the
        // game state can react to a request that the loader drops. The AssetLoad channel connects
        // the loader with the loading mask.
        m_Content.Write("Scenes/PersistentManagers.json", """
            { "$type": "Scene", "objects": [ { "name": "Managers", "components": [
              { "$type": "SceneLoader",
                "m_GameplayManagersScene": {"$ref": "Data/Scenes/GameplayManagers.json"},
                "m_LoadLevel": {"$ref": "Data/Channels/LoadLevel.json"},
                "m_LoadMainMenu": {"$ref": "Data/Channels/LoadMainMenu.json"},
                "m_ReloadCurrentSceneEvent": {"$ref": "Data/Channels/Reload.json"},
                "m_OnSceneUnloadingBegun": {"$ref": "Data/Channels/UnloadingBegun.json"},
                "m_SceneLoadFailedEvent": {"$ref": "Data/Channels/LoadFailed.json"},
                "m_AssetLoadEvent": {"$ref": "Data/Channels/AssetLoad.json"} },
              { "$type": "AssetLoadManager",
                "m_OnSceneReady": {"$ref": "Data/Channels/SceneReady.json"},
                "m_ToggleLoadingScreen": {"$ref": "Data/Channels/ToggleLoading.json"},
                "m_AssetLoadEvent": {"$ref": "Data/Channels/AssetLoad.json"} },
              { "$type": "GameStateManager",
                "m_LoadGameLevelEvent": {"$ref": "Data/Channels/LoadLevel.json"},
                "m_LoadMainMenuEvent": {"$ref": "Data/Channels/LoadMainMenu.json"},
                "m_PlayerCache": {"$ref": "Data/PlayerCache.json"} } ] } ] }
            """);
        // The boot scene has no loader of its own. The one that answers the menu event lives in
        // PersistentManagers, so that scene must be loaded before the event is raised.
        m_Content.Write("Scenes/Boot.json", """
            { "$type": "Scene", "objects": [ { "name": "Boot", "components": [ { "$type": "BootStartup",
              "m_PersistantManagersScene": {"$ref": "Data/Scenes/PersistentManagers.json"},
              "m_MainMenuScene": {"$ref": "Data/Scenes/MainMenu.json"},
              "m_LoadMainMenuEvent": "Data/Channels/LoadMainMenu.json" } ] } ] }
            """);
    }

    /// <summary>
    /// Console logging is a static switch, so it has to be turned on again for the tests that
    /// follow.
    /// </summary>
    public void Dispose()
    {
        m_Content.Dispose();
        Log.WriteToConsole = true;
    }

    /// <summary>
    /// With two dollar signs a single brace is plain JSON text and a double brace marks an inserted
    /// value.
    /// </summary>
    private void Channel(string name, string type) => m_Content.Write($"Data/Channels/{name}.json", $$"""{ "$type": "{{type}}" }""");

    /// <summary>
    /// Writes the asset that describes a scene, Data/Scenes/name.json, which points to the scene's
    /// content in Scenes/name.json. For example, extras "Shared,Lights" becomes two $ref entries
    /// and an empty string becomes an empty list. Names are not trimmed, so the list must have no
    /// spaces.
    /// </summary>
    private void GameScene(string name, string type, string extras = "", bool ftue = false)
    {
        var list = string.Join(", ", extras.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => $$"""{"$ref": "Data/Scenes/{{e}}.json"}"""));
        // The flag is spelled out by hand because C# formats a bool as True or False, which is not
        // valid JSON.
        m_Content.Write($"Data/Scenes/{name}.json",
            $$"""{ "$type": "GameScene", "m_SceneType": "{{type}}", "m_Scene": "Scenes/{{name}}.json", "m_AdditionalScenes": [{{list}}], "m_IsFTUE": {{(ftue ? "true" : "false")}} }""");
    }

    /// <summary>
    /// The tests rely on getting the instance the components hold; with a separate copy, raised
    /// events would reach nobody.
    /// </summary>
    private static T Asset<T>(string name) where T : class => AssetDatabase.Load<T>($"Data/{name}.json");

    /// <summary>
    /// Takes a new snapshot at each read and leaves out the scene named Untitled, which does not
    /// come from this content.
    /// </summary>
    private IReadOnlyList<string> Loaded => SceneManager.LoadedSceneNames.Where(n => n != "Untitled").ToArray();

    /// <summary>
    /// Returns once the menu is loaded and the boot scene is gone. The loader may still be busy
    /// then, for instance with the menu's additional scene, so callers wait for IsLoading before
    /// going on.
    /// </summary>
    private SceneLoader Boot()
    {
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(m_Host.StepUntil(() => Loaded.Contains("MainMenu") && !Loaded.Contains("Boot"), 100));
        return EngineObject.FindFirstOfType<SceneLoader>()!;
    }

    [Fact]
    public void Boot_loads_the_managers_then_the_menu_and_unloads_itself()
    {
        var ready = 0;
        // Subscribes before booting, as the single ready notice could otherwise be missed.
        Asset<VoidEvent>("Channels/SceneReady").OnEventRaised += () => ready++;
        var loader = Boot();
        Assert.True(m_Host.StepUntil(() => !loader.IsLoading, 50));
        // Sorted by fixed keys, managers first and Shared last, so the check covers which scenes
        // are loaded and not the order in which they arrived.
        Assert.Equal(new[] { "PersistentManagers", "MainMenu", "Shared" }, Loaded.OrderBy(n => n == "PersistentManagers" ? 0 : 1).ThenBy(n => n == "Shared" ? 1 : 0));
        Assert.Equal(1, ready);
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.Contains(CrashMonitor.Breadcrumbs, b => b.StartsWith("[Config] GameSceneManagement_BootStartup: Game initializing...\nApp Version:   1.0.3\nBuild Version: 7490\n"));
        Assert.Contains(CrashMonitor.Breadcrumbs, b => b.StartsWith("[Event] GameSceneManagement_StartGameplay: Scene Loading Completed. Active Scenes are now: ") && b.EndsWith("."));
        Assert.True(CrashMonitor.AppStartupEnded);
    }

    [Fact]
    public void Levels_keep_shared_scenes_and_the_menu_drops_the_gameplay_managers()
    {
        var loader = Boot();
        m_Host.StepUntil(() => !loader.IsLoading, 50);
        var loadLevel = Asset<LoadEvent>("Channels/LoadLevel");
        var state = EngineObject.FindFirstOfType<GameStateManager>()!;
        var cache = Asset<MetagamePlayerCache>("PlayerCache");

        // Kept to compare instances later: a scene that was unloaded and loaded again would be a
        // different object under the same name.
        var sharedScene = SceneManager.GetSceneByName("Shared");
        loadLevel.RaiseEvent(Asset<GameScene>("Scenes/LevelA"), true);
        loadLevel.RaiseEvent(Asset<GameScene>("Scenes/LevelB"), true); // dropped: a load is running
        Assert.True(loader.IsLoading);
        Assert.True(m_Host.StepUntil(() => !loader.IsLoading, 50));
        Assert.Equal(new[] { "GameplayManagers", "LevelA", "Lights", "PersistentManagers", "Shared" }, Loaded.Order());
        Assert.Same(sharedScene, SceneManager.GetSceneByName("Shared")); // stayed loaded
        Assert.Equal("LevelA", loader.CurrentlyLoadedScene!.Name);
        Assert.Equal("LevelB", state.CurrentSceneName); // heard even though the loader dropped it
        Assert.Equal(GameStateManager.State.InGameplay, state.CurrentState);
        // Two level events were raised but one raid is counted, since the second came when the
        // game was already in gameplay.
        Assert.Equal(1, cache.RaidCount);

        loadLevel.RaiseEvent(Asset<GameScene>("Scenes/LevelB"), true);
        Assert.True(m_Host.StepUntil(() => !loader.IsLoading, 50));
        // LevelB lists Shared but not Lights, so Lights is unloaded, while the gameplay managers
        // stay for the next level.
        Assert.Equal(new[] { "GameplayManagers", "LevelB", "PersistentManagers", "Shared" }, Loaded.Order());
        Assert.Equal(1, cache.RaidCount);

        Asset<LoadEvent>("Channels/LoadMainMenu").RaiseEvent(Asset<GameScene>("Scenes/MainMenu"), true);
        Assert.True(m_Host.StepUntil(() => !loader.IsLoading, 50));
        // The menu still needs Shared, so going back removes just the level and the gameplay
        // managers.
        Assert.Equal(new[] { "MainMenu", "PersistentManagers", "Shared" }, Loaded.Order());
        Assert.Equal(GameStateManager.State.InMenu, state.CurrentState);
        Assert.Equal("", state.EnteredSceneName);

        // The game is back in the menu, so an ordinary level would raise the count to 2 here. The
        // check needs no frame step because the game state handles the event within the call.
        loadLevel.RaiseEvent(Asset<GameScene>("Scenes/Tutorial"), true);
        Assert.Equal(1, cache.RaidCount); // tutorial raids are not counted
    }

    [Fact]
    public void Reloading_a_level_reloads_every_scene_of_it_and_ends_start_up_again()
    {
        var loader = Boot();
        m_Host.StepUntil(() => !loader.IsLoading, 50);
        var cache = Asset<MetagamePlayerCache>("PlayerCache");
        Asset<LoadEvent>("Channels/LoadLevel").RaiseEvent(Asset<GameScene>("Scenes/LevelA"), true);
        Assert.True(m_Host.StepUntil(() => !loader.IsLoading, 50));
        var unloaded = new List<string>();
        var loaded = new List<string>();
        // Named local functions let the same handlers be removed in the finally block. The scene
        // events are static and would otherwise keep calling into this test after it ends.
        void OnUnloaded(Scene s) => unloaded.Add(s.Name);
        void OnLoaded(Scene s) => loaded.Add(s.Name);
        SceneManager.SceneUnloaded += OnUnloaded;
        SceneManager.SceneLoaded += OnLoaded;
        try
        {
            // Clears the start-up flag set by the boot, so that finding it set at the end shows
            // the reload ended start-up again.
            CrashMonitor.Reset();
            Asset<BoolEvent>("Channels/Reload").RaiseEvent(true);
            // Waits for LevelA to be loaded as well as for the loader to be idle, since an idle
            // loader alone could also mean that the reload has not begun.
            Assert.True(m_Host.StepUntil(() => loaded.Contains("LevelA") && !loader.IsLoading, 100));
        }
        finally
        {
            SceneManager.SceneUnloaded -= OnUnloaded;
            SceneManager.SceneLoaded -= OnLoaded;
        }
        // A level reload includes Shared and the gameplay managers, which a switch between levels
        // would keep. PersistentManagers is the one scene left alone.
        var levelScenes = new[] { "GameplayManagers", "LevelA", "Lights", "Shared" };
        Assert.Equal(levelScenes, unloaded.Order());
        Assert.Equal(levelScenes, loaded.Order());
        Assert.Equal(new[] { "GameplayManagers", "LevelA", "Lights", "PersistentManagers", "Shared" }, Loaded.Order());
        Assert.Equal("LevelA", loader.CurrentlyLoadedScene!.Name);
        Assert.True(CrashMonitor.AppStartupEnded);
        Assert.Equal(1, cache.RaidCount); // a reload is not a new raid
    }

    [Fact]
    public void Reloading_the_menu_reloads_its_own_scene_and_keeps_its_additional_ones()
    {
        var loader = Boot();
        m_Host.StepUntil(() => !loader.IsLoading, 50);
        // Both scenes are remembered by instance because the loaded names are the same before and
        // after the reload.
        var menu = SceneManager.GetSceneByName("MainMenu");
        var shared = SceneManager.GetSceneByName("Shared");
        Asset<BoolEvent>("Channels/Reload").RaiseEvent(true);
        Assert.True(loader.IsLoading);
        Assert.True(m_Host.StepUntil(() => !loader.IsLoading, 50));
        Assert.Equal(new[] { "MainMenu", "PersistentManagers", "Shared" }, Loaded.Order());
        Assert.NotSame(menu, SceneManager.GetSceneByName("MainMenu"));
        Assert.Same(shared, SceneManager.GetSceneByName("Shared"));
    }

    [Fact]
    public void A_failed_load_leaves_the_loader_usable_and_the_mask_clear()
    {
        var loader = Boot();
        m_Host.StepUntil(() => !loader.IsLoading, 50);
        // The description itself is valid and loads; the failure comes later, from the scene
        // content it points to.
        m_Content.Write("Data/Scenes/Broken.json", """{ "$type": "GameScene", "m_SceneType": "GameplayLevel", "m_Scene": "Scenes/LevelA.json" }""");
        // Replaces LevelA's content with a component type that does not exist, so building the
        // scene fails in the middle of a load.
        File.WriteAllText(Path.Combine(m_Content.Root, "Scenes/LevelA.json"), """{ "$type": "Scene", "objects": [ { "components": [ { "$type": "NoSuchComponent" } ] } ] }""");
        var shown = new List<bool>();
        Asset<BoolEvent>("Channels/ToggleLoading").OnEventRaised += shown.Add;
        Asset<LoadEvent>("Channels/LoadLevel").RaiseEvent(Asset<GameScene>("Scenes/Broken"), true);
        Assert.True(m_Host.StepUntil(() => !loader.IsLoading, 50));
        // A loader flag left set after the failure would keep the loading screen up, so both the
        // mask and the last toggle are checked. Indexing the last entry also requires that the
        // screen was toggled at least once.
        Assert.Equal(Loaders.None, EngineObject.FindFirstOfType<AssetLoadManager>()!.Mask);
        Assert.False(shown[^1]);

        // A loader stuck in its loading state would drop this request, so the wait and the loaded
        // menu show that it accepts work again.
        Asset<LoadEvent>("Channels/LoadMainMenu").RaiseEvent(Asset<GameScene>("Scenes/MainMenu"), true);
        Assert.True(m_Host.StepUntil(() => !loader.IsLoading, 50));
        Assert.Contains("MainMenu", Loaded);
    }

    [Fact]
    public void The_mask_shows_while_any_loader_runs_and_is_ready_once_empty()
    {
        // Built inactive and without a scene, so the channels are in place before activation lets
        // the component listen to them.
        var o = new SceneObject("mask", null, false);
        var mask = o.AddComponent<AssetLoadManager>();
        var channel = DataAsset.Create<AssetLoadEvent>();
        var toggle = DataAsset.Create<BoolEvent>();
        var ready = DataAsset.Create<VoidEvent>();
        mask.m_AssetLoadEvent = channel;
        mask.m_ToggleLoadingScreen = toggle;
        mask.m_OnSceneReady = ready;
        o.SetActive(true);
        var log = new List<string>();
        toggle.OnEventRaised += v => log.Add(v ? "show" : "hide");
        ready.OnEventRaised += () => log.Add("ready");
        // Scene on shows, Characters on shows again, and Scene off still shows because Characters
        // remains. Characters off empties the mask, which hides the screen first and then reports
        // ready, giving the five entries below.
        channel.RaiseEvent(Loaders.Scene, true);
        channel.RaiseEvent(Loaders.Characters, true);
        channel.RaiseEvent(Loaders.Scene, false);
        channel.RaiseEvent(Loaders.Characters, false);
        Assert.Equal(new[] { "show", "show", "show", "hide", "ready" }, log);
    }
}
