/*
 * Checks a lift that travels between floor scenes, using content written as JSON into a temporary
 * folder and loaded by the real scene loader. The constructor resets the engine, hooks the log and
 * writes the channels, scene assets and manager scene. A test must call Shaft before Start,
 * because each level names the shaft as an additional scene and only Shaft writes that scene's
 * file. Start brings up the managers, then the level, and hands back the lift, which the test uses
 * and steps frame by frame. Logged errors and warnings collect in two lists that the tests inspect
 * or print when a wait fails.
 */
using Engine;
using Engine.Tests.Content;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Telemetry;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>A lift over three floors, each its own scene, with the real scene loader on a throw-away content folder.</summary>
public sealed class LiftTests : IDisposable
{
    private readonly ContentFolder m_Content = new();
    private readonly HeadlessHost m_Host = new(0.02);
    private readonly List<string> m_Errors = new();
    private readonly List<string> m_Warnings = new();

    public LiftTests()
    {
        // Engine and crash state are static, so what an earlier test left behind has to go before
        // this one writes its content.
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        // The event is static and would keep this instance listening after its test, so Dispose
        // has to take the handler off again.
        Log.MessageLogged += OnLog;
        // Each channel is an asset whose $type picks the event class. In these raw strings single
        // braces are literal JSON and double braces insert a value, so the first pair writes
        // LoadLevel.json as { "$type": "LoadEvent" }.
        foreach (var (name, type) in new[] { ("LoadLevel", "LoadEvent"), ("LoadMainMenu", "LoadEvent"), ("AssetLoad", "AssetLoadEvent"), ("SceneReady", "VoidEvent"),
                     ("ToggleLoading", "BoolEvent"), ("Reload", "BoolEvent"), ("UnloadingBegun", "VoidEvent"), ("LoadFailed", "GameSceneEvent"),
                     ("LiftStarted", "VoidEvent"), ("LiftFinished", "VoidEvent") })
            m_Content.Write($"Data/Channels/{name}.json", $$"""{ "$type": "{{type}}" }""");
        m_Content.Write("Data/Sets/Players.json", """{ "$type": "PlayerHandleSet" }""");
        m_Content.Write("Data/Channels/Interactables.json", """{ "$type": "InteractableEvent" }""");
        GameScene("Managers", "GameplayManagers");
        GameScene("Shaft", "GameplayLevel");
        // Loading any of these five levels brings the shaft along. Elsewhere has the shaft too but
        // is never one of its stops.
        foreach (var level in new[] { "Ground", "Middle", "Top", "Broken", "Elsewhere" }) GameScene(level, "GameplayLevel", extras: "Shaft");
        // Shaft is left out because its scene depends on the floors a test picks, and Broken
        // because it gets a faulty scene of its own.
        foreach (var s in new[] { "Managers", "Ground", "Middle", "Top", "Elsewhere" })
            m_Content.Write($"Scenes/{s}.json", $$"""{ "$type": "Scene", "objects": [ { "name": "{{s}} floor" } ] }""");
        // The scene asset for this level is well formed, but its scene names a component type that
        // does not exist, so the load starts and then fails.
        m_Content.Write("Scenes/Broken.json", """{ "$type": "Scene", "objects": [ { "name": "Broken floor", "components": [ { "$type": "NoSuchComponent" } ] } ] }""");
        // The loader and the asset load manager work together through the AssetLoad channel, which
        // both reference by path. The lift and the tests reach the other channels by path in the
        // same way, so a renamed channel must change in every place.
        m_Content.Write("Scenes/PersistentManagers.json", """
            { "$type": "Scene", "objects": [ { "name": "Managers", "components": [
              { "$type": "SceneLoader",
                "m_GameplayManagersScene": {"$ref": "Data/Scenes/Managers.json"},
                "m_LoadLevel": {"$ref": "Data/Channels/LoadLevel.json"},
                "m_LoadMainMenu": {"$ref": "Data/Channels/LoadMainMenu.json"},
                "m_ReloadCurrentSceneEvent": {"$ref": "Data/Channels/Reload.json"},
                "m_OnSceneUnloadingBegun": {"$ref": "Data/Channels/UnloadingBegun.json"},
                "m_AssetLoadEvent": {"$ref": "Data/Channels/AssetLoad.json"},
                "m_SceneLoadFailedEvent": {"$ref": "Data/Channels/LoadFailed.json"} },
              { "$type": "AssetLoadManager",
                "m_OnSceneReady": {"$ref": "Data/Channels/SceneReady.json"},
                "m_ToggleLoadingScreen": {"$ref": "Data/Channels/ToggleLoading.json"},
                "m_AssetLoadEvent": {"$ref": "Data/Channels/AssetLoad.json"} } ] } ] }
            """);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
        m_Content.Dispose();
    }

    private void OnLog(LogType type, string message)
    {
        // Exceptions count as errors. Warnings are kept apart, so a test can demand an empty error
        // list and still allow them.
        if (type is LogType.Error or LogType.Exception) m_Errors.Add(message);
        if (type == LogType.Warning) m_Warnings.Add(message);
    }

    /// <summary>
    /// Extras is a comma-separated list of scene asset names. An empty string gives an empty JSON
    /// array because empty entries are dropped; names are not trimmed, so a space after a comma
    /// would end up in the path.
    /// </summary>
    private void GameScene(string name, string type, string extras = "")
    {
        var list = string.Join(", ", extras.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => $$"""{"$ref": "Data/Scenes/{{e}}.json"}"""));
        m_Content.Write($"Data/Scenes/{name}.json",
            $$"""{ "$type": "GameScene", "m_SceneType": "{{type}}", "m_Scene": "Scenes/{{name}}.json", "m_AdditionalScenes": [{{list}}], "m_IsFTUE": false }""");
    }

    /// <summary>The shaft: one stop per connected floor, 4 m apart, each with a gate across the lift's door.</summary>
    private void Shaft(params string[] floors)
    {
        // The index gives both the height and the id: floor 2 has its stop at 8 and its gate
        // centred at 9.5, under the ids stop2 and gate2.
        var stops = string.Join(",\n", floors.Select((f, i) => $$"""
            { "name": "{{f}} Stop", "$id": "stop{{i}}", "position": [0, {{i * 4}}, 0] },
            { "name": "{{f}} Gate", "position": [0, {{i * 4 + 1.5}}, -1.5], "components": [ { "$type": "BoxCollider", "$id": "gate{{i}}", "m_Size": [3, 3, 0.1] } ] }
            """));
        // The lift visits floors in the order of this list. The ids must be numbered as in the
        // stops above, or a floor would open another floor's gate.
        var connected = string.Join(", ", floors.Select((f, i) => $$"""
            { "ConnectedScene": {"$ref": "Data/Scenes/{{f}}.json"}, "LiftPosition": {"$ref": "#stop{{i}}"}, "LiftExits": [ {"$ref": "#gate{{i}}"} ] }
            """));
        // References starting with # point to an $id within this same scene. The call panel is a
        // child of the body it moves, and the body is written at height 0 whichever level is
        // loaded.
        m_Content.Write("Scenes/Shaft.json", $$"""
            { "$type": "Scene", "objects": [
              {{stops}},
              { "name": "Lift Body", "$id": "body", "position": [0, 0, 0], "children": [
                { "name": "Call Panel", "components": [ { "$type": "InteractableSceneLoader",
                  "m_PlayerHandleSet": {"$ref": "Data/Sets/Players.json"},
                  "m_InteractableEventChannel": {"$ref": "Data/Channels/Interactables.json"},
                  "m_ConnectedScenes": [ {{connected}} ],
                  "m_LoadLevel": {"$ref": "Data/Channels/LoadLevel.json"},
                  "m_NewSceneLoaded": {"$ref": "Data/Channels/SceneReady.json"},
                  "m_SceneLoadFailedEvent": {"$ref": "Data/Channels/LoadFailed.json"},
                  "m_ElevatorTravelTime": 2, "m_LoadDelay": 0.5, "m_LiftBody": {"$ref": "#body"},
                  "m_LoadingStartedEventChannel": {"$ref": "Data/Channels/LiftStarted.json"},
                  "m_LoadingFinishedEventChannel": {"$ref": "Data/Channels/LiftFinished.json"} } ] } ] } ] }
            """);
    }

    /// <summary>
    /// Scenes are loaded by path but listed by bare name: Scenes/Ground.json is looked up as
    /// Ground.
    /// </summary>
    private static bool IsLoaded(string scene) => SceneManager.LoadedSceneNames.Contains(scene);

    private static T Asset<T>(string path) where T : class => AssetDatabase.Load<T>(path);

    /// <summary>
    /// The manager scene has to be up before the level is requested, because the SceneLoader in it
    /// is what answers the LoadLevel channel.
    /// </summary>
    private InteractableSceneLoader Start(string level)
    {
        SceneManager.LoadSceneAsync("Scenes/PersistentManagers.json");
        Assert.True(m_Host.StepUntil(() => IsLoaded("PersistentManagers"), 20));
        Asset<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(Asset<GameScene>($"Data/Scenes/{level}.json"), true);
        var loader = EngineObject.FindFirstOfType<SceneLoader>()!;
        // The scene names alone are not enough: the loader may still be busy once both are listed,
        // so its own flag is awaited too.
        Assert.True(m_Host.StepUntil(() => IsLoaded(level) && IsLoaded("Shaft") && !loader.IsLoading, 50), string.Join("\n", m_Errors));
        m_Host.StepFrames(2);
        return EngineObject.FindFirstOfType<InteractableSceneLoader>()!;
    }

    /// <summary>
    /// Finds a gate by its height, 4 per floor plus 1.5, so floor 1 is at 5.5. These heights are
    /// exact in a float, which makes the equality test reliable. An open gate is a disabled
    /// collider, so the search has to return disabled ones as well.
    /// </summary>
    private static Collider Gate(int floor) => EngineObject.FindAllOfType<BoxCollider>().Single(c => c.SceneObject.Name.EndsWith(" Gate") && c.Transform.Position.Y == floor * 4 + 1.5f);

    [Fact]
    public void The_lift_stands_at_the_loaded_floor_and_rides_to_the_floor_after_it_wrapping_round_to_the_first()
    {
        Shaft("Ground", "Middle", "Top");
        var lift = Start("Ground");
        Assert.Equal(0f, lift.m_LiftBody!.Position.Y);
        Assert.False(Gate(0).Enabled);
        Assert.True(Gate(1).Enabled && Gate(2).Enabled);
        // From index 0 the lift goes to 1, then 2, then wraps to 0. Height divided by 4 gives the
        // index of the gate that must be open: 8 / 4 is gate 2.
        foreach (var (next, height) in new[] { ("Middle", 4f), ("Top", 8f), ("Ground", 0f) })
        {
            lift.CompleteInteract();
            // The ride need not begin within the call. Without this wait the next one could be
            // satisfied at once, before the lift had left.
            Assert.True(m_Host.StepUntil(() => lift.InTransition, 40));
            Assert.True(m_Host.StepUntil(() => !lift.InTransition, 300), string.Join("\n", m_Errors));
            Assert.True(IsLoaded(next));
            Assert.Equal(height, lift.m_LiftBody.Position.Y, 4);
            Assert.False(Gate((int)(height / 4)).Enabled);
            Assert.True(lift.AllowInteraction);
        }
        Assert.Empty(m_Errors);
    }

    [Fact]
    public void With_none_of_its_floors_loaded_the_lift_goes_to_the_first()
    {
        Shaft("Ground", "Middle", "Top");
        // This level is not among the shaft's connected scenes, so the lift has no current floor
        // to count on from.
        var lift = Start("Elsewhere");
        lift.CompleteInteract();
        Assert.True(m_Host.StepUntil(() => lift.InTransition, 40));
        Assert.Equal(0, lift.NextSceneIndex);
        Assert.True(m_Host.StepUntil(() => !lift.InTransition, 300));
        Assert.True(IsLoaded("Ground") && !IsLoaded("Elsewhere"));
    }

    [Fact]
    public void A_floor_that_loads_early_still_waits_for_the_whole_ride_and_the_door_opens_at_its_end()
    {
        Shaft("Ground", "Middle");
        var lift = Start("Ground");
        var finished = 0;
        // Subscribed after the level is up, so the count covers this ride alone.
        Asset<VoidEvent>("Data/Channels/LiftFinished.json").OnEventRaised += () => finished++;
        lift.CompleteInteract();
        Assert.True(m_Host.StepUntil(() => lift.InTransition, 40));
        Assert.True(m_Host.StepUntil(() => IsLoaded("Middle") && !IsLoaded("Ground"), 60));
        // One second after the floors were swapped the two-second ride is still under way: the
        // gate stays shut and the body hangs between the stops at 0 and 4.
        m_Host.StepSeconds(1.0);
        Assert.True(lift.InTransition);
        Assert.True(Gate(1).Enabled);
        Assert.InRange(lift.m_LiftBody!.Position.Y, 1f, 3.9f);
        // Now 2.2 seconds have passed since the swap, more than the whole ride takes.
        m_Host.StepSeconds(1.2);
        Assert.False(lift.InTransition);
        Assert.False(Gate(1).Enabled);
        Assert.Equal(4f, lift.m_LiftBody.Position.Y, 4);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_floor_that_cannot_load_leaves_the_floor_it_came_from_and_the_lift_opens_there_again()
    {
        Shaft("Ground", "Broken");
        var lift = Start("Ground");
        var failed = new List<GameScene>();
        Asset<GameSceneEvent>("Data/Channels/LoadFailed.json").OnEventRaised += failed.Add;
        lift.CompleteInteract();
        // The failure is awaited through the channel, since the broken floor never appears among
        // the loaded scenes.
        Assert.True(m_Host.StepUntil(() => failed.Count > 0, 60));
        Assert.Equal("Broken", Assert.Single(failed).Name);
        Assert.Contains(m_Errors, e => e.StartsWith("Loading 'Broken' failed") && e.Contains("NoSuchComponent"));
        Assert.Contains(m_Warnings, w => w.Contains("'Broken' did not load; the lift goes back"));
        // the floor it came from was never unloaded
        Assert.True(IsLoaded("Ground") && IsLoaded("Shaft"));
        // The lift stays in transition after the failure until it is back at its old stop, so its
        // height and gate are checked only then.
        Assert.True(m_Host.StepUntil(() => !lift.InTransition, 200));
        Assert.Equal(0f, lift.m_LiftBody!.Position.Y, 4);
        Assert.False(Gate(0).Enabled);
        Assert.True(lift.AllowInteraction);
        // The loader must also still count Ground as the current level, not the one that failed.
        Assert.Equal("Ground", EngineObject.FindFirstOfType<SceneLoader>()!.CurrentlyLoadedScene!.Name);
    }
}
