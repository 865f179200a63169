using System.Numerics;

namespace Engine;

/// <summary>Lens of a virtual camera, copied to the real camera while it is live.</summary>
public struct LensSettings
{
    public float FieldOfView;
    public float OrthographicSize;
    public float NearClipPlane;
    public float FarClipPlane;

    public static LensSettings Default => new() { FieldOfView = 60f, OrthographicSize = 5f, NearClipPlane = 0.1f, FarClipPlane = 5000f };

    public static LensSettings Lerp(LensSettings a, LensSettings b, float t) => new()
    {
        FieldOfView = MathX.LerpUnclamped(a.FieldOfView, b.FieldOfView, t),
        OrthographicSize = MathX.LerpUnclamped(a.OrthographicSize, b.OrthographicSize, t),
        NearClipPlane = MathX.LerpUnclamped(a.NearClipPlane, b.NearClipPlane, t),
        FarClipPlane = MathX.LerpUnclamped(a.FarClipPlane, b.FarClipPlane, t),
    };
}

/// <summary>Where a camera is, where it looks and its lens.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public LensSettings Lens;

    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Lens = LensSettings.Lerp(a.Lens, b.Lens, t),
    };
}

/// <summary>What a rig component does to a virtual camera's state.</summary>
public enum CameraStage
{
    /// <summary>Places the camera (framing, dolly).</summary>
    Body,
    /// <summary>Turns the camera (composer, hard look-at).</summary>
    Aim,
}

/// <summary>
/// A component on a virtual camera's object that places or turns it each rig update. A camera uses its first enabled
/// body and its first enabled aim component; components may be added and removed at run time.
/// </summary>
public abstract class CameraRigComponent : Component
{
    public abstract CameraStage Stage { get; }

    /// <summary>Changes <paramref name="state"/> for this frame. <paramref name="previousValid"/> false means: no damping (jump to the goal).</summary>
    public abstract void Mutate(VirtualCamera camera, ref CameraState state, float deltaTime, bool previousValid);

    /// <summary>A target of the camera jumped by <paramref name="delta"/>; move any remembered position along.</summary>
    public virtual void OnTargetObjectWarped(Transform target, Vector3 delta) { }

    /// <summary>Exponential damping: the share of the gap closed this step (about 99% after <paramref name="time"/> seconds).</summary>
    protected static float DampFactor(float deltaTime, float time) => time <= 0f ? 1f : 1f - MathF.Exp(-4.605f * deltaTime / time);
}

/// <summary>
/// A virtual camera: a candidate view that the <see cref="CameraBrain"/> makes live when it has the highest
/// <see cref="Priority"/> among enabled virtual cameras on active objects (ties: the most recently enabled or
/// prioritised). Its body and aim components (<see cref="CameraFraming"/>, <see cref="CameraDolly"/>,
/// <see cref="CameraComposer"/>, <see cref="CameraHardLookAt"/>) place it from its <see cref="Follow"/> and
/// <see cref="LookAt"/> targets; without them it stays where its object is. Each rig update writes the state back to
/// the camera's own transform. Its name (for custom blends) is its object's name.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long s_Stamp;

    /// <summary>Higher numbers win.</summary>
    public int Priority { get => m_Priority; set => m_Priority = value; }
    [Stored] private int m_Priority = 10;

    public Transform? Follow { get => m_Follow; set => m_Follow = value; }
    [Stored] private Transform? m_Follow;

    public Transform? LookAt { get => m_LookAt; set => m_LookAt = value; }
    [Stored] private Transform? m_LookAt;

    public LensSettings Lens { get => m_Lens; set => m_Lens = value; }
    [Stored] private LensSettings m_Lens = LensSettings.Default;

    /// <summary>False makes the next update ignore damping (the camera jumps to its goal); set back to true by the update.</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>The state computed by the last rig update.</summary>
    public CameraState State { get; private set; }

    internal long ActivationStamp { get; private set; }

    /// <summary>Whether a brain currently shows this camera (live, or the incoming camera of a blend).</summary>
    public bool IsLive => EngineRuntime.TryGetSystem<CameraRigSystem>(out var rig) && rig!.IsLive(this);

    /// <summary>Moves it to the front among cameras of equal priority.</summary>
    public void Prioritize() => ActivationStamp = Interlocked.Increment(ref s_Stamp);

    protected internal override void OnEnable()
    {
        Prioritize();
        PreviousStateIsValid = false;
        EngineRuntime.GetSystem<CameraRigSystem>().Add(this);
    }

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<CameraRigSystem>(out var r)) r!.Remove(this);
    }

    /// <summary>The rig component of the type on this camera, or null.</summary>
    public T? GetRigComponent<T>() where T : CameraRigComponent => SceneObject.GetComponent<T>();

    /// <summary>Adds a rig component, first destroying the ones of the same stage.</summary>
    public T AddRigComponent<T>() where T : CameraRigComponent, new()
    {
        var c = SceneObject.AddComponent<T>();
        foreach (var other in SceneObject.GetComponents<CameraRigComponent>())
            if (other != c && other.Stage == c.Stage) EngineRuntime.DestroyImmediate(other);
        return c;
    }

    public CameraRigComponent? Body => Stage(CameraStage.Body);

    public CameraRigComponent? Aim => Stage(CameraStage.Aim);

    private CameraRigComponent? Stage(CameraStage stage)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CameraRigComponent r && r.Stage == stage && r.IsActiveAndEnabled) return r;
        return null;
    }

    /// <summary>
    /// Tells the camera that <paramref name="target"/> jumped by <paramref name="delta"/>: if it follows or looks at it
    /// (directly or through a target group holding it) it jumps along instead of damping or swinging after it.
    /// </summary>
    public void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        if (!Tracks(target)) return;
        Transform.Position += delta;
        var s = State;
        s.Position += delta;
        State = s;
        foreach (var c in SceneObject.GetComponents<CameraRigComponent>()) c.OnTargetObjectWarped(target, delta);
        EngineRuntime.GetSystem<CameraRigSystem>().OnCameraWarped(this, delta);
    }

    private bool Tracks(Transform target)
    {
        foreach (var t in new[] { Follow, LookAt })
        {
            if (t is null) continue;
            if (t == target) return true;
            if (t.SceneObject.GetComponent<CameraTargetGroup>() is { } g && g.FindMember(target) >= 0) return true;
        }
        return false;
    }

    /// <summary>Runs the body and aim for one rig update.</summary>
    internal void UpdateState(float deltaTime, float aspect)
    {
        var s = new CameraState { Position = Transform.Position, Rotation = Transform.Rotation, Lens = Lens };
        m_Aspect = aspect;
        var valid = PreviousStateIsValid;
        Body?.Mutate(this, ref s, deltaTime, valid);
        Aim?.Mutate(this, ref s, deltaTime, valid);
        Transform.SetPositionAndRotation(s.Position, s.Rotation);
        State = s;
        PreviousStateIsValid = true;
    }

    private float m_Aspect = 16f / 9f;

    /// <summary>Width over height of the view the camera is shown in (from the brain's camera).</summary>
    public float Aspect => m_Aspect;

    /// <summary>The point a target stands for: a target group's centre, else the transform's position.</summary>
    public static Vector3 TrackedPoint(Transform target) =>
        target.SceneObject.GetComponent<CameraTargetGroup>() is { IsEmpty: false } g ? g.Center : target.Position;
}

/// <summary>
/// Body that keeps the follow target at a screen position, <see cref="CameraDistance"/> in front of the camera
/// (the camera keeps its rotation; an aim component may turn it). <see cref="ScreenX"/> runs 0 (left) to 1 (right),
/// <see cref="ScreenY"/> 0 (top) to 1 (bottom); 0.5, 0.5 is the centre. Following a target group, the distance is
/// chosen so that the group fills <see cref="GroupFramingSize"/> of the screen height (within the minimum and maximum).
/// </summary>
public sealed class CameraFraming : CameraRigComponent
{
    public override CameraStage Stage => CameraStage.Body;

    public float CameraDistance { get => m_CameraDistance; set => m_CameraDistance = value; }
    [Stored] private float m_CameraDistance = 10f;

    public Vector3 TrackedObjectOffset { get => m_TrackedObjectOffset; set => m_TrackedObjectOffset = value; }
    [Stored] private Vector3 m_TrackedObjectOffset;

    public float ScreenX { get => m_ScreenX; set => m_ScreenX = value; }
    [Stored] private float m_ScreenX = 0.5f;

    public float ScreenY { get => m_ScreenY; set => m_ScreenY = value; }
    [Stored] private float m_ScreenY = 0.5f;

    /// <summary>Seconds to close most of the gap along the camera's right, up and forward axes.</summary>
    public float XDamping { get => m_XDamping; set => m_XDamping = value; }
    [Stored] private float m_XDamping = 1f;

    public float YDamping { get => m_YDamping; set => m_YDamping = value; }
    [Stored] private float m_YDamping = 1f;

    public float ZDamping { get => m_ZDamping; set => m_ZDamping = value; }
    [Stored] private float m_ZDamping = 1f;

    public float GroupFramingSize { get => m_GroupFramingSize; set => m_GroupFramingSize = value; }
    [Stored] private float m_GroupFramingSize = 0.8f;

    public float MinimumDistance { get => m_MinimumDistance; set => m_MinimumDistance = value; }
    [Stored] private float m_MinimumDistance = 1f;

    public float MaximumDistance { get => m_MaximumDistance; set => m_MaximumDistance = value; }
    [Stored] private float m_MaximumDistance = 5000f;

    public override void Mutate(VirtualCamera camera, ref CameraState state, float deltaTime, bool previousValid)
    {
        var target = camera.Follow;
        if (target is null || !target.SceneObject.IsAlive()) return;
        var p = VirtualCamera.TrackedPoint(target) + TrackedObjectOffset;
        var rot = state.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var tanHalf = MathF.Tan(state.Lens.FieldOfView * 0.5f * MathX.Deg2Rad);
        var d = CameraDistance;
        if (target.SceneObject.GetComponent<CameraTargetGroup>() is { IsEmpty: false } g && GroupFramingSize > 0f)
            d = Math.Clamp(g.Radius / MathF.Max(1e-4f, tanHalf * GroupFramingSize), MinimumDistance, MaximumDistance);
        var halfH = tanHalf * d;
        var halfW = halfH * camera.Aspect;
        var goal = p - f * d - r * ((ScreenX - 0.5f) * 2f * halfW) - u * ((0.5f - ScreenY) * 2f * halfH);
        if (!previousValid) { state.Position = goal; return; }
        var delta = goal - state.Position;
        var lx = Vector3.Dot(delta, r) * DampFactor(deltaTime, XDamping);
        var ly = Vector3.Dot(delta, u) * DampFactor(deltaTime, YDamping);
        var lz = Vector3.Dot(delta, f) * DampFactor(deltaTime, ZDamping);
        state.Position += r * lx + u * ly + f * lz;
    }
}

/// <summary>How a dolly position is measured.</summary>
public enum DollyPositionUnits
{
    /// <summary>Waypoint index (1.5 is half-way from the second to the third point).</summary>
    PathUnits,
    /// <summary>World distance along the path.</summary>
    Distance,
    /// <summary>0 at the start to 1 at the end.</summary>
    Normalized,
}

/// <summary>A path of waypoints (local to its object) that dolly cameras ride; straight segments between points.</summary>
public sealed class DollyTrack : Component
{
    public List<Vector3> Waypoints => m_Waypoints;
    [Stored] private List<Vector3> m_Waypoints = new();

    /// <summary>When set the path runs from the last point back to the first.</summary>
    public bool Looped { get => m_Looped; set => m_Looped = value; }
    [Stored] private bool m_Looped;

    private int SegmentCount => Waypoints.Count < 2 ? 0 : Looped ? Waypoints.Count : Waypoints.Count - 1;

    private Vector3 World(int i) => Transform.TransformPoint(Waypoints[((i % Waypoints.Count) + Waypoints.Count) % Waypoints.Count]);

    /// <summary>World length of the path.</summary>
    public float PathLength
    {
        get
        {
            var len = 0f;
            for (var i = 0; i < SegmentCount; i++) len += Vector3.Distance(World(i), World(i + 1));
            return len;
        }
    }

    /// <summary>The world point at a position along the path (clamped to the ends unless looped).</summary>
    public Vector3 EvaluatePosition(float position, DollyPositionUnits units)
    {
        if (Waypoints.Count == 0) return Transform.Position;
        if (Waypoints.Count == 1) return World(0);
        var segs = SegmentCount;
        float pathUnits;
        switch (units)
        {
            case DollyPositionUnits.Normalized:
                return EvaluateByDistance(position * PathLength);
            case DollyPositionUnits.Distance:
                return EvaluateByDistance(position);
            default:
                pathUnits = position;
                break;
        }
        if (Looped) pathUnits = MathX.Repeat(pathUnits, segs);
        else pathUnits = Math.Clamp(pathUnits, 0f, segs);
        var i = Math.Min((int)MathF.Floor(pathUnits), segs - 1);
        return Vector3.Lerp(World(i), World(i + 1), pathUnits - i);
    }

    private Vector3 EvaluateByDistance(float distance)
    {
        var total = PathLength;
        if (total <= 0f) return World(0);
        distance = Looped ? MathX.Repeat(distance, total) : Math.Clamp(distance, 0f, total);
        for (var i = 0; i < SegmentCount; i++)
        {
            var a = World(i);
            var b = World(i + 1);
            var len = Vector3.Distance(a, b);
            if (distance <= len || i == SegmentCount - 1) return len > 0f ? Vector3.Lerp(a, b, MathX.Clamp01(distance / len)) : a;
            distance -= len;
        }
        return World(SegmentCount);
    }
}

/// <summary>Body that places the camera on a <see cref="DollyTrack"/> at <see cref="PathPosition"/>.</summary>
public sealed class CameraDolly : CameraRigComponent
{
    public override CameraStage Stage => CameraStage.Body;

    public DollyTrack? Path { get => m_Path; set => m_Path = value; }
    [Stored] private DollyTrack? m_Path;

    public float PathPosition { get => m_PathPosition; set => m_PathPosition = value; }
    [Stored] private float m_PathPosition;

    public DollyPositionUnits PositionUnits { get => m_PositionUnits; set => m_PositionUnits = value; }
    [Stored] private DollyPositionUnits m_PositionUnits = DollyPositionUnits.Normalized;

    /// <summary>Offset in the camera's own axes.</summary>
    public Vector3 PathOffset { get => m_PathOffset; set => m_PathOffset = value; }
    [Stored] private Vector3 m_PathOffset;

    public float Damping { get => m_Damping; set => m_Damping = value; }
    [Stored] private float m_Damping;

    public override void Mutate(VirtualCamera camera, ref CameraState state, float deltaTime, bool previousValid)
    {
        if (Path is null || !Path.SceneObject.IsAlive()) return;
        var goal = Path.EvaluatePosition(PathPosition, PositionUnits) + Vector3.Transform(PathOffset, state.Rotation);
        state.Position = previousValid ? Vector3.Lerp(state.Position, goal, DampFactor(deltaTime, Damping)) : goal;
    }
}

/// <summary>Aim that turns the camera so that the look-at target sits at a screen position (0.5, 0.5: the centre; Y from the top).</summary>
public sealed class CameraComposer : CameraRigComponent
{
    public override CameraStage Stage => CameraStage.Aim;

    public Vector3 TrackedObjectOffset { get => m_TrackedObjectOffset; set => m_TrackedObjectOffset = value; }
    [Stored] private Vector3 m_TrackedObjectOffset;

    public float ScreenX { get => m_ScreenX; set => m_ScreenX = value; }
    [Stored] private float m_ScreenX = 0.5f;

    public float ScreenY { get => m_ScreenY; set => m_ScreenY = value; }
    [Stored] private float m_ScreenY = 0.5f;

    /// <summary>Seconds to close most of the turn.</summary>
    public float Damping { get => m_Damping; set => m_Damping = value; }
    [Stored] private float m_Damping;

    public override void Mutate(VirtualCamera camera, ref CameraState state, float deltaTime, bool previousValid)
    {
        var target = camera.LookAt;
        if (target is null || !target.SceneObject.IsAlive()) return;
        var p = VirtualCamera.TrackedPoint(target) + TrackedObjectOffset;
        var dir = p - state.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        var tanHalf = MathF.Tan(state.Lens.FieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3((ScreenX - 0.5f) * 2f * tanHalf * camera.Aspect, (0.5f - ScreenY) * 2f * tanHalf, 1f);
        var goal = Quaternion.Normalize(MathX.LookRotation(dir, Vector3.UnitY) * Quaternion.Inverse(MathX.LookRotation(local, Vector3.UnitY)));
        state.Rotation = previousValid && Damping > 0f ? Quaternion.Slerp(state.Rotation, goal, DampFactor(deltaTime, Damping)) : goal;
    }
}

/// <summary>Aim that points the camera straight at the look-at target.</summary>
public sealed class CameraHardLookAt : CameraRigComponent
{
    public override CameraStage Stage => CameraStage.Aim;

    public override void Mutate(VirtualCamera camera, ref CameraState state, float deltaTime, bool previousValid)
    {
        var target = camera.LookAt;
        if (target is null || !target.SceneObject.IsAlive()) return;
        var dir = VirtualCamera.TrackedPoint(target) - state.Position;
        if (dir.LengthSquared() > 1e-10f) state.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }
}
