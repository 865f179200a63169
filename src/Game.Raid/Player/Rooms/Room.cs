/*
 * Models room outlines as polygons and answers geometric questions about them. RoomCreator holds a
 * Room, and a Room wraps the point list of a RoomData. Each editing method of Room ends in
 * Refresh, which uses RoomUtils to drop the points onto the floor and then rebuild the box; code
 * that changes the list directly must call Refresh itself, or the box goes stale. The polygon,
 * intersection and distance functions ignore height and compare X and Z only.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Utilities;

namespace Game.Player.Rooms;

/// <summary>A room's outline: a closed polygon in the horizontal plane (the last point joins the first).</summary>
public sealed class RoomData
{
    public List<Vector3> m_Points = new();

    public RoomData() { }

    /// <summary>The default octagon around a centre.</summary>
    public RoomData(Vector3 centre)
    {
        // The diagonal corners use 1.76 because 1.76 times the square root of 2 is about 2.49, so
        // all eight lie roughly 2.5 from the centre. They are listed in order around it, as the
        // outline requires.
        m_Points = new List<Vector3>
        {
            centre + new Vector3(-2.5f, 0, 0), centre + new Vector3(-1.76f, 0, 1.76f), centre + new Vector3(0, 0, 2.5f),
            centre + new Vector3(1.76f, 0, 1.76f), centre + new Vector3(2.5f, 0, 0), centre + new Vector3(1.76f, 0, -1.76f),
            centre + new Vector3(0, 0, -2.5f), centre + new Vector3(-1.76f, 0, -1.76f),
        };
    }
}

/// <summary>A room: its outline snapped to the floor and a bounding box around it.</summary>
public sealed class Room
{
    /// <summary>
    /// A world height, not an offset from the point: the downward ray starts here, so a floor above
    /// 100 is not found.
    /// </summary>
    public const float RayHeight = 100f;

    public RoomData m_RoomData = new();
    [RunTime] public Bounds m_Bounds;

    public Room() { }

    public Room(Vector3 centre)
    {
        m_RoomData = new RoomData(centre);
        Refresh();
    }

    public List<Vector3> Points => m_RoomData.m_Points;
    public List<Vector3> m_Points => m_RoomData.m_Points;
    public Vector3 this[int index] => Points[index];
    public int NumPoints => Points.Count;
    /// <summary>
    /// Equal to the number of points because the closing segment counts too.
    /// </summary>
    public int NumSegments => Points.Count;
    public Bounds BoundingVolume => m_Bounds;

    public void GetPointsInSegment(int i, out Vector3 p0, out Vector3 p1)
    {
        p0 = Points[i];
        // The modulo closes the outline: with 8 points, segment 7 runs from point 7 back to point
        // 0.
        p1 = Points[(i + 1) % Points.Count];
    }

    public void AddSegment(Vector3 point) { Points.Add(point); Refresh(); }

    /// <summary>
    /// Segment i starts at point i, so the new point goes in at i + 1. Splitting the closing
    /// segment 7 of 8 inserts at 8, the end of the list.
    /// </summary>
    public void SplitSegment(Vector3 point, int segment) { Points.Insert(segment + 1, point); Refresh(); }

    public void DeleteSegment(int index)
    {
        // A polygon needs three corners, so a triangle is left as it is.
        if (Points.Count <= 3) return;
        // Taking out the point joins its two neighbours, so two segments become one.
        Points.RemoveAt(index);
        Refresh();
    }

    public void MovePoint(int index, Vector3 point) { Points[index] = point; Refresh(); }

    public void MoveAllPointsBy(Vector3 offset) { RoomUtils.MoveAllPointsBy(Points, offset); Refresh(); }

    /// <summary>Snaps the points to the floor and recomputes the bounds.</summary>
    public void Refresh()
    {
        // Runs before the bounds, which are built from the heights it sets. A Y passed in by a
        // caller is therefore replaced wherever the ray hits a floor.
        RoomUtils.UpdateYAxis(Points, RayHeight);
        RoomUtils.UpdateBoundingVolume(Points, ref m_Bounds);
    }
}

/// <summary>Holds a room of the level (its outline is authored in the content).</summary>
public class RoomCreator : Component
{
    public Room Room = new();
    [Optional] public RoomDisplaySettings? m_RoomDisplaySettings;

    /// <summary>
    /// Replaces the whole Room object, so a reference taken earlier still points to the old one.
    /// </summary>
    public void CreateRoom() => Room = new Room(Transform.Position);

    protected override void Awake()
    {
        // Heights are not snapped here, so the authored ones stand. An empty outline is skipped,
        // since the update would reset its box to default.
        if (Room.NumPoints > 0) RoomUtils.UpdateBoundingVolume(Room.Points, ref Room.m_Bounds);
    }
}

/// <summary>Colours and sizes of the room drawing.</summary>
public class RoomDisplaySettings : DataAsset
{
    public Color m_PointDefault = new(1f, 0.38f, 0.38f, 1f);
    public Color m_PointHighlight = new(0.74f, 0.04f, 0.04f, 1f);
    public Color m_PointSelected = new(1f, 0.8f, 0.04f, 1f);
    public Color m_PointDisabled = new(1f, 1f, 1f, 0.2f);
    public Color m_LineSegmentColor = new(1f, 1f, 0.2f, 1f);
    public Color m_LineSegmentHighlightColor = new(1f, 0.24f, 0.3f, 1f);
    public Color m_WallFaceColor = new(0.2f, 0.2f, 1f, 0.2f);
    public float m_WallOffset = 0.2f;
    public float m_WallHeight = 3f;
    public float m_PointScale = 1f;
    public float m_LineScale = 1f;
    public bool m_ShowPoints = true;
}

/// <summary>Geometry of room outlines in the horizontal (XZ) plane.</summary>
public static class RoomUtils
{
    public static void MoveAllPointsBy(List<Vector3> points, Vector3 offset)
    {
        // Vector3 is a struct, so the sum has to be written back through the index.
        for (var i = 0; i < points.Count; i++) points[i] += offset;
    }

    /// <summary>Drops every point onto the floor below; a point over a hole takes the height of the point before it.</summary>
    public static void UpdateYAxis(List<Vector3> points, float rayHeight)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            // Earlier points are already settled, so a run of points over a hole takes the last
            // height found. The first point has none before it and keeps its own Y.
            if (Physics.Raycast(new Vector3(p.X, rayHeight, p.Z), -Vector3.UnitY, out var hit)) points[i] = hit.Point;
            else if (i > 0) points[i] = new Vector3(p.X, points[i - 1].Y, p.Z);
        }
    }

    public static void UpdateBoundingVolume(IReadOnlyList<Vector3> points, ref Bounds bounds)
    {
        if (points.Count == 0) { bounds = default; return; }
        // Starts at the first point rather than from a default box, which would pull the origin
        // into the result.
        bounds = new Bounds(points[0], Vector3.Zero);
        for (var i = 1; i < points.Count; i++) bounds.Encapsulate(points[i]);
        // The margin is added after the last point; without it, points on a level floor would give
        // a box with no height.
        bounds.Expand(new Vector3(1f, 5f, 1f));
    }

    /// <summary>Even-odd test of the ray towards +x; a vertex on the ray counts only when the edge's other end lies above it.</summary>
    public static bool IsInPolygonXZ(IReadOnlyList<Vector3> points, Vector3 point)
    {
        if (points.Count < 3) return false;
        var inside = false;
        float tx = point.X, tz = point.Z;
        // j trails i by one and begins at the last point, so the closing edge is tested as well.
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            var a = points[j];
            var b = points[i];
            // Strictly between means that a.Z and b.Z differ, so the division below cannot be by
            // zero.
            if (IsBetween(tz, a.Z, b.Z))
            {
                // Finds where the edge crosses the ray's line. In the square (0,0), (4,0), (4,4),
                // (0,4), the point (1,2) lies left of the crossing at x = 4 but not of the one at
                // x = 0, so it toggles once and is inside.
                if (tx <= a.X + (b.X - a.X) * (tz - a.Z) / (b.Z - a.Z)) inside = !inside;
            }
            else
            {
                // Two edges share the vertex. Where the outline passes through the ray only one of
                // them rises above it and counts once; at a tip neither or both count, which
                // leaves the parity alone. A level edge adds nothing.
                if (a.Z == tz && tx < a.X && b.Z > tz) inside = !inside;
                if (b.Z == tz && tx < b.X && a.Z > tz) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// The factors have opposite signs only when x lies strictly between the ends, in either order:
    /// for 2 between 0 and 4 the product is -4. At an end it is 0, which gives false.
    /// </summary>
    public static bool IsBetween(float x, float a, float b) => (x - a) * (x - b) < 0f;

    /// <summary>Whether an open segment of the polygon (the closing one is not tested) crosses the bounds' rectangle.</summary>
    public static bool IntersectBoundsWithPolygonXZ(IReadOnlyList<Vector3> points, Bounds bounds)
    {
        if (points.Count < 3) return false;
        var min = bounds.Min;
        var max = bounds.Max;
        var edges = new (Vector3, Vector3)[]
        {
            (new Vector3(min.X, 0, min.Z), new Vector3(min.X, 0, max.Z)),
            (new Vector3(min.X, 0, max.Z), new Vector3(max.X, 0, max.Z)),
            (new Vector3(max.X, 0, max.Z), new Vector3(max.X, 0, min.Z)),
            (new Vector3(max.X, 0, min.Z), new Vector3(min.X, 0, min.Z)),
        };
        for (var i = 0; i + 1 < points.Count; i++)
            foreach (var (e0, e1) in edges)
                if (MathUtils.AreLinesIntersectingXZ(points[i], points[i + 1], e0, e1, true)) return true;
        // Also reached when the box lies wholly inside the outline or the outline wholly inside
        // the box, as nothing crosses then.
        return false;
    }

    /// <summary>
    /// Compares outlines, not areas: a room lying wholly inside another yields the gap between
    /// their edges, not 0. If either has no segments, the result is float.MaxValue with both points
    /// at zero.
    /// </summary>
    public static float GetDistanceToRoom(Room room1, Room room2, out Vector3 closest1, out Vector3 closest2)
    {
        closest1 = Vector3.Zero;
        closest2 = Vector3.Zero;
        var best = float.MaxValue;
        for (var i = 0; i < room1.NumSegments; i++)
        {
            room1.GetPointsInSegment(i, out var p1, out var p2);
            for (var j = 0; j < room2.NumSegments; j++)
            {
                room2.GetPointsInSegment(j, out var p3, out var p4);
                var d = FindDistanceBetweenSegmentsXZ(p1, p2, p3, p4, out var c1, out var c2);
                if (d < best) { best = d; closest1 = c1; closest2 = c2; }
            }
        }
        return best;
    }

    public static float FindDistanceBetweenSegmentsXZ(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, out Vector3 close1, out Vector3 close2)
    {
        // Segments that cross are 0 apart. Otherwise the shortest gap touches at least one
        // endpoint, so testing the four endpoints below is enough; parallel segments take that way
        // too.
        FindIntersectionXZ(p1, p2, p3, p4, out _, out var segmentsIntersect, out var intersection, out _, out _);
        if (segmentsIntersect)
        {
            close1 = intersection;
            close2 = intersection;
            return 0f;
        }
        var best = float.MaxValue;
        close1 = Vector3.Zero;
        close2 = Vector3.Zero;
        void Try(Vector3 endpoint, Vector3 a, Vector3 b, bool endpointOnFirst, ref float bestDistance, ref Vector3 c1, ref Vector3 c2)
        {
            var d = FindDistanceToSegmentXZ(endpoint, a, b, out var closest);
            if (d >= bestDistance) return;
            bestDistance = d;
            // Keeps close1 on the first segment and close2 on the second, whichever of them the
            // tested endpoint belongs to.
            if (endpointOnFirst) { c1 = endpoint; c2 = closest; }
            else { c1 = closest; c2 = endpoint; }
        }
        Try(p1, p3, p4, true, ref best, ref close1, ref close2);
        Try(p2, p3, p4, true, ref best, ref close1, ref close2);
        Try(p3, p1, p2, false, ref best, ref close1, ref close2);
        Try(p4, p1, p2, false, ref best, ref close1, ref close2);
        return best;
    }

    public static void FindIntersectionXZ(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, out bool linesIntersect, out bool segmentsIntersect,
        out Vector3 intersection, out Vector3 close1, out Vector3 close2)
    {
        float dx12 = p2.X - p1.X, dz12 = p2.Z - p1.Z;
        float dx34 = p4.X - p3.X, dz34 = p4.Z - p3.Z;
        // Zero when the directions are parallel. Float division then does not throw, and for
        // parallel lines that lie apart it yields the infinity tested below.
        var denominator = dz12 * dx34 - dx12 * dz34;
        var t1 = ((p1.X - p3.X) * dz34 + (p3.Z - p1.Z) * dx34) / denominator;
        if (float.IsInfinity(t1))
        {
            linesIntersect = false;
            segmentsIntersect = false;
            intersection = new Vector3(float.NaN);
            close1 = new Vector3(float.NaN);
            close2 = new Vector3(float.NaN);
            return;
        }
        linesIntersect = true;
        // In (X, Z), the segment (0,0) to (4,0) and the segment (1,-1) to (1,3) give a denominator
        // of -16 and t1 = -4 / -16 = 0.25, so the lines meet at (1,0).
        intersection = new Vector3(p1.X + dx12 * t1, 0f, p1.Z + dz12 * t1);
        var t2 = ((p3.X - p1.X) * dz12 + (p1.Z - p3.Z) * dx12) / -denominator;
        segmentsIntersect = t1 >= 0f && t1 <= 1f && t2 >= 0f && t2 <= 1f;
        // Clamped only after segmentsIntersect is settled, or lines that meet beyond the segments'
        // ends would pass as crossing segments.
        t1 = Math.Clamp(t1, 0f, 1f);
        t2 = Math.Clamp(t2, 0f, 1f);
        close1 = new Vector3(p1.X + dx12 * t1, 0f, p1.Z + dz12 * t1);
        close2 = new Vector3(p3.X + dx34 * t2, 0f, p3.Z + dz34 * t2);
    }

    public static float FindDistanceToSegmentXZ(Vector3 point, Vector3 p1, Vector3 p2, out Vector3 closest)
    {
        float dx = p2.X - p1.X, dz = p2.Z - p1.Z;
        // A segment of no length would divide by zero below. Here closest keeps the Y of p1, while
        // the other branches set it to 0.
        if (dx == 0f && dz == 0f)
        {
            closest = p1;
            return DistanceXZ(point, p1);
        }
        // The point's projection as a fraction of the segment: for (3,2) against (0,0) to (4,0) it
        // is 12 / 16 = 0.75, so closest is (3,0) and the distance 2. Values outside 0 to 1 fall
        // back to the nearer end.
        var t = ((point.X - p1.X) * dx + (point.Z - p1.Z) * dz) / (dx * dx + dz * dz);
        if (t < 0f) closest = new Vector3(p1.X, 0f, p1.Z);
        else if (t > 1f) closest = new Vector3(p2.X, 0f, p2.Z);
        else closest = new Vector3(p1.X + t * dx, 0f, p1.Z + t * dz);
        return DistanceXZ(point, closest);
    }

    private static float DistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
