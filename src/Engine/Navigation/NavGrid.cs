using System.Numerics;

namespace Engine;

/// <summary>
/// One agent type's navigation mesh: a grid of cells over the ground plane, each column holding the walkable
/// surfaces found there (several for stacked floors). A cell is walkable when a capsule of the agent's size
/// stands there without touching static geometry, so obstacles are cut out by the agent's radius. Cells link to
/// their eight neighbours when the height step between them is climbable (diagonals only when both sides are open).
/// Carving obstacles switch cells off and on again; a change rebuilds the links around it and the blocks of the
/// tiles it touches, never the whole mesh.
/// </summary>
internal sealed class NavGrid
{
    // directions: +x, -x, +z, -z, +x+z, +x-z, -x+z, -x-z
    private static readonly int[] s_DX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] s_DZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    public readonly NavMeshBuildSettings Settings;
    public readonly float Cell;
    public readonly float MinX, MinZ;
    public readonly int W, D;
    private readonly int[] m_ColumnStart;
    public readonly float[] Height;
    private readonly float[] m_GradX, m_GradZ;
    public readonly byte[] Area;
    private readonly int[] m_CellX, m_CellZ;
    // a link is the layer of the neighbouring column it leads to, plus one (0: no link), a byte per direction; the
    // rare column stacked higher than a byte counts keeps the links to its upper layers aside
    private const byte WideLink = 255;
    private readonly byte[] m_Links;
    private readonly Dictionary<int, int> m_WideLinks = new();
    private readonly bool[] m_Carved;
    private int m_CarvedCount;

    // search scratch: the open blocks of a search, a binary heap on f
    private float[] m_HeapF = new float[64];
    private int[] m_HeapNode = new int[64];
    private int m_HeapCount;

    public int NodeCount => Height.Length;

    /// <summary>Cells that no obstacle cuts out.</summary>
    public int OpenCount => Height.Length - m_CarvedCount;

    private NavGrid(NavMeshBuildSettings settings, float minX, float minZ, int w, int d, int[] columnStart, float[] height, byte[] area, int[] cx, int[] cz, IReadOnlyList<WorldShape> carves)
    {
        Settings = settings;
        Cell = settings.CellSize;
        MinX = minX; MinZ = minZ; W = w; D = d;
        m_ColumnStart = columnStart;
        Height = height; Area = area; m_CellX = cx; m_CellZ = cz;
        var n = height.Length;
        m_Links = new byte[n * 8];
        m_Carved = new bool[n];
        m_GradX = new float[n];
        m_GradZ = new float[n];
        m_Rect = new int[n];
        Array.Fill(m_Rect, -1);
        m_TilesX = (w + TileCells - 1) / TileCells;
        m_TilesZ = (d + TileCells - 1) / TileCells;
        m_TileRects = new List<int>[m_TilesX * m_TilesZ];
        for (var i = 0; i < m_TileRects.Length; i++) m_TileRects[i] = new List<int>();
        Gradients();
        Update(0, 0, w - 1, d - 1, carves);
    }

    // ---------------- build ----------------

    /// <summary>
    /// Whether a build checks where an agent fits spread over the processors, reading the physics world as it was
    /// synced (the default), or through its overlap queries one after another; both make the same grid.
    /// </summary>
    public static bool ParallelFitCheck = true;

    /// <summary>Below this many tops the checks run on the calling thread alone.</summary>
    private const int ParallelFrom = 2048;

    public static NavGrid Build(NavMeshBuildSettings settings, IReadOnlyList<Collider> geometry, PhysicsWorld world, IReadOnlyList<WorldShape> carves)
    {
        var cell = MathF.Max(0.05f, settings.CellSize);
        var walkableTops = new List<(Collider c, byte area)>();
        var obstacles = new HashSet<Collider>();
        var min = new Vector2(float.PositiveInfinity); var max = new Vector2(float.NegativeInfinity);
        foreach (var c in geometry)
        {
            var mod = c.SceneObject.GetComponentInParent<NavMeshModifier>();
            if (mod is { IgnoreFromBuild: true }) continue;
            obstacles.Add(c);
            ref readonly var s = ref c.Shape;
            var area = (byte)Math.Clamp(mod?.Area ?? 0, 0, 31);
            if (area == 1) continue;
            walkableTops.Add((c, area));
            min = Vector2.Min(min, new Vector2(s.Min.X, s.Min.Z));
            max = Vector2.Max(max, new Vector2(s.Max.X, s.Max.Z));
        }
        if (walkableTops.Count == 0)
            return new NavGrid(settings, 0, 0, 0, 0, new int[1], Array.Empty<float>(), Array.Empty<byte>(), Array.Empty<int>(), Array.Empty<int>(), carves);

        var minX = MathF.Floor(min.X / cell) * cell;
        var minZ = MathF.Floor(min.Y / cell) * cell;
        var w = Math.Max(1, (int)MathF.Ceiling((max.X - minX) / cell));
        var d = Math.Max(1, (int)MathF.Ceiling((max.Y - minZ) / cell));
        var cosSlope = MathF.Cos(settings.AgentSlope * MathX.Deg2Rad);

        // walkable tops per column
        var candidates = new List<(int col, float h, byte area)>();
        foreach (var (c, area) in walkableTops)
        {
            ref readonly var s = ref c.Shape;
            var x0 = Math.Max(0, (int)MathF.Floor((s.Min.X - minX) / cell));
            var x1 = Math.Min(w - 1, (int)MathF.Floor((s.Max.X - minX) / cell));
            var z0 = Math.Max(0, (int)MathF.Floor((s.Min.Z - minZ) / cell));
            var z1 = Math.Min(d - 1, (int)MathF.Floor((s.Max.Z - minZ) / cell));
            var top = s.Max.Y + 1f;
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    var px = minX + (x + 0.5f) * cell; var pz = minZ + (z + 0.5f) * cell;
                    if (!Geometry.Raycast(s, new Vector3(px, top, pz), -Vector3.UnitY, float.PositiveInfinity, out var t, out var n)) continue;
                    if (n.Y < cosSlope) continue;
                    candidates.Add((z * w + x, top - t, area));
                }
        }
        candidates.Sort((a, b) => a.col != b.col ? a.col.CompareTo(b.col) : a.h.CompareTo(b.h));

        // keep the tops a standing agent fits on: each is checked on its own, so the checks are spread over the
        // processors, reading the world as its last sync left it (nothing changes it while they run)
        var r = settings.AgentRadius;
        var keep = new bool[candidates.Count];
        Func<Collider, bool> isObstacle = obstacles.Contains;
        Func<WorldShape, bool> blocked;
        if (ParallelFitCheck)
        {
            world.Sync();
            blocked = shape => world.AnySolidOverlapAsSynced(shape, Physics.AllLayers, isObstacle);
        }
        else
        {
            var hits = new List<Collider>();
            blocked = shape =>
            {
                hits.Clear();
                world.Overlap(shape, Physics.AllLayers, QueryTriggerInteraction.Ignore, hits, isObstacle);
                return hits.Count > 0;
            };
        }
        void Check(int i)
        {
            var (col, h, _) = candidates[i];
            if (i + 1 < candidates.Count && candidates[i + 1].col == col && candidates[i + 1].h - h < 0.05f) return; // the higher of two near-equal tops
            var px = minX + (col % w + 0.5f) * cell; var pz = minZ + (col / w + 0.5f) * cell;
            var a = new Vector3(px, h + settings.AgentClimb + r, pz);
            var b = new Vector3(px, MathF.Max(a.Y, h + settings.AgentHeight - r), pz);
            if (blocked(WorldShape.Capsule(a, b, r))) return;
            // a top with something solid right on it (a low slab, the foot of a ramp) is covered: the top above counts
            keep[i] = !blocked(WorldShape.Capsule(new Vector3(px, h + 0.02f, pz), new Vector3(px, h + MathF.Max(0.03f, settings.AgentClimb), pz), 0.001f));
        }
        if (ParallelFitCheck && candidates.Count >= ParallelFrom) Parallel.For(0, candidates.Count, Check);
        else for (var i = 0; i < candidates.Count; i++) Check(i);
        var kept = new List<(int col, float h, byte area)>(candidates.Count);
        for (var i = 0; i < candidates.Count; i++)
            if (keep[i]) kept.Add(candidates[i]);

        var columnStart = new int[w * d + 1];
        var height = new float[kept.Count]; var areas = new byte[kept.Count];
        var cxs = new int[kept.Count]; var czs = new int[kept.Count];
        var k = 0;
        for (var col = 0; col < w * d; col++)
        {
            columnStart[col] = k;
            while (k < kept.Count && kept[k].col == col)
            {
                height[k] = kept[k].h; areas[k] = kept[k].area; cxs[k] = col % w; czs[k] = col / w;
                k++;
            }
        }
        columnStart[w * d] = k;
        return new NavGrid(settings.Clone(), minX, minZ, w, d, columnStart, height, areas, cxs, czs, carves);
    }

    private int FindInColumn(int cx, int cz, float h, float maxDy)
    {
        if (cx < 0 || cz < 0 || cx >= W || cz >= D) return -1;
        var col = cz * W + cx;
        var best = -1; var bestDy = float.PositiveInfinity;
        for (var i = m_ColumnStart[col]; i < m_ColumnStart[col + 1]; i++)
        {
            var dy = MathF.Abs(Height[i] - h);
            if (dy <= maxDy && dy < bestDy) { best = i; bestDy = dy; }
        }
        return best;
    }

    /// <summary>The surface slope of every cell, from its neighbours before any carving (heights never change).</summary>
    private void Gradients()
    {
        var climb = Settings.AgentClimb;
        for (var i = 0; i < Height.Length; i++)
        {
            int cx = m_CellX[i], cz = m_CellZ[i];
            int px = FindInColumn(cx + 1, cz, Height[i], climb), nx = FindInColumn(cx - 1, cz, Height[i], climb);
            int pz = FindInColumn(cx, cz + 1, Height[i], climb), nz = FindInColumn(cx, cz - 1, Height[i], climb);
            m_GradX[i] = px >= 0 && nx >= 0 ? (Height[px] - Height[nx]) / (2 * Cell) : px >= 0 ? (Height[px] - Height[i]) / Cell : nx >= 0 ? (Height[i] - Height[nx]) / Cell : 0f;
            m_GradZ[i] = pz >= 0 && nz >= 0 ? (Height[pz] - Height[nz]) / (2 * Cell) : pz >= 0 ? (Height[pz] - Height[i]) / Cell : nz >= 0 ? (Height[i] - Height[nz]) / Cell : 0f;
        }
    }

    /// <summary>The cell range (clamped to the grid) that a world box, widened by the agent radius, can cut.</summary>
    public bool CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        var r = Settings.AgentRadius + Cell;
        x0 = Math.Max(0, (int)MathF.Floor((min.X - r - MinX) / Cell));
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - r - MinZ) / Cell));
        x1 = Math.Min(W - 1, (int)MathF.Floor((max.X + r - MinX) / Cell));
        z1 = Math.Min(D - 1, (int)MathF.Floor((max.Z + r - MinZ) / Cell));
        return x0 <= x1 && z0 <= z1;
    }

    /// <summary>
    /// Decides again which cells of a range the carving boxes cut out, then rebuilds the links of the range and the
    /// ring around it, the blocks of the tiles those touch and the block edges of those tiles and their neighbours.
    /// </summary>
    public void Update(int x0, int z0, int x1, int z1, IReadOnlyList<WorldShape> carves)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(W - 1, x1); z1 = Math.Min(D - 1, z1);
        if (x0 > x1 || z0 > z1) return;
        m_MapStamp++;
        // only the boxes that reach the range can cut its cells
        var radius = Settings.AgentRadius;
        var minX = MinX + x0 * Cell - radius; var maxX = MinX + (x1 + 1) * Cell + radius;
        var minZ = MinZ + z0 * Cell - radius; var maxZ = MinZ + (z1 + 1) * Cell + radius;
        var near = m_NearCarves;
        near.Clear();
        for (var k = 0; k < carves.Count; k++)
        {
            var c = carves[k];
            if (c.Max.X >= minX && c.Min.X <= maxX && c.Max.Z >= minZ && c.Min.Z <= maxZ) near.Add(c);
        }
        carves = near;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var col = z * W + x;
                for (var i = m_ColumnStart[col]; i < m_ColumnStart[col + 1]; i++)
                {
                    var carved = IsCarved(i, carves);
                    if (carved == m_Carved[i]) continue;
                    m_Carved[i] = carved;
                    m_CarvedCount += carved ? 1 : -1;
                }
            }

        int lx0 = Math.Max(0, x0 - 1), lz0 = Math.Max(0, z0 - 1), lx1 = Math.Min(W - 1, x1 + 1), lz1 = Math.Min(D - 1, z1 + 1);
        var climb = Settings.AgentClimb;
        for (var z = lz0; z <= lz1; z++)
            for (var x = lx0; x <= lx1; x++)
            {
                var col = z * W + x;
                for (var i = m_ColumnStart[col]; i < m_ColumnStart[col + 1]; i++)
                    for (var dir = 0; dir < 4; dir++)
                        SetLink(i, dir, m_Carved[i] ? -1 : OpenIn(x + s_DX[dir], z + s_DZ[dir], Height[i], climb));
            }
        for (var z = lz0; z <= lz1; z++)
            for (var x = lx0; x <= lx1; x++)
            {
                var col = z * W + x;
                for (var i = m_ColumnStart[col]; i < m_ColumnStart[col + 1]; i++)
                    for (var dir = 4; dir < 8; dir++)
                    {
                        var m = m_Carved[i] ? -1 : OpenIn(x + s_DX[dir], z + s_DZ[dir], Height[i], climb);
                        if (m >= 0)
                        {
                            var viaX = Link(i, s_DX[dir] > 0 ? 0 : 1);
                            var viaZ = Link(i, s_DZ[dir] > 0 ? 2 : 3);
                            if (viaX < 0 || viaZ < 0 || Link(viaX, s_DZ[dir] > 0 ? 2 : 3) != m || Link(viaZ, s_DX[dir] > 0 ? 0 : 1) != m) m = -1;
                        }
                        SetLink(i, dir, m);
                    }
            }

        int tx0 = lx0 / TileCells, tz0 = lz0 / TileCells, tx1 = lx1 / TileCells, tz1 = lz1 / TileCells;
        for (var tz = tz0; tz <= tz1; tz++)
            for (var tx = tx0; tx <= tx1; tx++)
                BuildTileRects(tx, tz);
        for (var tz = Math.Max(0, tz0 - 1); tz <= Math.Min(m_TilesZ - 1, tz1 + 1); tz++)
            for (var tx = Math.Max(0, tx0 - 1); tx <= Math.Min(m_TilesX - 1, tx1 + 1); tx++)
                foreach (var r in m_TileRects[tz * m_TilesX + tx]) BuildPortals(r);
        m_ComponentsDirty = true;
    }

    /// <summary>The open surface of a neighbouring column within a climb of h, or -1.</summary>
    private int OpenIn(int cx, int cz, float h, float climb)
    {
        var m = FindInColumn(cx, cz, h, climb);
        return m >= 0 && !m_Carved[m] ? m : -1;
    }

    /// <summary>Whether a carving box reaches into the space an agent standing on the cell takes up.</summary>
    private bool IsCarved(int node, IReadOnlyList<WorldShape> carves)
    {
        if (carves.Count == 0) return false;
        var r = Settings.AgentRadius;
        var p = CenterOf(node);
        var top = p.Y + Settings.AgentHeight;
        var a = new Vector3(p.X, p.Y + r, p.Z);
        var b = new Vector3(p.X, MathF.Max(a.Y, top - r), p.Z);
        for (var k = 0; k < carves.Count; k++)
        {
            var s = carves[k];
            if (s.Max.X < p.X - r || s.Min.X > p.X + r || s.Max.Z < p.Z - r || s.Min.Z > p.Z + r || s.Max.Y < p.Y || s.Min.Y > top) continue;
            if (Geometry.SegmentShape(s, a, b, out _, out _) < r) return true;
        }
        return false;
    }

    private readonly List<WorldShape> m_NearCarves = new();

    public bool IsOpen(int node) => !m_Carved[node];

    // ---------------- points ----------------

    public Vector3 CenterOf(int node) => new(MinX + (m_CellX[node] + 0.5f) * Cell, Height[node], MinZ + (m_CellZ[node] + 0.5f) * Cell);

    /// <summary>The surface height at a point of a node's cell (following the local slope).</summary>
    public float SurfaceHeight(int node, float x, float z)
    {
        var cx = MinX + (m_CellX[node] + 0.5f) * Cell; var cz = MinZ + (m_CellZ[node] + 0.5f) * Cell;
        return Height[node] + m_GradX[node] * (x - cx) + m_GradZ[node] * (z - cz);
    }

    public Vector3 OnSurface(int node, float x, float z) => new(x, SurfaceHeight(node, x, z), z);

    private static bool AreaOk(byte area, int mask) => (mask & (1 << area)) != 0;

    public int AreaBit(int node) => 1 << Area[node];

    /// <summary>
    /// The usable node nearest <paramref name="p"/> whose cell lies within <paramref name="horizontal"/> metres
    /// across and <paramref name="vertical"/> metres up or down; the point is p clamped into that cell, on its surface.
    /// </summary>
    public bool Map(Vector3 p, float horizontal, float vertical, int mask, out int node, out Vector3 point)
    {
        node = -1; point = default;
        if (Height.Length == 0) return false;
        var reach = (int)MathF.Ceiling(horizontal / Cell) + 1;
        var pcx = (int)MathF.Floor((p.X - MinX) / Cell); var pcz = (int)MathF.Floor((p.Z - MinZ) / Cell);
        var x0 = Math.Max(0, pcx - reach); var x1 = Math.Min(W - 1, pcx + reach);
        var z0 = Math.Max(0, pcz - reach); var z1 = Math.Min(D - 1, pcz + reach);
        var best = float.PositiveInfinity;
        var h2 = horizontal * horizontal;
        // rings of cells around the point's cell, nearest first: once a ring lies farther across than the best
        // point so far, no ring beyond holds a nearer one. Equal distances go to the lowest node, as a scan of the
        // whole window in node order would have it.
        for (var k = 0; k <= reach; k++)
        {
            if (k >= 2)
            {
                // a cell k cells away is at least k - 1 cells across (less a millimetre for rounding)
                var gap = (k - 1) * Cell - 1e-3f;
                if (gap * gap > best) break;
            }
            var rz0 = Math.Max(z0, pcz - k); var rz1 = Math.Min(z1, pcz + k);
            for (var z = rz0; z <= rz1; z++)
            {
                if (z == pcz - k || z == pcz + k)
                {
                    // the ring's first and last rows: every cell
                    var rx1 = Math.Min(x1, pcx + k);
                    for (var x = Math.Max(x0, pcx - k); x <= rx1; x++) MapCell(p, x, z, h2, vertical, mask, ref best, ref node, ref point);
                }
                else
                {
                    // the rows between: the ring's two sides
                    if (pcx - k >= x0 && pcx - k <= x1) MapCell(p, pcx - k, z, h2, vertical, mask, ref best, ref node, ref point);
                    if (pcx + k >= x0 && pcx + k <= x1) MapCell(p, pcx + k, z, h2, vertical, mask, ref best, ref node, ref point);
                }
            }
        }
        return node >= 0;
    }

    private struct MapEntry
    {
        public Vector3 P;
        public float Horizontal, Vertical;
        public int Mask, Stamp, Node;
        public Vector3 Point;
    }

    // placements of points asked for again and again (the vertices of patrol paths, say), until a cut changes the mesh
    private readonly MapEntry[] m_MapCache = new MapEntry[256];
    private int m_MapStamp = 1;

    /// <summary><see cref="Map"/> through a small cache of earlier answers; a change of the carved cells empties it.</summary>
    public bool MapRemembered(Vector3 p, float horizontal, float vertical, int mask, out int node, out Vector3 point)
    {
        var h = HashCode.Combine(p.X, p.Y, p.Z, mask);
        ref var e = ref m_MapCache[h & (m_MapCache.Length - 1)];
        if (e.Stamp == m_MapStamp && e.P == p && e.Horizontal == horizontal && e.Vertical == vertical && e.Mask == mask)
        {
            node = e.Node;
            point = e.Point;
            return node >= 0;
        }
        var found = Map(p, horizontal, vertical, mask, out node, out point);
        e = new MapEntry { P = p, Horizontal = horizontal, Vertical = vertical, Mask = mask, Stamp = m_MapStamp, Node = found ? node : -1, Point = point };
        return found;
    }

    private void MapCell(Vector3 p, int x, int z, float h2, float vertical, int mask, ref float best, ref int node, ref Vector3 point)
    {
        var col = z * W + x;
        var s = m_ColumnStart[col]; var e = m_ColumnStart[col + 1];
        if (s == e) return;
        var qx = Math.Clamp(p.X, MinX + x * Cell, MinX + (x + 1) * Cell);
        var qz = Math.Clamp(p.Z, MinZ + z * Cell, MinZ + (z + 1) * Cell);
        var dxz = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
        if (dxz > h2) return;
        for (var i = s; i < e; i++)
        {
            if (m_Carved[i] || !AreaOk(Area[i], mask)) continue;
            var y = SurfaceHeight(i, qx, qz);
            var dy = y - p.Y;
            if (MathF.Abs(dy) > vertical) continue;
            var d2 = dxz + dy * dy;
            if (d2 < best || (d2 == best && i < node)) { best = d2; node = i; point = new Vector3(qx, y, qz); }
        }
    }

    // ---------------- rays over the mesh ----------------

    /// <summary>
    /// Walks the straight line from <paramref name="p0"/> (on node n0) to <paramref name="p1"/> across linked cells.
    /// False when it gets through (lastNode = the node at p1's cell); true when it meets the mesh's boundary, with
    /// t the fraction of the line done and the boundary edge's normal.
    /// </summary>
    public bool Walk(Vector3 p0, int n0, Vector3 p1, int mask, out int lastNode, out float t, out Vector3 normal)
    {
        if (!WalkFrom(p0, n0, p1, mask, out lastNode, out t, out normal)) return false;
        // a start on a cell's border lies in the cell across it too, and a line along that border runs between
        // both: the walk from the other cell counts as well
        const float e = 2e-3f;
        var x0 = MinX + m_CellX[n0] * Cell; var z0 = MinZ + m_CellZ[n0] * Cell;
        for (var dir = 0; dir < 4; dir++)
        {
            var near = dir switch
            {
                0 => x0 + Cell - p0.X < e,
                1 => p0.X - x0 < e,
                2 => z0 + Cell - p0.Z < e,
                _ => p0.Z - z0 < e,
            };
            if (!near) continue;
            var m = Link(n0, dir);
            if (m < 0 || !AreaOk(Area[m], mask)) continue;
            if (!WalkFrom(p0, m, p1, mask, out var last2, out var t2, out var n2))
            {
                lastNode = last2; t = t2; normal = n2;
                return false;
            }
        }
        return true;
    }

    private bool WalkFrom(Vector3 p0, int n0, Vector3 p1, int mask, out int lastNode, out float t, out Vector3 normal)
    {
        lastNode = n0; t = 1f; normal = default;
        var dx = p1.X - p0.X; var dz = p1.Z - p0.Z;
        var cx = m_CellX[n0]; var cz = m_CellZ[n0];
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tMaxX = stepX != 0 ? (MinX + (cx + (stepX > 0 ? 1 : 0)) * Cell - p0.X) / dx : float.PositiveInfinity;
        var tMaxZ = stepZ != 0 ? (MinZ + (cz + (stepZ > 0 ? 1 : 0)) * Cell - p0.Z) / dz : float.PositiveInfinity;
        var tDeltaX = stepX != 0 ? Cell / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? Cell / MathF.Abs(dz) : float.PositiveInfinity;
        var node = n0;
        // within a block whose cells are linked both ways every straight step to a cell of the block is open, so the
        // walk only counts cells there and looks the node up again where it leaves the block or steps diagonally
        var rect = -1;
        Rect box = default;
        var known = true;
        EnterBlock(node, mask, ref rect, ref box);
        for (var guard = 0; guard < 100_000; guard++)
        {
            var tx = tMaxX; var tz = tMaxZ;
            var next = MathF.Min(tx, tz);
            if (next > 1f) break;
            int dir;
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                dir = stepX > 0 ? (stepZ > 0 ? 4 : 5) : (stepZ > 0 ? 6 : 7);
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tx < tz)
            {
                dir = stepX > 0 ? 0 : 1;
                tMaxX += tDeltaX;
                if (rect >= 0 && cx + stepX >= box.X0 && cx + stepX <= box.X1)
                {
                    cx += stepX;
                    known = false;
                    continue;
                }
            }
            else
            {
                dir = stepZ > 0 ? 2 : 3;
                tMaxZ += tDeltaZ;
                if (rect >= 0 && cz + stepZ >= box.Z0 && cz + stepZ <= box.Z1)
                {
                    cz += stepZ;
                    known = false;
                    continue;
                }
            }
            if (!known)
            {
                node = NodeOfRect(rect, cx, cz);
                known = true;
            }
            var m = Link(node, dir);
            if (m < 0 || !AreaOk(Area[m], mask))
            {
                lastNode = node; t = MathF.Max(0f, next);
                normal = dir >= 4 ? Vector3.Normalize(new Vector3(-stepX, 0, -stepZ)) : dir < 2 ? new Vector3(-stepX, 0, 0) : new Vector3(0, 0, -stepZ);
                return true;
            }
            node = m;
            cx = m_CellX[m]; cz = m_CellZ[m];
            EnterBlock(node, mask, ref rect, ref box);
        }
        lastNode = known ? node : NodeOfRect(rect, cx, cz);
        return false;
    }

    /// <summary>The block of a node the walk may cross without looking links up (-1 when it may not: its cells not all linked both ways, or its area masked out).</summary>
    private void EnterBlock(int node, int mask, ref int rect, ref Rect box)
    {
        var r = m_Rect[node];
        if (r == rect) return;
        if (r >= 0 && m_RectLinked[r] && AreaOk(m_Rects[r].Area, mask))
        {
            rect = r;
            box = m_Rects[r];
        }
        else rect = -1;
    }

    private bool Sees(Vector3 a, int na, Vector3 b, int nb, int mask)
    {
        if (Walk(a, na, b, mask, out var last, out _, out _)) return false;
        if (last == nb) return true;
        // b on the border of two cells: the walk may end in the neighbour that holds the same surface
        const float e = 1e-3f;
        var x0 = MinX + m_CellX[last] * Cell; var z0 = MinZ + m_CellZ[last] * Cell;
        return b.X >= x0 - e && b.X <= x0 + Cell + e && b.Z >= z0 - e && b.Z <= z0 + Cell + e
            && MathF.Abs(Height[last] - Height[nb]) <= Settings.AgentClimb;
    }

    // ---------------- rectangles ----------------

    /// <summary>A block of linked cells on one surface and area; paths are searched over these blocks and their shared edges.</summary>
    private struct Rect
    {
        public int X0, Z0, X1, Z1;
        public byte Area;
        public bool Alive;
    }

    private struct Portal
    {
        public int To;
        public Vector2 A, B;
    }

    /// <summary>Side of a tile in cells. Blocks never cross a tile's border, so a change rebuilds only the blocks of the tiles it touches.</summary>
    private const int TileCells = 32;

    /// <summary>The longest side of a block in cells: the search measures its way from edge to edge across blocks, and smaller blocks keep that close to the real distance.</summary>
    private const int MaxRectSide = 16;

    /// <summary>Weight on the distance estimate of the block search: a little above 1 trades a few per cent of length at most for speed.</summary>
    private const float SearchWeight = 1.1f;

    private readonly int m_TilesX, m_TilesZ;
    private readonly List<int>[] m_TileRects;
    private readonly int[] m_Rect;
    private Rect[] m_Rects = new Rect[64];
    private List<Portal>[] m_RectPortals = new List<Portal>[64];
    // whether every cell of a block links to its neighbours in the block along x and z, both ways
    private bool[] m_RectLinked = new bool[64];
    private int m_RectHigh;
    private readonly Stack<int> m_FreeRects = new();
    private int[] m_RectComponent = Array.Empty<int>();
    private bool m_ComponentsDirty = true;
    private readonly List<int> m_Row = new();
    private readonly List<int> m_Up = new();

    /// <summary>The node a cell's link in a direction leads to, or -1.</summary>
    private int Link(int node, int dir)
    {
        var k = node * 8 + dir;
        var b = m_Links[k];
        if (b == 0) return -1;
        if (b == WideLink) return m_WideLinks[k];
        return m_ColumnStart[(m_CellZ[node] + s_DZ[dir]) * W + m_CellX[node] + s_DX[dir]] + b - 1;
    }

    /// <summary>Links a cell in a direction to a node of the neighbouring column (-1: no link).</summary>
    private void SetLink(int node, int dir, int target)
    {
        var k = node * 8 + dir;
        if (m_Links[k] == WideLink) m_WideLinks.Remove(k);
        if (target < 0) { m_Links[k] = 0; return; }
        var layer = target - m_ColumnStart[(m_CellZ[node] + s_DZ[dir]) * W + m_CellX[node] + s_DX[dir]];
        if (layer < WideLink - 1) m_Links[k] = (byte)(layer + 1);
        else { m_Links[k] = WideLink; m_WideLinks[k] = target; }
    }

    private int NewRect()
    {
        if (m_FreeRects.Count > 0) return m_FreeRects.Pop();
        if (m_RectHigh == m_Rects.Length)
        {
            Array.Resize(ref m_Rects, m_Rects.Length * 2);
            Array.Resize(ref m_RectPortals, m_RectPortals.Length * 2);
            Array.Resize(ref m_RectLinked, m_RectLinked.Length * 2);
        }
        m_RectPortals[m_RectHigh] = new List<Portal>(4);
        return m_RectHigh++;
    }

    /// <summary>Cuts one tile's open cells into blocks again (its old blocks are freed).</summary>
    private void BuildTileRects(int tx, int tz)
    {
        var list = m_TileRects[tz * m_TilesX + tx];
        foreach (var id in list)
        {
            m_Rects[id].Alive = false;
            m_RectPortals[id].Clear();
            m_FreeRects.Push(id);
        }
        list.Clear();
        int cx0 = tx * TileCells, cz0 = tz * TileCells;
        int cx1 = Math.Min(W - 1, cx0 + TileCells - 1), cz1 = Math.Min(D - 1, cz0 + TileCells - 1);
        for (var z = cz0; z <= cz1; z++)
            for (var x = cx0; x <= cx1; x++)
            {
                var col = z * W + x;
                for (var i = m_ColumnStart[col]; i < m_ColumnStart[col + 1]; i++) m_Rect[i] = -1;
            }
        var row = m_Row;
        var up = m_Up;
        for (var z = cz0; z <= cz1; z++)
            for (var x = cx0; x <= cx1; x++)
            {
                var col = z * W + x;
                for (var i = m_ColumnStart[col]; i < m_ColumnStart[col + 1]; i++)
                {
                    if (m_Carved[i] || m_Rect[i] >= 0) continue;
                    var area = Area[i];
                    var id = NewRect();
                    row.Clear();
                    row.Add(i);
                    m_Rect[i] = id;
                    var cur = i;
                    while (m_CellX[cur] < cx1 && row.Count < MaxRectSide)
                    {
                        var nx = Link(cur, 0);
                        if (nx < 0 || m_Rect[nx] >= 0 || Area[nx] != area || Link(nx, 1) != cur) break;
                        row.Add(nx);
                        m_Rect[nx] = id;
                        cur = nx;
                    }
                    var rows = 1;
                    while (z + rows <= cz1 && rows < MaxRectSide)
                    {
                        up.Clear();
                        var ok = true;
                        for (var k = 0; k < row.Count && ok; k++)
                        {
                            var u = Link(row[k], 2);
                            ok = u >= 0 && m_Rect[u] < 0 && Area[u] == area && Link(u, 3) == row[k] && (k == 0 || Link(up[k - 1], 0) == u);
                            if (ok) up.Add(u);
                        }
                        if (!ok) break;
                        foreach (var u in up) m_Rect[u] = id;
                        row.Clear();
                        row.AddRange(up);
                        rows++;
                    }
                    m_Rects[id] = new Rect { X0 = x, Z0 = z, X1 = x + row.Count - 1, Z1 = z + rows - 1, Area = area, Alive = true };
                    m_RectLinked[id] = LinkedBothWays(id);
                    list.Add(id);
                }
            }
    }

    /// <summary>Whether each cell of a block links to the block's cell on each side of it (where the block has one).</summary>
    private bool LinkedBothWays(int r)
    {
        var R = m_Rects[r];
        for (var z = R.Z0; z <= R.Z1; z++)
            for (var x = R.X0; x <= R.X1; x++)
            {
                var n = NodeOfRect(r, x, z);
                if (n < 0) return false;
                if (x < R.X1 && Link(n, 0) != NodeOfRect(r, x + 1, z)) return false;
                if (x > R.X0 && Link(n, 1) != NodeOfRect(r, x - 1, z)) return false;
                if (z < R.Z1 && Link(n, 2) != NodeOfRect(r, x, z + 1)) return false;
                if (z > R.Z0 && Link(n, 3) != NodeOfRect(r, x, z - 1)) return false;
            }
        return true;
    }

    /// <summary>A block's edges: runs of its border cells that link into the same neighbouring block.</summary>
    private void BuildPortals(int r)
    {
        var portals = m_RectPortals[r];
        portals.Clear();
        var R = m_Rects[r];
        for (var side = 0; side < 4; side++)
        {
            // side 0: +x, 1: -x, 2: +z, 3: -z
            var alongX = side >= 2;
            var count = alongX ? R.X1 - R.X0 + 1 : R.Z1 - R.Z0 + 1;
            var runTo = -1; var runStart = 0;
            for (var k = 0; k <= count; k++)
            {
                var to = -1;
                if (k < count)
                {
                    var cx = alongX ? R.X0 + k : (side == 0 ? R.X1 : R.X0);
                    var cz = alongX ? (side == 2 ? R.Z1 : R.Z0) : R.Z0 + k;
                    var node = NodeOfRect(r, cx, cz);
                    if (node >= 0)
                    {
                        var m = Link(node, side);
                        if (m >= 0 && m_Rect[m] != r) to = m_Rect[m];
                    }
                }
                if (to == runTo) continue;
                if (runTo >= 0)
                {
                    // the run from runStart to k - 1 along the side
                    Vector2 a, b;
                    if (alongX)
                    {
                        var z = MinZ + (side == 2 ? R.Z1 + 1 : R.Z0) * Cell;
                        a = new Vector2(MinX + (R.X0 + runStart) * Cell, z);
                        b = new Vector2(MinX + (R.X0 + k) * Cell, z);
                    }
                    else
                    {
                        var x = MinX + (side == 0 ? R.X1 + 1 : R.X0) * Cell;
                        a = new Vector2(x, MinZ + (R.Z0 + runStart) * Cell);
                        b = new Vector2(x, MinZ + (R.Z0 + k) * Cell);
                    }
                    portals.Add(new Portal { To = runTo, A = a, B = b });
                }
                runTo = to;
                runStart = k;
            }
        }
    }

    /// <summary>Connected parts of the blocks (edges may be one-way where a column holds several surfaces: both ends join).</summary>
    private void EnsureComponents()
    {
        if (!m_ComponentsDirty) return;
        m_ComponentsDirty = false;
        if (m_RectComponent.Length < m_Rects.Length) m_RectComponent = new int[m_Rects.Length];
        var parent = m_RectComponent;
        for (var r = 0; r < m_RectHigh; r++) parent[r] = r;
        int Find(int x)
        {
            while (parent[x] != x) { parent[x] = parent[parent[x]]; x = parent[x]; }
            return x;
        }
        for (var r = 0; r < m_RectHigh; r++)
        {
            if (!m_Rects[r].Alive) continue;
            foreach (var p in m_RectPortals[r])
            {
                var a = Find(r); var b = Find(p.To);
                if (a != b) parent[a] = b;
            }
        }
        for (var r = 0; r < m_RectHigh; r++) parent[r] = Find(r);
    }

    private int NodeOfRect(int rect, int cx, int cz)
    {
        var col = cz * W + cx;
        for (var i = m_ColumnStart[col]; i < m_ColumnStart[col + 1]; i++)
            if (m_Rect[i] == rect) return i;
        return -1;
    }

    /// <summary>The surface point of a block at (x, z), clamped into the block, and the node under it.</summary>
    private Vector3 PointInRect(int rect, float x, float z) => PointInRect(rect, x, z, out _);

    private Vector3 PointInRect(int rect, float x, float z, out int node)
    {
        ref readonly var R = ref m_Rects[rect];
        x = Math.Clamp(x, MinX + R.X0 * Cell, MinX + (R.X1 + 1) * Cell);
        z = Math.Clamp(z, MinZ + R.Z0 * Cell, MinZ + (R.Z1 + 1) * Cell);
        var cx = Math.Clamp((int)MathF.Floor((x - MinX) / Cell), R.X0, R.X1);
        var cz = Math.Clamp((int)MathF.Floor((z - MinZ) / Cell), R.Z0, R.Z1);
        node = NodeOfRect(rect, cx, cz);
        if (node < 0) node = NodeOfRect(rect, R.X0, R.Z0);
        return OnSurface(node, x, z);
    }

    // ---------------- paths ----------------

    private float[] m_RG = Array.Empty<float>();
    private int[] m_RParent = Array.Empty<int>();
    private int[] m_RVia = Array.Empty<int>();
    private Vector2[] m_REntry = Array.Empty<Vector2>();
    private int[] m_RSeen = Array.Empty<int>();
    private int m_RStamp;
    private readonly List<int> m_RectPath = new();
    private readonly List<Portal> m_PortalPath = new();
    private readonly List<(Vector2 l, Vector2 r)> m_Funnel = new();
    private readonly List<(Vector2 p, int portal)> m_Pulled = new();
    private readonly List<int> m_CornerNodes = new();

    /// <summary>Finds a path between two mapped points; corners go into <paramref name="corners"/> (start first).</summary>
    public NavMeshPathStatus FindPath(Vector3 start, int sn, Vector3 end, int en, int mask, List<Vector3> corners)
    {
        corners.Clear();
        if (Sees(start, sn, end, en, mask))
        {
            corners.Add(start);
            corners.Add(end);
            return NavMeshPathStatus.PathComplete;
        }

        var status = NavMeshPathStatus.PathComplete;
        var goalRect = m_Rect[en];
        var goalPoint = end;
        EnsureComponents();
        if (mask == NavMesh.AllAreas && m_RectComponent[m_Rect[sn]] != m_RectComponent[m_Rect[en]])
        {
            // unreachable: head for the reachable place nearest the target
            status = NavMeshPathStatus.PathPartial;
            goalRect = NearestRectInComponent(m_RectComponent[m_Rect[sn]], end);
            goalPoint = PointInRect(goalRect, end.X, end.Z);
        }

        var startRect = m_Rect[sn];
        if (!RectSearch(startRect, goalRect, new Vector2(start.X, start.Z), new Vector2(goalPoint.X, goalPoint.Z), mask, out var reached))
        {
            status = NavMeshPathStatus.PathPartial;
            goalRect = reached;
            goalPoint = PointInRect(goalRect, end.X, end.Z);
        }
        if (goalRect == startRect)
        {
            corners.Add(start);
            corners.Add(status == NavMeshPathStatus.PathComplete ? goalPoint : PointInRect(startRect, goalPoint.X, goalPoint.Z));
            return status;
        }
        PullCorners(start, sn, goalRect, goalPoint, mask, corners);
        return status;
    }

    /// <summary>The corners of the path from start through the blocks and edges of the last search to the goal point (in goalRect).</summary>
    private void PullCorners(Vector3 start, int sn, int goalRect, Vector3 goalPoint, int mask, List<Vector3> corners)
    {
        // string-pull through the shared edges of the blocks (the funnel algorithm)
        var funnel = m_Funnel;
        funnel.Clear();
        var s2 = new Vector2(start.X, start.Z);
        var g2 = new Vector2(goalPoint.X, goalPoint.Z);
        funnel.Add((s2, s2));
        for (var k = 0; k < m_PortalPath.Count; k++)
        {
            var P = m_PortalPath[k];
            ref readonly var from = ref m_Rects[m_RectPath[k]];
            var fromCenter = new Vector2(MinX + (from.X0 + from.X1 + 1) * 0.5f * Cell, MinZ + (from.Z0 + from.Z1 + 1) * 0.5f * Cell);
            var mid = (P.A + P.B) * 0.5f;
            var dir = mid - fromCenter;
            // crossing a vertical side goes along x, a horizontal side along z
            dir = P.A.X == P.B.X ? new Vector2(MathF.Sign(dir.X), 0) : new Vector2(0, MathF.Sign(dir.Y));
            // corners keep a little off the mesh's edge so the legs between them stay on it
            var half = Vector2.Distance(P.A, P.B) * 0.5f;
            var inset = MathF.Min(Cell * 0.4f, half * 0.5f);
            var a = P.A + (mid - P.A) * (inset / MathF.Max(half, 1e-6f));
            var b = P.B + (mid - P.B) * (inset / MathF.Max(half, 1e-6f));
            var left = Cross(dir, a - mid) > 0 ? a : b;
            var right = left == a ? b : a;
            funnel.Add((left, right));
        }
        funnel.Add((g2, g2));
        var pulled = m_Pulled;
        pulled.Clear();
        StringPull(funnel, pulled);

        var nodes = m_CornerNodes;
        nodes.Clear();
        corners.Add(start);
        nodes.Add(sn);
        foreach (var (p, portal) in pulled)
        {
            // portal k of the funnel is crossed into block k of the path
            var rect = m_RectPath[Math.Clamp(portal, 0, m_RectPath.Count - 1)];
            corners.Add(PointInRect(rect, p.X, p.Y, out var node));
            nodes.Add(node);
        }
        PointInRect(goalRect, goalPoint.X, goalPoint.Z, out var goalNode);
        corners.Add(goalPoint);
        nodes.Add(goalNode);

        // the cells' stepped edges leave corners a straight leg can skip
        for (var i = 1; i < corners.Count - 1;)
        {
            if (Sees(corners[i - 1], nodes[i - 1], corners[i + 1], nodes[i + 1], mask))
            {
                corners.RemoveAt(i);
                nodes.RemoveAt(i);
                if (i > 1) i--;
            }
            else i++;
        }
    }

    // ---------------- distances to many points ----------------

    private readonly List<Vector3> m_DistanceCorners = new();

    /// <summary>
    /// The lengths of the complete paths <see cref="FindPath"/> finds from one mapped point to each of the mapped
    /// ends (an end whose node is below 0 is left as it is), +infinity for an end it cannot reach. The start is
    /// placed and the blocks' connected parts worked out once for all the ends; an end in straight sight costs one
    /// walk over the cells, and only an end out of sight a search over the blocks. An end farther in a straight line
    /// than <paramref name="maxDistance"/> (a path is never shorter than that line) gets +infinity unmeasured.
    /// (One search for all the ends out of sight was tried: heading for several ends at once, it looked at more
    /// blocks than the searches for each did together.)
    /// </summary>
    public void Distances(Vector3 start, int sn, ReadOnlySpan<Vector3> ends, ReadOnlySpan<int> endNodes, int mask, float maxDistance, Span<float> into)
    {
        var startRect = m_Rect[sn];
        var from = new Vector2(start.X, start.Z);
        // a margin far above the rounding of a path's summed legs, so no path within reach is left out
        var beyond = maxDistance * (1f + 1e-5f) + 1e-5f;
        for (var i = 0; i < ends.Length; i++)
        {
            var en = endNodes[i];
            if (en < 0) continue;
            var end = ends[i];
            if (Vector3.Distance(start, end) > beyond)
            {
                into[i] = float.PositiveInfinity;
                continue;
            }
            var goalRect = m_Rect[en];
            // as FindPath: in sight, or in the start's own block, the path is the straight line
            if (goalRect == startRect || Sees(start, sn, end, en, mask))
            {
                into[i] = Vector3.Distance(start, end);
                continue;
            }
            EnsureComponents();
            // in another part of the mesh, or not reached by the search: a partial path
            if (mask == NavMesh.AllAreas && m_RectComponent[startRect] != m_RectComponent[goalRect]
                || !RectSearch(startRect, goalRect, from, new Vector2(end.X, end.Z), mask, out _))
            {
                into[i] = float.PositiveInfinity;
                continue;
            }
            var corners = m_DistanceCorners;
            corners.Clear();
            PullCorners(start, sn, goalRect, end, mask, corners);
            // summed as a path's length is
            var sum = 0f;
            for (var k = 1; k < corners.Count; k++) sum += Vector3.Distance(corners[k - 1], corners[k]);
            into[i] = sum;
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float TriArea2(Vector2 a, Vector2 b, Vector2 c)
    {
        var ax = b.X - a.X; var ay = b.Y - a.Y;
        var bx = c.X - a.X; var by = c.Y - a.Y;
        return bx * ay - ax * by;
    }

    /// <summary>The simple stupid funnel: the corners of the shortest line through the portals (start and end excluded).</summary>
    private static void StringPull(List<(Vector2 l, Vector2 r)> portals, List<(Vector2 p, int portal)> into)
    {
        var apex = portals[0].l; var pl = portals[0].l; var pr = portals[0].r;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < portals.Count; i++)
        {
            var (left, right) = portals[i];
            if (TriArea2(apex, pr, right) <= 0f)
            {
                if (apex == pr || TriArea2(apex, pl, right) > 0f)
                {
                    pr = right; rightIndex = i;
                }
                else
                {
                    into.Add((pl, leftIndex));
                    apex = pl; apexIndex = leftIndex;
                    pl = apex; pr = apex; leftIndex = apexIndex; rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, pl, left) >= 0f)
            {
                if (apex == pl || TriArea2(apex, pr, left) < 0f)
                {
                    pl = left; leftIndex = i;
                }
                else
                {
                    into.Add((pr, rightIndex));
                    apex = pr; apexIndex = rightIndex;
                    pl = apex; pr = apex; leftIndex = apexIndex; rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // drop a last corner that is the end itself
        while (into.Count > 0 && into[^1].p == portals[^1].l) into.RemoveAt(into.Count - 1);
    }

    private int NearestRectInComponent(int component, Vector3 target)
    {
        var best = -1; var bestD = float.PositiveInfinity;
        for (var r = 0; r < m_RectHigh; r++)
        {
            if (!m_Rects[r].Alive || m_RectComponent[r] != component) continue;
            var d = Vector3.DistanceSquared(PointInRect(r, target.X, target.Z), target);
            if (d < bestD) { bestD = d; best = r; }
        }
        return best;
    }

    /// <summary>A* over the blocks, entering each at the middle of the edge crossed. Fills the block and edge path.</summary>
    private bool RectSearch(int start, int goal, Vector2 from, Vector2 to, int mask, out int reached)
    {
        var n = m_Rects.Length;
        if (m_RG.Length < n)
        {
            m_RG = new float[n];
            m_RParent = new int[n];
            m_RVia = new int[n];
            m_REntry = new Vector2[n];
            m_RSeen = new int[n];
            m_RStamp = 0;
        }
        if (++m_RStamp == int.MaxValue) { Array.Clear(m_RSeen); m_RStamp = 1; }
        var stamp = m_RStamp;
        m_HeapCount = 0;
        var g0 = m_RG; var parents = m_RParent; var via = m_RVia; var entries = m_REntry; var seen = m_RSeen;
        g0[start] = 0; parents[start] = -1; via[start] = -1; entries[start] = from; seen[start] = stamp;
        Push(Vector2.Distance(from, to) * SearchWeight, start);
        var best = start; var bestH = Vector2.Distance(from, to);
        var found = false;
        while (m_HeapCount > 0)
        {
            var (f, r) = Pop();
            var entry = entries[r];
            var gr = g0[r];
            var h = Vector2.Distance(entry, to);
            if (f > gr + h * SearchWeight + 1e-3f) continue;
            if (h < bestH) { bestH = h; best = r; }
            if (r == goal) { found = true; break; }
            var portals = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_RectPortals[r]);
            for (var k = 0; k < portals.Length; k++)
            {
                ref readonly var P = ref portals[k];
                var s = P.To;
                if (!AreaOk(m_Rects[s].Area, mask)) continue;
                // enter at the point of the edge nearest the straight line onward, kept off its very ends
                var mid = ClosestOnSegment2(P.A, P.B, entry, to);
                var g = gr + Vector2.Distance(entry, mid);
                if (seen[s] == stamp && g >= g0[s]) continue;
                seen[s] = stamp;
                g0[s] = g;
                parents[s] = r;
                via[s] = k;
                entries[s] = mid;
                Push(g + Vector2.Distance(mid, to) * SearchWeight, s);
            }
        }
        reached = found ? goal : best;
        m_RectPath.Clear();
        m_PortalPath.Clear();
        for (var r = reached; r >= 0; r = m_RParent[r])
        {
            m_RectPath.Add(r);
            if (m_RVia[r] >= 0) m_PortalPath.Add(m_RectPortals[m_RParent[r]][m_RVia[r]]);
        }
        m_RectPath.Reverse();
        m_PortalPath.Reverse();
        return found;
    }

    /// <summary>The point of segment a-b where the line from p to q crosses it, or the end nearer that line.</summary>
    private static Vector2 ClosestOnSegment2(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        var ab = b - a;
        var pq = q - p;
        var denom = Cross(ab, pq);
        var t = MathF.Abs(denom) > 1e-9f ? Cross(p - a, pq) / denom : 0.5f;
        t = Math.Clamp(t, 0.1f, 0.9f);
        return a + ab * t;
    }

    private void Push(float f, int node)
    {
        if (m_HeapCount == m_HeapF.Length)
        {
            Array.Resize(ref m_HeapF, m_HeapF.Length * 2);
            Array.Resize(ref m_HeapNode, m_HeapNode.Length * 2);
        }
        var hf = m_HeapF; var hn = m_HeapNode;
        var i = m_HeapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (hf[p] <= f) break;
            hf[i] = hf[p];
            hn[i] = hn[p];
            i = p;
        }
        hf[i] = f;
        hn[i] = node;
    }

    private (float f, int node) Pop()
    {
        var hf = m_HeapF; var hn = m_HeapNode;
        var top = (hf[0], hn[0]);
        var count = --m_HeapCount;
        if (count == 0) return top;
        var lastF = hf[count]; var lastN = hn[count];
        var i = 0;
        while (true)
        {
            var l = i * 2 + 1;
            if (l >= count) break;
            var r = l + 1;
            var c = r < count && hf[r] < hf[l] ? r : l;
            if (hf[c] >= lastF) break;
            hf[i] = hf[c];
            hn[i] = hn[c];
            i = c;
        }
        hf[i] = lastF;
        hn[i] = lastN;
        return top;
    }

    // ---------------- moving over the mesh ----------------

    /// <summary>Moves a point on node n by a horizontal step, sliding along the boundary where the step meets it.</summary>
    public Vector3 MoveAlong(Vector3 p, ref int node, Vector3 delta, int mask)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            var target = new Vector3(p.X + delta.X, p.Y, p.Z + delta.Z);
            if (!Walk(p, node, target, mask, out var last, out var t, out var nrm))
            {
                node = last;
                return OnSurface(node, target.X, target.Z);
            }
            // stop just short of the edge, then slide the rest along it
            var tt = MathF.Max(0f, t - 1e-3f / MathF.Max(1e-4f, new Vector2(delta.X, delta.Z).Length()));
            node = last;
            p = OnSurface(node, p.X + delta.X * tt, p.Z + delta.Z * tt);
            var rest = delta * (1f - tt);
            delta = rest - nrm * Vector3.Dot(rest, nrm);
            if (new Vector2(delta.X, delta.Z).LengthSquared() < 1e-10f) break;
        }
        return p;
    }
}
