using System.Reflection;
using System.Text;

namespace Engine;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time (stops when the time scale is 0).</summary>
    Normal,
    /// <summary>Unscaled frame time.</summary>
    UnscaledTime,
}

/// <summary>One parameter as an animator lists it.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(AnimatorParameterDefinition def)
    {
        Name = def.m_Name;
        NameHash = Animator.StringToHash(def.m_Name);
        Type = def.m_Type;
        DefaultFloat = def.m_DefaultFloat;
        DefaultInt = def.m_DefaultInt;
        DefaultBool = def.m_DefaultBool;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: per layer one current state (and, during a cross-fade, a next state),
/// parameters that drive the transitions, state behaviours and clip events.
/// The animation update runs once a frame after the frame steps and routines (before the late steps), with the
/// scaled frame time (or unscaled, see <see cref="UpdateMode"/>). A disabled animator, or one on an inactive object,
/// is frozen: it keeps its states, times and parameters and continues where it stopped.
/// Parameters and states are addressed by name or by <see cref="StringToHash"/> of the name.
/// Setting a parameter the controller does not have does nothing (a warning is logged once per name).
/// </summary>
public sealed partial class Animator : Component
{
    [Stored] private AnimatorController? m_Controller;
    private ParamSlot[] m_Params = Array.Empty<ParamSlot>();
    private readonly Dictionary<int, ParamSlot> m_ParamByHash = new();
    // the parameter found last and its id: a caller that sets one parameter each frame finds it without the table
    private ParamSlot? m_LastSlot;
    private int m_LastId;
    private AnimatorControllerParameter[] m_ParameterList = Array.Empty<AnimatorControllerParameter>();
    private LayerRt[] m_Layers = Array.Empty<LayerRt>();
    private HashSet<int>? m_Warned;
    private bool m_Updating;

    // settled animators sleep (see AnimationSystem): they are not stepped, and their clock is made good on waking
    private AnimationSystem? m_System;
    internal long m_Order;
    internal bool m_Asleep;
    private double m_SleepClock;

    /// <summary>The controller asset; setting it rebuilds the animator (states start over, parameters take their defaults).</summary>
    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            if (ReferenceEquals(m_Controller, value)) return;
            m_Controller = value;
            Rebind();
        }
    }

    /// <summary>True when a controller is set.</summary>
    public bool HasController => m_Controller is not null;

    /// <summary>Global playback speed factor.</summary>
    public float Speed
    {
        get => m_Speed;
        set
        {
            if (m_Speed == value) return;
            Wake();
            m_Speed = value;
        }
    }
    [Stored] private float m_Speed = 1f;

    public AnimatorUpdateMode UpdateMode
    {
        get => m_UpdateMode;
        set
        {
            if (m_UpdateMode == value) return;
            Wake();
            m_UpdateMode = value;
        }
    }
    [Stored] private AnimatorUpdateMode m_UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>The animated root's world position (the animator's own object).</summary>
    public System.Numerics.Vector3 RootPosition => Transform.Position;

    public bool IsInitialized => m_Layers.Length > 0;

    // ---------------------------------------------------------------- hashing

    private static readonly uint[] s_Crc = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The one 32-bit id of a parameter or state name (CRC-32 of its UTF-8 bytes; 0 for the empty name).</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var crc = 0xFFFFFFFFu;
        Span<byte> buf = name.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(name.Length)];
        var n = Encoding.UTF8.GetBytes(name, buf);
        for (var i = 0; i < n; i++) crc = s_Crc[(crc ^ buf[i]) & 0xFF] ^ (crc >> 8);
        return unchecked((int)(crc ^ 0xFFFFFFFFu));
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        if (!IsInitialized && m_Controller is not null) Rebind();
        m_System = EngineRuntime.GetSystem<AnimationSystem>();
        m_System.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<AnimationSystem>(out var sys)) sys!.Remove(this);
        m_System = null;
    }

    /// <summary>Rebuilds from the controller: parameters back to their defaults, every layer back to its default state.</summary>
    public void Rebind()
    {
        Wake();
        m_ParamByHash.Clear();
        m_LastSlot = null;
        m_Params = Array.Empty<ParamSlot>();
        m_ParameterList = Array.Empty<AnimatorControllerParameter>();
        m_Layers = Array.Empty<LayerRt>();
        m_Pose = null;
        var c = m_Controller;
        if (c is null) return;
        c.Validate();
        m_Params = new ParamSlot[c.m_Parameters.Count];
        m_ParameterList = new AnimatorControllerParameter[c.m_Parameters.Count];
        for (var i = 0; i < m_Params.Length; i++)
        {
            var info = new AnimatorControllerParameter(c.m_Parameters[i]);
            m_ParameterList[i] = info;
            var slot = new ParamSlot(info);
            m_Params[i] = slot;
            m_ParamByHash[info.NameHash] = slot;
        }
        m_Layers = new LayerRt[c.m_Layers.Count];
        for (var l = 0; l < m_Layers.Length; l++) m_Layers[l] = new LayerRt(this, c.m_Layers[l], l);
        BindPose();
    }

    // ---------------------------------------------------------------- parameters

    public IReadOnlyList<AnimatorControllerParameter> Parameters => m_ParameterList;

    public int ParameterCount => m_ParameterList.Length;

    public AnimatorControllerParameter GetParameter(int index) => m_ParameterList[index];

    public bool HasParameter(string name) => m_ParamByHash.ContainsKey(StringToHash(name));

    public bool HasParameter(int id) => m_ParamByHash.ContainsKey(id);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);

    private void SetBool(int id, bool value, string? name)
    {
        if (Slot(id, AnimatorParameterType.Bool, name) is { } s && s.B != value)
        {
            Wake();
            s.B = value;
        }
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Slot(id, AnimatorParameterType.Bool, null, warn: false) is { } s && s.B;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    private void SetInteger(int id, int value, string? name)
    {
        if (Slot(id, AnimatorParameterType.Int, name) is { } s && s.I != value)
        {
            Wake();
            s.I = value;
        }
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => Slot(id, AnimatorParameterType.Int, null, warn: false)?.I ?? 0;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    private void SetFloat(int id, float value, string? name)
    {
        if (Slot(id, AnimatorParameterType.Float, name) is not { } s) return;
        if (s.F != value) Wake();
        s.F = value;
        s.Velocity = 0f;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a critically damped smoothing over <paramref name="dampTime"/> seconds, by one step of <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime, name);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, value, dampTime, deltaTime, null);

    private void SetFloat(int id, float value, float dampTime, float deltaTime, string? name)
    {
        if (Slot(id, AnimatorParameterType.Float, name) is not { } s) return;
        var old = s.F;
        if (dampTime <= 0f) { s.F = value; s.Velocity = 0f; }
        else if (deltaTime > 0f) s.F = MathX.SmoothDamp(s.F, value, ref s.Velocity, dampTime, deltaTime);
        if (s.F != old) Wake();
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => Slot(id, AnimatorParameterType.Float, null, warn: false)?.F ?? 0f;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken (which consumes it) or it is reset.</summary>
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    /// <summary>Whether a trigger is set (not yet consumed).</summary>
    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));
    public bool IsTriggerSet(int id) => Slot(id, AnimatorParameterType.Trigger, null, warn: false) is { } s && s.B;

    private void SetTriggerValue(int id, bool value, string? name)
    {
        if (Slot(id, AnimatorParameterType.Trigger, name) is { } s && s.B != value)
        {
            Wake();
            s.B = value;
        }
    }

    private ParamSlot? Slot(int id, AnimatorParameterType type, string? name, bool warn = true)
    {
        if (m_LastSlot is { } last && m_LastId == id && last.Type == type) return last;
        if (m_ParamByHash.TryGetValue(id, out var s))
        {
            if (s.Type == type)
            {
                m_LastSlot = s;
                m_LastId = id;
                return s;
            }
            if (warn && FirstWarning(id)) Log.Warning($"Animator on '{SafeName}': parameter '{s.Info.Name}' is a {s.Info.Type}, not a {type}.");
            return null;
        }
        if (warn && m_Controller is not null && FirstWarning(id)) Log.Warning($"Animator on '{SafeName}': parameter '{name ?? id.ToString()}' does not exist.");
        return null;
    }

    /// <summary>Whether a warning about the parameter is the first: asked before its text is made, so a call repeated every frame makes no text.</summary>
    private bool FirstWarning(int key)
    {
        m_Warned ??= new HashSet<int>();
        return m_Warned.Add(key);
    }

    private string SafeName => IsAttached ? Name : "?";

    // ---------------------------------------------------------------- layers and states

    public int LayerCount => m_Layers.Length;

    public string GetLayerName(int layer) => m_Layers[layer].Def.m_Name;

    /// <summary>Index of the layer with the name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < m_Layers.Length; i++)
            if (m_Layers[i].Def.m_Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < m_Layers.Length ? m_Layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight (clamped to 0..1; the base layer stays at 1). Layers of weight 0 raise no clip events.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer <= 0 || layer >= m_Layers.Length) return;
        var w = MathX.Clamp01(weight);
        if (m_Layers[layer].Weight == w) return;
        Wake();
        m_Layers[layer].Weight = w;
    }

    public bool HasState(int layer, int stateId) => layer >= 0 && layer < m_Layers.Length && m_Layers[layer].Find(stateId) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CatchUp();
        return layer >= 0 && layer < m_Layers.Length && m_Layers[layer].Current is { } s ? m_Layers[layer].Info(s, m_Layers[layer].CurrentTime) : default;
    }

    /// <summary>The state being faded into; a default value (short-name hash 0) outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        layer >= 0 && layer < m_Layers.Length && m_Layers[layer].Next is { } s ? m_Layers[layer].Info(s, m_Layers[layer].NextTime) : default;

    public bool IsInTransition(int layer) => layer >= 0 && layer < m_Layers.Length && m_Layers[layer].Next is not null;

    /// <summary>
    /// Jumps to a state at the next animation update. <paramref name="layer"/> -1 takes the first layer that has it.
    /// With a normalised time the state starts there; without one it starts from its beginning, unless it is the state
    /// already playing, which then plays on.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) => Queue(StringToHash(stateName), stateName, layer, normalizedTime, 0f, true);

    public void Play(int stateId, int layer = -1, float normalizedTime = float.NegativeInfinity) => Queue(stateId, null, layer, normalizedTime, 0f, true);

    /// <summary>Cross-fades to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Queue(StringToHash(stateName), stateName, layer, normalizedTimeOffset, normalizedTransitionDuration, false);

    public void CrossFade(int stateId, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Queue(stateId, null, layer, normalizedTimeOffset, normalizedTransitionDuration, false);

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Queue(StringToHash(stateName), stateName, layer, normalizedTimeOffset, seconds, true);

    private void Queue(int id, string? name, int layer, float normalizedTime, float duration, bool fixedDuration)
    {
        if (!IsInitialized) return;
        var l = layer;
        if (l < 0)
        {
            for (var i = 0; i < m_Layers.Length && l < 0; i++)
                if (m_Layers[i].Find(id) is not null) l = i;
        }
        if (l < 0 || l >= m_Layers.Length || m_Layers[l].Find(id) is not { } state)
        {
            Log.Warning($"Animator on '{SafeName}': state '{name ?? id.ToString()}' could not be found.");
            return;
        }
        // playing the state that already plays, from no particular time, lets it play on
        if (duration <= 0f && float.IsNegativeInfinity(normalizedTime) && m_Layers[l].Current == state && m_Layers[l].Next is null)
        {
            m_Layers[l].Pending = null;
            return;
        }
        Wake();
        m_Layers[l].Pending = new PendingPlay(state, normalizedTime, duration, fixedDuration);
    }

    // ---------------------------------------------------------------- update

    /// <summary>Runs one animation update of <paramref name="deltaTime"/> seconds now (the frame loop calls it once a frame).</summary>
    public void Update(float deltaTime)
    {
        if (m_Updating || !IsInitialized || IsDestroyed) return;
        Wake();
        if (deltaTime < 0f) deltaTime = 0f;
        m_Updating = true;
        try
        {
            var dt = deltaTime * Speed;
            for (var l = 0; l < m_Layers.Length; l++)
            {
                if (!IsAlive()) return;
                m_Layers[l].Step(dt);
            }
            if (IsAlive()) ApplyPose();
        }
        finally
        {
            m_Updating = false;
        }
    }

    internal void FrameUpdate()
    {
        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Update(dt);
    }

    private bool IsAlive() => !IsDestroyed && IsActiveAndEnabled;

    // ---------------------------------------------------------------- sleeping

    /// <summary>
    /// Whether nothing it plays can change until it is told something: every layer sits in a state it entered, with
    /// no fade, play request or state behaviour, no transition that holds, no clip event still to come, and no exit
    /// time still to pass (or a clock that stands still). Only a parameter, a play request, the speed, the update
    /// mode, a layer weight or a rebind can then change it, and each of them wakes it.
    /// </summary>
    internal bool CanSleep
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            foreach (var l in m_Layers)
                if (!l.Settled(m_Speed)) return false;
            return true;
        }
    }

    private double Clock => m_UpdateMode == AnimatorUpdateMode.UnscaledTime ? m_System!.UnscaledClock : m_System!.ScaledClock;

    internal void Sleep()
    {
        m_Asleep = true;
        m_SleepClock = Clock;
    }

    /// <summary>Moves the states' clocks on by the time the animation updates stepped while it slept.</summary>
    internal void CatchUp()
    {
        if (!m_Asleep || m_System is null) return;
        var clock = Clock;
        var elapsed = (float)(clock - m_SleepClock);
        m_SleepClock = clock;
        if (elapsed <= 0f) return;
        var dt = elapsed * m_Speed;
        foreach (var l in m_Layers) l.Pass(dt);
    }

    /// <summary>Steps again from the next animation update, its clock made good first.</summary>
    private void Wake()
    {
        if (!m_Asleep || m_System is null) return;
        CatchUp();
        m_System.Wake(this);
    }

    // ---------------------------------------------------------------- events

    // a receiver per component type and event name (null: none): a call bound once, so an event is delivered without
    // reflection and its argument without boxing
    private delegate void EventReceiver(Component target, AnimationEvent ev);
    private static readonly Dictionary<(Type, string), EventReceiver?> s_Receivers = new();

    internal void RaiseEvent(AnimationEvent ev, AnimatorStateInfo info)
    {
        if (!IsAttached || string.IsNullOrEmpty(ev.m_FunctionName)) return;
        ev.AnimatorStateInfo = info;
        var any = false;
        // a copy, as a receiver may add or remove components; a kept list, as events come every few frames
        var receivers = Pool<Component>.Rent();
        receivers.AddRange(SceneObject.m_Components);
        try
        {
            foreach (var c in receivers)
            {
                // the engine's own components (this animator, renderers, particle systems ...) never receive clip events
                if (c.IsDestroyed || c.GetType().Assembly == typeof(Animator).Assembly) continue;
                var receiver = Receiver(c.GetType(), ev.m_FunctionName);
                if (receiver is null) continue;
                any = true;
                try { receiver(c, ev); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"animation event {ev.m_FunctionName} on '{SafeName}'"); }
                catch (Exception e) { Log.Exception(e, $"animation event {ev.m_FunctionName} on '{SafeName}'"); }
            }
        }
        finally
        {
            Pool<Component>.Return(receivers);
        }
        if (!any)
        {
            // once per controller and event, asked before the text is made: an event nothing receives comes again
            // and again, in every copy of a monster
            if (s_WarnedEvents.Add((m_Controller, ev.m_FunctionName))) Log.Warning($"Animation event '{ev.m_FunctionName}' on '{SafeName}' has no receiver.");
        }
    }

    private static readonly HashSet<(AnimatorController?, string)> s_WarnedEvents = new();

    private static EventReceiver? Receiver(Type type, string name)
    {
        lock (s_Receivers)
        {
            if (s_Receivers.TryGetValue((type, name), out var found)) return found;
            MethodInfo? m = null;
            Type? argument = null;
            for (var t = type; t is not null && t != typeof(Component) && m is null; t = t.BaseType)
            {
                foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != name || cand.IsGenericMethodDefinition) continue;
                    var ps = cand.GetParameters();
                    if (ps.Length == 0) { m ??= cand; continue; }
                    if (ps.Length != 1) continue;
                    var pt = ps[0].ParameterType;
                    if (pt == typeof(float) || pt == typeof(int) || pt == typeof(string) || pt == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(pt) || pt == typeof(object))
                    {
                        m = cand; // a method with an argument wins over one without
                        argument = pt;
                        break;
                    }
                }
            }
            found = m is null ? null : Bind(m, argument);
            s_Receivers[(type, name)] = found;
            return found;
        }
    }

    /// <summary>A call of the method with the event's field that matches its argument (see <see cref="AnimationEvent"/>).</summary>
    private static EventReceiver Bind(MethodInfo m, Type? argument)
    {
        // a method that returns something (its result is dropped), or one no delegate can be made for, is called
        // through reflection
        EventReceiver reflected = (c, ev) => m.Invoke(c, argument is null ? null : new[] { Argument(ev, argument) });
        if (m.ReturnType != typeof(void) || m.DeclaringType is not { IsValueType: false } owner) return reflected;
        var (binder, types) =
            argument is null ? (nameof(BindNone), new[] { owner })
            : argument == typeof(float) ? (nameof(BindFloat), new[] { owner })
            : argument == typeof(int) ? (nameof(BindInt), new[] { owner })
            : argument == typeof(string) ? (nameof(BindString), new[] { owner })
            : argument == typeof(AnimationEvent) ? (nameof(BindEvent), new[] { owner })
            : (nameof(BindObject), new[] { owner, argument });
        try
        {
            var method = typeof(Animator).GetMethod(binder, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types);
            return (EventReceiver)method.Invoke(null, new object[] { m })!;
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException or InvalidOperationException or NotSupportedException)
        {
            return reflected;
        }
    }

    private static object? Argument(AnimationEvent ev, Type t) =>
        t == typeof(float) ? ev.m_FloatParameter
        : t == typeof(int) ? ev.m_IntParameter
        : t == typeof(string) ? ev.m_StringParameter
        : t == typeof(AnimationEvent) ? ev
        : ev.m_ObjectReferenceParameter;

    private static EventReceiver BindNone<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return (c, _) => call((T)(object)c);
    }

    private static EventReceiver BindFloat<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, float>>();
        return (c, ev) => call((T)(object)c, ev.m_FloatParameter);
    }

    private static EventReceiver BindInt<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, int>>();
        return (c, ev) => call((T)(object)c, ev.m_IntParameter);
    }

    private static EventReceiver BindString<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, string>>();
        return (c, ev) => call((T)(object)c, ev.m_StringParameter);
    }

    private static EventReceiver BindEvent<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, AnimationEvent>>();
        return (c, ev) => call((T)(object)c, ev);
    }

    private static EventReceiver BindObject<T, TArg>(MethodInfo m) where T : class where TArg : class
    {
        var call = m.CreateDelegate<Action<T, TArg?>>();
        return (c, ev) => call((T)(object)c, ev.m_ObjectReferenceParameter is { } o ? (TArg)(object)o : null);
    }

    private void CallBehaviours(StateRt s, int layer, float time, int which)
    {
        if (s.Behaviours.Length == 0) return;
        var info = m_Layers[layer].Info(s, time);
        foreach (var b in s.Behaviours)
        {
            try
            {
                switch (which)
                {
                    case 0: b.OnStateEnter(this, info, layer); break;
                    case 1: b.OnStateUpdate(this, info, layer); break;
                    default: b.OnStateExit(this, info, layer); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.{(which == 0 ? "OnStateEnter" : which == 1 ? "OnStateUpdate" : "OnStateExit")} on '{SafeName}'");
            }
            if (!IsAlive()) return;
        }
    }

    // ---------------------------------------------------------------- runtime model

    private sealed class ParamSlot
    {
        public ParamSlot(AnimatorControllerParameter info)
        {
            Info = info;
            Type = info.Type;
            F = info.DefaultFloat;
            I = info.DefaultInt;
            B = info.Type == AnimatorParameterType.Bool && info.DefaultBool;
        }

        public readonly AnimatorControllerParameter Info;
        // the info's type, kept beside the values so a set reads one object
        public readonly AnimatorParameterType Type;
        public float F;
        public int I;
        public bool B;
        public float Velocity;
    }

    private sealed class StateRt
    {
        public StateRt(AnimatorStateDefinition def, string layerName)
        {
            Def = def;
            ShortHash = StringToHash(def.m_Name);
            FullHash = StringToHash(layerName + "." + def.m_Name);
            Behaviours = def.m_Behaviours.Where(b => b is not null).Select(b => b.CloneForAnimator()).ToArray();
            Events = def.m_Clip is null ? Array.Empty<AnimationEvent>() : def.m_Clip.m_Events.OrderBy(e => e.m_Time).ToArray();
        }

        public readonly AnimatorStateDefinition Def;
        public readonly int ShortHash;
        public readonly int FullHash;
        public readonly AnimatorStateBehaviour[] Behaviours;
        public readonly AnimationEvent[] Events;
        public TransitionRt[] Transitions = Array.Empty<TransitionRt>();
        // the pose: the clip whose curves it plays, or the blended clips with their thresholds and parameter
        public ClipRt? Clip;
        public ClipRt[]? Motions;
        public float[]? Thresholds;
        public ParamSlot? BlendSlot;
        public bool Animated;
        public bool LoopsCurves;
        public float Length => Def.Length;
        public bool Loop => Def.Loop;
    }

    private sealed class TransitionRt
    {
        public required AnimatorTransitionDefinition Def;
        public required StateRt Destination;
        public required (ParamSlot slot, AnimatorConditionDefinition cond)[] Conditions;
    }

    private readonly record struct PendingPlay(StateRt State, float NormalizedTime, float Duration, bool FixedDuration);

    private sealed class LayerRt
    {
        private readonly Animator m_Owner;
        private readonly int m_Index;
        private readonly StateRt[] m_States;
        private readonly Dictionary<int, StateRt> m_ByHash = new();
        private readonly TransitionRt[] m_Any;

        public LayerRt(Animator owner, AnimatorLayerDefinition def, int index)
        {
            m_Owner = owner;
            m_Index = index;
            Def = def;
            Weight = index == 0 ? 1f : MathX.Clamp01(def.m_DefaultWeight);
            m_States = def.m_States.Select(s => new StateRt(s, def.m_Name)).ToArray();
            foreach (var s in m_States) m_ByHash.TryAdd(s.ShortHash, s);
            foreach (var s in m_States) m_ByHash.TryAdd(s.FullHash, s);
            foreach (var s in m_States) s.Transitions = s.Def.m_Transitions.Select(Resolve).ToArray();
            m_Any = def.m_AnyStateTransitions.Select(Resolve).ToArray();
            Current = string.IsNullOrEmpty(def.m_DefaultState) ? m_States[0] : Find(StringToHash(def.m_DefaultState))!;
            CurrentEntered = false;
        }

        private TransitionRt Resolve(AnimatorTransitionDefinition t) => new()
        {
            Def = t,
            Destination = Find(StringToHash(t.m_Destination))!,
            Conditions = t.m_Conditions.Select(c => (m_Owner.m_ParamByHash[StringToHash(c.m_Parameter)], c)).ToArray(),
        };

        public readonly AnimatorLayerDefinition Def;
        public float Weight;
        public StateRt? Current;
        public float CurrentTime;
        public bool CurrentEntered;
        public StateRt? Next;
        public float NextTime;
        public float FadeElapsed;
        public float FadeDuration;
        public PendingPlay? Pending;

        // the last step looked for a transition out of the state it ended in and found none
        private bool m_Idle;

        public StateRt? Find(int hash) => m_ByHash.TryGetValue(hash, out var s) ? s : null;

        public StateRt[] States => m_States;

        public AnimatorStateInfo Info(StateRt s, float time)
        {
            var len = s.Length;
            var norm = len > 0f ? time / len : 1f;
            return new AnimatorStateInfo(s.ShortHash, s.FullHash, norm, len, s.Loop, s.Def.m_Speed);
        }

        private bool EventsOn => m_Index == 0 || Weight > 0f;

        public void Step(float dt)
        {
            var o = m_Owner;
            m_Idle = false;
            if (Current is null) return;
            if (!CurrentEntered)
            {
                CurrentEntered = true;
                o.CallBehaviours(Current, m_Index, CurrentTime, 0);
                if (!o.IsAlive()) return;
                Advance(Current, ref CurrentTime, 0f, true);
                if (!o.IsAlive()) return;
            }
            if (Pending is { } p)
            {
                Pending = null;
                StartFade(p.State, p.NormalizedTime, p.Duration, p.FixedDuration);
                if (!o.IsAlive()) return;
            }

            // advance the playing states, raising their events
            Advance(Current, ref CurrentTime, dt * Current.Def.m_Speed, false);
            if (!o.IsAlive()) return;
            if (Next is { } next)
            {
                Advance(next, ref NextTime, dt * next.Def.m_Speed, false);
                if (!o.IsAlive()) return;
                FadeElapsed += dt;
                if (FadeElapsed >= FadeDuration) FinishFade();
                if (!o.IsAlive()) return;
            }
            else
            {
                var t = Choose();
                m_Idle = t is null;
                if (t is not null)
                {
                    foreach (var (slot, _) in t.Conditions)
                        if (slot.Type == AnimatorParameterType.Trigger) slot.B = false;
                    var dur = t.Def.m_FixedDuration ? t.Def.m_Duration : t.Def.m_Duration * Current.Length;
                    StartFade(t.Destination, t.Def.m_Offset, dur, true);
                    if (!o.IsAlive()) return;
                }
            }

            if (Current is not null)
            {
                o.CallBehaviours(Current, m_Index, CurrentTime, 1);
                if (!o.IsAlive()) return;
            }
            if (Next is not null) o.CallBehaviours(Next, m_Index, NextTime, 1);
        }

        /// <summary>Whether the layer can change only when told something (see <see cref="CanSleep"/>).</summary>
        public bool Settled(float speed)
        {
            if (Current is not { } s) return true;
            if (!m_Idle || !CurrentEntered || Pending is not null || Next is not null || s.Behaviours.Length > 0) return false;
            // a clock that stands still brings nothing
            if (!(speed * s.Def.m_Speed > 0f)) return true;
            var len = s.Length;
            // a pose still moving: a looping clip, a clip not played to its end, or a blend whose parameter may be moving
            if (s.Animated && (m_Index == 0 || Weight > 0f) && (s.LoopsCurves || s.Motions is not null || CurrentTime < len)) return false;
            if (s.Events.Length > 0 && EventsOn)
            {
                if (s.Loop && len > 0f) return false;
                foreach (var ev in s.Events)
                    if ((len > 0f ? Math.Clamp(ev.m_Time, 0f, len) : 0f) > CurrentTime) return false;
            }
            // an exit time still to come may let a transition hold
            var norm = len > 0f ? CurrentTime / len : float.PositiveInfinity;
            foreach (var t in m_Any)
                if (t.Def.m_HasExitTime && norm < t.Def.m_ExitTime - 1e-5f) return false;
            foreach (var t in s.Transitions)
                if (t.Def.m_HasExitTime && norm < t.Def.m_ExitTime - 1e-5f) return false;
            return true;
        }

        /// <summary>Moves the current state's clock on without stepping (what a sleeping animator missed).</summary>
        public void Pass(float dt)
        {
            if (Current is not null) CurrentTime += MathF.Max(0f, dt * Current.Def.m_Speed);
        }

        private TransitionRt? Choose()
        {
            var cur = Current!;
            foreach (var t in m_Any)
            {
                if (t.Destination == cur && !t.Def.m_CanTransitionToSelf) continue;
                if (Holds(t, cur)) return t;
            }
            foreach (var t in cur.Transitions)
                if (Holds(t, cur)) return t;
            return null;
        }

        private bool Holds(TransitionRt t, StateRt from)
        {
            if (t.Conditions.Length == 0 && !t.Def.m_HasExitTime) return false;
            if (t.Def.m_HasExitTime)
            {
                var len = from.Length;
                var norm = len > 0f ? CurrentTime / len : float.PositiveInfinity;
                if (norm < t.Def.m_ExitTime - 1e-5f) return false;
            }
            foreach (var (slot, c) in t.Conditions)
            {
                var ok = slot.Type switch
                {
                    AnimatorParameterType.Float => c.m_Mode switch
                    {
                        AnimatorConditionMode.Greater => slot.F > c.m_Threshold,
                        AnimatorConditionMode.Less => slot.F < c.m_Threshold,
                        _ => false,
                    },
                    AnimatorParameterType.Int => c.m_Mode switch
                    {
                        AnimatorConditionMode.Greater => slot.I > c.m_Threshold,
                        AnimatorConditionMode.Less => slot.I < c.m_Threshold,
                        AnimatorConditionMode.Equals => slot.I == (int)MathF.Round(c.m_Threshold),
                        AnimatorConditionMode.NotEqual => slot.I != (int)MathF.Round(c.m_Threshold),
                        _ => false,
                    },
                    _ => c.m_Mode switch
                    {
                        AnimatorConditionMode.If => slot.B,
                        AnimatorConditionMode.IfNot => !slot.B,
                        _ => false,
                    },
                };
                if (!ok) return false;
            }
            return true;
        }

        private void StartFade(StateRt dest, float normalizedOffset, float duration, bool fixedDuration)
        {
            var o = m_Owner;
            var cur = Current!;
            if (!fixedDuration) duration *= cur.Length;
            var startTime = float.IsNegativeInfinity(normalizedOffset) ? 0f : MathF.Max(0f, normalizedOffset) * dest.Length;
            if (Next is not null)
            {
                // a play during a cross-fade: the state being faded into is dropped
                var dropped = Next;
                Next = null;
                o.CallBehaviours(dropped, m_Index, NextTime, 2);
                if (!o.IsAlive()) return;
            }
            if (duration <= 0f)
            {
                o.CallBehaviours(cur, m_Index, CurrentTime, 2);
                if (!o.IsAlive()) return;
                Current = dest;
                CurrentTime = startTime;
                CurrentEntered = true;
                o.CallBehaviours(dest, m_Index, startTime, 0);
                if (!o.IsAlive()) return;
                Advance(dest, ref CurrentTime, 0f, true);
                return;
            }
            Next = dest;
            NextTime = startTime;
            FadeElapsed = 0f;
            FadeDuration = duration;
            o.CallBehaviours(dest, m_Index, startTime, 0);
            if (!o.IsAlive()) return;
            Advance(dest, ref NextTime, 0f, true);
        }

        private void FinishFade()
        {
            var o = m_Owner;
            var old = Current!;
            var oldTime = CurrentTime;
            Current = Next;
            CurrentTime = NextTime;
            CurrentEntered = true;
            Next = null;
            o.CallBehaviours(old, m_Index, oldTime, 2);
        }

        /// <summary>Moves a state's clock and raises the clip events passed on the way (every loop crossed counts).</summary>
        private void Advance(StateRt s, ref float time, float dt, bool includeStart)
        {
            var t0 = time;
            var t1 = time + MathF.Max(0f, dt);
            time = t1;
            if (s.Events.Length == 0 || !EventsOn) return;
            var len = s.Length;
            var o = m_Owner;
            if (!s.Loop || len <= 0f)
            {
                foreach (var ev in s.Events)
                {
                    var e = len > 0f ? Math.Clamp(ev.m_Time, 0f, len) : 0f;
                    if ((e > t0 || (includeStart && e >= t0)) && e <= t1)
                    {
                        o.RaiseEvent(ev, Info(s, e));
                        if (!o.IsAlive()) return;
                    }
                }
                return;
            }
            var kStart = (long)MathF.Floor(t0 / len);
            var kEnd = (long)MathF.Floor(t1 / len);
            if (kEnd - kStart > 1000) kStart = kEnd - 1000; // a huge step raises the last thousand loops only
            for (var k = kStart; k <= kEnd; k++)
            {
                foreach (var ev in s.Events)
                {
                    var e = k * len + Math.Clamp(ev.m_Time, 0f, len);
                    if ((e > t0 || (includeStart && e >= t0)) && e <= t1)
                    {
                        o.RaiseEvent(ev, Info(s, e));
                        if (!o.IsAlive()) return;
                    }
                }
            }
        }
    }
}
