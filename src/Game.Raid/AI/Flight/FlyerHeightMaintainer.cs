using Engine;
using Game.AI.Core;

namespace Game.AI.Flight;

/// <summary>
/// Keeps a flying monster's body at a height above the floor under it. The floor is found every frame by a ray
/// straight down; the floor in use only steps towards it when a height change is asked for, so the flyer keeps its
/// altitude over small steps. A height change runs smoothly along a curve; near the floor the animator hears that the
/// flyer is grounded.
/// </summary>
public class FlyerHeightMaintainer : Component
{
    public const float FloorRayLength = 10f;

    [Required] public SceneObject m_MainBody = null!;
    public LayerMask m_GroundLayer = LayerMask.Everything;
    public float m_FloorAdjustMaxSpeed = 2f;
    public float m_FloorAdjustAcceleration = 4f;
    [RunTime] public float m_FloorAdjustSpeed;
    public float m_BecomeGroundedBelowThisHeight = 0.1f;
    [RunTime] public float m_TargetHeight;
    [RunTime] public float m_StartingHeight;
    [RunTime] public float m_Floor;
    [RunTime] public float m_TargetFloor;
    [RunTime] public float m_HeightAboveFloor;
    public AnimationCurve m_HeightAdjustmentAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [RunTime] public float m_HeightAdjustmentClock;
    [RunTime] public float m_HeightAdjustmentTime;
    public string m_IsGroundedAnimParameter = "IsGrounded";
    [RunTime] public Animator? m_Animator;
    [RunTime] public Behavior? m_BehaviorManager;

    /// <summary>The body's height: the floor in use plus the height above it.</summary>
    public float m_Height => m_Floor + m_HeightAboveFloor;

    public bool IsAdjustHeight => m_HeightAdjustmentClock < m_HeightAdjustmentTime;

    public float HeightAboveFloor => m_HeightAboveFloor;

    protected override void Start()
    {
        m_Animator = SceneObject.GetComponentInChildren<Animator>();
        m_BehaviorManager = GetComponentInParent<Behavior>();
        FindFloor();
        m_Floor = m_TargetFloor;
        m_HeightAboveFloor = (m_MainBody.Transform.Position.Y) - m_Floor;
    }

    /// <summary>The floor under the flyer (raised by a height setter on the collider hit); kept when nothing is hit.</summary>
    public void FindFloor()
    {
        if (!Physics.Raycast(Transform.Position, -System.Numerics.Vector3.UnitY, out var hit, FloorRayLength, m_GroundLayer, QueryTriggerInteraction.Ignore)) return;
        m_TargetFloor = hit.Point.Y;
        if (hit.Collider?.SceneObject.GetComponent<FlyerHeightSetter>() is { } setter) m_TargetFloor += setter.HeightAboveGround;
    }

    protected override void Update()
    {
        FindFloor();
        if (IsAdjustHeight)
        {
            m_HeightAdjustmentClock += Time.DeltaTime;
            var t = m_HeightAdjustmentClock / m_HeightAdjustmentTime;
            m_HeightAboveFloor = m_StartingHeight + (m_TargetHeight - m_StartingHeight) * m_HeightAdjustmentAnimationCurve.Evaluate(t);
            m_Animator?.SetBool(m_IsGroundedAnimParameter, m_HeightAboveFloor <= m_BecomeGroundedBelowThisHeight);
        }
        var body = m_MainBody.Transform;
        var p = body.Position;
        p.Y = m_Floor + m_HeightAboveFloor;
        body.Position = p;
    }

    /// <summary>
    /// Starts a change to a new height above the floor (the ground-relative switch is accepted and changes nothing),
    /// moving the floor in use one step towards the floor found. A change under 0.1 is not made.
    /// </summary>
    public void StartHeightAdjustment(float targetHeight, bool relativeToGround, float heightAdjustSpeed, AnimationCurve heightAdjustmentCurve)
    {
        m_HeightAdjustmentAnimationCurve = heightAdjustmentCurve;
        m_StartingHeight = m_HeightAboveFloor;
        var dt = Time.DeltaTime;
        if (m_Floor < m_TargetFloor)
        {
            if (m_FloorAdjustSpeed < 0f) m_FloorAdjustSpeed = 0f;
            m_FloorAdjustSpeed = MathF.Min(m_FloorAdjustMaxSpeed, m_FloorAdjustSpeed + m_FloorAdjustAcceleration * dt);
            m_Floor = MathF.Min(m_Floor + m_FloorAdjustSpeed * dt, m_TargetFloor);
        }
        else if (m_Floor > m_TargetFloor)
        {
            if (m_FloorAdjustSpeed > 0f) m_FloorAdjustSpeed = 0f;
            m_FloorAdjustSpeed = MathF.Max(-m_FloorAdjustMaxSpeed, m_FloorAdjustSpeed - m_FloorAdjustAcceleration * dt);
            m_Floor = MathF.Max(m_Floor - m_FloorAdjustMaxSpeed * dt, m_TargetFloor);
        }
        else m_FloorAdjustSpeed = 0f;
        m_TargetHeight = targetHeight;
        var change = MathF.Abs(targetHeight - m_HeightAboveFloor);
        if (change < 0.1f)
        {
            m_HeightAdjustmentClock = m_HeightAdjustmentTime;
            return;
        }
        m_HeightAdjustmentTime = change / heightAdjustSpeed;
        m_HeightAdjustmentClock = 0f;
    }
}

/// <summary>Raises the floor a flyer sees over this collider.</summary>
public class FlyerHeightSetter : Component
{
    public float m_HeightAboveGround;

    public float HeightAboveGround => m_HeightAboveGround;
}
