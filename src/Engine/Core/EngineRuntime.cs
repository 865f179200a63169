using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Where engine systems (physics, animation, input ...) plug into the frame.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame, before anything else (input devices are read here).</summary>
    FrameStart,
    /// <summary>Inside each fixed step, after the components' fixed steps (physics, triggers).</summary>
    FixedStep,
    /// <summary>After the frame steps and routines, before the late steps (animation, navigation agents).</summary>
    AfterUpdate,
    /// <summary>After the late steps (camera rig, tweens in late mode).</summary>
    AfterLateUpdate,
    /// <summary>The render step; the host's renderer draws here.</summary>
    Render,
    /// <summary>End of the frame, after the deferred destroys.</summary>
    FrameEnd,
}

/// <summary>
/// The engine's one world: loaded scenes, registered components, the frame loop and deferred destroys.
/// Hosts call <see cref="Frame"/>; tests start from <see cref="Reset"/>.
/// </summary>
public static class EngineRuntime
{
    private sealed class StepList(bool skipsIdle = false)
    {
        // only the Update pass skips idle components: their other steps run as ever
        private readonly bool m_SkipsIdle = skipsIdle;
        private readonly List<Component?> m_Items = new();
        // beside each item: whether its component has said its step has nothing to do (it stays in its place, so
        // the order holds when it wakes, and the pass skips it without loading the component)
        private bool[] m_Idle = new bool[64];
        private readonly List<Component> m_Pending = new();
        private int m_Iterating;
        private bool m_HasHoles;

        public void Add(Component c)
        {
            if (m_Iterating > 0) { m_Pending.Add(c); return; }
            Insert(c);
        }

        private void Insert(Component c)
        {
            var order = Component.ExecutionOrderOf(c.GetType());
            var i = m_Items.Count;
            while (i > 0)
            {
                var prev = m_Items[i - 1];
                if (prev is null || Component.ExecutionOrderOf(prev.GetType()) <= order) break;
                i--;
            }
            var count = m_Items.Count;
            m_Items.Insert(i, c);
            if (m_Idle.Length < m_Items.Count) Array.Resize(ref m_Idle, m_Items.Capacity);
            Array.Copy(m_Idle, i, m_Idle, i + 1, count - i);
            m_Idle[i] = m_SkipsIdle && c.m_UpdateIdle;
        }

        public void Remove(Component c)
        {
            var p = m_Pending.IndexOf(c);
            if (p >= 0) { m_Pending.RemoveAt(p); return; }
            var i = m_Items.IndexOf(c);
            if (i < 0) return;
            if (m_Iterating > 0) { m_Items[i] = null; m_HasHoles = true; }
            else
            {
                m_Items.RemoveAt(i);
                Array.Copy(m_Idle, i + 1, m_Idle, i, m_Items.Count - i);
            }
        }

        /// <summary>A listed component's step went idle or woke; one still waiting to be listed takes its flag along.</summary>
        public void SetIdle(Component c, bool idle)
        {
            if (!m_SkipsIdle) return;
            var i = m_Items.IndexOf(c);
            if (i >= 0) m_Idle[i] = idle;
        }

        /// <summary>
        /// Calls the step on every started, running component in order. One exception handler serves the whole
        /// pass: a step that throws is logged and the pass goes on with the next component.
        /// </summary>
        public void Run<TStep>() where TStep : struct, IStep
        {
            m_Iterating++;
            try
            {
                var i = 0;
                Component? c = null;
                while (i < m_Items.Count)
                {
                    try
                    {
                        RunFrom<TStep>(ref i, ref c);
                    }
                    catch (Exception e)
                    {
                        LogStepFailure(c!, TStep.Name, e);
                        i++;
                    }
                }
            }
            finally
            {
                m_Iterating--;
            }
            if (m_Iterating == 0) Flush();
        }

        /// <summary>
        /// The pass's loop from <paramref name="index"/> on, apart from the handler so that its locals stay in
        /// registers: before each call it writes out where it is and whom it calls, for the handler to log and go on.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void RunFrom<TStep>(ref int index, ref Component? current) where TStep : struct, IStep
        {
            var items = m_Items;
            // the list neither grows nor shrinks during a pass (additions wait, removals leave holes): the flags
            // stay beside their items, and a step may wake a later component in time for this pass
            var idle = m_Idle;
            var i = index;
            for (; i < items.Count; i++)
            {
                if (idle[i]) continue;
                // the object's header and the line after it: the running flag lies past the first line for most
                // components, and so do the fields their steps read
                if (i + PrefetchDistance < items.Count && !idle[i + PrefetchDistance]) MemoryHint.Load(items[i + PrefetchDistance], 2);
                var c = items[i];
                if (c is null || !c.m_Started || !c.m_Running) continue;
                index = i;
                current = c;
                TStep.Call(c);
            }
            index = i;
        }

        /// <summary>How many components ahead of the one being called the pass asks the processor to load.</summary>
        private const int PrefetchDistance = 6;

        private void Flush()
        {
            if (m_HasHoles)
            {
                var kept = 0;
                for (var i = 0; i < m_Items.Count; i++)
                {
                    if (m_Items[i] is not { } c) continue;
                    m_Items[kept] = c;
                    m_Idle[kept] = m_Idle[i];
                    kept++;
                }
                m_Items.RemoveRange(kept, m_Items.Count - kept);
                m_HasHoles = false;
            }
            if (m_Pending.Count > 0)
            {
                foreach (var c in m_Pending) Insert(c);
                m_Pending.Clear();
            }
        }

        public void Clear()
        {
            m_Items.Clear();
            Array.Clear(m_Idle);
            m_Pending.Clear();
            m_HasHoles = false;
        }

        public int Count => m_Items.Count + m_Pending.Count;
    }

    /// <summary>A frame step, called without a delegate so the pass over the components stays a plain loop.</summary>
    private interface IStep
    {
        static abstract void Call(Component c);
        static abstract string Name { get; }
    }

    private struct FixedUpdateStep : IStep
    {
        public static void Call(Component c) => c.FixedUpdate();
        public static string Name => "FixedUpdate";
    }

    private struct UpdateStep : IStep
    {
        public static void Call(Component c) => c.Update();
        public static string Name => "Update";
    }

    private struct LateUpdateStep : IStep
    {
        public static void Call(Component c) => c.LateUpdate();
        public static string Name => "LateUpdate";
    }

    private struct OnGuiStep : IStep
    {
        public static void Call(Component c) => c.OnGUI();
        public static string Name => "OnGUI";
    }

    private static readonly StepList s_Fixed = new();
    private static readonly StepList s_Update = new(skipsIdle: true);
    private static readonly StepList s_Late = new();
    private static readonly StepList s_Gui = new();
    private static List<Component> s_PendingStarts = new();
    private static List<Component> s_StartBuffer = new();
    private static readonly List<EngineObject> s_DestroyQueue = new();
    private static readonly List<(double due, EngineObject obj)> s_DelayedDestroys = new();
    private static readonly List<Scene> s_Scenes = new();
    private static readonly SortedDictionary<(FramePhase, int), List<Action>> s_Hooks = new();
    // each phase's hooks in run order, rebuilt only after a hook is added or removed
    private static readonly Action[]?[] s_PhaseHooks = new Action[]?[Enum.GetValues<FramePhase>().Length];
    private static readonly Dictionary<Type, object> s_Systems = new();
    private static double s_FixedAccumulator;
    private static bool s_QuitRequested;
    private static bool s_StartupHooksRun;
    private static int s_MainThreadId;
    private static Scene s_DontDestroyOnLoad = null!;
    private static Scene s_ActiveScene = null!;

    static EngineRuntime() => Reset();

    /// <summary>The most fixed steps one frame runs, so a long frame cannot snowball.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    public static FrameSynchronizationContext SynchronizationContext { get; private set; } = null!;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    public static Scene ActiveScene => s_ActiveScene;

    public static Scene DontDestroyOnLoadScene => s_DontDestroyOnLoad;

    /// <summary>Loaded scenes in load order (the surviving-objects scene is not listed).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => s_Scenes;

    /// <summary>Counts the changes to <see cref="LoadedScenes"/> (never reset): what is worked out from the list keeps while it stands.</summary>
    internal static int LoadedScenesVersion { get; private set; }

    public static bool QuitRequested => Volatile.Read(ref s_QuitRequested);

    /// <summary>Raised once the quit callbacks have run and the host should stop.</summary>
    public static event Action? QuitCompleted;

    /// <summary>Starts a clean engine on the calling thread: no scenes but an empty default one, time at zero.</summary>
    public static void Reset()
    {
        s_Fixed.Clear();
        s_Update.Clear();
        s_Late.Clear();
        s_Gui.Clear();
        s_PendingStarts = new List<Component>();
        s_StartBuffer = new List<Component>();
        s_DestroyQueue.Clear();
        s_DelayedDestroys.Clear();
        s_Scenes.Clear();
        s_Hooks.Clear();
        Array.Clear(s_PhaseHooks);
        foreach (var sys in s_Systems.Values)
            if (sys is IDisposable d) d.Dispose();
        s_Systems.Clear();
        s_FixedAccumulator = 0;
        s_QuitRequested = false;
        s_StartupHooksRun = false;
        QuitCompleted = null;
        Routines.Reset();
        Time.Reset();
        s_MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext = new FrameSynchronizationContext(s_MainThreadId);
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        s_DontDestroyOnLoad = new Scene("DontDestroyOnLoad");
        s_ActiveScene = new Scene("Untitled");
        s_Scenes.Add(s_ActiveScene);
        LoadedScenesVersion++;
        ResetHandlers?.Invoke();
    }

    /// <summary>Engine parts with static state of their own clear it here on <see cref="Reset"/>.</summary>
    public static event Action? ResetHandlers;

    // ---- systems and hooks ----

    /// <summary>The one instance of an engine system in this world, created on first use.</summary>
    public static T GetSystem<T>() where T : class, new()
    {
        if (!s_Systems.TryGetValue(typeof(T), out var sys))
        {
            sys = new T();
            s_Systems[typeof(T)] = sys;
        }
        return (T)sys;
    }

    public static bool TryGetSystem<T>(out T? system) where T : class
    {
        if (s_Systems.TryGetValue(typeof(T), out var s)) { system = (T)s; return true; }
        system = null;
        return false;
    }

    /// <summary>Runs <paramref name="action"/> every frame in the given phase; lower order first.</summary>
    public static void AddHook(FramePhase phase, Action action, int order = 0)
    {
        if (!s_Hooks.TryGetValue((phase, order), out var list)) s_Hooks[(phase, order)] = list = new List<Action>();
        list.Add(action);
        s_PhaseHooks[(int)phase] = null;
    }

    public static void RemoveHook(FramePhase phase, Action action)
    {
        foreach (var kv in s_Hooks)
            if (kv.Key.Item1 == phase) kv.Value.Remove(action);
        s_PhaseHooks[(int)phase] = null;
    }

    // apart from RunHooks: a lambda capturing the phase there would cost an allocation on every call
    private static Action[] HooksOf(FramePhase phase) => s_Hooks.Where(kv => kv.Key.Item1 == phase).SelectMany(kv => kv.Value).ToArray();

    private static void RunHooks(FramePhase phase)
    {
        // a hook added or removed while this runs changes the next run, not this one
        var hooks = s_PhaseHooks[(int)phase] ??= HooksOf(phase);
        foreach (var h in hooks)
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, $"engine {phase} hook"); }
        }
    }

    // ---- scenes ----

    internal static IEnumerable<Scene> AllScenesForLookup()
    {
        foreach (var s in s_Scenes) yield return s;
        yield return s_DontDestroyOnLoad;
    }

    /// <summary>The loaded scenes and then the surviving-objects scene, by index (lookups walk them without allocating).</summary>
    internal static int LookupSceneCount => s_Scenes.Count + 1;

    internal static Scene LookupScene(int index) => index < s_Scenes.Count ? s_Scenes[index] : s_DontDestroyOnLoad;

    public static void SetActiveScene(Scene scene)
    {
        if (!s_Scenes.Contains(scene)) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        s_ActiveScene = scene;
    }

    /// <summary>Adds a scene to the loaded list (scene loading calls this).</summary>
    public static void AddLoadedScene(Scene scene)
    {
        if (!s_Scenes.Contains(scene))
        {
            s_Scenes.Add(scene);
            LoadedScenesVersion++;
        }
        scene.IsLoaded = true;
    }

    /// <summary>Destroys every object of the scene now and drops it from the loaded list.</summary>
    public static void RemoveLoadedScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        s_Scenes.Remove(scene);
        scene.IsLoaded = false;
        if (s_ActiveScene == scene) s_ActiveScene = s_Scenes.Count > 0 ? s_Scenes[0] : new Scene("Untitled");
        if (!s_Scenes.Contains(s_ActiveScene)) s_Scenes.Add(s_ActiveScene);
        LoadedScenesVersion++;
    }

    // ---- component registration ----

    internal static void Register(Component c)
    {
        var k = c.Steps;
        if ((k & Component.StepKinds.FixedUpdate) != 0) s_Fixed.Add(c);
        if ((k & Component.StepKinds.Update) != 0) s_Update.Add(c);
        if ((k & Component.StepKinds.LateUpdate) != 0) s_Late.Add(c);
        if ((k & Component.StepKinds.OnGUI) != 0) s_Gui.Add(c);
        if (!c.m_Started && !c.m_StartQueued)
        {
            c.m_StartQueued = true;
            s_PendingStarts.Add(c);
        }
    }

    /// <summary>Tells the frame pass that a component's Update has nothing to do, or has again.</summary>
    internal static void SetUpdateIdle(Component c, bool idle)
    {
        if ((c.Steps & Component.StepKinds.Update) != 0) s_Update.SetIdle(c, idle);
    }

    internal static void Unregister(Component c)
    {
        var k = c.Steps;
        if ((k & Component.StepKinds.FixedUpdate) != 0) s_Fixed.Remove(c);
        if ((k & Component.StepKinds.Update) != 0) s_Update.Remove(c);
        if ((k & Component.StepKinds.LateUpdate) != 0) s_Late.Remove(c);
        if ((k & Component.StepKinds.OnGUI) != 0) s_Gui.Remove(c);
    }

    /// <summary>Number of components registered for frame steps (for diagnostics).</summary>
    public static int UpdateCount => s_Update.Count;

    /// <summary>Runs the deferred starts of every component enabled since the last call.</summary>
    public static void RunPendingStarts()
    {
        while (s_PendingStarts.Count > 0)
        {
            (s_PendingStarts, s_StartBuffer) = (s_StartBuffer, s_PendingStarts);
            foreach (var c in s_StartBuffer)
            {
                c.m_StartQueued = false;
                if (c.m_Started || c.IsDestroyed || !c.m_Running) continue;
                c.m_Started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
            s_StartBuffer.Clear();
        }
    }

    /// <summary>Calls one step of a component, logging (not throwing) what it throws.</summary>
    internal static void Invoke(Component c, Action<Component> step, string name)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            LogStepFailure(c, name, e);
        }
    }

    private static void LogStepFailure(Component c, string name, Exception e) =>
        Log.Exception(e, $"{c.GetType().Name}.{name} on '{SafeName(c)}'");

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch { return "?"; }
    }

    /// <summary>Calls a callback for every live component of a type, catching errors per callback.</summary>
    public static void Broadcast(Action<Component> action, string name)
    {
        foreach (var scene in AllScenesForLookup().ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var c in root.GetComponentsInChildren<Component>(true))
                    if (c.m_Running) Invoke(c, action, name);
    }

    // ---- destroy ----

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is DataAsset) return; // shared assets live for the whole run
        if (delay > 0f) s_DelayedDestroys.Add((Time.s_Time + Time.Seconds(delay), obj));
        else if (!s_DestroyQueue.Contains(obj)) s_DestroyQueue.Add(obj);
    }

    /// <summary>Destroys at once (tools and tests; game code uses <see cref="EngineObject.Destroy"/>).</summary>
    public static void DestroyImmediate(EngineObject obj) => obj.DestroyNow();

    private static void RunDestroys()
    {
        if (s_DelayedDestroys.Count > 0)
        {
            for (var i = s_DelayedDestroys.Count - 1; i >= 0; i--)
            {
                if (s_DelayedDestroys[i].due > Time.s_Time) continue;
                if (!s_DestroyQueue.Contains(s_DelayedDestroys[i].obj)) s_DestroyQueue.Add(s_DelayedDestroys[i].obj);
                s_DelayedDestroys.RemoveAt(i);
            }
        }
        // destroy callbacks may destroy more; keep going until the queue is empty
        while (s_DestroyQueue.Count > 0)
        {
            var batch = s_DestroyQueue.ToArray();
            s_DestroyQueue.Clear();
            foreach (var o in batch)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { Log.Exception(e, $"destroying '{o.Name}'"); }
            }
        }
    }

    // ---- start-up and quit ----

    /// <summary>
    /// Whether an assembly has a method marked <see cref="StartupHookAttribute"/>, read from its attribute table: the
    /// hook search then builds reflection objects only for the methods of assemblies that have hooks.
    /// </summary>
    public static bool DeclaresStartupHooks(Assembly assembly)
    {
        if (assembly.IsDynamic || assembly.Location.Length == 0) return true;
        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            foreach (var handle in md.CustomAttributes)
            {
                var attribute = md.GetCustomAttribute(handle);
                if (attribute.Parent.Kind != System.Reflection.Metadata.HandleKind.MethodDefinition) continue;
                System.Reflection.Metadata.StringHandle name, space;
                switch (attribute.Constructor.Kind)
                {
                    case System.Reflection.Metadata.HandleKind.MemberReference:
                        var member = md.GetMemberReference((System.Reflection.Metadata.MemberReferenceHandle)attribute.Constructor);
                        if (member.Parent.Kind != System.Reflection.Metadata.HandleKind.TypeReference) continue;
                        var reference = md.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)member.Parent);
                        (name, space) = (reference.Name, reference.Namespace);
                        break;
                    case System.Reflection.Metadata.HandleKind.MethodDefinition:
                        var ctor = md.GetMethodDefinition((System.Reflection.Metadata.MethodDefinitionHandle)attribute.Constructor);
                        var type = md.GetTypeDefinition(ctor.GetDeclaringType());
                        (name, space) = (type.Name, type.Namespace);
                        break;
                    default:
                        continue;
                }
                // the attribute is sealed: its own name is the only one to look for
                if (md.StringComparer.Equals(name, nameof(StartupHookAttribute)) && md.StringComparer.Equals(space, typeof(StartupHookAttribute).Namespace!)) return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return true; // unreadable here: searched the slow way
        }
    }

    /// <summary>Runs every <see cref="StartupHookAttribute"/> method of the loaded assemblies once, before the first scene.</summary>
    public static void RunStartupHooks(IEnumerable<Assembly>? assemblies = null)
    {
        if (s_StartupHooksRun) return;
        s_StartupHooksRun = true;
        assemblies ??= AppDomain.CurrentDomain.GetAssemblies();
        var hooks = new List<(int order, string key, MethodInfo m)>();
        foreach (var asm in assemblies)
        {
            if (!DeclaresStartupHooks(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var a = m.GetCustomAttribute<StartupHookAttribute>();
                    if (a is null) continue;
                    if (m.GetParameters().Length != 0) throw new InvalidOperationException($"Start-up hook {t.Name}.{m.Name} must take no arguments.");
                    hooks.Add((a.Order, t.FullName + "." + m.Name, m));
                }
        }
        foreach (var (_, key, m) in hooks.OrderBy(h => h.order).ThenBy(h => h.key, StringComparer.Ordinal))
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"start-up hook {key}"); }
        }
    }

    /// <summary>Asks the game to quit; honoured at the end of the current frame (any thread).</summary>
    public static void RequestQuit() => Volatile.Write(ref s_QuitRequested, true);

    public static void NotifyFocus(bool focused)
    {
        Application.SetFocused(focused);
        Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    public static void NotifyPause(bool paused)
    {
        Application.RaisePause(paused);
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    private static void RunQuit()
    {
        Application.RaiseQuitting();
        Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        // the world is torn down like an unload, so components release what they hold (clients, sound banks)
        // and what they save on the way out still reaches the preference file
        foreach (var scene in AllScenesForLookup().ToArray())
            foreach (var root in scene.RootObjects.ToArray())
            {
                try { root.DestroyNow(); }
                catch (Exception e) { Log.Exception(e, $"destroying '{root.Name}' at quit"); }
            }
        try { Preferences.Save(); } catch (Exception e) { Log.Exception(e, "saving preferences"); }
        QuitCompleted?.Invoke();
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds. Returns false once the game has quit.</summary>
    public static bool Frame(double unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        // async code started by components resumes here, whatever context the host thread had
        if (IsMainThread && System.Threading.SynchronizationContext.Current != SynchronizationContext)
            System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        Time.s_FrameCount++;
        Time.s_UnscaledDeltaTime = unscaledDelta;
        Time.s_DeltaTime = unscaledDelta * Time.s_TimeScale;
        Time.s_UnscaledTime += unscaledDelta;
        Time.s_RealtimeSinceStartup += unscaledDelta;
        Time.s_Time += Time.s_DeltaTime;

        RunHooks(FramePhase.FrameStart);
        RunPendingStarts();

        // fixed steps follow scaled time
        s_FixedAccumulator += Time.s_DeltaTime;
        var steps = 0;
        while (s_FixedAccumulator >= Time.s_FixedDeltaTime - 1e-9 && Time.s_TimeScale > 0)
        {
            if (steps++ >= MaxFixedStepsPerFrame) { s_FixedAccumulator = 0; break; }
            s_FixedAccumulator -= Time.s_FixedDeltaTime;
            Time.s_FixedTime += Time.s_FixedDeltaTime;
            Time.s_InFixedStep = true;
            try
            {
                RunPendingStarts();
                s_Fixed.Run<FixedUpdateStep>();
                RunHooks(FramePhase.FixedStep);
                Routines.Resume(Routines.ResumePoint.FixedStep);
            }
            finally
            {
                Time.s_InFixedStep = false;
            }
        }

        RunPendingStarts();
        s_Update.Run<UpdateStep>();
        Routines.Resume(Routines.ResumePoint.Frame);
        RunHooks(FramePhase.AfterUpdate);
        s_Late.Run<LateUpdateStep>();
        RunHooks(FramePhase.AfterLateUpdate);
        SynchronizationContext.Pump();
        s_Gui.Run<OnGuiStep>();
        RunHooks(FramePhase.Render);
        Routines.Resume(Routines.ResumePoint.EndOfFrame);
        RunDestroys();
        RunHooks(FramePhase.FrameEnd);

        if (Volatile.Read(ref s_QuitRequested))
        {
            RunQuit();
            return false;
        }
        return true;
    }

    /// <summary>Runs the immediate-mode GUI step alone (the GUI layer calls it once per input event pass).</summary>
    public static void RunGuiStep() => s_Gui.Run<OnGuiStep>();
}
