using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.DataAssets.Gadgets;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Player;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.World.Gadgets;

/// <summary>
/// The slime tongue's aim: a sphere that travels out from the player along the aim, stops in front of obstacles,
/// and snaps onto a tongue target inside it, showing that by colour and size. The tongue asks it where it hits.
/// </summary>
public class SphereGadgetUseIndicator : Component, IGadgetUseIndicator
{
    [Required] public Renderer? m_Renderer;
    public float m_Angle = 20f;
    public int m_Segments = 3;
    public string m_ShaderColorVariableName = "BaseColour";
    public Color m_DefaultColor = Color.White;
    public float m_DefaultScale = 1.25f;
    public float m_DefaultMoveSpeed = 1f;
    public Color m_CanInteractColor = Color.White;
    public float m_InteractScale = 2f;
    public float m_InteractResizeDuration = 0.1f;
    public Ease m_ResizeEase = Ease.InElastic;
    public float m_InteractMoveSpeed = 0.75f;

    private SphereCollider? m_SphereCollider;
    private bool m_CouldInteractLastFrame;
    private Gadget? m_Gadget;
    private Vector3 m_AimAxis;
    private float m_CurrentAimRadius;
    private Component? m_Carrier;
    private readonly List<IRangeTarget> m_InteractablesInSphereVolume = new();

    /// <summary>The sphere's world radius, measured at its first frame.</summary>
    public float Radius { get; private set; }

    public float CurrentAimRadius => m_CurrentAimRadius;

    public IReadOnlyList<IRangeTarget> InteractablesInSphereVolume => m_InteractablesInSphereVolume;

    /// <summary>Follows the character that carries the gadget (any of its components) while it aims this gadget.</summary>
    public void Setup(Component? carrier, Gadget? gadget)
    {
        m_Carrier = carrier;
        m_Gadget = gadget;
    }

    /// <summary>Stores the aim and turns the sphere to look at the world point with those coordinates.</summary>
    public void SetAimingDirection(Vector3 direction)
    {
        m_AimAxis = direction;
        if (Vector3.DistanceSquared(direction, Transform.Position) > 1e-10f) Transform.LookAt(direction);
    }

    public Vector3 ImpactPosition => (m_Renderer?.Transform ?? Transform).Position;

    public bool CanInteract => m_InteractablesInSphereVolume.Count > 0;

    public Vector3 GetCenter() => m_Renderer is not null ? m_Renderer.Bounds.Center : Transform.Position;

    /// <summary>Sets the colour on the shared material (every object drawn with it changes).</summary>
    public void SetSphereColor(Color colour) => m_Renderer?.SharedMaterial?.SetColor(m_ShaderColorVariableName, colour);

    public void SetSphereSize(float size)
    {
        Tweens.Pause(Transform);
        Transform.TweenScale(size, m_InteractResizeDuration).SetEase(m_ResizeEase);
    }

    protected override void Start()
    {
        m_SphereCollider = GetComponent<SphereCollider>();
        var scale = Transform.LossyScale;
        Radius = (m_SphereCollider?.Radius ?? 0f) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }

    protected override void Update()
    {
        var can = CanInteract;
        if (can != m_CouldInteractLastFrame)
        {
            SetSphereColor(can ? m_CanInteractColor : m_DefaultColor);
            SetSphereSize(can ? m_InteractScale : m_DefaultScale);
        }
        var skilled = m_Gadget?.IndicatorSkilledUse;
        var speed = can ? m_InteractMoveSpeed : m_DefaultMoveSpeed;
        m_CurrentAimRadius = MathF.Min(m_CurrentAimRadius + speed * Time.DeltaTime, skilled?.ChargedRadius ?? 0f);
        var start = m_Carrier.IsAlive() ? m_Carrier!.Transform.Position : Transform.Position;
        var aim = start + m_AimAxis * m_CurrentAimRadius;
        Transform.Position = GetFarthestAimSphereAllowedPosition(start, aim, skilled?.CollisionLayers ?? default, skilled?.WallLayer ?? default);
        if (m_Renderer is not null)
        {
            var shown = m_Renderer.Transform;
            if (can && (m_InteractablesInSphereVolume[0] as EngineObject).IsAlive()) shown.Position = m_InteractablesInSphereVolume[0].GetTongueAttachPosition();
            else shown.LocalPosition = Vector3.Zero;
        }
        m_CouldInteractLastFrame = can;
    }

    public Vector3 GetFarthestAimSphereAllowedPosition(Vector3 start, Vector3 aim, LayerMask collisionLayers, LayerMask wallLayer) =>
        MultiRaycast(start, aim, collisionLayers, wallLayer, out var point) ? point : aim;

    /// <summary>Moves the sphere to the farthest place the aim may reach now.</summary>
    public void SetPositionToMaxReachable(Vector3 start, Vector3 aim, LayerMask collisionLayers, LayerMask wallLayer) =>
        Transform.Position = GetFarthestAimSphereAllowedPosition(start, aim, collisionLayers, wallLayer);

    /// <summary>
    /// A fan of rays from the start towards the aim; the first hit that is not a wall is where the sphere stops.
    /// Wall hits let the sphere pass to the aim point.
    /// </summary>
    public bool MultiRaycast(Vector3 start, Vector3 aim, LayerMask collisionLayers, LayerMask wallLayer, out Vector3 point)
    {
        point = start;
        if (m_Segments < 1) return false;
        var offset = aim - start;
        var length = offset.Length();
        var direction = length <= 1e-5f ? Vector3.Zero : offset / length;
        Vector3? nonWall = null;
        for (var i = 0; i < m_Segments; i++)
        {
            var a = m_Angle / 2f - i * m_Angle / m_Segments;
            var ray = Vector3.Transform(direction, MathX.Euler(0f, 0f, a));
            ray = ray.LengthSquared() > 0f ? Vector3.Normalize(ray) : ray;
            if (!Physics.Raycast(start, ray, out var hit, length, collisionLayers, QueryTriggerInteraction.Ignore)) continue;
            if (nonWall is not null) break;
            if (!IsWallHit(hit, wallLayer)) nonWall = hit.Point;
            point = hit.Point;
        }
        if (nonWall is { } found)
        {
            point = found;
            return true;
        }
        return false;
    }

    // the wall mask names the layers the aim passes through
    private static bool IsWallHit(RaycastHit hit, LayerMask wallLayer) => hit.Collider is { } c && wallLayer.Contains(c.SceneObject.Layer);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<IRangeTarget>() is { } target && target.CanInteractWithTechnology(DamageType.Slime_tongue))
            m_InteractablesInSphereVolume.Add(target);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<IRangeTarget>() is { } target) m_InteractablesInSphereVolume.Remove(target);
    }

    protected override void OnDisable() => SetSphereColor(m_DefaultColor);
}

/// <summary>Speeds the air-blast and vacuum particles up with the player's levels of those gadgets.</summary>
public class AirGadgetLevelFX : Component
{
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public Gadget? m_AirBlastGadget;
    [Required] public Gadget? m_SuperVacuumGadget;
    [Required] public ParticleSystem? m_AirBlastPS;
    [Required] public ParticleSystem? m_SuperVacuumPS;
    [RunTime] public int m_AirBlastLevel;
    [RunTime] public int m_SuperVacuumLevel;

    protected override void Start()
    {
        m_AirBlastLevel = m_AirBlastGadget is null ? 0 : m_MetagameBlueprintsCache?.GetLevelForBlueprint(m_AirBlastGadget.ID) ?? 0;
        m_SuperVacuumLevel = m_SuperVacuumGadget is null ? 0 : m_MetagameBlueprintsCache?.GetLevelForBlueprint(m_SuperVacuumGadget.ID) ?? 0;
    }

    protected override void Update()
    {
        if (m_AirBlastPS is not null)
        {
            var (min, max) = AirBlastSpeed(m_AirBlastLevel);
            m_AirBlastPS.StartSpeed = Rand.Range(min, max);
        }
        if (m_SuperVacuumPS is not null)
        {
            var (min, max) = VacuumSpeed(m_SuperVacuumLevel);
            m_SuperVacuumPS.StartSpeed = Rand.Range(min, max);
        }
    }

    public static (float min, float max) AirBlastSpeed(int level) => level switch
    {
        1 => (5f, 10f),
        2 => (10f, 15f),
        3 => (15f, 25f),
        4 => (20f, 30f),
        _ => (10f, 15f),
    };

    /// <summary>The vacuum's particles flow inwards below level 4.</summary>
    public static (float min, float max) VacuumSpeed(int level) => level == 4 ? (20f, 30f) : (-5f, -10f);
}

/// <summary>The behaviour on the gadget-aim animation state; entering the state does nothing.</summary>
public class Player_GadgetAim_Behaviour : AnimatorStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
