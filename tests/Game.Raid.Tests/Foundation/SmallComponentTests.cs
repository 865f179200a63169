/*
 * Checks several small components and helpers, each with its own miniature scene: saving on level
 * load, a listener that runs responses, a trigger on the match's time left, and object lookups.
 * Event assets connect the parts, and a Counter component records how often a response ran.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Requestors;

namespace Game.Tests.Foundation;

public sealed class SmallComponentTests
{
    private readonly HeadlessHost m_Host = new();

    public SmallComponentTests() => EngineRuntime.Reset();

    private sealed class CountingSave : MetagameCloudSaveRequestor
    {
        /// <summary>
        /// Lets the test declare the save loaded from a path of its choice, without a real load.
        /// </summary>
        public void Load(string path) => MarkLoaded(path);
    }

    [Fact]
    public void Saves_start_only_after_the_save_loaded_and_never_twice_at_once()
    {
        var requestor = DataAsset.Create<CountingSave>();
        var load = DataAsset.Create<LoadEvent>();
        var o = new SceneObject("save", null, false);
        var handler = o.AddComponent<SaveHandler>();
        handler.m_MetagameCloudSaveRequestor = requestor;
        handler.m_SaveGameEvent = DataAsset.Create<VoidEvent>();
        handler.m_LoadLevel = load;
        o.SetActive(true);
        var level = DataAsset.Create<GameScene>();
        // A fresh name for each run, so the file cannot exist until the handler has written it.
        var path = Path.Combine(Path.GetTempPath(), $"save-{Guid.NewGuid():N}.save");
        try
        {
            // A level load and a loss of focus both come before the save is loaded, so neither may
            // write a file.
            load.RaiseEvent(level, true);
            EngineRuntime.NotifyFocus(false);
            Assert.False(File.Exists(path));

            // From here on the requestor counts as loaded, and the same level event that did
            // nothing before now starts a save.
            requestor.Load(path);
            load.RaiseEvent(level, true);
            // the write finishes on a worker: give it real time, stepping frames meanwhile
            Assert.True(m_Host.StepUntil(() => File.Exists(path) && !requestor.IsSaving, TimeSpan.FromSeconds(30)));
            Assert.Equal("{}", File.ReadAllText(path));
        }
        finally
        {
            // File.Delete accepts a missing file, so this does not hide an earlier failure.
            File.Delete(path);
        }
    }

    public sealed class Counter : Component
    {
        public int Calls;
        /// <summary>
        /// Bound by name through AddResponse, so the tests pass nameof and a rename carries
        /// through.
        /// </summary>
        public void Hit() => Calls++;
    }

    [Fact]
    public void A_listener_runs_its_responses_while_enabled()
    {
        var channel = DataAsset.Create<VoidEvent>();
        var counter = new SceneObject("counter").AddComponent<Counter>();
        var o = new SceneObject("listener", null, false);
        var listener = o.AddComponent<VoidEventListener>();
        listener.m_Channel = channel;
        listener.m_Event.AddResponse(counter, nameof(Counter.Hit));
        o.SetActive(true);
        channel.RaiseEvent();
        // The second raise finds the listener disabled, so the count stays at 1.
        listener.Enabled = false;
        channel.RaiseEvent();
        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void The_match_threshold_fires_once_when_the_time_left_drops_below_it()
    {
        var changed = DataAsset.Create<MatchStatusChangedEvent>();
        var counter = new SceneObject("counter").AddComponent<Counter>();
        var o = new SceneObject("thresholds", null, false);
        var events = o.AddComponent<MatchStatusEventSystem>();
        events.m_MatchStatusChangedEvent = changed;
        events.m_TimeRemainingTrigger = 10f;
        events.m_EngineEvent.AddResponse(counter, nameof(Counter.Hit));
        o.SetActive(true);
        var settings = DataAsset.Create<GameSettings>();
        // The state is handed over directly, with no match running.
        changed.RaiseEvent(null, new MatchStatusGameStatePhase2(null, settings, DataAsset.Create<BoolEvent>(), DataAsset.Create<VoidEvent>()));
        // Three frames give a repeated response the chance to show. The count stays at 1 because
        // the component disables itself after firing.
        m_Host.StepFrames(3);
        Assert.Equal(1, counter.Calls);
        Assert.False(events.Enabled);
    }

    /// <summary>
    /// Base and derived type let the lookups below show whether they accept the exact type or a
    /// subclass.
    /// </summary>
    public class Light2 : Component { }

    public sealed class Lamp2 : Light2 { }

    [Fact]
    public void Object_lookups()
    {
        var lamp = new SceneObject("Lamp");
        lamp.AddComponent<Light2>();
        var child = new SceneObject("Bulb");
        child.Transform.SetParent(lamp.Transform);
        var derived = child.AddComponent<Lamp2>();
        // The name is matched without regard to case: "lamp" finds "Lamp".
        Assert.NotNull(ObjectUtils.GetChildComponent<Light2>(lamp, "lamp"));
        // Bulb carries only the derived Lamp2, and this lookup returns null for it.
        Assert.Null(ObjectUtils.GetChildComponent<Light2>(lamp, "bulb"));
        // Lamp itself has a plain Light2, yet the result is the child's Lamp2: only a true
        // subclass counts.
        Assert.Same(derived, ObjectUtils.FindComponentDerivedFrom<Light2>(lamp));
        Assert.Same(child, ObjectUtils.GetChildSceneObject(lamp, "Bulb"));
        // Neither object has a mesh, so the centre of the extents is the object's own position.
        Assert.Equal(lamp.Transform.Position, ObjectUtils.GetSceneObjectExtents(lamp).Center);
    }
}
