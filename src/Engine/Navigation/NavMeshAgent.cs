using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over the navigation mesh of its agent type. Agents move after the frame steps and routines
/// (before the late steps), so a destination set in a frame step is walked in the same frame.
/// <para>Semantics where callers need to know them:</para>
/// <list type="bullet">
/// <item>Paths are computed in full when a destination or path is set: <see cref="PathPending"/> is always false
/// and <see cref="PathStatus"/> and <see cref="RemainingDistance"/> can be read at once.</item>
/// <item>Setting the destination it already walks to (within a millimetre) keeps the current path (repeated calls are
/// cheap), unless the path has gone stale.</item>
/// <item>A path goes stale when the mesh is rebuilt (a scene loaded or unloaded), when an obstacle changes the mesh
/// where the rest of the path runs (a partial path, whenever an obstacle changes the agent's mesh), and when the
/// object is moved by code. A stale path is planned again at the next request or, with <see cref="AutoRepath"/>,
/// at the agent's next step.</item>
/// <item><see cref="SetDestination"/> returns false and changes nothing when the agent is not on a mesh; when the
/// target cannot be placed on the mesh it returns false, drops the path and reports <see cref="NavMeshPathStatus.PathInvalid"/>.
/// An unreachable target gives a partial path to the reachable point nearest it.</item>
/// <item><see cref="RemainingDistance"/> is the length along the rest of the path; 0 when the agent has no path
/// (never given one, reset, or disabled), infinity after an invalid request.</item>
/// <item>The agent keeps its path after arriving: <see cref="HasPath"/> stays true until the path is reset or replaced.</item>
/// <item><see cref="ResetPath"/> throws <see cref="InvalidOperationException"/> when the agent is not on a mesh.</item>
/// <item><see cref="Path"/> starts with the agent's current position followed by the corners still ahead.</item>
/// <item>Moving the object's transform by code places the agent again where it now is (and re-plans the
/// destination); <see cref="Warp"/> does the same and drops the path.</item>
/// <item>Speed changes at <see cref="Acceleration"/>; the heading follows the path at once; with auto-braking the agent
/// slows so as to stop at <see cref="StoppingDistance"/> from the end; <see cref="IsStopped"/> brakes to a halt and keeps the path.</item>
/// <item>Avoidance keeps agents apart by their radii: the one with the higher <see cref="AvoidancePriority"/> number
/// gives way; an agent with <see cref="ObstacleAvoidanceType.NoObstacleAvoidance"/> does not step aside for others.</item>
/// <item>The rotation turns towards the walking direction about the vertical axis only (the up axis stays world up).</item>
/// <item>Placement uses the mesh's own agent size; <see cref="Radius"/> and <see cref="Height"/> serve avoidance and callers.</item>
/// </list>
/// </summary>
public sealed class NavMeshAgent : Component, IPhysicsMover
{
    private NavGrid? m_Grid;
    private int m_GridVersion = -1;
    private int m_Node = -1;
    private Vector3 m_Pos;
    private Vector3 m_LastWritten;
    private readonly NavMeshPath m_Path = new();
    private int m_Next;
    private bool m_HasPath;
    private bool m_Stale;
    private float m_ReplanWait;
    private NavMeshPathStatus m_Status = NavMeshPathStatus.PathComplete;
    private Vector3 m_Destination;
    private Vector3 m_Requested;
    private Vector3 m_Velocity;
    private Vector3 m_Desired;
    [Stored] private int m_AgentTypeID = NavMeshAgentTypes.Humanoid;

    public int AgentTypeID
    {
        get => m_AgentTypeID;
        set { if (m_AgentTypeID != value) { m_AgentTypeID = value; m_Node = -1; ClearPath(); } }
    }

    [Stored] private float m_Radius = 0.5f;

    public float Radius { get => m_Radius; set => m_Radius = value; }

    [Stored] private float m_Height = 2f;

    public float Height { get => m_Height; set => m_Height = value; }

    /// <summary>Height of the object's origin above the mesh surface.</summary>
    [Stored] private float m_BaseOffset;

    public float BaseOffset { get => m_BaseOffset; set => m_BaseOffset = value; }

    /// <summary>Top speed in metres per second (3.5).</summary>
    [Stored] private float m_Speed = 3.5f;

    public float Speed { get => m_Speed; set => m_Speed = value; }

    /// <summary>Turning speed in degrees per second (120).</summary>
    [Stored] private float m_AngularSpeed = 120f;

    public float AngularSpeed { get => m_AngularSpeed; set => m_AngularSpeed = value; }

    /// <summary>Speed change in metres per second squared (8).</summary>
    [Stored] private float m_Acceleration = 8f;

    public float Acceleration { get => m_Acceleration; set => m_Acceleration = value; }

    [Stored] private float m_StoppingDistance;

    public float StoppingDistance { get => m_StoppingDistance; set => m_StoppingDistance = value; }

    [Stored] private bool m_AutoBraking = true;

    public bool AutoBraking { get => m_AutoBraking; set => m_AutoBraking = value; }

    [Stored] private bool m_AutoRepath = true;

    public bool AutoRepath { get => m_AutoRepath; set => m_AutoRepath = value; }

    public bool IsStopped { get; set; }

    [Stored] private int m_AreaMask = NavMesh.AllAreas;

    public int AreaMask { get => m_AreaMask; set => m_AreaMask = value; }

    [Stored] private ObstacleAvoidanceType m_ObstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    public ObstacleAvoidanceType ObstacleAvoidanceType { get => m_ObstacleAvoidanceType; set => m_ObstacleAvoidanceType = value; }

    /// <summary>0 (most important) to 99; 50 by default.</summary>
    [Stored] private int m_AvoidancePriority = 50;

    public int AvoidancePriority { get => m_AvoidancePriority; set => m_AvoidancePriority = value; }

    [Stored] private bool m_UpdatePosition = true;

    public bool UpdatePosition { get => m_UpdatePosition; set => m_UpdatePosition = value; }

    [Stored] private bool m_UpdateRotation = true;

    public bool UpdateRotation { get => m_UpdateRotation; set => m_UpdateRotation = value; }

    [Stored] private bool m_UpdateUpAxis = true;

    public bool UpdateUpAxis { get => m_UpdateUpAxis; set => m_UpdateUpAxis = value; }

    public bool PathPending => false;

    public bool HasPath => m_HasPath;

    public bool IsPathStale
    {
        get
        {
            if (!m_HasPath) return false;
            var world = NavMeshWorld.Current;
            var grid = world.GridFor(m_AgentTypeID); // applies pending obstacle changes
            return m_Stale || grid != m_Grid || world.Version != m_GridVersion;
        }
    }

    public NavMeshPathStatus PathStatus => m_Status;

    public bool IsOnNavMesh => EnsurePlaced();

    /// <summary>Where the agent is headed (the end of its path); setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => m_HasPath || m_Status == NavMeshPathStatus.PathInvalid ? m_Destination : m_Pos;
        set => SetDestination(value);
    }

    public float RemainingDistance
    {
        get
        {
            if (!m_HasPath) return m_Status == NavMeshPathStatus.PathInvalid ? float.PositiveInfinity : 0f;
            var c = m_Path.m_Corners;
            if (m_Next >= c.Count) return 0f;
            var sum = Vector3.Distance(m_Pos, c[m_Next]);
            for (var i = m_Next + 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    public Vector3 Velocity { get => m_Velocity; set => m_Velocity = value; }

    public Vector3 DesiredVelocity => m_Desired;

    /// <summary>The corner the agent is walking to now.</summary>
    public Vector3 SteeringTarget => m_HasPath && m_Next < m_Path.m_Corners.Count ? m_Path.m_Corners[m_Next] : m_Pos;

    /// <summary>The agent's simulated position (its surface point raised by <see cref="BaseOffset"/>).</summary>
    public Vector3 NextPosition => m_Pos + new Vector3(0, BaseOffset, 0);

    /// <summary>The agent's path: its current position, then the corners still ahead. Setting it is <see cref="SetPath"/>.</summary>
    public NavMeshPath Path
    {
        get
        {
            var p = new NavMeshPath { Status = m_HasPath ? m_Status : NavMeshPathStatus.PathInvalid };
            if (!m_HasPath) return p;
            p.m_Corners.Add(m_Pos);
            for (var i = m_Next; i < m_Path.m_Corners.Count; i++) p.m_Corners.Add(m_Path.m_Corners[i]);
            return p;
        }
        set => SetPath(value);
    }

    // ---- commands ----

    /// <summary>Plans a path to <paramref name="target"/> and walks it (see the class notes for the cases).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!EnsurePlaced(replan: false)) return false;
        if (m_HasPath && !m_Stale && Vector3.DistanceSquared(target, m_Requested) < 1e-6f) return true;
        m_Requested = target;
        return Plan();
    }

    /// <summary>Plans from where the agent stands to the requested target; false (and an invalid status) when the target is off the mesh.</summary>
    private bool Plan()
    {
        m_Stale = false;
        var target = m_Requested;
        if (!NavMeshWorld.Current.MapEnd(m_Grid!, target, AreaMask, out var en, out var ep))
        {
            ClearPath();
            m_Status = NavMeshPathStatus.PathInvalid;
            m_Destination = target;
            return false;
        }
        m_Path.Status = m_Grid!.FindPath(m_Pos, m_Node, ep, en, AreaMask, m_Path.m_Corners);
        m_Status = m_Path.Status;
        m_Next = Math.Min(1, m_Path.m_Corners.Count);
        m_HasPath = true;
        m_Destination = m_Path.m_Corners.Count > 0 ? m_Path.m_Corners[^1] : ep;
        return true;
    }

    /// <summary>
    /// An obstacle changed the mesh inside a box: a partial path may now get through, and a path whose rest runs
    /// within the agent's radius of the box may now be cut.
    /// </summary>
    internal void MeshChangedNear(NavGrid grid, Vector3 min, Vector3 max)
    {
        if (grid != m_Grid || !m_HasPath || m_Stale) return;
        if (m_Status != NavMeshPathStatus.PathComplete) { m_Stale = true; return; }
        var reach = grid.Settings.AgentRadius + grid.Cell;
        var lo = new Vector2(min.X - reach, min.Z - reach);
        var hi = new Vector2(max.X + reach, max.Z + reach);
        var c = m_Path.m_Corners;
        var from = new Vector2(m_Pos.X, m_Pos.Z);
        for (var i = m_Next; i < c.Count; i++)
        {
            var to = new Vector2(c[i].X, c[i].Z);
            if (SegmentMeetsBox(from, to, lo, hi)) { m_Stale = true; return; }
            from = to;
        }
    }

    private static bool SegmentMeetsBox(Vector2 a, Vector2 b, Vector2 lo, Vector2 hi)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? a.X : a.Y;
            var di = axis == 0 ? d.X : d.Y;
            var mn = axis == 0 ? lo.X : lo.Y;
            var mx = axis == 0 ? hi.X : hi.Y;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (o < mn || o > mx) return false;
                continue;
            }
            var ta = (mn - o) / di; var tb = (mx - o) / di;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Follows a path computed elsewhere (from its second corner on); false for an invalid path or an agent off the mesh.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!EnsurePlaced() || path.Status == NavMeshPathStatus.PathInvalid || path.m_Corners.Count == 0) return false;
        m_Path.CopyFrom(path);
        m_Status = path.Status;
        m_Next = Math.Min(1, m_Path.m_Corners.Count - 1);
        m_HasPath = true;
        m_Destination = m_Requested = m_Path.m_Corners[^1];
        return true;
    }

    /// <summary>Forgets the path; the agent brakes and stays. Throws when the agent is not on a mesh.</summary>
    public void ResetPath()
    {
        if (!EnsurePlaced()) throw new InvalidOperationException("ResetPath can only be called on an active agent that has been placed on a navigation mesh.");
        ClearPath();
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!EnsurePlaced()) return false;
        if (!NavMeshWorld.Current.MapEnd(m_Grid!, target, AreaMask, out var en, out var ep)) return false;
        path.Status = m_Grid!.FindPath(m_Pos, m_Node, ep, en, AreaMask, path.m_Corners);
        return true;
    }

    /// <summary>
    /// The walking distances from where the agent stands to each target: the lengths of the paths
    /// <see cref="CalculatePath"/> finds, measured together (a search over the mesh only for targets out of straight
    /// sight). A target that cannot be reached (a partial path) gets +infinity, one that cannot be placed on the mesh
    /// (an invalid path) NaN; a target farther than <paramref name="maxDistance"/> in a straight line may get
    /// +infinity unmeasured (its path is longer still). False, with every distance NaN, when the agent is not on the mesh.
    /// </summary>
    public bool CalculateDistances(ReadOnlySpan<Vector3> targets, Span<float> distances, float maxDistance = float.PositiveInfinity)
    {
        NavMeshWorld.CheckDistances(targets, distances);
        if (!EnsurePlaced()) return false;
        NavMeshWorld.Current.Distances(m_Grid!, m_Pos, m_Node, targets, AreaMask, maxDistance, distances);
        return true;
    }

    /// <summary>Moves the agent by an offset over the mesh (stopping and sliding at its edges); the path is kept.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced()) return;
        m_Pos = m_Grid!.MoveAlong(m_Pos, ref m_Node, offset, AreaMask);
        WriteTransform();
    }

    /// <summary>Places the agent at a point of the mesh near <paramref name="newPosition"/>, dropping its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!IsActiveAndEnabled) return false;
        var world = NavMeshWorld.Current;
        var grid = world.GridFor(m_AgentTypeID);
        if (grid is null || !world.MapEnd(grid, newPosition - new Vector3(0, BaseOffset, 0), AreaMask, out var node, out var p)) return false;
        m_Grid = grid; m_GridVersion = world.Version;
        m_Node = node; m_Pos = p;
        ClearPath();
        m_Velocity = Vector3.Zero;
        WriteTransform();
        return true;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        var w = NavMeshWorld.Current;
        if (!w.m_Agents.Contains(this)) w.m_Agents.Add(this);
        m_Node = -1;
        PhysicsWorld.Current.MoversChanged(SceneObject);
        EnsurePlaced();
    }

    protected internal override void OnDestroy() => PhysicsWorld.Current.MoversChanged(SceneObject, this);

    protected internal override void OnDisable()
    {
        PhysicsWorld.Current.MoversChanged(SceneObject);
        NavMeshWorld.Current.m_Agents.Remove(this);
        ClearPath();
        m_Node = -1;
        m_Velocity = Vector3.Zero;
    }

    private void ClearPath()
    {
        m_HasPath = false;
        m_Stale = false;
        m_Path.ClearCorners();
        m_Next = 0;
        m_Status = NavMeshPathStatus.PathComplete;
        m_Desired = Vector3.Zero;
    }

    private Vector3 Feet => Transform.Position - new Vector3(0, BaseOffset, 0);

    /// <summary>
    /// Makes sure the agent stands on the current mesh: places it again after a rebuild, an outside move or when an
    /// obstacle cut its cell out, and (with <paramref name="replan"/> and auto-repath) plans a stale path again.
    /// </summary>
    private bool EnsurePlaced(bool replan = true)
    {
        if (!IsActiveAndEnabled) return false;
        var world = NavMeshWorld.Current;
        var grid = world.GridFor(m_AgentTypeID);
        if (grid != m_Grid || world.Version != m_GridVersion)
        {
            m_Grid = grid;
            m_GridVersion = world.Version;
            m_Node = -1;
            if (m_HasPath) m_Stale = true;
        }
        if (grid is null) return false;
        var moved = m_Node >= 0 && UpdatePosition && Vector3.DistanceSquared(Transform.Position, m_LastWritten) > 1e-8f;
        if (m_Node < 0 || moved || !grid.IsOpen(m_Node))
        {
            var from = m_Node >= 0 && !moved ? m_Pos : Feet;
            if (!world.MapEnd(grid, from, AreaMask, out var node, out var p))
            {
                m_Node = -1;
                return false;
            }
            m_Node = node;
            m_Pos = p;
            if (UpdatePosition) WriteTransform();
            if (moved && m_HasPath) m_Stale = true;
        }
        if (replan && m_Stale && m_HasPath && AutoRepath) Plan();
        return true;
    }

    private void WriteTransform()
    {
        if (!UpdatePosition) return;
        Transform.Position = m_Pos + new Vector3(0, BaseOffset, 0);
        m_LastWritten = Transform.Position;
    }

    // ---- the step ----

    /// <summary>This step's push away from the agents it overlaps.</summary>
    private Vector3 m_Push;

    /// <summary>From this many placed agents on, avoidance looks for neighbours through a grid instead of trying every pair.</summary>
    internal static int s_GridFrom = 24;

    internal static void Step(List<NavMeshAgent> agents, float dt)
    {
        var n = agents.Count;
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            a.m_Push = Vector3.Zero;
            a.Steer(dt);
        }

        var any = AvoidanceGrid.Fill(agents) ? AvoidNeighbours(agents, dt) : AvoidAllPairs(agents, dt);
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a.m_Node < 0) continue;
            if (any && a.m_Push != Vector3.Zero) a.m_Pos = a.m_Grid!.MoveAlong(a.m_Pos, ref a.m_Node, a.m_Push, a.AreaMask);
            a.MoveAndTurn(dt);
        }
    }

    /// <summary>Writes the new position, then turns towards the walking direction.</summary>
    private void MoveAndTurn(float dt)
    {
        // setting the object's own position leaves its rotation as it was, so the turn can be worked out first
        // and both written with one change of the transform
        if (UpdatePosition)
        {
            var t = Transform;
            var turn = Turned(dt, out var rotation);
            if (t.TrySetPositionThenRotation(m_Pos + new Vector3(0, BaseOffset, 0), turn, rotation))
            {
                m_LastWritten = t.Position;
                return;
            }
        }
        WriteTransform();
        if (Turned(dt, out var turned)) Transform.Rotation = turned;
    }

    private static bool AvoidAllPairs(List<NavMeshAgent> agents, float dt)
    {
        var n = agents.Count;
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a.m_Node < 0) continue;
            for (var j = i + 1; j < n; j++) any |= Push(a, agents[j], dt);
        }
        return any;
    }

    /// <summary>
    /// The pairs the full scan would push apart, found through the grid. Every agent's push is summed over its
    /// partners in the order of the full scan (lower partners first, then higher ones, each by index), so the
    /// rounding, and with it every position, comes out the same.
    /// </summary>
    private static bool AvoidNeighbours(List<NavMeshAgent> agents, float dt)
    {
        var n = agents.Count;
        var any = false;
        var near = AvoidanceGrid.s_Near;
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a.m_Node < 0) continue;
            var count = AvoidanceGrid.After(i);
            for (var k = 0; k < count; k++)
            {
                var j = near[k];
                any |= Push(a, agents[j], dt);
            }
        }
        return any;
    }

    /// <summary>Pushes two overlapping agents apart (<paramref name="a"/> before <paramref name="b"/> in the agent list).</summary>
    private static bool Push(NavMeshAgent a, NavMeshAgent b, float dt)
    {
        if (b.m_Node < 0 || b.m_Grid != a.m_Grid) return false;
        var dx = b.m_Pos.X - a.m_Pos.X; var dz = b.m_Pos.Z - a.m_Pos.Z;
        var min = a.Radius + b.Radius;
        var d2 = dx * dx + dz * dz;
        if (d2 >= min * min || MathF.Abs(b.m_Pos.Y - a.m_Pos.Y) > MathF.Max(a.Height, b.Height)) return false;
        var d = MathF.Sqrt(d2);
        var dir = d > 1e-5f ? new Vector3(dx / d, 0, dz / d) : new Vector3(1, 0, 0);
        var overlap = min - d;
        float wa = 0.5f, wb = 0.5f;
        if (a.AvoidancePriority < b.AvoidancePriority) { wa = 0.1f; wb = 0.9f; }
        else if (a.AvoidancePriority > b.AvoidancePriority) { wa = 0.9f; wb = 0.1f; }
        if (a.ObstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance) { wb += wa; wa = 0f; }
        if (b.ObstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance) { wa += wb; wb = 0f; if (a.ObstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance) wa = 0f; }
        // step aside at most a little each frame
        var share = MathF.Min(overlap, MathF.Max(a.Speed, b.Speed) * dt + 0.01f);
        a.m_Push -= dir * share * wa;
        b.m_Push += dir * share * wb;
        return true;
    }

    /// <summary>
    /// Placed agents bucketed by square cells on the ground, at least a quarter wider than the largest sum of two
    /// radii: two agents close enough to overlap lie in the same or neighbouring cells. Each cell lists its agents in
    /// list order.
    /// </summary>
    private static class AvoidanceGrid
    {
        private static int[] s_Cell = new int[64];
        private static int[] s_Sorted = new int[64];
        internal static int[] s_Near = new int[64];
        /// <summary>Where a cell's agents begin in the sorted list and how many there are; only valid where its stamp is the last fill's.</summary>
        private struct CellRun
        {
            public int Stamp;
            public int Begin;
            public int Count;
        }

        // a fill touches the cells its agents stand in, not every cell of the grid
        private static CellRun[] s_Runs = new CellRun[64];
        private static int s_Filled;
        private static int s_Width, s_Height;

        /// <summary>Buckets the placed agents; false when the full scan should run instead (few agents, odd sizes or places).</summary>
        internal static bool Fill(List<NavMeshAgent> agents)
        {
            var n = agents.Count;
            if (n < s_GridFrom) return false;
            var placed = 0;
            var reach = 0f;
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            for (var i = 0; i < n; i++)
            {
                var a = agents[i];
                if (a.m_Node < 0) continue;
                placed++;
                var r = MathF.Abs(a.Radius);
                var p = a.m_Pos;
                if (!float.IsFinite(r) || !float.IsFinite(p.X) || !float.IsFinite(p.Z)) return false;
                reach = MathF.Max(reach, r);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            }
            if (placed < s_GridFrom) return false;
            // crowds spread over a level leave most cells empty: the cells grow only where the grid would get
            // far larger than the crowd
            double cell = Math.Max(2.5 * reach, 0.25);
            double spanX = (double)maxX - minX, spanZ = (double)maxZ - minZ;
            while ((spanX / cell + 2) * (spanZ / cell + 2) > 16.0 * placed + 1024) cell *= 2;
            s_Width = (int)Math.Floor(spanX / cell) + 1;
            s_Height = (int)Math.Floor(spanZ / cell) + 1;
            var cells = s_Width * s_Height;

            if (s_Cell.Length < n) { s_Cell = new int[n * 2]; s_Sorted = new int[n * 2]; s_Near = new int[n * 2]; }
            if (s_Runs.Length < cells) s_Runs = new CellRun[cells * 2];
            if (s_Filled == int.MaxValue)
            {
                Array.Clear(s_Runs);
                s_Filled = 0;
            }
            var runs = s_Runs;
            var stamp = ++s_Filled;
            // count each used cell's agents
            for (var i = 0; i < n; i++)
            {
                var a = agents[i];
                if (a.m_Node < 0) { s_Cell[i] = -1; continue; }
                var cx = Math.Min((int)(((double)a.m_Pos.X - minX) / cell), s_Width - 1);
                var cz = Math.Min((int)(((double)a.m_Pos.Z - minZ) / cell), s_Height - 1);
                var c = cz * s_Width + cx;
                s_Cell[i] = c;
                ref var run = ref runs[c];
                if (run.Stamp != stamp)
                {
                    run.Stamp = stamp;
                    run.Count = 0;
                }
                run.Count++;
            }
            // each used cell takes a run of the sorted list the first time one of its agents comes up, and its
            // agents fill it in list order (the begins are moved along by the fill and moved back after)
            var next = 0;
            for (var i = 0; i < n; i++)
            {
                var c = s_Cell[i];
                if (c < 0) continue;
                ref var run = ref runs[c];
                if (run.Stamp == stamp)
                {
                    run.Stamp = -stamp;
                    run.Begin = next;
                    next += run.Count;
                }
                s_Sorted[run.Begin++] = i;
            }
            for (var i = 0; i < n; i++)
            {
                var c = s_Cell[i];
                if (c < 0) continue;
                ref var run = ref runs[c];
                if (run.Stamp != -stamp) continue;
                run.Stamp = stamp;
                run.Begin -= run.Count;
            }
            return true;
        }

        /// <summary>Fills <see cref="s_Near"/> with the agents after <paramref name="i"/> in the list that share or touch its cell, by index; returns how many.</summary>
        internal static int After(int i)
        {
            var c = s_Cell[i];
            var cx = c % s_Width;
            var cz = c / s_Width;
            var count = 0;
            var stamp = s_Filled;
            var runs = s_Runs;
            var x0 = Math.Max(cx - 1, 0);
            var x1 = Math.Min(cx + 1, s_Width - 1);
            for (var z = Math.Max(cz - 1, 0); z <= Math.Min(cz + 1, s_Height - 1); z++)
                for (var x = x0; x <= x1; x++)
                {
                    ref readonly var run = ref runs[z * s_Width + x];
                    if (run.Stamp != stamp) continue;
                    var begin = run.Begin;
                    var end = begin + run.Count;
                    for (var m = begin; m < end; m++)
                    {
                        var j = s_Sorted[m];
                        if (j > i) s_Near[count++] = j;
                    }
                }
            if (count > 1) s_Near.AsSpan(0, count).Sort();
            return count;
        }
    }

    private void Steer(float dt)
    {
        if (!EnsurePlaced())
        {
            m_Velocity = m_Desired = Vector3.Zero;
            return;
        }
        var corners = m_Path.m_Corners;
        var following = m_HasPath && m_Next < corners.Count;
        if (following)
        {
            while (m_Next < corners.Count - 1 && HorizontalDistance(m_Pos, corners[m_Next]) <= 1e-3f) m_Next++;
            // pushed off the straight line to its corner (by another agent, say): plan again from where it stands
            m_ReplanWait -= dt;
            if (m_ReplanWait <= 0f && HorizontalDistance(m_Pos, corners[m_Next]) > 1e-3f && m_Grid!.Walk(m_Pos, m_Node, corners[m_Next], AreaMask, out _, out _, out _))
            {
                m_ReplanWait = 0.25f;
                Plan();
                following = m_HasPath && m_Next < corners.Count;
            }
        }
        var desired = Vector3.Zero;
        if (following)
        {
            var lastLeg = m_Next >= corners.Count - 1;
            var toTarget = corners[m_Next] - m_Pos;
            toTarget.Y = 0f;
            var distTarget = toTarget.Length();
            var remaining = RemainingDistance;
            var arrived = lastLeg && (remaining <= StoppingDistance || distTarget < 1e-3f);
            if (!IsStopped && !arrived && distTarget > 1e-5f)
            {
                var max = Speed;
                if (AutoBraking && lastLeg) max = MathF.Min(max, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * MathF.Max(0f, remaining - StoppingDistance)));
                desired = toTarget / distTarget * max;
            }
        }
        m_Desired = desired;

        // speed follows the acceleration; the heading follows the path
        var speed = new Vector2(m_Velocity.X, m_Velocity.Z).Length();
        var want = desired.Length();
        var newSpeed = MathX.MoveTowards(speed, want, Acceleration * dt);
        if (AutoBraking && want < speed) newSpeed = MathF.Max(want, speed - Acceleration * dt * 4f);
        Vector3 heading;
        if (want > 1e-6f) heading = desired / want;
        else if (speed > 1e-6f) heading = new Vector3(m_Velocity.X, 0, m_Velocity.Z) / speed;
        else heading = Vector3.Zero;
        m_Velocity = heading * newSpeed;

        if (following && want > 0f)
        {
            // the step follows the path, rounding the corners it reaches on the way
            var travel = newSpeed * dt;
            while (travel > 0f)
            {
                var to = corners[m_Next] - m_Pos;
                to.Y = 0f;
                var dist = to.Length();
                if (dist > 1e-6f) heading = to / dist;
                if (travel < dist)
                {
                    m_Pos = m_Grid!.MoveAlong(m_Pos, ref m_Node, to * (travel / dist), AreaMask);
                    break;
                }
                if (dist > 0f) m_Pos = m_Grid!.MoveAlong(m_Pos, ref m_Node, to, AreaMask);
                travel -= dist;
                if (m_Next >= corners.Count - 1)
                {
                    if (AutoBraking) newSpeed = 0f;
                    break;
                }
                m_Next++;
            }
            m_Velocity = heading * newSpeed;
            return;
        }
        var step = m_Velocity * dt;
        if (step.LengthSquared() > 0f) m_Pos = m_Grid!.MoveAlong(m_Pos, ref m_Node, step, AreaMask);
    }

    /// <summary>The rotation turned towards the walking direction; false when the agent does not turn.</summary>
    private bool Turned(float dt, out Quaternion rotation)
    {
        rotation = default;
        if (!UpdateRotation) return false;
        var v = new Vector3(m_Velocity.X, 0, m_Velocity.Z);
        if (v.LengthSquared() < 1e-4f) return false;
        var target = MathX.LookRotation(v, Vector3.UnitY);
        rotation = MathX.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
        return true;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X; var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
