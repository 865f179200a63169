using System.Numerics;
using Engine;

namespace Game.World.Travel;

/// <summary>
/// The routes from one trap door: where the door is, where every trip from it starts, and one path object per
/// reachable target. The editing operations shape the stored routes; the game reads the targets and paths.
/// </summary>
public class TrapDoorPathCreator : Component
{
    /// <summary>Declared for the editor; the game keeps nothing in it.</summary>
    public sealed class PathPoint
    {
        public Transform? Transform;
    }

    public const string PathNamePrefix = "TrapDoorPath_";
    public const string MirrorWarningFormat = "Found {0} paths connected to this trap door. Will mirror the first one";

    [Required] public SceneObject? m_PathsParent;
    [Required] public Transform m_DoorCenter = null!;
    [Required] public Transform m_InitialPathPoint = null!;
    [Required] public SceneObject? m_PathPointTemplate;
    [Required] public SceneObject? m_PathTemplate;
    public List<TrapDoorPath> m_Paths = new();

    public Transform InitialPathPoint => m_InitialPathPoint;

    public Transform DoorCenter => m_DoorCenter;

    public SceneObject? PathPointTemplate => m_PathPointTemplate;

    public List<TrapDoorPath> Paths => m_Paths;

    /// <summary>The target of every path in order, without missing ones (a target reached twice is listed twice).</summary>
    public List<InteractableTrapDoor> GetPathTargets()
    {
        var targets = new List<InteractableTrapDoor>();
        foreach (var path in m_Paths)
            if (path.IsAlive() && path.TargetTrapDoor is { } target && target.IsAlive()) targets.Add(target);
        return targets;
    }

    /// <summary>The first path to that trap door, or none.</summary>
    public TrapDoorPath? GetPathToTrapDoor(InteractableTrapDoor trapDoor)
    {
        foreach (var path in m_Paths)
            if (path.IsAlive() && ReferenceEquals(path.TargetTrapDoor, trapDoor)) return path;
        return null;
    }

    public TrapDoorPath? GetPath() => m_Paths.Count > 0 ? m_Paths[0] : null;

    public static bool TryGetPathFromTo(TrapDoorPathCreator creator, InteractableTrapDoor? target, out TrapDoorPath? path)
    {
        path = target is null ? null : creator.GetPathToTrapDoor(target);
        return path is not null;
    }

    /// <summary>For every active creator of the loaded scenes, the path it has to this object's trap door.</summary>
    public List<TrapDoorPath> GetTrapDoorPathsTargettingUs()
    {
        var found = new List<TrapDoorPath>();
        var us = GetComponent<InteractableTrapDoor>();
        foreach (var creator in FindAllOfType<TrapDoorPathCreator>())
        {
            if (!creator.IsActiveAndEnabled) continue;
            if (TryGetPathFromTo(creator, us, out var path)) found.Add(path!);
        }
        return found;
    }

    public void TransformDestroyed(Transform transform)
    {
        var index = m_Paths.FindIndex(p => p.IsAlive() && p.Transform == transform);
        if (index >= 0) m_Paths.RemoveAt(index);
    }

    // ---- editing ----

    public void NewPath() => m_Paths.Add(CreatePath());

    /// <summary>Makes a path object under the paths parent ("TrapDoorPath_" and its number); not yet in the list.</summary>
    public TrapDoorPath CreatePath()
    {
        if (m_PathTemplate is null || m_PathsParent is null) throw new InvalidOperationException($"{TravelLog.Describe(this)}: a trap door needs a path template and a paths parent to create paths.");
        var created = Instantiate(m_PathTemplate, m_PathsParent.Transform);
        created.Name = PathNamePrefix + (m_Paths.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        created.Transform.LocalPosition = Vector3.Zero;
        var path = created.GetComponent<TrapDoorPath>() ?? throw new InvalidOperationException($"The path template '{m_PathTemplate.Name}' has no TrapDoorPath.");
        path.SetParentPathCreator(this);
        return path;
    }

    /// <summary>Rebuilds this door's paths as the way back along the first path another door has to this one.</summary>
    public void MirrorConnectedDoorPath()
    {
        var connected = GetTrapDoorPathsTargettingUs();
        if (connected.Count == 0) return;
        if (connected.Count > 1) Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, MirrorWarningFormat, connected.Count));
        m_Paths.Clear();
        OnPathsChanged();
        var other = connected[0];
        var source = other.SceneObject.GetComponentInParent<InteractableTrapDoor>();
        var path = CreatePath();
        path.setPoints(other.MirrorPoints());
        path.TargetTrapDoor = source;
        m_Paths.Add(path);
    }

    /// <summary>Destroys every child of the paths parent that is not one of this door's paths (matched by name).</summary>
    public void OnPathsChanged()
    {
        if (m_PathsParent is null) return;
        var parent = m_PathsParent.Transform;
        var stray = ChildrenByName(parent);
        foreach (var path in m_Paths)
            if (path.IsAlive()) stray.Remove(path.SceneObject.Name);
        foreach (var name in stray.Keys)
            if (parent.Find(name) is { } child) EngineRuntime.DestroyImmediate(child.SceneObject);
    }

    internal static Dictionary<string, Transform> ChildrenByName(Transform parent)
    {
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var child in parent.Children)
        {
            if (!child.SceneObject.IsAlive()) continue;
            if (!byName.TryAdd(child.Name, child))
                throw new InvalidOperationException($"{TravelLog.Describe(parent.SceneObject)} has two children named '{child.Name}': children are told apart by name.");
        }
        return byName;
    }
}

/// <summary>
/// One route of a trap door to a target door. At its first frame it builds the positions of the whole trip (its
/// own points, the target's initial path point, the target's exit point) and its length, and shares a trip's
/// duration among its legs in proportion to their lengths.
/// </summary>
public class TrapDoorPath : Component
{
    public sealed class PathPoint
    {
        [Required] public Transform? Transform;
    }

    public const string PointNameFormat = "{0}_{1}";
    public const string PointNamePrefix = "PathPoint";

    [Optional] public InteractableTrapDoor? m_TargetTrapDoor;
    public List<PathPoint> m_PathPoints = new();
    [Optional] public TrapDoorPathCreator? m_PathCreator;
    public Color? m_GizmoColor;
    [RunTime] public List<Vector3>? m_Path;
    [RunTime] public float m_TotalDistance;

    public InteractableTrapDoor? TargetTrapDoor
    {
        get => m_TargetTrapDoor.IsAlive() ? m_TargetTrapDoor : null;
        set => m_TargetTrapDoor = value;
    }

    public float TotalPathDistance => m_TotalDistance;

    protected override void Start()
    {
        if (TargetTrapDoor is null) return;
        m_Path = BuildPath();
        m_TotalDistance = GetPathLength();
    }

    protected override void OnDestroy()
    {
        if (m_PathCreator.IsAlive()) m_PathCreator!.TransformDestroyed(Transform);
    }

    /// <summary>The trip's positions; empty when the target, or the target's own route data, is gone.</summary>
    public List<Vector3> BuildPath()
    {
        var points = new List<Vector3>();
        var target = TargetTrapDoor;
        if (target is null || target.InitialPathPoint is not { } targetStart || !targetStart.SceneObject.IsAlive()) return points;
        foreach (var point in m_PathPoints)
            if (point.Transform is { } t && t.SceneObject.IsAlive()) points.Add(t.Position);
        points.Add(targetStart.Position);
        points.Add(target.ExitPoint);
        return points;
    }

    /// <summary>The length from the source door's initial path point through every point of the trip.</summary>
    public float GetPathLength()
    {
        var points = m_Path ?? BuildPath();
        if (points.Count == 0) return 0f;
        var previous = SourceStart ?? points[0];
        var length = 0f;
        foreach (var p in points)
        {
            length += Vector3.Distance(previous, p);
            previous = p;
        }
        return length;
    }

    /// <summary>The trip's positions, built now (and kept) when the first frame had no target to build them for.</summary>
    public List<Vector3> GetPath()
    {
        if (m_Path is not null) return m_Path;
        var built = BuildPath();
        if (built.Count > 0)
        {
            m_Path = built;
            m_TotalDistance = GetPathLength();
        }
        return built;
    }

    /// <summary>Leg i's share of the total duration: its length over the trip's length.</summary>
    public float GetPathPointDuration(int leg, float totalDuration)
    {
        var points = GetPath();
        if (leg < 0 || leg >= points.Count || m_TotalDistance <= 0f) return 0f;
        var from = leg == 0 ? SourceStart ?? points[0] : points[leg - 1];
        return Vector3.Distance(from, points[leg]) / m_TotalDistance * totalDuration;
    }

    public bool HaveTeleportTarget() => TargetTrapDoor is not null;

    public void SetParentPathCreator(TrapDoorPathCreator creator) => m_PathCreator = creator;

    private Vector3? SourceStart => m_PathCreator.IsAlive() && m_PathCreator!.InitialPathPoint.SceneObject.IsAlive() ? m_PathCreator!.InitialPathPoint.Position : null;

    public void TransformDestroyed(Transform transform)
    {
        var index = m_PathPoints.FindIndex(p => p.Transform == transform);
        if (index >= 0) m_PathPoints.RemoveAt(index);
    }

    /// <summary>The records of this path's points in reverse order.</summary>
    public List<PathPoint> MirrorPoints()
    {
        var mirrored = new List<PathPoint>(m_PathPoints);
        mirrored.Reverse();
        return mirrored;
    }

    public void setPoints(List<PathPoint> points)
    {
        m_PathPoints ??= new List<PathPoint>();
        m_PathPoints.Clear();
        m_PathPoints.AddRange(points);
    }

    // ---- editing ----

    /// <summary>Creates a point ("PathPoint_" and its number) under this path and appends it.</summary>
    public void NewPoint()
    {
        var template = m_PathCreator?.PathPointTemplate ?? throw new InvalidOperationException($"{TravelLog.Describe(this)}: the trap door has no path point template.");
        var created = Instantiate(template, Transform);
        created.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, PointNameFormat, PointNamePrefix, m_PathPoints.Count + 1);
        created.Transform.LocalPosition = Vector3.Zero;
        created.GetComponent<TrapDoorPathPoint>()?.SetParentPath(this);
        m_PathPoints.Add(new PathPoint { Transform = created.Transform });
    }

    /// <summary>Destroys every child that is not one of this path's points (matched by name).</summary>
    public void OnPathPointsChanged()
    {
        var stray = TrapDoorPathCreator.ChildrenByName(Transform);
        foreach (var point in m_PathPoints)
            if (point.Transform is { } t) stray.Remove(t.Name);
        foreach (var name in stray.Keys)
            if (Transform.Find(name) is { } child) Destroy(child.SceneObject);
    }
}

/// <summary>One point of a trap-door route; it tells its path when it is destroyed.</summary>
public class TrapDoorPathPoint : Component
{
    [Optional] public TrapDoorPath? m_Path;

    public void SetParentPath(TrapDoorPath path) => m_Path = path;

    protected override void OnDestroy()
    {
        if (m_Path.IsAlive()) m_Path!.TransformDestroyed(Transform);
    }
}
