using System.Numerics;

namespace Engine;

/// <summary>Something that moves a collider's object by itself (rigid bodies, character controllers, navigation agents).</summary>
internal interface IPhysicsMover
{
}

/// <summary>
/// The physics of one engine world: registered colliders in a broad-phase grid over the ground plane, scene
/// queries, rigid bodies and trigger contacts, stepped in the fixed step.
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
    // a dense grid of cells over the part of the ground plane the colliders cover (grown as needed)
    private List<Collider>?[] m_Grid = Array.Empty<List<Collider>?>();
    private int m_GX0, m_GZ0, m_GW, m_GD;
    private int m_InCells;

    /// <summary>The grid grows up to this many cells; colliders beyond go to the list every query looks at.</summary>
    private const int MaxGridCells = 1 << 20;
    private readonly List<Collider> m_Big = new();
    private Vector3 m_WorldMin = new(float.PositiveInfinity);
    private Vector3 m_WorldMax = new(float.NegativeInfinity);
    private int m_SyncStamp = int.MinValue;
    internal bool m_AnyShapeDirty;
    private int m_QueryStamp;
    private int m_StepCount;

    internal readonly List<Rigidbody> m_Bodies = new();
    private readonly Dictionary<long, TriggerPair> m_TriggerPairs = new();
    private readonly List<ContactEvent> m_Events = new();
    private readonly List<Collider> m_Candidates = new();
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
        m_Colliders.Add(c);
        c.EnsureShape();
        Place(c);
    }

    public void Remove(Collider c)
    {
        if (c.m_World != this) return;
        Unplace(c);
        m_Colliders.Remove(c);
        c.m_World = null;
        DropPairsOf(c);
    }

    private List<Collider>? CellAt(int x, int z)
    {
        var ix = x - m_GX0; var iz = z - m_GZ0;
        return (uint)ix < (uint)m_GW && (uint)iz < (uint)m_GD ? m_Grid[iz * m_GW + ix] : null;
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
        var old = m_Grid; int ox = m_GX0, oz = m_GZ0, ow = m_GW, od = m_GD;
        m_Grid = new List<Collider>?[w * d];
        m_GX0 = nx0; m_GZ0 = nz0; m_GW = (int)w; m_GD = (int)d;
        for (var z = 0; z < od; z++)
            for (var x = 0; x < ow; x++)
                m_Grid[(z + oz - m_GZ0) * m_GW + (x + ox - m_GX0)] = old[z * ow + x];
        return true;
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    private void Place(Collider c)
    {
        ref readonly var s = ref c.m_Shape;
        m_WorldMin = Vector3.Min(m_WorldMin, s.Min);
        m_WorldMax = Vector3.Max(m_WorldMax, s.Max);
        int x0 = CellOf(s.Min.X), z0 = CellOf(s.Min.Z), x1 = CellOf(s.Max.X), z1 = CellOf(s.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider || !GrowTo(x0, z0, x1, z1))
        {
            c.m_InBigList = true;
            m_Big.Add(c);
            return;
        }
        c.m_CellX0 = x0; c.m_CellZ0 = z0; c.m_CellX1 = x1; c.m_CellZ1 = z1;
        c.m_InCells = true;
        m_InCells++;
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                var i = (z - m_GZ0) * m_GW + (x - m_GX0);
                (m_Grid[i] ??= new List<Collider>(4)).Add(c);
            }
    }

    private void Unplace(Collider c)
    {
        if (c.m_InBigList) { m_Big.Remove(c); c.m_InBigList = false; }
        if (!c.m_InCells) return;
        for (var x = c.m_CellX0; x <= c.m_CellX1; x++)
            for (var z = c.m_CellZ0; z <= c.m_CellZ1; z++)
                CellAt(x, z)?.Remove(c);
        c.m_InCells = false;
        m_InCells--;
    }

    /// <summary>Brings moved colliders into the grid; cheap when no transform changed since the last call.</summary>
    public void Sync(bool force = false)
    {
        if (!force && Transform.s_ChangeStamp == m_SyncStamp && !m_AnyShapeDirty) return;
        m_SyncStamp = Transform.s_ChangeStamp;
        m_AnyShapeDirty = false;
        foreach (var c in m_Colliders)
        {
            if (!c.EnsureShape()) continue;
            ref readonly var s = ref c.m_Shape;
            if (c.m_InCells && CellOf(s.Min.X) == c.m_CellX0 && CellOf(s.Min.Z) == c.m_CellZ0 && CellOf(s.Max.X) == c.m_CellX1 && CellOf(s.Max.Z) == c.m_CellZ1)
            {
                m_WorldMin = Vector3.Min(m_WorldMin, s.Min);
                m_WorldMax = Vector3.Max(m_WorldMax, s.Max);
                continue;
            }
            Unplace(c);
            Place(c);
        }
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

    private void TraverseRay<TV>(Vector3 o, Vector3 d, float maxDistance, ref TV visitor) where TV : struct, IRayVisitor
    {
        var stamp = NextStamp();
        var maxT = maxDistance;
        foreach (var c in m_Big)
        {
            c.m_Stamp = stamp;
            visitor.Visit(c, ref maxT);
        }
        if (m_InCells == 0) return;
        if (!Geometry.RaySlab(o, d, m_WorldMin, m_WorldMax, out var t0, out var t1)) return;
        t0 = MathF.Max(t0, 0f);
        if (t0 > maxT || t1 < 0f) return;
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
            var list = CellAt(cx, cz);
            if (list is not null)
            {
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
        TraverseRay(origin, d, maxDistance, ref v);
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
        TraverseRay(origin, d, maxDistance, ref v);
        into.Sort(start, into.Count - start, HitComparer.Instance);
    }

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public static readonly HitComparer Instance = new();
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }

    // ---- area queries ----

    /// <summary>Adds every registered collider whose cells meet the box to <paramref name="into"/>, once each.</summary>
    private void ForEachInBox(Vector3 min, Vector3 max, List<Collider> into)
    {
        var stamp = NextStamp();
        foreach (var c in m_Big)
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
                var list = CellAt(x, z);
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

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        var d = MathX.NormalizeSafe(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return false;
        Sync();
        var triggers = HitTriggers(q);
        var reach = float.IsPositiveInfinity(maxDistance) ? ReachInsideWorld(origin, d) : maxDistance;
        var end = origin + d * reach;
        var r = new Vector3(MathF.Abs(radius));
        var cands = m_Candidates;
        cands.Clear();
        ForEachInBox(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, cands);
        var found = false;
        foreach (var c in cands)
        {
            if (!Accepts(c, mask, triggers)) continue;
            if (Geometry.SphereCast(c.m_Shape, origin, MathF.Abs(radius), d, found ? hit.Distance : maxDistance, out var t, out var n, out var p) && (!found || t < hit.Distance))
            {
                found = true;
                hit = new RaycastHit(p, n, t, c);
            }
        }
        cands.Clear();
        return found;
    }

    private float ReachInsideWorld(Vector3 o, Vector3 d)
    {
        if (m_Colliders.Count == 0) return 0f;
        return Geometry.RaySlab(o, d, m_WorldMin, m_WorldMax, out _, out var t1) ? MathF.Max(0f, t1) : 0f;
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

    /// <summary>Solid colliders near a box (for controllers and bodies), without layer or trigger filtering.</summary>
    internal void Nearby(Vector3 min, Vector3 max, List<Collider> into)
    {
        Sync();
        ForEachInBox(min, max, into);
    }

    // ---- the fixed step ----

    private void Step()
    {
        m_StepCount++;
        Sync();
        var dt = (float)Time.FixedDeltaTime;
        foreach (var b in m_Bodies.ToArray())
            if (b.IsActiveAndEnabled) b.Integrate(this, dt);
        Sync();
        UpdateTriggers();
    }

    internal int StepCount => m_StepCount;

    // ---- triggers ----

    private sealed class TriggerPair
    {
        public required Collider A;
        public required Collider B;
        public int SeenStep;
    }

    private enum ContactKind { Enter, Stay, Exit }

    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B);

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>The object that moves the collider (its rigid body, character controller or agent), or null for static geometry.</summary>
    internal static Component? MoverOf(Collider c) =>
        c is IPhysicsMover ? c : c.SceneObject.GetComponentInParent<IPhysicsMover>() as Component;

    private void UpdateTriggers()
    {
        var step = m_StepCount;
        var events = m_Events;
        events.Clear();
        var cands = m_Candidates;
        for (var i = 0; i < m_Colliders.Count; i++)
        {
            var t = m_Colliders[i];
            if (!t.IsTrigger) continue;
            var tMover = MoverOf(t);
            cands.Clear();
            ForEachInBox(t.m_Shape.Min, t.m_Shape.Max, cands);
            foreach (var o in cands)
            {
                if (o == t || o.SceneObject == t.SceneObject) continue;
                if (o.IsTrigger && o.InstanceId < t.InstanceId) continue; // trigger pairs are found once, from the lower id
                var oMover = MoverOf(o);
                if (tMover is null && oMover is null) continue; // two static volumes never touch
                if (tMover is not null && tMover == oMover) continue; // parts of one moving object
                if (!Geometry.Overlaps(t.m_Shape, o.m_Shape)) continue;
                var key = PairKey(t, o);
                if (m_TriggerPairs.TryGetValue(key, out var pair))
                {
                    if (pair.SeenStep == step) continue;
                    pair.SeenStep = step;
                    events.Add(new ContactEvent(ContactKind.Stay, pair.A, pair.B));
                }
                else
                {
                    m_TriggerPairs[key] = new TriggerPair { A = t, B = o, SeenStep = step };
                    events.Add(new ContactEvent(ContactKind.Enter, t, o));
                }
            }
        }
        cands.Clear();
        List<long>? gone = null;
        foreach (var kv in m_TriggerPairs)
        {
            if (kv.Value.SeenStep == step) continue;
            (gone ??= new List<long>()).Add(kv.Key);
            events.Add(new ContactEvent(ContactKind.Exit, kv.Value.A, kv.Value.B));
        }
        if (gone is not null) foreach (var k in gone) m_TriggerPairs.Remove(k);

        var batch = events.ToArray();
        events.Clear();
        foreach (var e in batch)
        {
            // a collider disabled or destroyed by an earlier callback of this step gets nothing more
            if (e.A.m_World != this || e.B.m_World != this) continue;
            Deliver(e.Kind, e.A, e.B);
            if (e.A.m_World != this || e.B.m_World != this) continue;
            Deliver(e.Kind, e.B, e.A);
        }
    }

    private static void Deliver(ContactKind kind, Collider self, Collider other)
    {
        var owner = self.SceneObject;
        DeliverTo(owner, kind, other);
        var mover = self.AttachedRigidbody;
        if (mover is not null && mover.SceneObject != owner) DeliverTo(mover.SceneObject, kind, other);
    }

    private static void DeliverTo(SceneObject obj, ContactKind kind, Collider other)
    {
        foreach (var c in obj.m_Components.ToArray())
        {
            if (!c.HasStarted || !c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case ContactKind.Enter: EngineRuntime.Invoke(c, x => x.OnTriggerEnter(other), "OnTriggerEnter"); break;
                case ContactKind.Stay: EngineRuntime.Invoke(c, x => x.OnTriggerStay(other), "OnTriggerStay"); break;
                default: EngineRuntime.Invoke(c, x => x.OnTriggerExit(other), "OnTriggerExit"); break;
            }
        }
    }

    /// <summary>Drops a collider's trigger contacts without reporting an exit (it was disabled or destroyed).</summary>
    private void DropPairsOf(Collider c)
    {
        if (m_TriggerPairs.Count == 0) return;
        List<long>? gone = null;
        foreach (var kv in m_TriggerPairs)
            if (kv.Value.A == c || kv.Value.B == c) (gone ??= new List<long>()).Add(kv.Key);
        if (gone is not null) foreach (var k in gone) m_TriggerPairs.Remove(k);
    }

    /// <summary>Whether the two colliders are currently in trigger contact.</summary>
    internal bool InTriggerContact(Collider a, Collider b) => m_TriggerPairs.ContainsKey(PairKey(a, b));

    /// <summary>Delivers a collision enter to the components of an object and of its rigid body's object.</summary>
    internal static void DeliverCollision(Collider self, Collision collision)
    {
        var owner = self.SceneObject;
        DeliverCollisionTo(owner, collision);
        var body = self.AttachedRigidbody;
        if (body is not null && body.SceneObject != owner) DeliverCollisionTo(body.SceneObject, collision);
    }

    private static void DeliverCollisionTo(SceneObject obj, Collision collision)
    {
        foreach (var c in obj.m_Components.ToArray())
        {
            if (!c.HasStarted || !c.IsActiveAndEnabled) continue;
            EngineRuntime.Invoke(c, x => x.OnCollisionEnter(collision), "OnCollisionEnter");
        }
    }
}
