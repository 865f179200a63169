using System.Numerics;
using Engine;

namespace Game.Paths;

/// <summary>One anchor of a path as it was at the last refresh.</summary>
public sealed class PathNode
{
    /// <summary>Designer notes; the game does not read them.</summary>
    public string AIData = "";
    public Vector3 Position;
    public int Index = -1;
    public bool AutomaticAnchorHandles = true;
}

/// <summary>
/// The stored points of a path: anchors at every third index with two control points between neighbours, the
/// evenly spaced vertices built from them, and one node per anchor.
/// </summary>
public sealed class PathData
{
    public List<Vector3> m_Points;
    public List<Vector3> m_Vertices = new();
    public List<PathNode> m_Data;
    public float m_VertexSpacing = 1f;
    public bool m_IsClosed;

    /// <summary>For content: the stored lists replace these, and a path stored without vertices gets them when its creator wakes.</summary>
    private PathData()
    {
        m_Points = Arch(Vector3.Zero);
        m_Data = [new PathNode(), new PathNode(), new PathNode()];
    }

    /// <summary>An open arch of three anchors around the centre, every point at the centre's height.</summary>
    public PathData(Vector3 centre)
    {
        m_Points = Arch(centre);
        m_Data = [new PathNode(), new PathNode(), new PathNode()];
        m_Vertices = PathUtils.CalculateEvenlySpacedPoints(this, m_VertexSpacing).ToList();
    }

    private static List<Vector3> Arch(Vector3 centre) =>
    [
        centre + new Vector3(-1.5f, 0f, 0f),
        centre + new Vector3(-1.5f, 0f, 1f),
        centre + new Vector3(-1f, 0f, 1.5f),
        centre + new Vector3(0f, 0f, 1.5f),
        centre + new Vector3(1f, 0f, 1.5f),
        centre + new Vector3(1.5f, 0f, 1f),
        centre + new Vector3(1.5f, 0f, 0f),
    ];

    public List<Vector3> Points => m_Points;

    public List<Vector3> Vertices => m_Vertices;

    public List<PathNode> Data => m_Data;

    /// <summary>Stores the flag only: closing a path goes through <see cref="Path.IsClosed"/>.</summary>
    public bool IsClosed
    {
        get => m_IsClosed;
        set => m_IsClosed = value;
    }
}

/// <summary>
/// A chain of cubic Bezier segments that monsters patrol. Every edit refreshes the control points, the nodes, the
/// bounding box and the evenly spaced vertices that the game reads at run time.
/// </summary>
public sealed class Path
{
    public enum Axis
    {
        /// <summary>Flat at height 0.</summary>
        Axis_XZ = 0,
        /// <summary>Every anchor dropped onto the ground below it.</summary>
        Axis_XYZ = 1,
    }

    public PathData m_PathData;
    public Axis m_PathAxis = Axis.Axis_XZ;
    public float m_AutoSetControlPointHeuristic = 0.5f;
    [RunTime] public Bounds m_Bounds;
    private List<Vector3>? m_BoundsOf;

    /// <summary>For content: the stored path data replaces the default.</summary>
    private Path() => m_PathData = new PathData(Vector3.Zero);

    public Path(Vector3 centre)
    {
        m_PathData = new PathData(centre);
        PathUtils.RefreshPathNodes(m_PathData.m_Points, m_PathData.m_Data);
        Refresh();
    }

    public List<Vector3> Points => m_PathData.m_Points;

    public List<Vector3> Vertices => m_PathData.m_Vertices;

    public List<PathNode> Data => m_PathData.m_Data;

    public List<Vector3> m_Points => m_PathData.m_Points;

    public List<Vector3> m_Vertices => m_PathData.m_Vertices;

    public List<PathNode> m_Data => m_PathData.m_Data;

    public Vector3 this[int i] => Points[i];

    public PathNode GetData(int pointIndex) => Data[PathUtils.LoopIndex(Points, pointIndex) / 3];

    /// <summary>The box around every point, half a metre wider on each side and a metre taller.</summary>
    public Bounds BoundingVolume
    {
        get
        {
            // a path read from content or copied carries its points but not its box
            if (!ReferenceEquals(m_BoundsOf, Points)) UpdateBounds();
            return m_Bounds;
        }
    }

    public Axis PathAxis
    {
        get => m_PathAxis;
        set
        {
            if (m_PathAxis == value) return;
            m_PathAxis = value;
            Refresh();
        }
    }

    public float AutoSetControlPointHeuristic
    {
        get => m_AutoSetControlPointHeuristic;
        set
        {
            if (m_AutoSetControlPointHeuristic == value) return;
            m_AutoSetControlPointHeuristic = value;
            Refresh();
        }
    }

    public int NumPoints => PathUtils.NumPoints(Points);

    public int NumSegments => PathUtils.NumSegments(Points);

    public int NumAnchors => PathUtils.NumAnchors(Points);

    /// <summary>Closing adds the two control points of the segment back to anchor 0; opening removes them.</summary>
    public bool IsClosed
    {
        get => m_PathData.m_IsClosed;
        set
        {
            if (m_PathData.m_IsClosed == value) return;
            var points = Points;
            if (value)
            {
                var last = points[^1];
                var beforeLast = points[^2];
                points.Add(2f * last - beforeLast);
                points.Add(2f * points[0] - points[1]);
            }
            else
            {
                points.RemoveRange(points.Count - 2, 2);
            }
            m_PathData.m_IsClosed = value;
            Refresh();
        }
    }

    /// <summary>Recomputes the control points, the nodes, the bounding box and the vertices.</summary>
    public void Refresh()
    {
        PathUtils.UpdateAllControlPoints(Points, Data, IsClosed, m_PathAxis, m_AutoSetControlPointHeuristic);
        PathUtils.RefreshPathNodes(Points, Data);
        UpdateBounds();
        m_PathData.m_Vertices = PathUtils.CalculateEvenlySpacedPoints(m_PathData, m_PathData.m_VertexSpacing).ToList();
    }

    private void UpdateBounds()
    {
        PathUtils.UpdateBoundingVolume(Points, ref m_Bounds);
        m_BoundsOf = Points;
    }

    /// <summary>Appends a segment ending in a new anchor.</summary>
    public void AddSegment(Vector3 anchor)
    {
        var points = Points;
        var last = points[^1];
        var beforeLast = points[^2];
        var control = 2f * last - beforeLast;
        points.Add(control);
        points.Add((anchor + control) * 0.5f);
        points.Add(anchor);
        Data.Add(new PathNode());
        Refresh();
    }

    /// <summary>Inserts a new anchor into segment <paramref name="segment"/>; the refresh places its control points.</summary>
    public void SplitSegment(Vector3 anchor, int segment)
    {
        Points.InsertRange(segment * 3 + 2, [Vector3.Zero, anchor, Vector3.Zero]);
        Data.Insert(segment + 1, new PathNode());
        Refresh();
    }

    /// <summary>Removes an anchor and its segment; a path keeps at least three anchors.</summary>
    public void DeleteSegment(int anchorIndex)
    {
        var segments = NumSegments;
        if (!(segments > 3 || (segments == 3 && !IsClosed))) return;
        var points = Points;
        if (anchorIndex == 0)
        {
            if (IsClosed) points[^1] = points[2];
            points.RemoveRange(0, 3);
        }
        else if (anchorIndex + 1 == points.Count && !IsClosed)
        {
            points.RemoveRange(anchorIndex - 2, 3);
        }
        else
        {
            points.RemoveRange(anchorIndex - 1, 3);
        }
        Data.RemoveAt(anchorIndex / 3);
        Refresh();
    }

    /// <summary>
    /// Moves one point. An anchor drags its two control points along; a control point of an anchor with manual
    /// handles puts the opposite control point on the line through the anchor, keeping its distance.
    /// </summary>
    public void MovePoint(int i, Vector3 position)
    {
        var points = Points;
        var old = points[i];
        points[i] = position;
        var closed = IsClosed;
        if (PathUtils.IsAnchor(i))
        {
            var offset = position - old;
            if (i + 1 < points.Count || closed) points[PathUtils.LoopIndex(points, i + 1)] += offset;
            if (i - 1 >= 0 || closed) points[PathUtils.LoopIndex(points, i - 1)] += offset;
        }
        else
        {
            var anchorIndex = PathUtils.LoopIndex(points, i % 3 == 1 ? i - 1 : i + 1);
            var node = Data[(anchorIndex / 3) % Data.Count];
            if (!node.AutomaticAnchorHandles)
            {
                var opposite = i % 3 == 1 ? i - 2 : i + 2;
                if ((opposite >= 0 && opposite < points.Count) || closed)
                {
                    opposite = PathUtils.LoopIndex(points, opposite);
                    var anchor = points[anchorIndex];
                    var distance = Vector3.Distance(anchor, points[opposite]);
                    var direction = MathX.NormalizeSafe(anchor - position);
                    points[opposite] = anchor + direction * distance;
                }
            }
        }
        Refresh();
    }

    /// <summary>Re-applies the axis rule to every point without a full refresh.</summary>
    public void UpdateYAxis()
    {
        var points = Points;
        if (m_PathAxis == Axis.Axis_XZ)
        {
            for (var i = 0; i < points.Count; i++) points[i] = points[i] with { Y = 0f };
            return;
        }
        for (var i = 0; i < points.Count; i += 3) PathUtils.RaycastAndUpdatePoint(points, i);
        for (var i = 0; i < points.Count; i++)
            if (!PathUtils.IsAnchor(i)) PathUtils.MatchAnchorPointYAxis(points, IsClosed, i);
    }

    public void MoveAllPointsBy(Vector3 offset)
    {
        var points = Points;
        for (var i = 0; i < points.Count; i++) points[i] += offset;
        Refresh();
    }
}
