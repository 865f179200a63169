using System.Numerics;
using Engine;

namespace Game.Paths;

/// <summary>
/// The path utilities: point layout, automatic control points, ground following, the bounding box, evenly spaced
/// vertices and the searches for the vertex nearest to a position.
/// </summary>
public static class PathUtils
{
    public static readonly Color NearestCandidateColor = new(0f, 1f, 1f, 1f);
    public static readonly Color OtherCandidateColor = new(1f, 0f, 1f, 1f);
    public const float CandidateLineDuration = 3f;
    public const int MaxSearchIteration = 29;

    // the searches run on the main thread: one path object serves every candidate

    // ---- layout ----

    /// <summary>Node k takes index k and the position of anchor 3k.</summary>
    public static void RefreshPathNodes(List<Vector3> points, List<PathNode> nodes)
    {
        for (var k = 0; k < nodes.Count; k++)
        {
            nodes[k].Index = k;
            if (3 * k < points.Count) nodes[k].Position = points[3 * k];
        }
    }

    /// <summary>(i + count) mod count: −1 is the last point, count is point 0; an empty list gives i back.</summary>
    public static int LoopIndex(List<Vector3> points, int i)
    {
        var count = points.Count;
        return count == 0 ? i : (i + count) % count;
    }

    public static int NumPoints(List<Vector3> points) => points.Count;

    public static int NumSegments(List<Vector3> points) => points.Count / 3;

    public static int NumAnchors(List<Vector3> points) => (points.Count + 2) / 3;

    public static bool IsAnchor(int i) => i % 3 == 0;

    /// <summary>The anchor a control point belongs to (an anchor answers itself).</summary>
    public static int GetAnchorPointIndex(int i) => (i % 3) switch
    {
        1 => i - 1,
        2 => i + 1,
        _ => i,
    };

    public static bool IsAnchorHandleAutomatic(List<PathNode> nodes, int anchorNumber) => nodes[anchorNumber].AutomaticAnchorHandles;

    /// <summary>The four points of segment k: its anchor, two control points and the next anchor.</summary>
    public static Vector3[] GetPointsInSegment(List<Vector3> points, int segment) =>
        [points[segment * 3], points[segment * 3 + 1], points[segment * 3 + 2], points[LoopIndex(points, segment * 3 + 3)]];

    // ---- control points and ground ----

    /// <summary>Flattens or grounds the points, then places the control points of every automatic anchor.</summary>
    public static void UpdateAllControlPoints(List<Vector3> points, List<PathNode> nodes, bool closed, Path.Axis axis, float heuristic)
    {
        if (axis == Path.Axis.Axis_XZ)
            for (var i = 0; i < points.Count; i++) points[i] = points[i] with { Y = 0f };

        var count = points.Count;
        for (var i = 0; i < count; i += 3)
        {
            if (axis == Path.Axis.Axis_XYZ) RaycastAndUpdatePoint(points, i);
            if (nodes.Count == 0 || !nodes[(i / 3) % nodes.Count].AutomaticAnchorHandles) continue;
            // a lone anchor has no control points to place
            if (count < 4) continue;
            if (!closed && i == 0) points[1] = (points[0] + points[2]) * heuristic;
            else if (!closed && i + 1 == count) points[count - 2] = (points[i] + points[count - 3]) * heuristic;
            else AutoSetAnchorControlPoints(points, closed, heuristic, i);
        }

        if (axis == Path.Axis.Axis_XYZ)
            for (var i = 0; i < count; i++)
                if (!IsAnchor(i)) MatchAnchorPointYAxis(points, closed, i);
    }

    /// <summary>
    /// Puts both control points of anchor i on one line through it, parallel to the difference of the directions
    /// to the neighbouring anchors, each at <paramref name="heuristic"/> times the distance to its own neighbour.
    /// </summary>
    public static void AutoSetAnchorControlPoints(List<Vector3> points, bool closed, float heuristic, int anchorIndex)
    {
        var anchor = points[anchorIndex];
        var direction = Vector3.Zero;
        Span<float> distances = stackalloc float[2];
        if (anchorIndex - 3 >= 0 || closed)
        {
            var toPrevious = points[LoopIndex(points, anchorIndex - 3)] - anchor;
            direction += MathX.NormalizeSafe(toPrevious);
            distances[0] = toPrevious.Length();
        }
        var toNext = points[LoopIndex(points, anchorIndex + 3)] - anchor;
        direction -= MathX.NormalizeSafe(toNext);
        distances[1] = -toNext.Length();
        direction = MathX.NormalizeSafe(direction);
        for (var j = 0; j < 2; j++)
        {
            var index = anchorIndex + j * 2 - 1;
            if ((index >= 0 && index < points.Count) || closed)
                points[LoopIndex(points, index)] = anchor + direction * distances[j] * heuristic;
        }
    }

    /// <summary>Drops point i onto what a ray straight down from 100 m meets; on a miss it takes the height of point i − 1.</summary>
    public static void RaycastAndUpdatePoint(List<Vector3> points, int i)
    {
        var p = points[i];
        if (Physics.Raycast(new Vector3(p.X, 100f, p.Z), -Vector3.UnitY, out var hit))
        {
            points[i] = hit.Point;
            return;
        }
        points[i] = p with { Y = points[i == 0 ? 0 : i - 1].Y };
    }

    /// <summary>Gives control point i the height of its anchor.</summary>
    public static void MatchAnchorPointYAxis(List<Vector3> points, bool closed, int i)
    {
        if (IsAnchor(i)) return;
        int anchor;
        if (!closed && i == 1) anchor = 0;
        else if (!closed && i + 2 == points.Count) anchor = points.Count - 1;
        else anchor = LoopIndex(points, i % 3 == 1 ? i - 1 : i + 1);
        points[i] = points[i] with { Y = points[anchor].Y };
    }

    /// <summary>The box around every point, grown by half a metre on each side and a metre more in height.</summary>
    public static void UpdateBoundingVolume(List<Vector3> points, ref Bounds box)
    {
        if (points.Count == 0)
        {
            box = new Bounds(Vector3.Zero, Vector3.Zero);
            return;
        }
        box = new Bounds(points[0], Vector3.Zero);
        for (var i = 1; i < points.Count; i++) box.Encapsulate(points[i]);
        box.Expand(new Vector3(1f, 3f, 1f));
    }

    // ---- lengths and vertices ----

    public static float EstimatePathLength(List<Vector3> points)
    {
        var length = 0f;
        for (var k = 0; k < NumSegments(points); k++) length += PathBezier.EstimateCurveLength(GetPointsInSegment(points, k));
        return length;
    }

    /// <summary>
    /// The vertices for a requested spacing: the spacing is corrected (at most five simulations) so that the path
    /// ends close to a vertex, which makes it a little larger than asked.
    /// </summary>
    public static Vector3[] CalculateEvenlySpacedPoints(PathData data, float spacing)
    {
        var points = data.m_Points;
        var requested = spacing;
        var length = 0f;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var left = SimulateEvenlySpacedPoints(points, spacing, 1f);
            if (left < 0.01f * requested) break;
            if (length == 0f) length = EstimatePathLength(points);
            if (length <= 0f) break;
            spacing *= left / length + 1f;
        }
        return CalculateEvenlySpacedPoints(points, spacing, 1f, out _);
    }

    /// <summary>The distance left over past the last vertex when the curve is walked at that spacing.</summary>
    public static float SimulateEvenlySpacedPoints(List<Vector3> points, float spacing, float resolution) =>
        Walk(points, spacing, resolution, null);

    /// <summary>The vertices at exactly that spacing, starting at point 0 (the last anchor itself is not added).</summary>
    public static Vector3[] CalculateEvenlySpacedPoints(List<Vector3> points, float spacing, float resolution, out float leftOver)
    {
        var vertices = new List<Vector3>();
        leftOver = Walk(points, spacing, resolution, vertices);
        return vertices.ToArray();
    }

    private static float Walk(List<Vector3> points, float spacing, float resolution, List<Vector3>? vertices)
    {
        if (points.Count == 0) return 0f;
        vertices?.Add(points[0]);
        var previous = points[0];
        var distance = 0f;
        for (var k = 0; k < NumSegments(points); k++)
        {
            var segment = GetPointsInSegment(points, k);
            var length = PathBezier.EstimateCurveLength(segment);
            var divisions = (int)MathF.Ceiling(length * resolution * 10f);
            var step = 1f / divisions;
            var t = 0f;
            while (t <= 1f)
            {
                t += step;
                var q = PathBezier.EvaluateCurve(segment, t);
                distance += Vector3.Distance(previous, q);
                for (var made = 0; made < 5 && distance >= spacing; made++)
                {
                    var over = distance - spacing;
                    var vertex = q + MathX.NormalizeSafe(previous - q) * over;
                    vertices?.Add(vertex);
                    distance = over;
                    previous = vertex;
                }
                previous = q;
            }
        }
        return distance;
    }

    // ---- nearest vertex ----

    /// <summary>The vertex nearest in a straight line (the lower index on a tie; 0 for no vertices).</summary>
    public static int FindNearestPointOnPath(Path path, Vector3 position)
    {
        var vertices = path.Vertices;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < vertices.Count; i++)
        {
            var d = Vector3.DistanceSquared(vertices[i], position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// One step of the coarse-to-fine search for the vertex nearest by walking distance on the navigation mesh.
    /// The caller keeps the iteration, the closest index and the closest distance between calls (start with 0,
    /// any index and a distance above every path length) and calls again until the answer is true. Each call
    /// measures the walk to two to four vertices, in one distance query.
    /// </summary>
    public static bool FindNearestPointOnPath(Path path, Vector3 position, NavMeshAgent agent, ref int iteration, ref int closestIndex, ref float closestDistance)
    {
        var vertices = path.Vertices;
        var count = vertices.Count;
        if (count == 0) return true;
        if (iteration > MaxSearchIteration) iteration = MaxSearchIteration;
        var current = iteration;
        iteration++;

        var first = current == 0;
        var span = (int)MathF.Floor(count / MathF.Pow(2f, current + 2));
        var step = Math.Max(span, 1);
        var end = first ? closestIndex + 2 * step : closestIndex + step;
        var advance = span < 2 ? 1 : first ? step : 2 * step;
        var changed = false;
        var drawLines = Game.World.Travel.DevelopmentLines.Enabled;

        // the candidates around the closest vertex so far, measured together
        var candidates = (end - (closestIndex - step)) / advance + 1;
        Span<int> indices = candidates <= 8 ? stackalloc int[8] : new int[candidates];
        Span<Vector3> targets = candidates <= 8 ? stackalloc Vector3[8] : new Vector3[candidates];
        Span<float> walks = candidates <= 8 ? stackalloc float[8] : new float[candidates];
        var n = 0;
        for (var j = closestIndex - step; j <= end; j += advance)
        {
            var index = j < 0 ? j + count : j;
            index %= count;
            if (index < 0) index += count;
            indices[n] = index;
            targets[n++] = vertices[index];
        }
        // a vertex farther than the closest so far cannot be closer: it need not be measured
        agent.CalculateDistances(targets[..n], walks, closestDistance);

        for (var k = 0; k < n; k++)
        {
            // a vertex off the mesh (or an agent off it) is no candidate; one out of reach (or beyond the closest) is farther than any other
            if (float.IsNaN(walks[k])) continue;
            var index = indices[k];
            var walking = float.IsPositiveInfinity(walks[k]) ? float.MaxValue : walks[k];
            var closer = walking < closestDistance;
            if (closer)
            {
                closestDistance = walking;
                if (index != closestIndex) changed = true;
                closestIndex = index;
            }
            if (drawLines) DebugDraw.Line(position, targets[k], closer ? NearestCandidateColor : OtherCandidateColor, CandidateLineDuration);
        }
        return span < 2 && !changed;
    }

    /// <summary>The first active path creator whose box meets the object's collider box grown by a metre in height.</summary>
    public static PathCreator? FindNearestPatrolPath(SceneObject sceneObject)
    {
        var collider = sceneObject.GetComponent<Collider>();
        if (collider is null) return null;
        var box = collider.Bounds;
        box.Expand(new Vector3(0f, 2f, 0f));
        foreach (var creator in EngineObject.FindAllOfType<PathCreator>())
        {
            if (!creator.IsActiveAndEnabled) continue;
            if (creator.Path.BoundingVolume.Intersects(box)) return creator;
        }
        return null;
    }
}
