using System.Numerics;

namespace Engine;

/// <summary>How far a computed path reaches: complete 0, partial 1 (ends at the reachable point nearest the target), invalid 2.</summary>
public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>How carefully an agent steers around other agents.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}

/// <summary>A computed path: its corner points from start to end and its status.</summary>
public sealed class NavMeshPath
{
    // room for the corners of a long walk through a level from the start: paths are kept and planned again and
    // again, and growing the list the first time one runs longer would allocate in the middle of a raid
    internal readonly List<Vector3> m_Corners = new(16);

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corner points, start first (empty for an invalid path).</summary>
    public Vector3[] Corners => m_Corners.ToArray();

    public int CornerCount => m_Corners.Count;

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, m_Corners.Count);
        for (var i = 0; i < n; i++) results[i] = m_Corners[i];
        return n;
    }

    /// <summary>Forgets the corners; the path becomes invalid.</summary>
    public void ClearCorners()
    {
        m_Corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Sum of the straight lengths between consecutive corners (0 for fewer than two corners).</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < m_Corners.Count; i++) sum += Vector3.Distance(m_Corners[i - 1], m_Corners[i]);
            return sum;
        }
    }

    internal void CopyFrom(NavMeshPath other)
    {
        m_Corners.Clear();
        m_Corners.AddRange(other.m_Corners);
        Status = other.Status;
    }
}

/// <summary>Result of a navigation-mesh sample or ray.</summary>
public struct NavMeshHit
{
    /// <summary>The point found (sample), or where the ray stopped (ray; the end point when it was not blocked).</summary>
    public Vector3 Position { get; set; }

    /// <summary>For a blocked ray, the normal of the boundary edge it met (horizontal, pointing back into the mesh); up for samples.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>Distance from the query's start to <see cref="Position"/>.</summary>
    public float Distance { get; set; }

    /// <summary>Area bit of the mesh at <see cref="Position"/>.</summary>
    public int Mask { get; set; }

    /// <summary>True when a sample found a point or a ray was blocked.</summary>
    public bool Hit { get; set; }
}

/// <summary>Which mesh (agent type) and which areas a query uses.</summary>
public struct NavMeshQueryFilter
{
    public NavMeshQueryFilter(int agentTypeId, int areaMask)
    {
        AgentTypeID = agentTypeId;
        AreaMask = areaMask;
    }

    public int AgentTypeID { get; set; }

    /// <summary>Bit i set = area i usable; <see cref="NavMesh.AllAreas"/> for all.</summary>
    public int AreaMask { get; set; }
}

/// <summary>The size and reach of one agent type; its mesh is built with these.</summary>
public sealed class NavMeshBuildSettings
{
    public int AgentTypeID { get; set; }

    public float AgentRadius { get; set; } = 0.5f;

    public float AgentHeight { get; set; } = 2f;

    /// <summary>Highest step between neighbouring places the agent walks over.</summary>
    public float AgentClimb { get; set; } = 0.4f;

    /// <summary>Steepest walkable surface in degrees.</summary>
    public float AgentSlope { get; set; } = 45f;

    /// <summary>Side of one mesh cell in metres.</summary>
    public float CellSize { get; set; } = 0.25f;

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();
}

/// <summary>
/// Marks a collider's object (and its children) for the mesh build: the area its walkable tops get, or
/// leaves it out of the build altogether. Area 1 ("Not Walkable") keeps it as an obstacle with no walkable top.
/// </summary>
public sealed class NavMeshModifier : Component
{
    [Stored] private int m_Area;

    public int Area { get => m_Area; set => m_Area = value; }

    [Stored] private bool m_IgnoreFromBuild;

    public bool IgnoreFromBuild { get => m_IgnoreFromBuild; set => m_IgnoreFromBuild = value; }
}
