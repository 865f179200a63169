using System.Numerics;

namespace Engine;

/// <summary>Something that moves a collider's object by itself (rigid bodies, character controllers, navigation agents).</summary>
internal interface IPhysicsMover
{
}

/// <summary>Told when a transform (or one of its ancestors) changes; a transform's watchers form a chain.</summary>
internal interface ITransformWatcher
{
    void TransformChanged();

    /// <summary>The next watcher of the same transform (kept by <see cref="Transform.Watch"/>).</summary>
    ITransformWatcher? NextWatcher { get; set; }
}

/// <summary>
/// The physics of one engine world: registered colliders in a broad-phase grid over the ground plane, scene
/// queries, rigid bodies and trigger contacts, stepped in the fixed step. A collider whose transform changes
/// (or whose settings do) is queued and only queued colliders are brought up to date before the next query, so a
/// query costs what is near it and what moved, not what the level holds. Trigger contacts are looked for from
/// the colliders that something moves (a pair needs a moving side), with what lies above each collider cached.
/// </summary>
internal sealed class PhysicsWorld
{
    private static PhysicsWorld? s_Current;

    static PhysicsWorld() => EngineRuntime.ResetHandlers += static () => s_Current = null;

    public static PhysicsWorld Current => s_Current ??= EngineRuntime.GetSystem<PhysicsWorld>();

    /// <summary>Side of a broad-phase cell in metres.</summary>
    public const float CellSize = 3f;

    /// <summary>Colliders spanning more cells than this are kept in a list every query looks at.</summary>
    private const int MaxCellsPerCollider = 256;

    private readonly List<Collider> m_Colliders = new();
    // a dense grid of cells over the part of the ground plane the colliders cover (grown as needed), and the same
    // grid of the triggers alone (in the same order), which is all a solid collider can have trigger contacts with
    private List<Collider>?[] m_Grid = Array.Empty<List<Collider>?>();
    private List<Collider>?[] m_TriggerGrid = Array.Empty<List<Collider>?>();
    private int m_GX0, m_GZ0, m_GW, m_GD;
    private int m_InCells;

    /// <summary>The grid grows up to this many cells; colliders beyond go to the list every query looks at.</summary>
    private const int MaxGridCells = 1 << 20;
    private readonly List<Collider> m_Big = new();
    private readonly List<Collider> m_BigTriggers = new();
    private Vector3 m_WorldMin = new(float.PositiveInfinity);
    private Vector3 m_WorldMax = new(float.NegativeInfinity);
    private readonly List<Collider> m_Moved = new();
    private readonly List<Collider> m_Moving = new();
    private int m_QueryStamp;
    private int m_StepCount;

    internal readonly List<Rigidbody> m_Bodies = new();
    private readonly List<Collider> m_Candidates = new(64);
    private readonly List<Collider> m_OverlapScratch = new();

    public readonly List<RaycastHit> ScratchHits = new();
    public readonly List<Collider> ScratchColliders = new();

    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public bool QueriesHitTriggers = true;

    public PhysicsWorld()
    {
        EngineRuntime.AddHook(FramePhase.FixedStep, Step);
    }

    public int ColliderCount => m_Colliders.Count;

    public IReadOnlyList<Collider> Colliders => m_Colliders;

    // ---- registration ----

    public void Add(Collider c)
    {
        if (c.m_World == this) return;
        c.m_World = this;
        c.m_InCells = c.m_InBigList = c.m_Queued = false;
        c.m_MovingIndex = -1;
        c.m_Index = m_Colliders.Count;
        m_Colliders.Add(c);
        c.Watch();
        c.EnsureShape();
        Place(c);
        RefreshMover(c);
        // which trigger steps its objects' components take is looked up now (through reflection, once per component
        // type) rather than on its first contact in the middle of play
        c.m_OwnerReceivers.Of(c.SceneObject);
        if (c.m_Mover is Rigidbody body && body.SceneObject != c.SceneObject) c.m_BodyReceivers.Of(body.SceneObject);
    }

    public void Remove(Collider c)
    {
        if (c.m_World != this) return;
        Unplace(c);
        var last = m_Colliders[^1];
        m_Colliders[c.m_Index] = last;
        last.m_Index = c.m_Index;
        m_Colliders.RemoveAt(m_Colliders.Count - 1);
        c.m_Index = -1;
        SetMoving(c, false);
        c.Unwatch();
        c.m_World = null;
        DropPairsOf(c);
    }

    /// <summary>Queues a collider whose transform or settings changed; the next query or step brings it up to date.</summary>
    internal void Moved(Collider c)
    {
        if (c.m_Queued) return;
        c.m_Queued = true;
        m_Moved.Add(c);
    }

    // ---- movers ----

    /// <summary>The object that moves the collider (its rigid body, character controller or agent), or null for static geometry.</summary>
    internal static Component? MoverOf(Collider c)
    {
        var world = c.m_World;
        if (world is null) return FindMover(c);
        if (c.m_ParentStamp != Transform.s_ParentStamp && c.m_Queued) world.RefreshMover(c);
        return c.m_Mover;
    }

    /// <summary>What <see cref="MoverOf"/> gives when it is a rigid body, read without looking at the mover itself.</summary>
    private static Rigidbody? BodyOf(Collider c)
    {
        var world = c.m_World;
        if (world is null) return FindMover(c) as Rigidbody;
        if (c.m_ParentStamp != Transform.s_ParentStamp && c.m_Queued) world.RefreshMover(c);
        return c.m_Body;
    }

    private static Component? FindMover(Collider c, Component? leaving = null)
    {
        if (c is IPhysicsMover) return c;
        for (var t = c.SceneObject.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            foreach (var comp in o.m_Components)
                if (comp is IPhysicsMover && !comp.IsDestroyed && comp != leaving) return comp;
        }
        return null;
    }

    private void RefreshMover(Collider c, Component? leaving = null)
    {
        c.m_Mover = FindMover(c, leaving);
        c.m_Body = c.m_Mover as Rigidbody;
        c.m_ParentStamp = Transform.s_ParentStamp;
        SetMoving(c, c.m_Mover is not null);
    }

    /// <summary>A mover came or went on an object (<paramref name="leaving"/>: one being destroyed): the colliders on it and below it look again for what moves them.</summary>
    internal void MoversChanged(SceneObject root, Component? leaving = null)
    {
        foreach (var comp in root.m_Components)
            if (comp is Collider c && c.m_World == this) RefreshMover(c, leaving);
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++) MoversChanged(t.GetChild(i).SceneObject, leaving);
    }

    private void SetMoving(Collider c, bool moving)
    {
        if (moving == c.m_MovingIndex >= 0) return;
        if (moving)
        {
            c.m_MovingIndex = m_Moving.Count;
            m_Moving.Add(c);
            return;
        }
        var last = m_Moving[^1];
        m_Moving[c.m_MovingIndex] = last;
        last.m_MovingIndex = c.m_MovingIndex;
        m_Moving.RemoveAt(m_Moving.Count - 1);
        c.m_MovingIndex = -1;
    }

    private List<Collider>? CellAt(int x, int z) => CellIndex(x, z) is var i and >= 0 ? m_Grid[i] : null;

    /// <summary>Where cell (x, z) lies in the grids; -1 outside them.</summary>
    private int CellIndex(int x, int z)
    {
        var ix = x - m_GX0; var iz = z - m_GZ0;
        return (uint)ix < (uint)m_GW && (uint)iz < (uint)m_GD ? iz * m_GW + ix : -1;
    }

    private bool Covers(int x0, int z0, int x1, int z1) =>
        m_GW > 0 && x0 >= m_GX0 && z0 >= m_GZ0 && x1 < m_GX0 + m_GW && z1 < m_GZ0 + m_GD;

    /// <summary>Grows the grid to take in a cell range; false when that would make it too large.</summary>
    private bool GrowTo(int x0, int z0, int x1, int z1)
    {
        if (Covers(x0, z0, x1, z1)) return true;
        const int margin = 8;
        int nx0 = x0 - margin, nz0 = z0 - margin, nx1 = x1 + margin, nz1 = z1 + margin;
        if (m_GW > 0)
        {
            nx0 = Math.Min(nx0, m_GX0); nz0 = Math.Min(nz0, m_GZ0);
            nx1 = Math.Max(nx1, m_GX0 + m_GW - 1); nz1 = Math.Max(nz1, m_GZ0 + m_GD - 1);
        }
        var w = (long)nx1 - nx0 + 1; var d = (long)nz1 - nz0 + 1;
        if (w * d > MaxGridCells) return false;
        var old = m_Grid; var oldTriggers = m_TriggerGrid; int ox = m_GX0, oz = m_GZ0, ow = m_GW, od = m_GD;
        m_Grid = new List<Collider>?[w * d];
        m_TriggerGrid = new List<Collider>?[w * d];
        m_GX0 = nx0; m_GZ0 = nz0; m_GW = (int)w; m_GD = (int)d;
        for (var z = 0; z < od; z++)
            for (var x = 0; x < ow; x++)
            {
                var i = (z + oz - m_GZ0) * m_GW + (x + ox - m_GX0);
                m_Grid[i] = old[z * ow + x];
                m_TriggerGrid[i] = oldTriggers[z * ow + x];
            }
        return true;
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    private void Place(Collider c)
    {
        ref readonly var s = ref c.m_Shape;
        m_WorldMin = Vector3.Min(m_WorldMin, s.Min);
        m_WorldMax = Vector3.Max(m_WorldMax, s.Max);
        int x0 = CellOf(s.Min.X), z0 = CellOf(s.Min.Z), x1 = CellOf(s.Max.X), z1 = CellOf(s.Max.Z);
        var trigger = c.m_PlacedAsTrigger = c.IsTrigger;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider || !GrowTo(x0, z0, x1, z1))
        {
            c.m_InBigList = true;
            m_Big.Add(c);
            if (trigger) m_BigTriggers.Add(c);
            return;
        }
        c.m_CellX0 = x0; c.m_CellZ0 = z0; c.m_CellX1 = x1; c.m_CellZ1 = z1;
        c.m_InCells = true;
        m_InCells++;
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                var i = (z - m_GZ0) * m_GW + (x - m_GX0);
                AddToCell(m_Grid, i, c);
                if (trigger) AddToCell(m_TriggerGrid, i, c);
            }
    }

    private void AddToCell(List<Collider>?[] grid, int i, Collider c)
    {
        var list = grid[i];
        if (list is null) grid[i] = list = TakeCellList(1);
        else if (list.Count == list.Capacity)
        {
            // a full cell moves to a larger list (same order) instead of growing its own
            var larger = TakeCellList(list.Count + 1);
            larger.AddRange(list);
            GiveCellList(list);
            grid[i] = list = larger;
        }
        list.Add(c);
    }

    private void Unplace(Collider c)
    {
        var trigger = c.m_PlacedAsTrigger;
        c.m_PlacedAsTrigger = false;
        if (c.m_InBigList)
        {
            m_Big.Remove(c);
            if (trigger) m_BigTriggers.Remove(c);
            c.m_InBigList = false;
        }
        if (!c.m_InCells) return;
        for (var x = c.m_CellX0; x <= c.m_CellX1; x++)
            for (var z = c.m_CellZ0; z <= c.m_CellZ1; z++)
            {
                var i = CellIndex(x, z);
                if (i < 0) continue;
                RemoveFromCell(m_Grid, i, c);
                if (trigger) RemoveFromCell(m_TriggerGrid, i, c);
            }
        c.m_InCells = false;
        m_InCells--;
    }

    private void RemoveFromCell(List<Collider>?[] grid, int i, Collider c)
    {
        var list = grid[i];
        if (list is null || !list.Remove(c)) return;
        if (list.Count == 0)
        {
            GiveCellList(list);
            grid[i] = null;
        }
        else if (list.Count <= list.Capacity / 2 && TakeSmallerCellList(list.Count, list.Capacity) is { } smaller)
        {
            // a cell that emptied out hands its large list back for crowded cells elsewhere
            smaller.AddRange(list);
            GiveCellList(list);
            grid[i] = smaller;
        }
    }

    // Cell lists not in use, by capacity (a power of two, from 4): colliders moving about fill and empty cells, and
    // a cell that fills takes a list another cell let go of, so a steady world makes no new lists.
    private readonly List<List<Collider>>[] m_FreeCellLists = new List<List<Collider>>[31];

    private static int CapacityClass(int count) => Math.Max(2, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(count - 1)));

    /// <summary>An empty cell list with room for at least <paramref name="count"/> colliders (the smallest one free).</summary>
    private List<Collider> TakeCellList(int count)
    {
        for (var k = CapacityClass(count); k < m_FreeCellLists.Length; k++)
            if (TakeFree(k) is { } list) return list;
        return new List<Collider>(1 << CapacityClass(count));
    }

    /// <summary>A free list smaller than <paramref name="capacity"/> with room for <paramref name="count"/>, or null (none is made).</summary>
    private List<Collider>? TakeSmallerCellList(int count, int capacity)
    {
        for (var k = CapacityClass(count); (1 << k) < capacity; k++)
            if (TakeFree(k) is { } list) return list;
        return null;
    }

    /// <summary>The last free list of the capacity class, taken off the free lists; null when there is none.</summary>
    private List<Collider>? TakeFree(int k)
    {
        var free = m_FreeCellLists[k];
        if (free is not { Count: > 0 }) return null;
        var list = free[^1];
        free.RemoveAt(free.Count - 1);
        return list;
    }

    private void GiveCellList(List<Collider> list)
    {
        list.Clear();
        var k = CapacityClass(list.Capacity);
        if ((1 << k) != list.Capacity) return; // not one of ours
        (m_FreeCellLists[k] ??= new List<List<Collider>>()).Add(list);
    }

    /// <summary>Brings the queued colliders into the grid; nothing to do when none moved since the last call (every change is queued, so <paramref name="force"/> adds nothing).</summary>
    public void Sync(bool force = false)
    {
        if (m_Moved.Count == 0) return;
        var parents = Transform.s_ParentStamp;
        for (var i = 0; i < m_Moved.Count; i++)
        {
            var c = m_Moved[i];
            c.m_Queued = false;
            if (c.m_World != this) continue;
            if (c.m_ParentStamp != parents) RefreshMover(c);
            // refiled where its shape changed, or where it became or stopped being a trigger
            if (!c.EnsureShape() && c.m_PlacedAsTrigger == c.IsTrigger) continue;
            ref readonly var s = ref c.m_Shape;
            if (c.m_InCells && c.m_PlacedAsTrigger == c.IsTrigger && CellOf(s.Min.X) == c.m_CellX0 && CellOf(s.Min.Z) == c.m_CellZ0 && CellOf(s.Max.X) == c.m_CellX1 && CellOf(s.Max.Z) == c.m_CellZ1)
            {
                m_WorldMin = Vector3.Min(m_WorldMin, s.Min);
                m_WorldMax = Vector3.Max(m_WorldMax, s.Max);
                continue;
            }
            Unplace(c);
            Place(c);
        }
        m_Moved.Clear();
    }

    private int NextStamp()
    {
        if (++m_QueryStamp == int.MaxValue)
        {
            m_QueryStamp = 1;
            foreach (var c in m_Colliders) c.m_Stamp = 0;
        }
        return m_QueryStamp;
    }

    private bool Accepts(Collider c, int mask, bool triggers) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    private bool HitTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // ---- ray traversal ----

    private interface IRayVisitor
    {
        /// <summary>Tests one collider; may lower <paramref name="maxT"/> (nearest-hit queries).</summary>
        void Visit(Collider c, ref float maxT);
    }

    /// <summary>
    /// Visits the colliders of the cells a ray (or a sphere of <paramref name="radius"/> swept along it) passes, in
    /// order along the ray, until the visitor's distance limit is behind it.
    /// </summary>
    private void TraverseRay<TV>(Vector3 o, Vector3 d, float maxDistance, float radius, ref TV visitor) where TV : struct, IRayVisitor
    {
        var stamp = NextStamp();
        var maxT = maxDistance;
        foreach (var c in m_Big)
        {
            c.m_Stamp = stamp;
            visitor.Visit(c, ref maxT);
        }
        if (m_InCells == 0) return;
        var pad = new Vector3(radius);
        if (!Geometry.RaySlab(o, d, m_WorldMin - pad, m_WorldMax + pad, out var t0, out var t1)) return;
        t0 = MathF.Max(t0, 0f);
        if (t0 > maxT || t1 < 0f) return;
        // a swept sphere meets what lies within its radius of the cell its centre is in
        var k = radius > 0f ? (int)MathF.Ceiling(radius / CellSize) : 0;
        var p = o + d * t0;
        var cx = CellOf(p.X); var cz = CellOf(p.Z);
        var stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        var stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        var tMaxX = stepX != 0 ? ((cx + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / d.X : float.PositiveInfinity;
        var tMaxZ = stepZ != 0 ? ((cz + (stepZ > 0 ? 1 : 0)) * CellSize - o.Z) / d.Z : float.PositiveInfinity;
        var tDeltaX = stepX != 0 ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? CellSize / MathF.Abs(d.Z) : float.PositiveInfinity;
        for (var guard = 0; guard < 1_000_000; guard++)
        {
            for (var dx = -k; dx <= k; dx++)
                for (var dz = -k; dz <= k; dz++)
                {
                    var list = CellAt(cx + dx, cz + dz);
                    if (list is null) continue;
                    for (var i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.m_Stamp == stamp) continue;
                        c.m_Stamp = stamp;
                        visitor.Visit(c, ref maxT);
                    }
                }
            var exit = MathF.Min(tMaxX, tMaxZ);
            if (exit >= maxT || exit > t1) break;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; }
            else { cz += stepZ; tMaxZ += tDeltaZ; }
        }
    }

    private struct NearestRay : IRayVisitor
    {
        public Vector3 O, D, InvD;
        public int Mask;
        public bool Triggers;
        public PhysicsWorld World;
        public RaycastHit Hit;
        public bool Found;
        public Collider? Ignore;

        public void Visit(Collider c, ref float maxT)
        {
            ref readonly var s = ref c.m_Shape;
            if (!Geometry.RayBox(O, InvD, s.Min, s.Max, maxT)) return;
            if (c == Ignore || !World.Accepts(c, Mask, Triggers)) return;
            if (Geometry.RaycastNoPretest(s, O, D, maxT, out var t, out var n) && (!Found || t < Hit.Distance))
            {
                Found = true;
                maxT = t;
                Hit = new RaycastHit(O + D * t, n, t, c);
            }
        }
    }

    private struct AllRay : IRayVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;
        public PhysicsWorld World;
        public List<RaycastHit> Into;

        public void Visit(Collider c, ref float maxT)
        {
            if (!World.Accepts(c, Mask, Triggers)) return;
            if (Geometry.Raycast(c.m_Shape, O, D, maxT, out var t, out var n)) Into.Add(new RaycastHit(O + D * t, n, t, c));
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, mask, HitTriggers(q), null, out hit);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, Collider? ignore, out RaycastHit hit)
    {
        hit = default;
        var d = MathX.NormalizeSafe(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return false;
        Sync();
        var v = new NearestRay { O = origin, D = d, InvD = Geometry.Reciprocal(d), Mask = mask, Triggers = triggers, World = this, Ignore = ignore };
        TraverseRay(origin, d, maxDistance, 0f, ref v);
        hit = v.Hit;
        return v.Found;
    }

    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        var d = MathX.NormalizeSafe(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return;
        Sync();
        var start = into.Count;
        var v = new AllRay { O = origin, D = d, Mask = mask, Triggers = HitTriggers(q), World = this, Into = into };
        TraverseRay(origin, d, maxDistance, 0f, ref v);
        // sorted through one kept delegate: sorting a list with a comparer object makes a new delegate every call
        if (into.Count - start > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[start..].Sort(s_ByDistance);
    }

    private static readonly Comparison<RaycastHit> s_ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    // ---- area queries ----

    /// <summary>Adds every registered collider whose cells meet the box to <paramref name="into"/>, once each.</summary>
    private void ForEachInBox(Vector3 min, Vector3 max, List<Collider> into) => ForEachInBox(min, max, into, m_Big, m_Grid);

    /// <summary>What <see cref="ForEachInBox(Vector3, Vector3, List{Collider})"/> adds that is a trigger, in the same order.</summary>
    private void ForEachTriggerInBox(Vector3 min, Vector3 max, List<Collider> into) => ForEachInBox(min, max, into, m_BigTriggers, m_TriggerGrid);

    private void ForEachInBox(Vector3 min, Vector3 max, List<Collider> into, List<Collider> big, List<Collider>?[] grid)
    {
        var stamp = NextStamp();
        foreach (var c in big)
        {
            c.m_Stamp = stamp;
            into.Add(c);
        }
        if (m_InCells == 0) return;
        min = Vector3.Max(min, m_WorldMin);
        max = Vector3.Min(max, m_WorldMax);
        if (min.X > max.X || min.Z > max.Z || min.Y > max.Y) return;
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                var cell = CellIndex(x, z);
                if (cell < 0) continue;
                var list = grid[cell];
                if (list is null) continue;
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.m_Stamp == stamp) continue;
                    c.m_Stamp = stamp;
                    into.Add(c);
                }
            }
    }

    private struct NearestSphere : IRayVisitor
    {
        public Vector3 O, D, InvD;
        public float R;
        public int Mask;
        public bool Triggers;
        public PhysicsWorld World;
        public RaycastHit Hit;
        public bool Found;

        public void Visit(Collider c, ref float maxT)
        {
            ref readonly var s = ref c.m_Shape;
            var pad = new Vector3(R);
            if (!Geometry.RayBox(O, InvD, s.Min - pad, s.Max + pad, maxT)) return;
            if (!World.Accepts(c, Mask, Triggers)) return;
            if (Geometry.SphereCast(s, O, R, D, maxT, out var t, out var n, out var p) && (!Found || t < Hit.Distance))
            {
                Found = true;
                maxT = t;
                Hit = new RaycastHit(p, n, t, c);
            }
        }
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        var d = MathX.NormalizeSafe(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return false;
        Sync();
        var r = MathF.Abs(radius);
        var v = new NearestSphere { O = origin, D = d, InvD = Geometry.Reciprocal(d), R = r, Mask = mask, Triggers = HitTriggers(q), World = this };
        TraverseRay(origin, d, maxDistance, r, ref v);
        hit = v.Hit;
        return v.Found;
    }

    public void OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction q, List<Collider> into) =>
        Overlap(WorldShape.Sphere(center, radius), mask, q, into, null);

    public void Overlap(in WorldShape shape, int mask, QueryTriggerInteraction q, List<Collider> into, Func<Collider, bool>? filter)
    {
        Sync();
        var triggers = HitTriggers(q);
        var cands = m_OverlapScratch.Count == 0 ? m_OverlapScratch : new List<Collider>();
        ForEachInBox(shape.Min, shape.Max, cands);
        foreach (var c in cands)
        {
            if (!Accepts(c, mask, triggers)) continue;
            if (filter is not null && !filter(c)) continue;
            if (Geometry.Overlaps(shape, c.m_Shape)) into.Add(c);
        }
        cands.Clear();
    }

    /// <summary>
    /// Whether a solid collider of the mask that the filter takes touches the shape, as <see cref="Overlap"/> would find
    /// one, but reading the world as its last sync left it: it marks no collider and uses no scratch list, so any number
    /// of threads may ask at once while nothing moves, adds or syncs colliders (the caller syncs first).
    /// </summary>
    internal bool AnySolidOverlapAsSynced(in WorldShape shape, int mask, Func<Collider, bool> filter)
    {
        foreach (var c in m_Big)
            if (SolidTouches(c, shape, mask, filter)) return true;
        if (m_InCells == 0) return false;
        var min = Vector3.Max(shape.Min, m_WorldMin);
        var max = Vector3.Min(shape.Max, m_WorldMax);
        if (min.X > max.X || min.Z > max.Z || min.Y > max.Y) return false;
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                var cell = CellIndex(x, z);
                if (cell < 0 || m_Grid[cell] is not { } list) continue;
                for (var i = 0; i < list.Count; i++)
                    if (SolidTouches(list[i], shape, mask, filter)) return true;
            }
        return false;
    }

    private bool SolidTouches(Collider c, in WorldShape shape, int mask, Func<Collider, bool> filter) =>
        Accepts(c, mask, triggers: false) && filter(c) && Geometry.Overlaps(shape, c.m_Shape);

    /// <summary>Solid colliders near a box (for controllers and bodies), without layer or trigger filtering.</summary>
    internal void Nearby(Vector3 min, Vector3 max, List<Collider> into)
    {
        Sync();
        ForEachInBox(min, max, into);
    }

    // ---- the fixed step ----

    private readonly List<Rigidbody> m_BodySnapshot = new();

    internal void Step()
    {
        m_StepCount++;
        Sync();
        var dt = (float)Time.FixedDeltaTime;
        m_BodySnapshot.Clear();
        m_BodySnapshot.AddRange(m_Bodies);
        foreach (var b in m_BodySnapshot)
            if (b.IsActiveAndEnabled) b.Integrate(this, dt);
        m_BodySnapshot.Clear();
        Sync();
        UpdateTriggers();
    }

    internal int StepCount => m_StepCount;

    // ---- triggers ----

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public int SeenStep;
    }

    private enum ContactKind { Enter, Stay, Exit }

    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B);

    // room for the contacts of a raid full of monsters standing in triggers, so that a crowd walking into them
    // mid-raid grows nothing (every touching pair is told it stays in touch every step)
    private const int ContactRoom = 512;
    private readonly Dictionary<long, TriggerPair> m_TriggerPairs = new(ContactRoom);
    private List<ContactEvent> m_Events = new(ContactRoom);
    private List<ContactEvent> m_Delivering = new(ContactRoom);
    private readonly List<long> m_Gone = new(64);

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private void UpdateTriggers()
    {
        var step = m_StepCount;
        var events = m_Events;
        events.Clear();
        var cands = m_Candidates;
        // a pair needs a moving side, so only the moved colliders look for what they touch
        for (var i = 0; i < m_Moving.Count; i++)
        {
            var m = m_Moving[i];
            var mMover = m.m_Mover;
            cands.Clear();
            // a solid collider only has contacts with triggers
            if (m.IsTrigger) ForEachInBox(m.m_Shape.Min, m.m_Shape.Max, cands);
            else ForEachTriggerInBox(m.m_Shape.Min, m.m_Shape.Max, cands);
            foreach (var o in cands)
            {
                if (o == m || o.SceneObject == m.SceneObject) continue;
                if (!m.IsTrigger && !o.IsTrigger) continue;
                var oMover = MoverOf(o);
                if (oMover is not null)
                {
                    if (oMover == mMover) continue; // parts of one moving object
                    if (o.InstanceId < m.InstanceId) continue; // two moving colliders: found once, from the lower id
                }
                if (!Geometry.Overlaps(m.m_Shape, o.m_Shape)) continue;
                // the trigger comes first (the lower id of two triggers)
                var (a, b) = m.IsTrigger && (!o.IsTrigger || m.InstanceId < o.InstanceId) ? (m, o) : (o, m);
                ref var pair = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_TriggerPairs, PairKey(a, b), out var exists);
                if (exists)
                {
                    if (pair.SeenStep == step) continue;
                    pair.SeenStep = step;
                    events.Add(new ContactEvent(ContactKind.Stay, pair.A, pair.B));
                }
                else
                {
                    pair = new TriggerPair { A = a, B = b, SeenStep = step };
                    events.Add(new ContactEvent(ContactKind.Enter, a, b));
                }
            }
        }
        cands.Clear();
        var gone = m_Gone;
        gone.Clear();
        foreach (var kv in m_TriggerPairs)
        {
            if (kv.Value.SeenStep == step) continue;
            gone.Add(kv.Key);
            events.Add(new ContactEvent(ContactKind.Exit, kv.Value.A, kv.Value.B));
        }
        foreach (var k in gone) m_TriggerPairs.Remove(k);
        gone.Clear();

        // callbacks may start another step's worth of queries: deliver from the other list
        (m_Events, m_Delivering) = (m_Delivering, m_Events);
        var batch = m_Delivering;
        foreach (var e in batch)
        {
            // a collider disabled or destroyed by an earlier callback of this step gets nothing more
            if (e.A.m_World != this || e.B.m_World != this) continue;
            Deliver(e.Kind, e.A, e.B);
            if (e.A.m_World != this || e.B.m_World != this) continue;
            Deliver(e.Kind, e.B, e.A);
        }
        batch.Clear();
    }

    private static void Deliver(ContactKind kind, Collider self, Collider other)
    {
        var owner = self.SceneObject;
        var step = (byte)(1 << (int)kind);
        // an object none of whose components takes this step is passed over (nothing would be called)
        if ((self.m_OwnerReceivers.Of(owner) & step) != 0) DeliverTo(owner, kind, other, null);
        // the collider's attached rigid body
        var mover = self.IsAttached && !self.IsDestroyed ? BodyOf(self) : null;
        if (mover is not null && mover.SceneObject != owner && (self.m_BodyReceivers.Of(mover.SceneObject) & step) != 0) DeliverTo(mover.SceneObject, kind, other, null);
    }

    /// <summary>
    /// Which trigger steps the components of an object take (a bit per <see cref="ContactKind"/>), worked out again
    /// when its components changed (the object counts the changes to its list).
    /// </summary>
    internal struct TriggerReceivers
    {
        private SceneObject? m_Object;
        private int m_Version;
        private byte m_Steps;

        public byte Of(SceneObject o)
        {
            if (ReferenceEquals(o, m_Object) && o.m_ComponentsVersion == m_Version) return m_Steps;
            byte steps = 0;
            foreach (var c in o.m_Components) steps |= StepsOf(c.GetType());
            m_Object = o;
            m_Version = o.m_ComponentsVersion;
            m_Steps = steps;
            return steps;
        }
    }

    // the trigger steps each component type overrides
    private static readonly Dictionary<Type, byte> s_TypeSteps = new();

    private static byte StepsOf(Type t)
    {
        if (s_TypeSteps.TryGetValue(t, out var steps)) return steps;
        steps = 0;
        if (Overrides(t, nameof(Component.OnTriggerEnter))) steps |= 1 << (int)ContactKind.Enter;
        if (Overrides(t, nameof(Component.OnTriggerStay))) steps |= 1 << (int)ContactKind.Stay;
        if (Overrides(t, nameof(Component.OnTriggerExit))) steps |= 1 << (int)ContactKind.Exit;
        s_TypeSteps[t] = steps;
        return steps;
    }

    private static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try { return t.GetMethod(name, flags, null, new[] { typeof(Collider) }, null)?.DeclaringType != typeof(Component); }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    }

    // component lists reused by deliveries (a callback may cause another delivery inside this one)
    private static readonly Stack<List<Component>> s_ComponentLists = new();

    private static void DeliverTo(SceneObject obj, ContactKind kind, Collider? other, Collision? collision)
    {
        var list = s_ComponentLists.Count > 0 ? s_ComponentLists.Pop() : new List<Component>(8);
        list.AddRange(obj.m_Components);
        foreach (var c in list)
        {
            if (!c.HasStarted || !c.IsActiveAndEnabled) continue;
            try
            {
                if (collision is not null) c.OnCollisionEnter(collision);
                else if (kind == ContactKind.Enter) c.OnTriggerEnter(other!);
                else if (kind == ContactKind.Stay) c.OnTriggerStay(other!);
                else c.OnTriggerExit(other!);
            }
            catch (Exception e)
            {
                var step = collision is not null ? "OnCollisionEnter" : kind == ContactKind.Enter ? "OnTriggerEnter" : kind == ContactKind.Stay ? "OnTriggerStay" : "OnTriggerExit";
                Log.Exception(e, $"{c.GetType().Name}.{step} on '{SafeName(c)}'");
            }
        }
        list.Clear();
        s_ComponentLists.Push(list);
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch { return "?"; }
    }

    /// <summary>Drops a collider's trigger contacts without reporting an exit (it was disabled or destroyed).</summary>
    private void DropPairsOf(Collider c)
    {
        if (m_TriggerPairs.Count == 0) return;
        var gone = m_Gone;
        gone.Clear();
        foreach (var kv in m_TriggerPairs)
            if (kv.Value.A == c || kv.Value.B == c) gone.Add(kv.Key);
        foreach (var k in gone) m_TriggerPairs.Remove(k);
        gone.Clear();
    }

    /// <summary>Whether the two colliders are currently in trigger contact.</summary>
    internal bool InTriggerContact(Collider a, Collider b) => m_TriggerPairs.ContainsKey(PairKey(a, b));

    /// <summary>Delivers a collision enter to the components of an object and of its rigid body's object.</summary>
    internal static void DeliverCollision(Collider self, Collision collision)
    {
        var owner = self.SceneObject;
        DeliverTo(owner, ContactKind.Enter, null, collision);
        var body = self.AttachedRigidbody;
        if (body is not null && body.SceneObject != owner) DeliverTo(body.SceneObject, ContactKind.Enter, null, collision);
    }
}
