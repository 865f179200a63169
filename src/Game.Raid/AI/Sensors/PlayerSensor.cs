using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Foundation.Utilities;
using Game.Player;
using Game.World;
using Game.World.Projectiles;

namespace Game.AI.Sensors;

/// <summary>
/// The base of the senses that look for the player: every frame it tests the player, falls back to the deployed
/// decoys when the player is not sensed, and writes what it found to the blackboard (the player's position, the
/// point of interest, the decoy) and asks the meter for a rise. A disabled sensor senses nothing but still draws.
/// </summary>
public abstract class PlayerSensor : Sensor
{
    public NavMeshAgentIDs.AgentType AgentType = NavMeshAgentIDs.AgentType.Humanoid;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public DeployableDistractionHandleSet? m_DeployableDistractionHandleSet;
    public float m_MaxHeightDifference;
    public float m_PointOfInterestDuration = 10f;

    private Action<PlayerHandle>? m_SetPlayer;
    private PlayerHandleSet? m_SubscribedSet;
    // which of the two lasting flags this sensor put on the blackboard and has not taken off yet
    private bool m_WroteCanSeePlayer;
    private bool m_WroteCanSeeDistraction;

    protected PlayerDetection? m_PlayerDetection;

    public Transform? PlayerTransform { get; private set; }

    public PlayerMovement? PlayerMovement { get; private set; }

    public DistractionSensorModule? Distraction { get; private set; }

    public float PlayerSightDetectionRadius => m_PlayerDetection?.SightRadius ?? 0f;

    public float PlayerSoundDetectionRadius => m_PlayerDetection?.SoundRadius ?? 0f;

    public float PlayerAttackRadius => m_PlayerDetection?.AttackRadius ?? 0f;

    public float MaxHeightDifference => m_MaxHeightDifference;

    public float PointOfInterestDuration => m_PointOfInterestDuration;

    public virtual void CantSeePlayer() { }

    /// <summary>Turns a sensing into a meter request; <paramref name="distractionDistance"/> is what <see cref="Sense"/> gave.</summary>
    public virtual void UpdateDistractionValue(float distractionDistance) { }

    /// <summary>Whether the target is sensed now, with a sensor-specific distance for the meter.</summary>
    public abstract bool Sense(Transform target, out float distance);

    public abstract void DrawSensor(Color color);

    /// <summary>Whether <see cref="DrawSensor"/> uses the colour it is given (one that does not is spared working it out).</summary>
    protected virtual bool DrawsInColour => true;

    public abstract void EnableSensorVisuals(bool visible);

    public override void OnStart()
    {
        m_SetPlayer ??= SetPlayer;
        foreach (var player in m_PlayerHandleSet) SetPlayer(player);
        m_PlayerHandleSet.ItemAdded += m_SetPlayer;
        m_SubscribedSet = m_PlayerHandleSet;
        Distraction = SensorFramework.GetSensorModule<DistractionSensorModule>();
        // without a meter the sensor keeps its own lifetime for the point of interest
        if (Distraction is not null) m_PointOfInterestDuration = Distraction.AlertedDuration;
    }

    // the player set is followed from the start for the sensor's whole life, switched on or off: switching it (a
    // monster falling asleep and waking) must not rebuild the listener list of a set every monster listens to
    public override void OnSensorEnable() => EnableSensorVisuals(true);

    public override void OnSensorDisable()
    {
        EnableSensorVisuals(false);
        // a sensor that is off sees nothing: the lasting flags it wrote would otherwise outlive the sighting
        if (m_WroteCanSeePlayer) Blackboard.Remove(BlackboardItems.CanSeePlayer);
        if (m_WroteCanSeeDistraction) Blackboard.Remove(BlackboardItems.CanSeePlayerDistraction);
        m_WroteCanSeePlayer = m_WroteCanSeeDistraction = false;
    }

    public void SetPlayer(PlayerHandle playerHandle)
    {
        m_PlayerDetection = playerHandle.Detection;
        PlayerMovement = playerHandle.Movement;
        PlayerTransform = playerHandle.Transform;
    }

    public void OnPlayerSpawned(PlayerHandle player) => SetPlayer(player);

    public override void OnUpdate()
    {
        if (IsSensorEnabled)
        {
            var playerTransform = PlayerTransform;
            if (playerTransform is not null && playerTransform.SceneObject.IsAlive() && CanSensePlayer() && Sense(playerTransform, out var distance))
            {
                SetCanSeePlayer(playerTransform, distance, PlayerMovement?.CurrentVelocity ?? Vector3.Zero);
                UpdateTargetStatus(true, false);
            }
            else
            {
                DeployableDistractionHandle? decoy = null;
                var decoyDistance = 0f;
                if (m_DeployableDistractionHandleSet is not null)
                {
                    foreach (var handle in m_DeployableDistractionHandleSet)
                    {
                        if (!handle.IsAlive() || !Sense(handle.Transform, out decoyDistance)) continue;
                        decoy = handle;
                        break;
                    }
                }
                if (decoy is not null) SetCanSeePlayerDistraction(decoy, decoyDistance);
                UpdateTargetStatus(false, decoy is not null);
                if (decoy is null) CantSeePlayer();
            }
        }
        DrawSensor(DrawsInColour ? GetSensorColor() : default);
    }

    /// <summary>A player on a tightrope or in grace is never sensed.</summary>
    private bool CanSensePlayer()
    {
        if (PlayerMovement is { PlayerIsInvincible: true }) return false;
        return m_PlayerHandleSet.FirstPlayerHandle?.Effects is not { GraceMode: true };
    }

    public void SetCanSeePlayer(Transform target, float distance, Vector3 targetVelocity)
    {
        var blackboard = Blackboard;
        blackboard.SetItem(BlackboardItems.CanSeePlayer, Blackboard.InfiniteDuration);
        m_WroteCanSeePlayer = true;
        blackboard.SetValue(BlackboardItems.PlayerPosition, target.Position, Blackboard.MinimumDuration);
        blackboard.SetValue(BlackboardItems.LastKnownPlayerDirection, targetVelocity, Blackboard.MinimumDuration);
        UpdatePointOfInterest(target);
        UpdateDistractionValue(distance);
    }

    public void SetCanSeePlayerDistraction(DeployableDistractionHandle handle, float distance)
    {
        Blackboard.SetItem(BlackboardItems.CanSeePlayerDistraction, Blackboard.InfiniteDuration);
        m_WroteCanSeeDistraction = true;
        Blackboard.SetValue(BlackboardItems.VisiblePlayerDistraction, handle, Blackboard.MinimumDuration);
        UpdateDistractionValue(distance);
    }

    public void UpdateTargetStatus(bool canSeePlayer, bool canSeePlayerDistraction)
    {
        if (!canSeePlayer)
        {
            Blackboard.Remove(BlackboardItems.CanSeePlayer);
            m_WroteCanSeePlayer = false;
        }
        if (!canSeePlayerDistraction)
        {
            Blackboard.Remove(BlackboardItems.CanSeePlayerDistraction);
            m_WroteCanSeeDistraction = false;
        }
    }

    public void UpdatePointOfInterest(Transform target)
    {
        Blackboard.SetValue(BlackboardItems.PointOfInterest, target.Position, m_PointOfInterestDuration);
        Blackboard.SetValue(BlackboardItems.PointOfInterestFacing, target.Forward, m_PointOfInterestDuration);
    }

    protected override void OnDisable()
    {
        // the copy is done with: stop following the player set
        if (m_SubscribedSet is not null && m_SetPlayer is not null) m_SubscribedSet.ItemAdded -= m_SetPlayer;
        m_SubscribedSet = null;
    }
}
