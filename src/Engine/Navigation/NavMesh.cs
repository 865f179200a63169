using System.Numerics;

namespace Engine;

/// <summary>Agent type ids of the navigation settings.</summary>
public static class NavMeshAgentTypes
{
    public const int Humanoid = 0;
    public const int Bird = -1372625422;
}

/// <summary>
/// Navigation-mesh queries. There is one mesh per agent type (<see cref="NavMeshAgentTypes"/>), built from the
/// static solid colliders (no rigid body, controller, agent or <see cref="NavMeshObstacle"/> above them) of the
/// loaded scenes: the tops an agent can stand on, minus everything within its radius of an obstacle. Carving
/// obstacles cut their boxes out of every agent type's mesh while they are enabled, and only the tiles around a
/// change are rebuilt. The mesh is built on first use and rebuilt
/// when the set of loaded scenes has changed since; <see cref="Build()"/> rebuilds it at once (call it after
/// adding level geometry by code). Queries that take only an area mask use the <c>Humanoid</c> mesh.
/// Areas: 0 "Walkable", 1 "Not Walkable", 2 "Jump"; set per object with a <see cref="NavMeshModifier"/>.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>
    /// The path-finding budget per frame (50 after a reset). Paths are computed in full as soon as they are asked
    /// for, so a destination's status can be read in the same tick; the value is kept for the settings that set it.
    /// </summary>
    public static int PathfindingIterationsPerFrame
    {
        get => NavMeshWorld.Current.PathfindingIterationsPerFrame;
        set => NavMeshWorld.Current.PathfindingIterationsPerFrame = value;
    }

    /// <summary>Area index of an area name, or -1.</summary>
    public static int GetAreaFromName(string areaName) => areaName switch
    {
        "Walkable" => 0,
        "Not Walkable" => 1,
        "Jump" => 2,
        _ => -1,
    };

    /// <summary>The build settings of an agent type (a default humanoid size for unknown ids).</summary>
    public static NavMeshBuildSettings GetSettingsByID(int agentTypeId) => NavMeshWorld.Current.SettingsFor(agentTypeId).Clone();

    /// <summary>Replaces an agent type's settings; the mesh is rebuilt on next use.</summary>
    public static void SetSettings(NavMeshBuildSettings settings) => NavMeshWorld.Current.SetSettings(settings);

    /// <summary>Builds every agent type's mesh from the geometry of every loaded scene now.</summary>
    public static void Build() => NavMeshWorld.Current.Build(null);

    /// <summary>Builds the meshes from the geometry of the given scenes only.</summary>
    public static void Build(IEnumerable<Scene> scenes) => NavMeshWorld.Current.Build(scenes.ToHashSet());

    /// <summary>Takes a newly loaded scene's geometry in (rebuilds from the loaded scenes).</summary>
    public static void AddScene(Scene scene) => NavMeshWorld.Current.Build(NavMeshWorld.Current.ScenesWith(scene));

    /// <summary>Drops a scene's share of the meshes before it unloads (rebuilds from the other loaded scenes).</summary>
    public static void RemoveScene(Scene scene) => NavMeshWorld.Current.Build(NavMeshWorld.Current.ScenesWithout(scene));

    /// <summary>Forgets the meshes; the next query builds them again.</summary>
    public static void Clear() => NavMeshWorld.Current.Clear();

    /// <summary>Number of walkable cells of an agent type's mesh, less those obstacles cut out (diagnostics).</summary>
    public static int CellCount(int agentTypeId = NavMeshAgentTypes.Humanoid) => NavMeshWorld.Current.GridFor(agentTypeId)?.OpenCount ?? 0;

    // ---- sampling ----

    /// <summary>The mesh point nearest <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> (straight-line distance).</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        SamplePosition(sourcePosition, out hit, maxDistance, new NavMeshQueryFilter(NavMeshAgentTypes.Humanoid, areaMask));

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, NavMeshQueryFilter filter)
    {
        hit = new NavMeshHit { Position = new Vector3(float.PositiveInfinity), Distance = float.PositiveInfinity };
        var grid = NavMeshWorld.Current.GridFor(filter.AgentTypeID);
        if (grid is null || !(maxDistance >= 0f)) return false;
        if (!grid.Map(sourcePosition, maxDistance, maxDistance, filter.AreaMask, out var node, out var point)) return false;
        var d = Vector3.Distance(point, sourcePosition);
        if (d > maxDistance) return false;
        hit = new NavMeshHit { Position = point, Normal = Vector3.UnitY, Distance = d, Mask = grid.AreaBit(node), Hit = true };
        return true;
    }

    // ---- paths ----

    /// <summary>
    /// Computes a path between two points into <paramref name="path"/>. Both ends are first placed on the mesh
    /// (within twice the agent radius plus a cell across and the agent height up or down); when either cannot be,
    /// the path is invalid and the result false. An unreachable target gives a partial path to the reachable point
    /// nearest it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        CalculatePath(sourcePosition, targetPosition, new NavMeshQueryFilter(NavMeshAgentTypes.Humanoid, areaMask), path);

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshQueryFilter filter, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var world = NavMeshWorld.Current;
        var grid = world.GridFor(filter.AgentTypeID);
        if (grid is null) return false;
        if (!world.MapEnd(grid, sourcePosition, filter.AreaMask, out var sn, out var sp)) return false;
        if (!world.MapEnd(grid, targetPosition, filter.AreaMask, out var en, out var ep)) return false;
        path.Status = grid.FindPath(sp, sn, ep, en, filter.AreaMask, path.m_Corners);
        return true;
    }

    /// <summary>
    /// The walking distances from one point to many: the lengths of the paths
    /// <see cref="CalculatePath(Vector3, Vector3, NavMeshQueryFilter, NavMeshPath)"/> finds, measured together (the
    /// source placed once, a search over the mesh only for targets out of straight sight). A target that cannot be
    /// reached (a partial path) gets +infinity, one that cannot be placed on the mesh NaN; a target farther than
    /// <paramref name="maxDistance"/> in a straight line may get +infinity unmeasured (its path is longer still).
    /// False, with every distance NaN, when the source cannot be placed on the mesh.
    /// </summary>
    public static bool CalculateDistances(Vector3 sourcePosition, ReadOnlySpan<Vector3> targets, NavMeshQueryFilter filter, Span<float> distances, float maxDistance = float.PositiveInfinity)
    {
        NavMeshWorld.CheckDistances(targets, distances);
        var world = NavMeshWorld.Current;
        var grid = world.GridFor(filter.AgentTypeID);
        if (grid is null || !world.MapEnd(grid, sourcePosition, filter.AreaMask, out var sn, out var sp)) return false;
        world.Distances(grid, sp, sn, targets, filter.AreaMask, maxDistance, distances);
        return true;
    }

    // ---- rays ----

    /// <summary>
    /// Walks the mesh in a straight line from source to target. True when the line meets the mesh's boundary
    /// first: the hit gives the point where it stopped and the normal of the blocking edge. False when the target
    /// is reached (the hit then holds the target's point on the mesh). A source off the mesh counts as blocked there.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        Raycast(sourcePosition, targetPosition, out hit, new NavMeshQueryFilter(NavMeshAgentTypes.Humanoid, areaMask));

    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, NavMeshQueryFilter filter)
    {
        var world = NavMeshWorld.Current;
        var grid = world.GridFor(filter.AgentTypeID);
        if (grid is null || !world.MapEnd(grid, sourcePosition, filter.AreaMask, out var sn, out var sp))
        {
            hit = new NavMeshHit { Position = sourcePosition, Hit = true };
            return true;
        }
        var target = new Vector3(targetPosition.X, sp.Y, targetPosition.Z);
        if (grid.Walk(sp, sn, target, filter.AreaMask, out var last, out var t, out var n))
        {
            var p = grid.OnSurface(last, sp.X + (target.X - sp.X) * t, sp.Z + (target.Z - sp.Z) * t);
            hit = new NavMeshHit { Position = p, Normal = n, Distance = Vector3.Distance(sp, p), Mask = grid.AreaBit(last), Hit = true };
            return true;
        }
        var end = grid.OnSurface(last, target.X, target.Z);
        hit = new NavMeshHit { Position = end, Normal = Vector3.Zero, Distance = Vector3.Distance(sp, end), Mask = grid.AreaBit(last), Hit = false };
        return false;
    }
}

/// <summary>The navigation of one engine world: the meshes per agent type and the agents, moved after the frame steps.</summary>
internal sealed class NavMeshWorld
{
    private static NavMeshWorld? s_Current;

    static NavMeshWorld() => EngineRuntime.ResetHandlers += static () => s_Current = null;

    public static NavMeshWorld Current => s_Current ??= EngineRuntime.GetSystem<NavMeshWorld>();

    private readonly Dictionary<int, NavMeshBuildSettings> m_Settings = new();
    private readonly Dictionary<int, NavGrid> m_Grids = new();
    private HashSet<int>? m_BuiltSceneHandles;
    // the engine's count of loaded-scene changes when the built scenes last matched the loaded ones (-1: not since the
    // built set changed): while it stands, they still match
    private int m_ScenesMatchedAt = -1;
    private HashSet<Scene>? m_ExplicitScenes;
    internal readonly List<NavMeshAgent> m_Agents = new();

    public int PathfindingIterationsPerFrame = 50;

    /// <summary>Bumped on every build so agents place themselves again.</summary>
    public int Version { get; private set; }

    public NavMeshWorld()
    {
        m_Settings[NavMeshAgentTypes.Humanoid] = new NavMeshBuildSettings { AgentTypeID = NavMeshAgentTypes.Humanoid };
        m_Settings[NavMeshAgentTypes.Bird] = new NavMeshBuildSettings { AgentTypeID = NavMeshAgentTypes.Bird, AgentRadius = 0.3f, AgentHeight = 1f };
        EngineRuntime.AddHook(FramePhase.AfterUpdate, Tick);
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloading += OnSceneUnloading;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (m_ExplicitScenes is not null) m_ExplicitScenes.Add(scene);
        Build(m_ExplicitScenes);
    }

    private void OnSceneUnloading(Scene scene)
    {
        var follow = m_ExplicitScenes is null;
        Build(ScenesWithout(scene));
        if (follow) m_ExplicitScenes = null;
        m_BuiltSceneHandles!.Remove(scene.Handle); // the scene leaves the loaded list next: no second build
        m_ScenesMatchedAt = -1;
    }

    public NavMeshBuildSettings SettingsFor(int id) =>
        m_Settings.TryGetValue(id, out var s) ? s : new NavMeshBuildSettings { AgentTypeID = id };

    public void SetSettings(NavMeshBuildSettings settings)
    {
        m_Settings[settings.AgentTypeID] = settings.Clone();
        m_Grids.Remove(settings.AgentTypeID);
        Version++;
    }

    public void Clear()
    {
        m_Grids.Clear();
        m_BuiltSceneHandles = null;
        m_ScenesMatchedAt = -1;
        m_ExplicitScenes = null;
        Version++;
    }

    public HashSet<Scene> ScenesWith(Scene scene)
    {
        var set = (m_ExplicitScenes ?? EngineRuntime.LoadedScenes.ToHashSet()).ToHashSet();
        set.Add(scene);
        return set;
    }

    public HashSet<Scene> ScenesWithout(Scene scene)
    {
        var set = (m_ExplicitScenes ?? EngineRuntime.LoadedScenes.ToHashSet()).ToHashSet();
        set.Remove(scene);
        return set;
    }

    /// <summary>Builds from the given scenes, or from every loaded scene (and follows later loads) when null.</summary>
    public void Build(HashSet<Scene>? scenes)
    {
        m_ExplicitScenes = scenes;
        var use = scenes ?? EngineRuntime.LoadedScenes.ToHashSet();
        var physics = PhysicsWorld.Current;
        physics.Sync(force: true);
        m_Geometry.Clear();
        foreach (var c in physics.Colliders)
            if (!c.IsTrigger && use.Contains(c.SceneObject.Scene) && PhysicsWorld.MoverOf(c) is null && c.SceneObject.GetComponentInParent<NavMeshObstacle>() is null) m_Geometry.Add(c);
        // each agent type's mesh is made when first asked for
        m_Grids.Clear();
        m_BuiltSceneHandles = LoadedHandles();
        m_ScenesMatchedAt = -1;
        Version++;
    }

    private readonly List<Collider> m_Geometry = new();

    private NavGrid MakeGrid(NavMeshBuildSettings settings)
    {
        m_Geometry.RemoveAll(c => c.m_World is null); // disabled or destroyed since the build
        var physics = PhysicsWorld.Current;
        physics.Sync(force: true);
        var g = NavGrid.Build(settings, m_Geometry, physics, m_CarveShapes);
        m_Grids[settings.AgentTypeID] = g;
        return g;
    }

    private static bool SameScenes(HashSet<int> built)
    {
        var loaded = EngineRuntime.LoadedScenes;
        if (loaded.Count != built.Count) return false;
        for (var i = 0; i < loaded.Count; i++)
            if (!built.Contains(loaded[i].Handle)) return false;
        return true;
    }

    private static HashSet<int> LoadedHandles() => EngineRuntime.LoadedScenes.Select(s => s.Handle).ToHashSet();

    private void EnsureBuilt()
    {
        if (m_BuiltSceneHandles is not null)
        {
            var scenes = EngineRuntime.LoadedScenesVersion;
            if (m_ScenesMatchedAt == scenes) return;
            if (SameScenes(m_BuiltSceneHandles))
            {
                m_ScenesMatchedAt = scenes;
                return;
            }
            if (m_ExplicitScenes is not null) m_ExplicitScenes.RemoveWhere(s => !s.IsLoaded);
        }
        Build(m_ExplicitScenes);
    }

    public NavGrid? GridFor(int agentTypeId)
    {
        EnsureBuilt();
        EnsureCarved();
        if (m_Grids.TryGetValue(agentTypeId, out var g)) return g;
        if (!m_Settings.TryGetValue(agentTypeId, out var settings)) m_Settings[agentTypeId] = settings = new NavMeshBuildSettings { AgentTypeID = agentTypeId };
        return MakeGrid(settings);
    }

    // ---- carving obstacles ----

    private readonly List<NavMeshObstacle> m_Obstacles = new();
    private readonly List<WorldShape> m_CarveShapes = new();
    private readonly List<(Vector3 min, Vector3 max)> m_CarveChanges = new();
    // obstacles that came, moved or changed their settings since the last query: only they are looked at again
    private readonly List<NavMeshObstacle> m_ChangedObstacles = new();

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (!m_Obstacles.Contains(o)) m_Obstacles.Add(o);
        ObstacleChanged(o);
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        m_Obstacles.Remove(o);
        if (o.m_IsCarving) m_CarveChanges.Add((o.m_Carved.Min, o.m_Carved.Max));
        o.m_IsCarving = false;
    }

    internal void ObstacleChanged(NavMeshObstacle o)
    {
        if (o.m_Queued) return;
        o.m_Queued = true;
        m_ChangedObstacles.Add(o);
    }

    /// <summary>Re-carves where an obstacle came, went, moved or changed since the last query; cheap when none did.</summary>
    private void EnsureCarved()
    {
        if (m_ChangedObstacles.Count == 0 && m_CarveChanges.Count == 0) return;
        var shapesChanged = m_CarveChanges.Count > 0;
        foreach (var o in m_ChangedObstacles)
        {
            o.m_Queued = false;
            // one that left since it was queued: its carving was taken back as it left
            if (!o.IsActiveAndEnabled) continue;
            var carve = o.Carving;
            if (carve == o.m_IsCarving && (!carve || (o.m_CarvedVersion == o.Transform.Version && !o.m_SettingsChanged))) continue;
            if (o.m_IsCarving) m_CarveChanges.Add((o.m_Carved.Min, o.m_Carved.Max));
            o.m_IsCarving = carve;
            o.m_SettingsChanged = false;
            if (carve)
            {
                o.m_Carved = o.WorldBox();
                o.m_CarvedVersion = o.Transform.Version;
                m_CarveChanges.Add((o.m_Carved.Min, o.m_Carved.Max));
            }
            shapesChanged = true;
        }
        m_ChangedObstacles.Clear();
        if (!shapesChanged) return;
        m_CarveShapes.Clear();
        foreach (var o in m_Obstacles)
            if (o.m_IsCarving) m_CarveShapes.Add(o.m_Carved);
        foreach (var (min, max) in m_CarveChanges)
            foreach (var grid in m_Grids.Values)
            {
                if (!grid.CellRange(min, max, out var x0, out var z0, out var x1, out var z1)) continue;
                grid.Update(x0, z0, x1, z1, m_CarveShapes);
                foreach (var agent in m_Agents) agent.MeshChangedNear(grid, min, max);
            }
        m_CarveChanges.Clear();
    }

    /// <summary>Checks the spans of a distance query and sets every distance to NaN (not placed) to begin with.</summary>
    public static void CheckDistances(ReadOnlySpan<Vector3> targets, Span<float> distances)
    {
        if (distances.Length < targets.Length) throw new ArgumentException($"Room for {targets.Length} distances is needed, not {distances.Length}.", nameof(distances));
        distances[..targets.Length].Fill(float.NaN);
    }

    /// <summary>Places every target on the mesh and measures the walk to each from a placed start (see <see cref="NavGrid.Distances"/>).</summary>
    public void Distances(NavGrid grid, Vector3 start, int sn, ReadOnlySpan<Vector3> targets, int mask, float maxDistance, Span<float> into)
    {
        const int OnStack = 64;
        var n = targets.Length;
        Span<int> nodes = n <= OnStack ? stackalloc int[OnStack] : new int[n];
        Span<Vector3> points = n <= OnStack ? stackalloc Vector3[OnStack] : new Vector3[n];
        nodes = nodes[..n];
        points = points[..n];
        var s = grid.Settings;
        for (var i = 0; i < n; i++)
        {
            // targets are often asked for again (a path's vertices): their placements are remembered
            if (!grid.MapRemembered(targets[i], s.AgentRadius * 2f + s.CellSize, s.AgentHeight, mask, out nodes[i], out points[i])) nodes[i] = -1;
        }
        grid.Distances(start, sn, points, nodes, mask, maxDistance, into);
    }

    /// <summary>Places a path end (or an agent) on the mesh: within 2 radii plus a cell across and a height up or down.</summary>
    public bool MapEnd(NavGrid grid, Vector3 p, int mask, out int node, out Vector3 point)
    {
        var s = grid.Settings;
        return grid.Map(p, s.AgentRadius * 2f + s.CellSize, s.AgentHeight, mask, out node, out point);
    }

    private void Tick()
    {
        if (m_Agents.Count == 0) return;
        var dt = (float)Time.DeltaTime;
        NavMeshAgent.Step(m_Agents, dt);
    }
}
