/*
 * Builds the small worlds and asset graphs that interactable tests run in. InteractableWorld
 * resets the engine, then hands out players and interactables that share one handle set and one
 * event channel, and it logs what that channel raises. PersistenceRig and Models wire persistence
 * models to their caches before signalling that they have loaded. The recording components keep
 * lists of the hooks and events that reach them, so a test can assert on order as well as count.
 * Construct a rig after the world, because the world's engine reset would undo the rig's clock.
 */
using Engine;
using Game.Controls;
using Game.Foundation.Persistence;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Gadgets;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Player.Interactables;

/// <summary>A headless world with a bare player handle and a recorder on the interactable channel.</summary>
internal sealed class InteractableWorld
{
    public readonly HeadlessHost Host = new(0.02);
    public readonly PlayerHandleSet Players;
    public readonly InteractableEvent Channel;
    /// <summary>
    /// Progress is copied when the event is raised, so an entry keeps its value when the
    /// interactable moves on.
    /// </summary>
    public readonly List<(InteractableStateEventType type, float progress)> Events = new();

    /// <summary>
    /// The reset comes first, so the dispatcher and the shared assets are set up on the fresh
    /// engine.
    /// </summary>
    public InteractableWorld()
    {
        EngineRuntime.Reset();
        // cache notifications reach their listeners through the main-thread dispatcher
        Brask.Modules.EngineMainThreadDispatcher.Initialize();
        Players = DataAsset.Create<PlayerHandleSet>();
        Channel = DataAsset.Create<InteractableEvent>();
        Channel.OnEventRaised += (type, i) => Events.Add((type, i.InteractProgress));
    }

    /// <summary>
    /// The object stays inactive until the handle set, class, level and input manager are assigned,
    /// so the components wake with their references in place.
    /// </summary>
    public PlayerHandle Player(CharacterClass characterClass = CharacterClass.Unassigned, int level = 0)
    {
        var o = new SceneObject("Player", EngineRuntime.ActiveScene, active: false);
        var handle = o.AddComponent<PlayerHandle>();
        handle.m_PlayerHandleSet = Players;
        handle.m_CharacterClass = characterClass;
        handle.m_CharacterLevel = level;
        o.AddComponent<PlayerEffects>();
        o.AddComponent<PlayerGadgets>().m_InputManager = DataAsset.Create<InputManager>();
        o.SetActive(true);
        return handle;
    }

    /// <summary>
    /// The setup callback runs after the shared wiring and before activation. It can therefore
    /// replace the handle set or the channel, and whatever it assigns is there when the component
    /// wakes.
    /// </summary>
    public T Interactable<T>(string name = "Interactable", Action<T>? setup = null) where T : Interactable, new()
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, active: false);
        var i = o.AddComponent<T>();
        i.m_PlayerHandleSet = Players;
        i.m_InteractableEventChannel = Channel;
        setup?.Invoke(i);
        o.SetActive(true);
        return i;
    }

    /// <summary>
    /// Evaluated lazily: each enumeration reads the current Events list, so a held reference also
    /// shows later events.
    /// </summary>
    public IEnumerable<InteractableStateEventType> Types => Events.Select(e => e.type);

    public static InteractableLock Lock(params CharacterClass[] classes)
    {
        var l = DataAsset.Create<InteractableLock>();
        l.m_CanBeUnlockedByClass.AddRange(classes);
        return l;
    }

    /// <summary>
    /// The asset holds a single entry, for the given class, with the times in argument order.
    /// </summary>
    public static CharacterOverrideInteractions Overrides(CharacterClass characterClass, params float[] times)
    {
        var o = DataAsset.Create<CharacterOverrideInteractions>();
        o.m_OverrideValues = [new CharacterOverrideInteractions.OverideValues { CharacterClass = characterClass, OverideTime = times }];
        return o;
    }
}

/// <summary>Records what a child listener hears.</summary>
public sealed class RecordingListener : Component, IListenToInteractableEvents
{
    public readonly List<string> Heard = new();

    public void OnEventTrigger(InteractableStateEventType type) => Heard.Add(type.ToString());

    /// <summary>
    /// Progress is rounded to at most two decimals and trailing zeros are dropped: 1 is logged as
    /// "1" and 0.333 as "0.33" after the event type.
    /// </summary>
    public void OnEventProgress(InteractableStateEventType type, float progress) => Heard.Add($"{type}:{progress:0.##}");
}

/// <summary>An interactable that records its hooks.</summary>
public sealed class HookedInteractable : Interactable
{
    public readonly List<string> Hooks = new();
    public bool WasLockedAtComplete;

    /// <summary>
    /// The lock state is sampled inside the hook, so a test can tell whether the lock was still on
    /// at completion, whatever happens to it afterwards.
    /// </summary>
    protected override void OnInteractComplete()
    {
        WasLockedAtComplete = IsLocked;
        Hooks.Add("complete");
    }

    protected override void OnInteractReset() => Hooks.Add("reset");
}

/// <summary>A persistable door stand-in for the tests: its view is a flag.</summary>
public sealed class TestPersistableDoor : PersistableInteractable<InteractableDoorModel>
{
    /// <summary>
    /// Gains one entry per view update, so repeated updates with the same value remain visible.
    /// </summary>
    public readonly List<bool> Views = new();

    public override void UpdateView(bool isPlayerActivated) => Views.Add(isPlayerActivated);

    /// <summary>
    /// The model is opened before the base completion runs, so the base works with a model that has
    /// already changed. Without a model only the base runs.
    /// </summary>
    protected override void OnInteractComplete()
    {
        m_InteractableModel?.Open();
        base.OnInteractComplete();
    }
}

/// <summary>Models and caches wired together like the content does.</summary>
internal sealed class PersistenceRig
{
    public readonly MetagamePersistenceCache Cache = DataAsset.Create<MetagamePersistenceCache>();
    public readonly MetagameCountdownCache Countdowns = DataAsset.Create<MetagameCountdownCache>();
    public readonly MetagamePersistenceRequestor Requestor = DataAsset.Create<MetagamePersistenceRequestor>();
    public readonly MetagameCountdownRequestor CountdownRequestor = DataAsset.Create<MetagameCountdownRequestor>();
    public readonly ModifiedInteractableModelsSet Modified = DataAsset.Create<ModifiedInteractableModelsSet>();
    /// <summary>The device clock while the rig lives (the next engine reset puts the real one back).</summary>
    public readonly FakeTimeProvider Clock = new(DateTimeOffset.FromUnixTimeSeconds(1_000_000));

    /// <summary>
    /// Whole Unix seconds on the fake clock, starting at 1000000; adding 3600 gives 1003600.
    /// FakeTimeProvider refuses to be set to an earlier time, so a test can only move forward.
    /// </summary>
    public long Now
    {
        get => Clock.GetUtcNow().ToUnixTimeSeconds();
        set => Clock.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(value));
    }

    /// <summary>
    /// The two requestors refer to each other, so both must exist before either is wired; the field
    /// initializers see to that.
    /// </summary>
    public PersistenceRig()
    {
        DeviceClock.Provider = Clock;
        Requestor.m_PersistenceCache = Cache;
        Requestor.m_CountdownRequestor = CountdownRequestor;
        CountdownRequestor.m_CountdownCache = Countdowns;
        CountdownRequestor.m_PersistenceRequestor = Requestor;
    }

    /// <summary>
    /// Signals unload on the new asset, wires it, and signals load last, so the load hook finds the
    /// guid, the caches and the persistence settings. The setup callback runs just before that
    /// signal and can override the fixed length and offset.
    /// </summary>
    public T Model<T>(string guid, PersistenceType type = PersistenceType.NoExpiry, Action<T>? setup = null) where T : InteractableModel, new()
    {
        var m = DataAsset.Create<T>(guid);
        m.NotifyUnloaded();
        m.m_ModelGUID = guid;
        m.m_ModifiedModels = Modified;
        m.m_PersistenceCache = Cache;
        m.m_PersistenceData = new PersistenceConfigData { m_PersistenceType = type, m_PersistenceLength = 2, m_HoursOffset = 1 };
        setup?.Invoke(m);
        m.NotifyLoaded();
        return m;
    }
}

/// <summary>Models built in code and wired as content wires them (a store and a set of changed models) before they load.</summary>
internal static class Models
{
    /// <summary>
    /// An omitted argument gets a new asset on each call, so two models share persisted state or a
    /// changed set only when the caller passes the same instance to both.
    /// </summary>
    public static T Make<T>(MetagamePersistenceCache? cache = null, ModifiedInteractableModelsSet? modified = null) where T : InteractableModel, new()
    {
        var m = new T { Name = typeof(T).Name };
        m.m_PersistenceCache = cache ?? DataAsset.Create<MetagamePersistenceCache>();
        m.m_ModifiedModels = modified ?? DataAsset.Create<ModifiedInteractableModelsSet>();
        m.NotifyLoaded();
        return m;
    }
}
