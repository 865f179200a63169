using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Monsters;
using Game.Foundation.Debugging;
using Game.Foundation.Utilities;

namespace Game.AI.Sensors;

/// <summary>
/// The monster's eyes: senses the player (or a decoy) in an arc in front of its eye, subject to line of sight, and
/// turns continued sighting into suspicion in three steps (Unaware, Seeking, Aware) that drive the distraction meter.
/// The fuller the meter, the wider the red zone of the cone, inside which one sighting makes the monster aware at
/// once. Every frame it also rebuilds the cone the player sees on the floor: a fan of rays that stop at walls.
/// </summary>
public class SightSensor : PlayerSensor
{
    public enum AwarenessState
    {
        Unaware = 0,
        Seeking = 1,
        Aware = 2,
    }

    public const string s_RedLine = "_RedLine";

    /// <summary>The cone material's float telling the awareness state (0, 1, 2), so the cone can be coloured by it.</summary>
    public const string s_Awareness = "_Awareness";

    public const string ConeObjectName = "VisionCone";

    public const string NoEyeFormat = "Monster '{0}' has a sight sensor but no MonsterBodyPartManager with an eye transform: it sees nothing";

    private static readonly int s_RedLineId = Shader.PropertyToID(s_RedLine);
    private static readonly int s_AwarenessId = Shader.PropertyToID(s_Awareness);
    private static int s_ProjectedElementLayer = -1;

    // the scratch hit of the in-between rays (one main thread)
    private static RaycastHit s_Hit;

    public float m_GracePeriodTime;
    public float m_RedLineFillTime;
    public float m_FullAwarenessTime;
    public SensorVariable m_Radius = new();
    public SensorVariable m_Angle = new();
    public bool m_LineOfSight = true;
    public float m_StartingRedDistance = 0.3f;
    public int m_RayCount = 10;
    public int m_FakeRaysperRay = 3;
    public Material? m_Material;
    public LayerMask m_BlockingLayers;
    public float m_ConeDistanceAboveGround = 0.03f;
    public float m_SensorHeight = 1f;

    [RunTime] public AwarenessState m_AwarenessState;
    [RunTime] public float m_AwarenessClock;
    [RunTime] public Vector3 m_RayCastOrigin;

    private Transform? m_MonsterTransform;
    private MonsterBodyPartManager? m_MonsterBodyPartManager;
    private Transform? m_Eye;
    private Mesh? m_ConeMesh;
    private MeshRenderer? m_ConeMeshRenderer;
    private SceneObject? m_ConeObject;
    private Vector3[] m_VertexList = [];
    private Vector2[] m_UvList = [];

    static SightSensor() => VisionConeShader.Register();

    public AwarenessState Awareness => m_AwarenessState;

    public float AwarenessClock => m_AwarenessClock;

    public Mesh? ConeMesh => m_ConeMesh;

    public MeshRenderer? ConeMeshRenderer => m_ConeMeshRenderer;

    /// <summary>False when the monster has no eye to see with (reported once, at set-up).</summary>
    public bool HasEye => m_Eye is not null;

    public override void EnableSensorVisuals(bool visible)
    {
        if (m_ConeMeshRenderer is not null) m_ConeMeshRenderer.Enabled = visible;
    }

    public override Color GetSensorColor()
    {
        if (DebugManager is not { } debug) return base.GetSensorColor();
        if (!IsSensorEnabled) return debug.m_MonsterSightSensorInactiveColor;
        var blackboard = Blackboard;
        if (blackboard.Exists(BlackboardItems.IsEmpowered)) return debug.m_MonsterSightSensorEmpoweredColor;
        if (blackboard.Exists(BlackboardItems.IsChasing)) return debug.m_MonsterSightSensorAlertedColor;
        if (BlackboardUtils.IsSearching(blackboard) || blackboard.Exists(BlackboardItems.IsInvestigating)) return debug.m_MonsterSightSensorSearchingColor;
        return debug.m_MonsterSightSensorActiveColor;
    }

    public override void OnStart()
    {
        base.OnStart();
        m_MonsterBodyPartManager = SceneObject.GetComponent<MonsterBodyPartManager>() ?? SceneObject.GetComponentInChildren<MonsterBodyPartManager>();
        m_Eye = m_MonsterBodyPartManager?.m_EyeTransform;
        m_MonsterTransform = Transform;
        m_Radius.Init(IsInCombat);
        m_Angle.Init(IsInCombat);
        if (s_ProjectedElementLayer < 0) s_ProjectedElementLayer = Layers.NameToLayer("ProjectedElement");
        // sight reads the eye every frame: without one the monster is told about once, here, and stays blind
        if (m_Eye is null)
        {
            Log.Error(string.Format(NoEyeFormat, SceneObject.Name));
            return;
        }
        CreateMesh();
    }

    public override void OnUpdate()
    {
        if (m_Eye is null) return;
        m_RayCastOrigin = Position + m_SensorHeight * Vector3.UnitY;
        base.OnUpdate();
        var inCombat = IsInCombat;
        var inDark = IsInDark;
        m_Radius.Update(inCombat, inDark);
        m_Angle.Update(inCombat, inDark);
    }

    public override bool Sense(Transform target, out float distance)
    {
        distance = 0f;
        var eye = m_Eye;
        if (eye is null || !Transform.AtSameHeightAs(target, m_MaxHeightDifference)) return false;
        var lineOfSight = m_LineOfSight ? SensorUtils.LineOfSightType.Physics : SensorUtils.LineOfSightType.None;
        var sensed = SensorUtils.WithinRange(eye, m_RayCastOrigin, m_Radius.Value, m_Angle.Value, target, PlayerSightDetectionRadius,
            lineOfSight, (int)AgentType, out var t);
        // only "inside the red zone" (0) or not (1) reaches the awareness step
        distance = t < GetDistractionDistance() ? 0f : 1f;
        return sensed;
    }

    /// <summary>How far the red zone reaches, as a share of the reach: from the starting share at an empty meter to all of it at a full one.</summary>
    public float GetDistractionDistance()
    {
        var meter = Distraction?.DistractionValue ?? 0f;
        return m_StartingRedDistance + (1f - m_StartingRedDistance) * Math.Clamp(meter, 0f, 1f);
    }

    public override void UpdateDistractionValue(float distractionDistance)
    {
        var meter = Distraction;
        if (meter is null) return;
        var dt = Time.DeltaTime;
        m_AwarenessClock += dt;
        float target;
        switch (m_AwarenessState)
        {
            case AwarenessState.Unaware:
                if (m_AwarenessClock > m_GracePeriodTime)
                {
                    m_AwarenessClock = 0f;
                    m_AwarenessState = AwarenessState.Seeking;
                }
                return;
            case AwarenessState.Seeking:
                if (distractionDistance == 0f || m_AwarenessClock / m_RedLineFillTime >= 1f)
                {
                    m_AwarenessClock = 0f;
                    m_AwarenessState = AwarenessState.Aware;
                    return;
                }
                target = m_AwarenessClock / m_RedLineFillTime;
                break;
            default:
                target = m_AwarenessClock / m_FullAwarenessTime;
                break;
        }
        // the meter chases a ramp, faster the further it lags
        var gap = target - meter.DistractionValue;
        if (gap > 0f) meter.Apply(gap * dt);
    }

    public override void CantSeePlayer()
    {
        // awareness waits while the meter still holds something; only an empty meter forgets
        if (Distraction is { DistractionValue: > 0f }) return;
        m_AwarenessClock = 0f;
        m_AwarenessState = AwarenessState.Unaware;
    }

    /// <summary>
    /// Makes the cone object under the monster once (the monster itself, which a spawner may have placed under its own
    /// object): a fan of (rays - 1) x (fake rays + 1) triangles, its vertices kept in the monster's own space.
    /// </summary>
    public void CreateMesh()
    {
        if (m_ConeMesh is not null) return;
        var root = m_MonsterTransform ?? Transform;
        var cone = new SceneObject(ConeObjectName, root.SceneObject.Scene, false);
        cone.Transform.SetParent(root, false);
        cone.Transform.LocalPosition = m_ConeDistanceAboveGround * Vector3.UnitY;
        cone.Transform.LocalRotation = Quaternion.Identity;
        if (s_ProjectedElementLayer >= 0) cone.Layer = s_ProjectedElementLayer;
        var filter = cone.AddComponent<MeshFilter>();
        m_ConeMeshRenderer = cone.AddComponent<MeshRenderer>();

        var fans = Math.Max(0, (m_RayCount - 1) * (m_FakeRaysperRay + 1));
        m_VertexList = new Vector3[fans + 2];
        m_UvList = new Vector2[fans + 2];
        var triangles = new int[fans * 3];
        for (var j = 0; j < fans; j++)
        {
            triangles[j * 3] = 0;
            triangles[j * 3 + 1] = j + 1;
            triangles[j * 3 + 2] = j + 2;
        }
        m_UvList[0] = new Vector2(0.5f, 0f);
        for (var i = 1; i < m_UvList.Length; i++) m_UvList[i] = new Vector2(0.5f, 1f);
        var mesh = new Mesh { Name = ConeObjectName };
        mesh.UpdateVertices(m_VertexList);
        mesh.UpdateUv(m_UvList);
        mesh.Triangles = triangles;
        filter.SharedMesh = mesh;
        m_ConeMesh = mesh;

        // each monster's cone gets its own material
        var material = m_Material is null ? new Material(Shader.Find(VisionConeShader.Name)) { RenderQueue = 3000 } : new Material(m_Material);
        m_Material = material;
        m_ConeMeshRenderer.SharedMaterial = material;
        m_ConeMeshRenderer.Enabled = IsSensorEnabled;
        m_ConeObject = cone;
        cone.SetActive(true);
    }

    private const float ConeViewMargin = 3f;

    // the cone is shaded by its material, not by the sensor's colour
    protected override bool DrawsInColour => false;

    /// <summary>Rebuilds the cone: real rays cast against the blocking layers, the rays between them tested against what their neighbours hit.</summary>
    public override void DrawSensor(Color color)
    {
        if (m_ConeMesh is null || m_Eye is null) return;
        var angle = m_Angle.Value;
        var rays = m_RayCount;
        var fakes = m_FakeRaysperRay;
        var range = m_Radius.Value;
        var position = Position;
        // a cone no camera can see waits to be rebuilt until it may come into view (a few metres early)
        if (!RenderWorld.MayBeInView(position, range + ConeViewMargin)) return;
        var eyeForward = m_Eye.Forward;
        var toLocal = (m_MonsterTransform ?? Transform).WorldToLocalMatrix;
        // the fan covers the sensing arc, edge to edge and centred on the eye, so the cone shows what is seen
        var half = angle / 2f;
        var step = rays > 1 ? angle / (rays - 1) : 0f;
        var origin = m_RayCastOrigin;
        var vertices = m_VertexList;
        var uv = m_UvList;
        Collider? previous = null;
        for (var c = 0; c < rays; c++)
        {
            var rayAngle = step * c - half;
            var end = position + Turn(eyeForward, rayAngle) * range;
            Vector3 point;
            float fraction;
            Collider? hitCollider = null;
            // trigger volumes never block sight, so they do not cut the drawn cone either
            if (Physics.Linecast(origin, end + Vector3.UnitY, out var hit, m_BlockingLayers, QueryTriggerInteraction.Ignore))
            {
                point = hit.Point;
                fraction = hit.Distance / range;
                hitCollider = hit.Collider;
            }
            else
            {
                point = end;
                fraction = 1f;
            }
            var index = c * (fakes + 1) + 1;
            vertices[index] = Flat(Vector3.Transform(point, toLocal));
            uv[index] = new Vector2(0.5f, fraction);

            if (c > 0)
            {
                for (var i = 1; i <= fakes; i++)
                {
                    var direction = Turn(eyeForward, rayAngle - i * step / (fakes + 1));
                    Vector3 fakePoint;
                    float fakeFraction;
                    if (hitCollider is not null || previous is not null)
                    {
                        if (RayAgainst(origin, direction, range, hitCollider, previous, out var distance, out var at))
                        {
                            fakePoint = at;
                            fakeFraction = distance / range;
                        }
                        else
                        {
                            fakePoint = position + direction * range;
                            fakeFraction = 1f;
                        }
                    }
                    else
                    {
                        fakePoint = position + direction * range;
                        fakeFraction = fraction;
                    }
                    var fakeIndex = c * (fakes + 1) - (i - 1);
                    vertices[fakeIndex] = Flat(Vector3.Transform(fakePoint, toLocal));
                    uv[fakeIndex] = new Vector2(0.5f, fakeFraction);
                }
            }
            previous = hitCollider;
        }
        m_ConeMesh.UpdateVertices(vertices);
        m_ConeMesh.UpdateUv(uv);
        if (m_Material is not null)
        {
            m_Material.SetFloat(s_RedLineId, GetDistractionDistance());
            m_Material.SetFloat(s_AwarenessId, (float)m_AwarenessState);
        }
    }

    /// <summary>
    /// An in-between ray tested only against the colliders its two real neighbours hit: this ray's when the previous
    /// hit none or the same, the previous one's when this hit none, both (nearer wins) when they differ.
    /// </summary>
    private static bool RayAgainst(Vector3 origin, Vector3 direction, float range, Collider? current, Collider? previous, out float distance, out Vector3 point)
    {
        var ray = new Ray(origin, direction);
        distance = float.PositiveInfinity;
        point = default;
        var found = false;
        if (current is not null && current.Raycast(ray, out s_Hit, range))
        {
            distance = s_Hit.Distance;
            point = s_Hit.Point;
            found = true;
        }
        if (previous is not null && !ReferenceEquals(previous, current) && previous.Raycast(ray, out s_Hit, range) && s_Hit.Distance < distance)
        {
            distance = s_Hit.Distance;
            point = s_Hit.Point;
            found = true;
        }
        return found;
    }

    private static Vector3 Turn(Vector3 direction, float degrees) =>
        Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void OnDisable()
    {
        base.OnDisable();
        // the cone belongs to this copy of the sensor
        if (m_ConeObject.IsAlive()) Destroy(m_ConeObject!);
        m_ConeObject = null;
    }
}

/// <summary>
/// The shading of the vision cone: the red zone (texture v below "_RedLine", both shares of the range) in "_RedColor"
/// with a bright edge, the rest in "_Color", "_SeekingColor" or "_AwareColor" by "_Awareness" (0, 1, 2), fading
/// towards the rim.
/// </summary>
public static class VisionConeShader
{
    public const string Name = "Game/VisionCone";

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _SeekingColor;
        uniform vec4 _AwareColor;
        uniform vec4 _RedColor;
        uniform float _RedLine;
        uniform float _Awareness;
        out vec4 finalColor;
        void main()
        {
            float v = fragTexCoord.y;
            vec4 outer = _Awareness > 1.5 ? _AwareColor : (_Awareness > 0.5 ? _SeekingColor : colDiffuse);
            vec4 tint = v < _RedLine ? _RedColor : outer;
            tint.a *= 1.0 - 0.45 * v;
            float edge = abs(v - _RedLine) / max(fwidth(v), 0.0001);
            if (edge < 1.5 && _RedLine < 0.999) tint = vec4(_RedColor.rgb, max(_RedColor.a, 0.85));
            finalColor = texture(texture0, fragTexCoord) * tint * fragColor;
        }
        """;

    /// <summary>Adds the program to the engine's shaders (once; the vertex stage is the engine's own).</summary>
    public static void Register()
    {
        if (ShaderSources.Get(Name) is not null) return;
        var engineCone = ShaderSources.Get(BuiltInShaders.VisionCone);
        if (engineCone is null) return;
        ShaderSources.Register(new ShaderSources.Source(Name, engineCone.Vertex, Fragment, Transparent: true));
    }
}

/// <summary>
/// A cone object's material and scale driven from scene events: it keeps the object at an overall scale of 1 times
/// the radius given, lies flat under the eye whatever the eye's tilt, and hands the red distance to the material.
/// </summary>
public class SightSensorMaterialEditor : Component
{
    public const string s_RedLine = SightSensor.s_RedLine;
    public const string s_DistanceCutoff = "_DistanceCutoff";

    private static readonly int s_RedLineId = Shader.PropertyToID(s_RedLine);

    public float m_ArcOffset = 0.52f;
    public float m_DistOffset = -0.05f;
    [Optional] public Transform? m_EyeballRotation;
    [RunTime] public Vector3 m_DefaultScale = Vector3.One;

    private Material? m_SensorMaterial;

    public Transform? EyeballRotation => m_EyeballRotation;

    public Material? SensorMaterial => m_SensorMaterial;

    protected override void Start()
    {
        m_SensorMaterial = GetComponent<MeshRenderer>()?.Material;
        var lossy = Transform.LossyScale.X;
        m_DefaultScale = lossy != 0f ? Vector3.One / lossy * Transform.LocalScale.X : Vector3.One;
        Transform.LocalScale = m_DefaultScale;
    }

    protected override void Update()
    {
        if (m_EyeballRotation is not { } eye) return;
        Transform.Rotation = MathX.FromToRotation(eye.Up, Vector3.UnitY) * eye.Rotation * MathX.Euler(-90f, 0f, 0f);
    }

    public void SetValues(float angle, float radius, float distance)
    {
        m_SensorMaterial?.SetFloat(s_RedLineId, distance);
        Transform.LocalScale = m_DefaultScale * radius;
    }

    public float GetMaterialAngle(float angle) => m_ArcOffset + angle / -360f;

    public void EnableSensor(bool visible) => SceneObject.SetActive(visible);
}
