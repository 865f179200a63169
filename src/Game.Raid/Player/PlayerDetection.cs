using Engine;
using Game.Foundation.Debugging;
using Game.Foundation.Utilities;

namespace Game.Player;

/// <summary>
/// How far the player can be seen and heard: two radii that grow with the movement mode and speed and glide toward
/// their targets, and a fixed attack radius.
/// </summary>
public class PlayerDetection : Component
{
    /// <summary>One range's radii per mode and the glide duration toward a new radius.</summary>
    public sealed class DetectionRange
    {
        public float m_IdleRadius;
        public float m_WalkRadius;
        public float m_DodgeRadius;
        /// <summary>
        /// Used as the length of a glide in seconds, not as a speed: a larger value makes the
        /// radius change more slowly, and 0 or less makes it jump in one step.
        /// </summary>
        public float m_InterpolationRate;
    }

    private sealed class Glide
    {
        public float From, To, Duration, Elapsed;
    }

    public DetectionRange m_SightDetection = new();
    public DetectionRange m_SoundDetection = new();
    public float m_AttackRadius = 0.65f;
    [Required] public DebugManager? m_DebugManager;

    [RunTime] public CharacterMovementMode m_MovementMode = CharacterMovementMode.Idle;
    [RunTime] public float m_MovementSpeed;
    [RunTime] public float m_MinMovementSpeed;
    [RunTime] public float m_MaxMovementSpeed;
    [RunTime] public float m_CurrentSightRadius;
    [RunTime] public float m_CurrentSoundRadius;

    private PlayerMovement? m_PlayerMovement;
    private Glide? m_SightGlide;
    private Glide? m_SoundGlide;

    public float SightRadius => m_CurrentSightRadius;

    public float SoundRadius => m_CurrentSoundRadius;

    public float AttackRadius => m_AttackRadius;

    /// <summary>
    /// Must be found here, before OnEnable subscribes to its event; without a movement component
    /// the mode and speed keep their initial values.
    /// </summary>
    protected override void Awake() => m_PlayerMovement = GetComponent<PlayerMovement>();

    protected override void OnEnable()
    {
        if (m_PlayerMovement is not null) m_PlayerMovement.PlayerMovementEvent += OnPlayerMovement;
    }

    protected override void OnDisable()
    {
        if (m_PlayerMovement is not null) m_PlayerMovement.PlayerMovementEvent -= OnPlayerMovement;
    }

    private void OnPlayerMovement(object? sender, PlayerMovementEventArgs args)
    {
        m_MovementMode = args.MovementMode;
        m_MovementSpeed = args.MovementSpeed;
        var movement = sender as PlayerMovement ?? m_PlayerMovement;
        (m_MinMovementSpeed, m_MaxMovementSpeed) = m_MovementMode switch
        {
            CharacterMovementMode.Dodging => (movement?.PlayerSpeed ?? 0f, movement?.PlayerDashSpeed ?? 0f),
            CharacterMovementMode.Walking => (0f, movement?.PlayerSpeed ?? 0f),
            _ => (0f, 0f),
        };
    }

    /// <summary>The radius the range heads for at the current mode and speed.</summary>
    public float TargetRadius(DetectionRange range)
    {
        float t;
        // Avoids dividing zero by zero when no speed range is set. In idle mode the result does
        // not matter, because both ends are the idle radius.
        if (m_MaxMovementSpeed == 0f) t = 1f;
        else t = (Math.Clamp(m_MovementSpeed, m_MinMovementSpeed, m_MaxMovementSpeed) - m_MinMovementSpeed) / (m_MaxMovementSpeed - m_MinMovementSpeed);
        t = Math.Clamp(t, 0f, 1f);
        var (from, to) = m_MovementMode switch
        {
            CharacterMovementMode.Dodging => (range.m_WalkRadius, range.m_DodgeRadius),
            CharacterMovementMode.Walking => (range.m_IdleRadius, range.m_WalkRadius),
            _ => (range.m_IdleRadius, range.m_IdleRadius),
        };
        // Walking at speed 1 of 4 with an idle radius of 2 and a walk radius of 6 gives t = 0.25
        // and a radius of 3. Dodging starts from the walk radius, so the two modes meet at the
        // player's normal speed.
        return from + t * (to - from);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        m_CurrentSightRadius = Step(m_SightDetection, m_CurrentSightRadius, ref m_SightGlide, dt, "sight");
        m_CurrentSoundRadius = Step(m_SoundDetection, m_CurrentSoundRadius, ref m_SoundGlide, dt, "sound");
        if (m_DebugManager is not null)
        {
            var flat = System.Numerics.Quaternion.Identity;
            Draw.Circle(Transform.Position, flat, m_DebugManager.m_PlayerSightDetectionColor, m_CurrentSightRadius);
            Draw.Ring(Transform.Position, flat, m_DebugManager.m_PlayerSoundDetectionColor, m_CurrentSoundRadius, 0.2f, 32);
        }
    }

    private float Step(DetectionRange range, float current, ref Glide? glide, float dt, string label)
    {
        var target = TargetRadius(range);
        // Differences up to 0.1 start no glide, which spares restarts for tiny speed changes. A
        // running glide is replaced only when its goal differs, and the new one starts at the
        // current radius so that nothing jumps.
        if (MathF.Abs(target - current) > 0.1f && (glide is null || glide.To != target))
            glide = new Glide { From = current, To = target, Duration = range.m_InterpolationRate };
        if (glide is null) return current;
        glide.Elapsed += dt;
        // From 2 to 6 over 0.5 seconds, an elapsed time of 0.125 gives k = 0.25 and a radius of 3.
        var k = glide.Duration <= 0f ? 1f : Math.Clamp(glide.Elapsed / glide.Duration, 0f, 1f);
        var value = glide.From + (glide.To - glide.From) * k;
        if (k >= 1f)
        {
            // Clearing the finished glide makes later frames return the current radius unchanged
            // until a new goal is far enough away.
            glide = null;
            Log.Info($"Tweeners ({label}) set to null");
        }
        return value;
    }
}
