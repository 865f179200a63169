using System.Numerics;
using Engine;
using Game.Controls;

namespace Game.Player.Input;

/// <summary>One state of the input state machine: does this frame's work and names the next state.</summary>
public interface IPlayerState
{
    IPlayerState Run();

    IPlayerState NextState();
}

/// <summary>
/// Turns the movement stick into the direction the movement follows, through a small state machine: idle, walk,
/// dodge (while a dash runs), walking to a room's entry target, and following an auto-move zone. It steps before
/// the movement (after the handle), whatever order a template lists them in, so the movement uses this frame's stick.
/// </summary>
[ExecutionOrder(-1)]
public class PlayerInput : Component
{
    [Required] public InputManager m_InputManager = null!;

    private IPlayerState? m_CurrentState;
    private StateIdle? m_StateIdle;
    private StateWalk? m_StateWalk;
    private StateDodge? m_StateDodge;
    private EnterRoomState? m_EnterRoom;
    private AutoMoveState? m_AutoMove;
    private PlayerHandle? m_PlayerHandle;

    public InputManager Input => m_InputManager;

    public IPlayerState? CurrentState => m_CurrentState;

    public StateIdle StateIdle => m_StateIdle!;

    public StateWalk StateWalk => m_StateWalk!;

    public StateDodge StateDodge => m_StateDodge!;

    public EnterRoomState EnterRoom => m_EnterRoom!;

    public AutoMoveState AutoMove => m_AutoMove!;

    /// <summary>The stick value stored this frame (zero without an input manager).</summary>
    public Vector2 Axis => m_InputManager.Axis;

    internal PlayerMovement? Movement => m_PlayerHandle?.Movement;

    protected override void OnEnable()
    {
        m_PlayerHandle = GetComponent<PlayerHandle>();
        m_StateIdle = new StateIdle(this, m_PlayerHandle);
        m_StateWalk = new StateWalk(this, m_PlayerHandle);
        m_StateDodge = new StateDodge(this, m_PlayerHandle);
        m_EnterRoom = new EnterRoomState(this, m_PlayerHandle);
        m_AutoMove = new AutoMoveState(this, m_PlayerHandle);
        m_CurrentState = m_StateIdle;
    }

    protected override void Update()
    {
        if (m_InputManager.Actions is { } actions) m_InputManager.Axis = actions.Player.Movement.ReadValue<Vector2>();
        if (m_CurrentState is not null) m_CurrentState = m_CurrentState.Run();
    }

    /// <summary>Vector equality of the engine: zero when the squared length is below 9.9999994e-11.</summary>
    internal static bool IsZero(Vector2 v) => v.LengthSquared() < 9.9999994e-11f;
}

/// <summary>What every input state shares: the input component, the handle and the main-camera lookup.</summary>
public abstract class PlayerStateBase(PlayerInput input, PlayerHandle? handle) : IPlayerState
{
    protected readonly PlayerInput m_Input = input;
    protected readonly PlayerHandle? m_PlayerHandle = handle;
    private Camera? m_Camera;

    protected PlayerMovement? Movement => m_PlayerHandle?.Movement;

    protected Camera? MainCamera
    {
        get
        {
            if (m_Camera is null || !m_Camera.IsAlive()) m_Camera = Camera.Main;
            return m_Camera;
        }
    }

    public IPlayerState Run()
    {
        Work();
        return NextState();
    }

    protected abstract void Work();

    public abstract IPlayerState NextState();

    /// <summary>A world direction in the main camera's local space, as a stick value (local x, local y).</summary>
    protected Vector2 ToCameraStick(Vector3 direction)
    {
        var cam = MainCamera;
        var local = cam is null ? direction : cam.Transform.InverseTransformDirection(direction);
        return new Vector2(local.X, local.Y);
    }

    protected void SetStick(Vector2 stick) => Movement?.SetThumbstickDirection(stick);
}

public sealed class StateIdle(PlayerInput input, PlayerHandle? handle) : PlayerStateBase(input, handle)
{
    protected override void Work() => SetStick(Vector2.Zero);

    public override IPlayerState NextState()
    {
        if (Movement?.MoveToPointLocation is not null) return m_Input.EnterRoom;
        if (Movement?.AutoMoveDirection is not null) return m_Input.AutoMove;
        if (!PlayerInput.IsZero(m_Input.Axis)) return m_Input.StateWalk;
        return this;
    }
}

public sealed class StateWalk(PlayerInput input, PlayerHandle? handle) : PlayerStateBase(input, handle)
{
    protected override void Work() => SetStick(m_Input.Axis);

    public override IPlayerState NextState()
    {
        if (Movement?.MoveToPointLocation is not null) return m_Input.EnterRoom;
        if (Movement?.AutoMoveDirection is not null) return m_Input.AutoMove;
        if (PlayerInput.IsZero(m_Input.Axis)) return m_Input.StateIdle;
        if (Movement is { IsDashing: true }) return m_Input.StateDodge;
        return this;
    }
}

public sealed class StateDodge(PlayerInput input, PlayerHandle? handle) : PlayerStateBase(input, handle)
{
    protected override void Work() { }

    public override IPlayerState NextState() => Movement is { IsDashing: true } ? this : m_Input.StateWalk;
}

public sealed class EnterRoomState(PlayerInput input, PlayerHandle? handle) : PlayerStateBase(input, handle)
{
    private Vector3 m_TargetPos;

    public Vector3 TargetPos => m_TargetPos;

    protected override void Work()
    {
        var target = Movement?.MoveToPointLocation;
        if (target is null) return;
        m_TargetPos = target.Position;
        var delta = m_TargetPos - m_Input.Transform.Position;
        var direction = delta.Length() > 0.00001f ? Vector3.Normalize(delta) : Vector3.Zero;
        SetStick(ToCameraStick(direction));
    }

    public override IPlayerState NextState()
    {
        var p = m_Input.Transform.Position;
        var dx = m_TargetPos.X - p.X;
        var dz = m_TargetPos.Z - p.Z;
        if (dx * dx + dz * dz < 0.1f)
        {
            Movement?.ClearMoveTowardsTarget();
            return m_Input.StateIdle;
        }
        return this;
    }
}

public sealed class AutoMoveState(PlayerInput input, PlayerHandle? handle) : PlayerStateBase(input, handle)
{
    private Vector3? m_TargetDirection;

    protected override void Work()
    {
        m_TargetDirection = Movement?.AutoMoveDirection;
        if (m_TargetDirection is not { } direction) return;
        SetStick(PlayerInput.IsZero(m_Input.Axis) ? ToCameraStick(direction) : m_Input.Axis);
    }

    public override IPlayerState NextState() => Movement?.AutoMoveDirection is null ? m_Input.StateIdle : this;
}
