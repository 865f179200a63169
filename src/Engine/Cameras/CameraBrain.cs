using System.Numerics;

namespace Engine;

/// <summary>
/// The camera rig's controller, beside a <see cref="Camera"/>: once a frame after the late steps it makes live the
/// enabled virtual camera with the highest priority (ties: the most recently enabled or prioritised), blends from the
/// previously live camera to it with the custom blend for the two names (<see cref="CustomBlends"/>, see
/// <see cref="CameraBlenderSettings"/>) or <see cref="DefaultBlend"/>, adds camera impulses, and writes the result to
/// its own transform and its camera's lens. The first camera to go live cuts in. A blend interrupted by another change
/// blends on from the picture shown at that moment.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? m_Live;
    private bool m_HasOutput;
    private CameraState m_Output;
    // the blend in progress: from a live camera, or from a frozen picture
    private VirtualCamera? m_BlendFrom;
    private CameraState m_BlendFromState;
    private CameraBlendDefinition m_Blend;
    private float m_BlendElapsed;
    private bool m_Blending;

    public CameraBlendDefinition DefaultBlend { get => m_DefaultBlend; set => m_DefaultBlend = value; }
    [Stored] private CameraBlendDefinition m_DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>Custom blends by camera names (a shared asset); null uses the default blend for every change.</summary>
    public CameraBlenderSettings? CustomBlends { get => m_CustomBlends; set => m_CustomBlends = value; }
    [Stored] private CameraBlenderSettings? m_CustomBlends;

    /// <summary>Uses unscaled time for damping and blends.</summary>
    public bool IgnoreTimeScale { get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }
    [Stored] private bool m_IgnoreTimeScale;

    /// <summary>Whether impulses shake this brain's camera.</summary>
    public bool ReactToImpulses { get => m_ReactToImpulses; set => m_ReactToImpulses = value; }
    [Stored] private bool m_ReactToImpulses = true;

    /// <summary>Raised when a virtual camera goes live: (incoming, outgoing or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    /// <summary>The live virtual camera (the incoming one during a blend), or null.</summary>
    public VirtualCamera? ActiveVirtualCamera => m_Live is { } l && l.IsAlive() ? l : null;

    /// <summary>True while a blend of non-zero length is in progress.</summary>
    public bool IsBlending => m_Blending;

    /// <summary>The blend in progress: its definition, seconds elapsed, and the outgoing camera (null when blending from a frozen picture).</summary>
    public (CameraBlendDefinition blend, float elapsed, VirtualCamera? from)? ActiveBlend =>
        m_Blending ? (m_Blend, m_BlendElapsed, m_BlendFrom) : null;

    /// <summary>The picture written to the camera by the last update.</summary>
    public CameraState OutputState => m_Output;

    /// <summary>The camera this brain drives (on the same object).</summary>
    public Camera? OutputCamera => SceneObject.GetComponent<Camera>();

    protected internal override void OnEnable() => EngineRuntime.GetSystem<CameraRigSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<CameraRigSystem>(out var r)) r!.Remove(this);
    }

    internal float DeltaTime => IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;

    internal float Aspect => OutputCamera?.Aspect ?? (Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f);

    /// <summary>The blend used for a change between two camera names.</summary>
    public CameraBlendDefinition LookupBlend(string fromName, string toName) =>
        CustomBlends?.Find(fromName, toName) ?? DefaultBlend;

    internal bool Shows(VirtualCamera cam) => m_Live == cam || (m_Blending && m_BlendFrom == cam);

    internal void Step(VirtualCamera? chosen, float dt)
    {
        if (chosen != m_Live)
        {
            var outgoing = m_Live is { } l && l.IsAlive() ? l : null;
            m_Live = chosen;
            if (chosen is not null)
            {
                var blend = outgoing is null || !m_HasOutput ? CameraBlendDefinition.Cut : LookupBlend(outgoing.Name, chosen.Name);
                if (blend.IsCut)
                {
                    m_Blending = false;
                    m_BlendFrom = null;
                }
                else
                {
                    if (m_Blending)
                    {
                        // interrupted: blend on from what is on screen now
                        m_BlendFrom = null;
                        m_BlendFromState = m_Output;
                    }
                    else
                    {
                        m_BlendFrom = outgoing;
                        m_BlendFromState = outgoing!.State;
                    }
                    m_Blend = blend;
                    m_BlendElapsed = 0f;
                    m_Blending = true;
                }
                try { CameraActivated?.Invoke(chosen, outgoing); }
                catch (Exception e) { Log.Exception(e, "camera activated handler"); }
            }
            else
            {
                m_Blending = false;
                m_BlendFrom = null;
            }
        }
        else if (m_Blending)
        {
            m_BlendElapsed += dt;
            if (m_BlendElapsed >= m_Blend.Time) { m_Blending = false; m_BlendFrom = null; }
        }

        if (m_Live is not { } live || !live.IsAlive()) return;
        var state = live.State;
        if (m_Blending)
        {
            if (m_BlendFrom is { } from && from.IsAlive() && from.IsActiveAndEnabled) m_BlendFromState = from.State;
            state = CameraState.Lerp(m_BlendFromState, state, m_Blend.Evaluate(m_BlendElapsed / m_Blend.Time));
        }
        m_Output = state;
        m_HasOutput = true;
        var pos = state.Position;
        if (ReactToImpulses && EngineRuntime.TryGetSystem<CameraImpulseSystem>(out var impulses)) pos += impulses!.CurrentOffset();
        Transform.SetPositionAndRotation(pos, state.Rotation);
        if (OutputCamera is { } cam)
        {
            cam.FieldOfView = state.Lens.FieldOfView;
            cam.OrthographicSize = state.Lens.OrthographicSize;
            cam.NearClipPlane = state.Lens.NearClipPlane;
            cam.FarClipPlane = state.Lens.FarClipPlane;
        }
    }

    internal void OnCameraWarped(VirtualCamera cam, Vector3 delta)
    {
        if (m_Blending && m_BlendFrom is null && m_Live == cam) m_BlendFromState.Position += delta;
        if (m_Live == cam) m_Output.Position += delta;
    }
}

/// <summary>
/// Runs the camera rig once a frame after the late steps: updates every enabled virtual camera, then every brain.
/// </summary>
public sealed class CameraRigSystem
{
    private readonly List<VirtualCamera> m_Cameras = new();
    private readonly List<CameraBrain> m_Brains = new();
    private readonly List<VirtualCamera> m_StepCameras = new();
    private readonly List<CameraBrain> m_StepBrains = new();

    public CameraRigSystem() => EngineRuntime.AddHook(FramePhase.AfterLateUpdate, Step);

    public IReadOnlyList<VirtualCamera> VirtualCameras => m_Cameras;

    public IReadOnlyList<CameraBrain> Brains => m_Brains;

    internal void Add(VirtualCamera c) { if (!m_Cameras.Contains(c)) m_Cameras.Add(c); }
    internal void Remove(VirtualCamera c) => m_Cameras.Remove(c);
    internal void Add(CameraBrain b) { if (!m_Brains.Contains(b)) m_Brains.Add(b); }
    internal void Remove(CameraBrain b) => m_Brains.Remove(b);

    internal bool IsLive(VirtualCamera c)
    {
        foreach (var b in m_Brains)
            if (b.Shows(c)) return true;
        return false;
    }

    /// <summary>The enabled virtual camera with the highest priority (ties: the most recently enabled or prioritised).</summary>
    public VirtualCamera? HighestPriority()
    {
        VirtualCamera? best = null;
        foreach (var c in m_Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        }
        return best;
    }

    /// <summary>Tells every virtual camera that tracks <paramref name="target"/> that it jumped.</summary>
    public void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        foreach (var c in m_Cameras.ToArray()) c.OnTargetObjectWarped(target, delta);
    }

    internal void OnCameraWarped(VirtualCamera cam, Vector3 delta)
    {
        foreach (var b in m_Brains) b.OnCameraWarped(cam, delta);
    }

    /// <summary>Runs one rig update now (the frame loop calls it once a frame).</summary>
    public void Step()
    {
        CameraBrain? brain = null;
        foreach (var b in m_Brains)
            if (b.IsActiveAndEnabled) { brain = b; break; }
        var dt = brain?.DeltaTime ?? Time.DeltaTime;
        var aspect = brain?.Aspect ?? 16f / 9f;
        // copies kept from frame to frame: a camera's or brain's step may enable or disable cameras and brains
        m_StepCameras.Clear();
        m_StepCameras.AddRange(m_Cameras);
        foreach (var c in m_StepCameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.UpdateState(dt, aspect); }
            catch (Exception e) { Log.Exception(e, $"virtual camera '{c.Name}'"); }
        }
        m_StepCameras.Clear();
        var chosen = HighestPriority();
        m_StepBrains.Clear();
        m_StepBrains.AddRange(m_Brains);
        foreach (var b in m_StepBrains)
        {
            if (!b.IsActiveAndEnabled) continue;
            try { b.Step(chosen, b.DeltaTime); }
            catch (Exception e) { Log.Exception(e, $"camera brain '{b.Name}'"); }
        }
        m_StepBrains.Clear();
    }
}
