using System.Numerics;
using Engine;

namespace Game.Paths;

/// <summary>A region a monster guards: the extenders on the object and its children widen it.</summary>
public class GuardAreaBase : Component
{
    [RunTime] public List<GuardAreaExtender> m_GuardAreaExtenders = new();

    protected override void Start()
    {
        m_GuardAreaExtenders.Clear();
        m_GuardAreaExtenders.AddRange(SceneObject.GetComponentsInChildren<GuardAreaExtender>());
    }

    /// <summary>Whether the position is closer to some extender than that extender covers.</summary>
    public bool IsNearValidExtender(Vector3 position)
    {
        foreach (var extender in m_GuardAreaExtenders)
        {
            if (!extender.IsAlive()) continue;
            if (Vector3.DistanceSquared(extender.Transform.Position, position) < extender.DistanceCovered) return true;
        }
        return false;
    }
}

/// <summary>A single guarded spot.</summary>
public class GuardPoint : GuardAreaBase { }

/// <summary>Widens a guard area by a radius around itself; from its first frame on it holds the squared radius.</summary>
public class GuardAreaExtender : Component
{
    public float m_DistanceCovered = 10f;

    public float DistanceCovered => m_DistanceCovered;

    protected override void Start() => m_DistanceCovered *= m_DistanceCovered;
}

/// <summary>
/// The owner of a monster's patrol route: a Bezier path stored with the scene. The patrol task finds it on its own
/// object and reads its vertices; the instruction points among the object's children tell passing monsters what to do.
/// </summary>
public class PathCreator : GuardAreaBase
{
    public Path m_Path;
    public Color PathColour = new(1f, 1f, 1f, 1f);
    [Optional] public PathDisplaySettings? m_PathDisplaySettings;

    public PathCreator() => m_Path = new Path(Vector3.Zero);

    public Path Path => m_Path;

    /// <summary>A new path for this object's position.</summary>
    public void CreatePath() => m_Path = new Path(Transform.Position);

    /// <summary>The editor's reset.</summary>
    public void Reset() => CreatePath();

    protected override void Awake()
    {
        // a route stored with its points but without its vertices gets them now
        if (m_Path.Vertices.Count == 0 && m_Path.NumPoints >= 4) m_Path.Refresh();
    }
}

/// <summary>The editor colours of paths.</summary>
public class PathDisplaySettings : DataAsset
{
    public Color m_AnchorDefault = new(1f, 0.38f, 0.38f, 1f);
    public Color m_AnchorHighlight = new(0.74f, 0.04f, 0.04f, 1f);
    public Color m_AnchorSelected = new(1f, 0.8f, 0.04f, 1f);
    public Color m_AnchorDisabled = new(1f, 1f, 1f, 0.2f);
    public Color m_ControlPointDefault = new(0.35f, 0.6f, 1f, 1f);
    public Color m_ControlPointHighlight = new(0.2f, 0.2f, 0.75f, 1f);
    public Color m_ControlPointSelected = new(1f, 0.6f, 0f, 1f);
    public Color m_ControlPointDisabled = new(0.5f, 0.5f, 1f, 0.2f);
    public Color m_SplineColor = new(0f, 1f, 0f, 1f);
    public Color m_SplineSegmentHighlightColor = new(1f, 0.24f, 0.3f, 1f);
    public Color m_ControlLineColor = new(1f, 0.6f, 0f, 1f);
    public float m_AnchorScale = 1f;
    public bool m_ShowControlPoints = true;
}

/// <summary>Walks a navigation agent around a patrol path without the monster AI, vertex after vertex.</summary>
public class PathFollower : Component
{
    public const float ArrivalDistance = 1f;
    public const float StopDistance = 0.1f;
    public const float Speed = 2.5f;

    [Required] public PathCreator m_PatrolPath = null!;
    [RunTime] public NavMeshAgent? m_NavigationAgent;
    [RunTime] public int m_TargetIndex = -1;
    [RunTime] public Vector3 m_TargetPosition;

    protected override void Awake() => m_NavigationAgent = GetComponent<NavMeshAgent>();

    protected override void FixedUpdate()
    {
        if (m_NavigationAgent is null) return;
        var vertices = m_PatrolPath.Path.Vertices;
        if (vertices.Count == 0) return;
        var distance = FlatDistance(Transform.Position, m_TargetPosition);
        if (distance < ArrivalDistance || m_TargetIndex == -1)
        {
            m_TargetIndex = m_TargetIndex + 1 >= vertices.Count ? 0 : m_TargetIndex + 1;
            m_TargetPosition = vertices[m_TargetIndex];
            distance = FlatDistance(Transform.Position, m_TargetPosition);
        }
        if (distance <= StopDistance) return;
        var towards = m_TargetPosition - Transform.Position;
        towards.Y = 0f;
        m_NavigationAgent.Move(towards / distance * Speed * Time.FixedDeltaTime);
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
