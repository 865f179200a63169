using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline drawn as a camera-facing ribbon through its positions (world space, or the object's local space when
/// <see cref="UseWorldSpace"/> is off), its width and colour going from start to end.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [Stored] private Vector3[] m_Positions = new Vector3[2];

    public bool UseWorldSpace { get => m_UseWorldSpace; set => m_UseWorldSpace = value; }
    [Stored] private bool m_UseWorldSpace = true;

    public bool Loop { get => m_Loop; set => m_Loop = value; }
    [Stored] private bool m_Loop;

    public float StartWidth { get => m_StartWidth; set => m_StartWidth = value; }
    [Stored] private float m_StartWidth = 0.1f;

    public float EndWidth { get => m_EndWidth; set => m_EndWidth = value; }
    [Stored] private float m_EndWidth = 0.1f;

    public float WidthMultiplier { get => m_WidthMultiplier; set => m_WidthMultiplier = value; }
    [Stored] private float m_WidthMultiplier = 1f;

    public Color StartColor { get => m_StartColor; set => m_StartColor = value; }
    [Stored] private Color m_StartColor = Color.White;

    public Color EndColor { get => m_EndColor; set => m_EndColor = value; }
    [Stored] private Color m_EndColor = Color.White;

    public int PositionCount
    {
        get => m_Positions.Length;
        set => Array.Resize(ref m_Positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => m_Positions[index] = position;

    public Vector3 GetPosition(int index) => m_Positions[index];

    public void SetPositions(IReadOnlyList<Vector3> positions) => m_Positions = positions.ToArray();

    /// <summary>Copies the positions into <paramref name="into"/>; returns how many.</summary>
    public int GetPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, m_Positions.Length);
        Array.Copy(m_Positions, into, n);
        return n;
    }

    /// <summary>The positions in world space.</summary>
    public Vector3[] WorldPositions()
    {
        if (UseWorldSpace) return (Vector3[])m_Positions.Clone();
        var m = Transform.LocalToWorldMatrix;
        return m_Positions.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    /// <summary>Writes the positions in world space into <paramref name="into"/> (as many as fit); returns how many.</summary>
    public int WorldPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, m_Positions.Length);
        if (UseWorldSpace)
        {
            Array.Copy(m_Positions, into, n);
            return n;
        }
        var m = Transform.LocalToWorldMatrix;
        for (var i = 0; i < n; i++) into[i] = Vector3.Transform(m_Positions[i], m);
        return n;
    }

    public override Mesh? DrawnMesh => null;

    public override Bounds LocalBounds => BoundsOf(UseWorldSpace ? Array.Empty<Vector3>() : m_Positions);

    public override Bounds Bounds => BoundsOf(WorldPositions());

    internal static Bounds BoundsOf(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return default;
        var b = new Bounds(points[0], Vector3.Zero);
        foreach (var p in points) b.Encapsulate(p);
        return b;
    }
}

/// <summary>
/// A ribbon left behind a moving object: a point is added each frame the object has moved at least
/// <see cref="MinVertexDistance"/>, and each point lives <see cref="Time"/> seconds (the trail time; settable at any time,
/// 0 shows no trail). Points are recorded once a frame after the late steps.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 position, double born)> m_Points = new();

    /// <summary>Seconds a trail point lives.</summary>
    public float Time { get => m_Time; set => m_Time = value; }
    [Stored] private float m_Time = 5f;

    public float MinVertexDistance { get => m_MinVertexDistance; set => m_MinVertexDistance = value; }
    [Stored] private float m_MinVertexDistance = 0.1f;

    /// <summary>Whether new points are added.</summary>
    public bool Emitting { get => m_Emitting; set => m_Emitting = value; }
    [Stored] private bool m_Emitting = true;

    public float StartWidth { get => m_StartWidth; set => m_StartWidth = value; }
    [Stored] private float m_StartWidth = 0.2f;

    public float EndWidth { get => m_EndWidth; set => m_EndWidth = value; }
    [Stored] private float m_EndWidth = 0f;

    public Color StartColor { get => m_StartColor; set => m_StartColor = value; }
    [Stored] private Color m_StartColor = Color.White;

    public Color EndColor { get => m_EndColor; set => m_EndColor = value; }
    [Stored] private Color m_EndColor = Color.White.WithAlpha(0f);

    public int PositionCount => m_Points.Count;

    /// <summary>The trail's points, oldest first, in world space.</summary>
    public Vector3[] WorldPositions() => m_Points.Select(p => p.position).ToArray();

    /// <summary>Writes the trail's points, oldest first, into <paramref name="into"/> (as many as fit); returns how many.</summary>
    public int WorldPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, m_Points.Count);
        for (var i = 0; i < n; i++) into[i] = m_Points[i].position;
        return n;
    }

    public void Clear() => m_Points.Clear();

    public override Mesh? DrawnMesh => null;

    public override Bounds Bounds => LineRenderer.BoundsOf(WorldPositions());

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EngineRuntime.GetSystem<TrailRecorder>().Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (EngineRuntime.TryGetSystem<TrailRecorder>(out var t)) t!.Remove(this);
    }

    internal void Record(double now)
    {
        var life = Math.Max(0.0, Time);
        // points are in age order: the expired ones are at the start
        var expired = 0;
        while (expired < m_Points.Count && now - m_Points[expired].born >= life) expired++;
        if (expired > 0) m_Points.RemoveRange(0, expired);
        if (!Emitting || life <= 0.0) return;
        var pos = Transform.Position;
        if (m_Points.Count == 0 || Vector3.Distance(m_Points[^1].position, pos) >= MinVertexDistance) m_Points.Add((pos, now));
    }
}

/// <summary>Records trail points once a frame.</summary>
public sealed class TrailRecorder
{
    private readonly List<TrailRenderer> m_Trails = new();

    public TrailRecorder() => EngineRuntime.AddHook(FramePhase.AfterLateUpdate, Step, 110);

    internal void Add(TrailRenderer t)
    {
        if (!m_Trails.Contains(t)) m_Trails.Add(t);
    }

    internal void Remove(TrailRenderer t) => m_Trails.Remove(t);

    private void Step()
    {
        var now = global::Engine.Time.TimeAsDouble;
        // a trail's steps cannot add or remove trails: the list is walked as it is
        for (var i = 0; i < m_Trails.Count; i++)
            if (m_Trails[i].IsActiveAndEnabled) m_Trails[i].Record(now);
    }
}
