using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Steps, in order: creation (<see cref="Awake"/>),
/// <see cref="OnEnable"/>, <see cref="Start"/> (deferred, before the first fixed step, frame step or trigger callback),
/// <see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="OnGUI"/>,
/// <see cref="OnDisable"/> (also before destroy) and <see cref="OnDestroy"/>.
/// An exception thrown by a step is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_SceneObject;
    private bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_Running;
    internal bool m_StartQueued;
    internal bool m_UpdateIdle;
    internal readonly long m_Sequence = Interlocked.Increment(ref s_Sequence);
    private static long s_Sequence;
    private CancellationTokenSource? m_DestroyCts;
    private List<Action>? m_UndoOnDisable;

    public SceneObject SceneObject
    {
        get
        {
            // the failure is built apart so this getter stays small enough to be inlined where it is read every frame
            var o = m_SceneObject;
            if (o is null) ThrowNotAttached();
            return o;
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void ThrowNotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => m_SceneObject?.Name ?? base.Name;
        set { if (m_SceneObject is not null) m_SceneObject.Name = value; else base.Name = value; }
    }

    /// <summary>Enabled components receive their steps while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (m_SceneObject is not null && !IsDestroyed) RefreshRunning();
        }
    }

    public bool IsActiveAndEnabled => m_Running && !IsDestroyed;

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool HasStarted => m_Started;

    /// <summary>Fires when the component is destroyed; for async work tied to its lifetime.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            m_DestroyCts ??= new CancellationTokenSource();
            if (IsDestroyed && !m_DestroyCts.IsCancellationRequested) m_DestroyCts.Cancel();
            return m_DestroyCts.Token;
        }
    }

    public string Tag => SceneObject.Tag;

    public int Layer => SceneObject.Layer;

    // ---- steps for subclasses ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Engine parts that cache placement hear here that their object's parent changed (created components only).</summary>
    internal virtual void TransformParentChanged() { }

    /// <summary>Engine parts that lay out children hear here that the object's children were added, removed or reordered.</summary>
    internal virtual void TransformChildrenChanged() { }

    // ---- lookups (same as on the scene object) ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => SceneObject.GetComponentsInChildren(includeInactive, results);
    public void GetComponentsInChildren<T>(List<T> results) where T : class => SceneObject.GetComponentsInChildren(results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);
    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class => SceneObject.GetComponentsInParent(includeInactive, results);

    // ---- enabled lifetime ----

    /// <summary>
    /// Registers an action that undoes something done while enabled (such as a subscription made in
    /// <see cref="OnEnable"/>): it runs once, when the component is next disabled, right after its
    /// <see cref="OnDisable"/> (destroying an enabled component disables it first). The actions of one
    /// disable run last registered first.
    /// </summary>
    public void UndoOnDisable(Action undo)
    {
        ArgumentNullException.ThrowIfNull(undo);
        (m_UndoOnDisable ??= new List<Action>()).Add(undo);
    }

    private void RunUndoOnDisable()
    {
        // an undo that enables the component again registers into a fresh list, kept for the next disable
        var undos = m_UndoOnDisable;
        if (undos is null || undos.Count == 0) return;
        m_UndoOnDisable = null;
        for (var i = undos.Count - 1; i >= 0; i--)
        {
            try { undos[i](); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDisable undo on '{Name}'"); }
        }
        undos.Clear();
        m_UndoOnDisable ??= undos;
    }

    /// <summary>
    /// While true, the frame skips this component's <see cref="Update"/> (for a component whose Update has nothing
    /// to do most of the time, such as a level's thousands of interactables no one is using). It keeps its place
    /// among the others: woken during a frame's pass by a component before it, it is updated in that same pass.
    /// </summary>
    protected bool UpdateIdle
    {
        get => m_UpdateIdle;
        set
        {
            if (m_UpdateIdle == value) return;
            m_UpdateIdle = value;
            // a component not running is in no pass: it takes the flag into the pass when it is enabled
            if (m_Running) EngineRuntime.SetUpdateIdle(this, value);
        }
    }

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- internals ----

    internal void Attach(SceneObject owner)
    {
        if (m_SceneObject is not null) throw new InvalidOperationException("A component belongs to one scene object.");
        m_SceneObject = owner;
    }

    internal bool IsAttached => m_SceneObject is not null;

    internal StepKinds Steps => StepKindsOf(GetType());

    /// <summary>Awakes (if needed) and enables a batch of components, ordered by execution order.</summary>
    internal static void ActivateInOrder(List<Component> components)
    {
        var mixed = false;
        for (var i = 1; i < components.Count && !mixed; i++)
            mixed = ExecutionOrderOf(components[i].GetType()) != ExecutionOrderOf(components[0].GetType());
        if (mixed)
        {
            // stable: equal orders keep their places (an insertion sort moves a component only past higher orders)
            for (var i = 1; i < components.Count; i++)
            {
                var c = components[i];
                var order = ExecutionOrderOf(c.GetType());
                var j = i - 1;
                while (j >= 0 && ExecutionOrderOf(components[j].GetType()) > order)
                {
                    components[j + 1] = components[j];
                    j--;
                }
                components[j + 1] = c;
            }
        }
        // an enable step may change the batch's objects: walk by index over what was asked
        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.IsAttached) continue;
            c.RefreshRunning();
        }
    }

    /// <summary>Runs creation and enable or disable to match the component's and its object's state.</summary>
    internal void RefreshRunning()
    {
        if (IsDestroyed || m_SceneObject is null) return;
        var objectActive = m_SceneObject.ActiveInHierarchy;
        if (objectActive && !m_Awoken)
        {
            m_Awoken = true;
            EngineRuntime.Invoke(this, static c => c.Awake(), "Awake");
            if (IsDestroyed) return;
        }
        var want = objectActive && m_Enabled && m_Awoken;
        if (want == m_Running) return;
        m_Running = want;
        if (want)
        {
            EngineRuntime.Register(this);
            EngineRuntime.Invoke(this, static c => c.OnEnable(), "OnEnable");
        }
        else
        {
            EngineRuntime.Unregister(this);
            Routines.StopAll(this);
            EngineRuntime.Invoke(this, static c => c.OnDisable(), "OnDisable");
            RunUndoOnDisable();
        }
    }

    internal void DisableForDestroy()
    {
        if (!m_Running) return;
        m_Running = false;
        EngineRuntime.Unregister(this);
        Routines.StopAll(this);
        EngineRuntime.Invoke(this, static c => c.OnDisable(), "OnDisable");
        RunUndoOnDisable();
    }

    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        Routines.StopAll(this);
        // what was registered while not enabled is undone at the latest here
        RunUndoOnDisable();
        if (m_Awoken) EngineRuntime.Invoke(this, static c => c.OnDestroy(), "OnDestroy");
        IsDestroyed = true;
        m_DestroyCts?.Cancel();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        DisableForDestroy();
        FinishDestroy();
        m_SceneObject?.RemoveComponentForDestroy(this);
    }

    // ---- per-type facts, computed once ----

    [Flags]
    internal enum StepKinds
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
        OnGUI = 8,
    }

    private static readonly ConcurrentDictionary<Type, StepKinds> s_StepKinds = new();
    private static readonly ConcurrentDictionary<Type, int> s_Orders = new();

    internal static int ExecutionOrderOf(Type t) =>
        s_Orders.GetOrAdd(t, static type => type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0);

    private static StepKinds StepKindsOf(Type t) => s_StepKinds.GetOrAdd(t, static type =>
    {
        var k = StepKinds.None;
        if (Overrides(type, nameof(FixedUpdate))) k |= StepKinds.FixedUpdate;
        if (Overrides(type, nameof(Update))) k |= StepKinds.Update;
        if (Overrides(type, nameof(LateUpdate))) k |= StepKinds.LateUpdate;
        if (Overrides(type, nameof(OnGUI))) k |= StepKinds.OnGUI;
        return k;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
