/*
 * Plays the sounds of monsters and of the player, and defines the data assets that pick the
 * events. CharacterSfx turns foot rotation into steps; MonsterSfx and PlayerCharacterSfx call its
 * CheckFootstep from Update while their character moves, and otherwise react to events of the
 * attack manager, blackboard, handle set, interactable channel and gadgets. Sounds go out through
 * AudioManager.PostEvent, which drops id 0, so an unset EventRef is silent.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Gadgets;

namespace Game.Audio.Gameplay.Characters;

/// <summary>When a foot counts as set down (below the step threshold) and when it is lifted again (above the reset threshold).</summary>
public class AudioFootstepSetup : DataAsset
{
    public float m_ThresholdStep = 0.1f;
    /// <summary>
    /// Keep it above the step threshold: values between the two change nothing, so a foot wavering
    /// around one of them doesn't sound again and again.
    /// </summary>
    public float m_ThresholdReset = 0.55f;
}

/// <summary>A gadget state and the event it plays.</summary>
public sealed class GadgetStateSfx
{
    public PlayerGadgets.GadgetState m_GadgetState;
    /// <summary>
    /// Starts at id 0, so a state can be listed without a sound.
    /// </summary>
    public EventRef m_EventRef = new();
}

/// <summary>The sounds of one gadget's states.</summary>
public class AudioGadget : DataAsset
{
    [Optional] public Gadget? m_Gadget;
    public GadgetStateSfx[] m_StatesSfx = [];
}

/// <summary>A monster kind's sounds.</summary>
public class AudioMonster : DataAsset
{
    public EventRef m_AttackCast = new();
    public EventRef m_AttackHit = new();
    public EventRef m_TakeHit = new();
    public EventRef m_Spot = new();
}

/// <summary>Footsteps from the feet's rotation, shared by the player and the monsters.</summary>
public abstract class CharacterSfx : Component
{
    [Required] public AttackManager m_AttackManager = null!;
    public Transform?[] m_FootStepTransforms = [];
    [Required] public AudioFootstepSetup m_FootstepSetup = null!;
    /// <summary>
    /// True while the foot of the same index may sound. The length also caps the feet checked: with
    /// two flags, a third transform is ignored.
    /// </summary>
    [RunTime] public bool[] m_CanTriggerSfx = [true, true];

    /// <summary>
    /// Works on a change over several calls, so it has to run each frame of the walk. With the
    /// default thresholds, a foot going through 0.7, 0.08, 0.05, 0.3, 0.6 and 0.09 sounds at 0.08,
    /// stays quiet at 0.05 and 0.3, is armed again at 0.6 and sounds at 0.09.
    /// </summary>
    public void CheckFootstep(uint footstepEvent)
    {
        for (var i = 0; i < m_FootStepTransforms.Length && i < m_CanTriggerSfx.Length; i++)
        {
            // A missing or dead foot is passed over with its flag untouched; the other feet are
            // still checked.
            if (m_FootStepTransforms[i] is not { } foot || !foot.SceneObject.IsAlive()) continue;
            var c = ForwardComponent(foot.EulerAngles);
            // The lower bound is strict because 0 is also what ForwardComponent returns for angles
            // near zero, which is no step.
            if (m_CanTriggerSfx[i] && c > 0 && c < m_FootstepSetup.m_ThresholdStep)
            {
                m_CanTriggerSfx[i] = false;
                AudioManager.PostEvent(footstepEvent, SceneObject);
            }
            else if (!m_CanTriggerSfx[i] && c > m_FootstepSetup.m_ThresholdReset) m_CanTriggerSfx[i] = true;
        }
    }

    /// <summary>The forward (z) part of the normalised Euler-angle vector, the angles taken in [0, 360).</summary>
    public static float ForwardComponent(Vector3 eulerDegrees)
    {
        // The % operator keeps the sign of a negative angle, so 360 is added and the remainder
        // taken again: -10 gives 350.
        static float Wrap(float a) => (a % 360f + 360f) % 360f;
        var v = new Vector3(Wrap(eulerDegrees.X), Wrap(eulerDegrees.Y), Wrap(eulerDegrees.Z));
        var length = v.Length();
        // The length check avoids dividing by zero. Angles (0, 90, 5) have length 90.14 and give
        // 0.055, low enough for a step by default; (0, 90, 90) gives 0.71, enough to arm the foot
        // again.
        return length <= 1e-5f ? 0f : v.Z / length;
    }

    public void Reset()
    {
        for (var i = 0; i < m_CanTriggerSfx.Length; i++) m_CanTriggerSfx[i] = true;
    }
}

/// <summary>A monster's spot and attack sounds, and its footsteps while it walks.</summary>
public class MonsterSfx : CharacterSfx
{
    public const float StartDelay = 2f;
    public const float SpotCooldown = 2f;

    [Required] public AudioMonster m_AudioMonster = null!;
    [Required] public Behavior m_Behavior = null!;
    /// <summary>
    /// Blocks the spot sound while true: OnAddedVariable sets it and LateUpdate clears it after the
    /// cooldown.
    /// </summary>
    [RunTime] public bool m_canTriggerSensor;

    private Animator? m_Animator;
    private NavMeshAgent? m_Agent;
    /// <summary>
    /// The blackboard the handlers were added to, kept so that Unsubscribe removes them from that
    /// same one.
    /// </summary>
    private Blackboard? m_Subscribed;
    private bool m_Listening;
    private int m_SpotFrame;
    private double m_SpotCooldownEnds;

    protected override void Start()
    {
        m_Animator = SceneObject.GetComponentInChildren<Animator>();
        m_Agent = SceneObject.GetComponentInChildren<NavMeshAgent>();
    }

    protected override void OnEnable() => StartRoutine(SubscribeLater());

    protected override void OnDisable() => Unsubscribe();

    private System.Collections.IEnumerator SubscribeLater()
    {
        yield return new WaitForSeconds(StartDelay);
        // Read only after the delay. Without a blackboard the attack sounds still work, but there
        // is no spot sound.
        m_Subscribed = m_Behavior.Blackboard;
        if (m_Subscribed is not null)
        {
            m_Subscribed.OnAddedVariable += OnAddedVariable;
            m_Subscribed.OnRemovedVariable += OnRemovedVariable;
        }
        m_AttackManager.AttackAnimationEvent += OnAttackAnimation;
        m_Listening = true;
    }

    private void Unsubscribe()
    {
        // When disabled before the delay is over, nothing has been added yet and nothing is to be
        // removed.
        if (!m_Listening) return;
        m_Listening = false;
        if (m_Subscribed is not null)
        {
            m_Subscribed.OnAddedVariable -= OnAddedVariable;
            m_Subscribed.OnRemovedVariable -= OnRemovedVariable;
            m_Subscribed = null;
        }
        m_AttackManager.AttackAnimationEvent -= OnAttackAnimation;
    }

    private void OnAddedVariable(BlackboardItems key)
    {
        // Only a newly added CanSeePlayer counts, outside the cooldown and with no IsAttacking
        // entry present. Comparing with false makes a null blackboard end here too.
        if (key != BlackboardItems.CanSeePlayer || m_canTriggerSensor || m_Subscribed?.Exists(BlackboardItems.IsAttacking) != false) return;
        m_canTriggerSensor = true;
        AudioManager.PostEvent(m_AudioMonster.m_Spot.Value, SceneObject);
        // the cooldown is a time to reach, not a routine: monsters spot the player all raid long
        m_SpotFrame = Time.FrameCount;
        // A spot at 10.0 s lets the flag clear from 12.0 s on.
        m_SpotCooldownEnds = Time.TimeAsDouble + SpotCooldown;
    }

    private void OnRemovedVariable(BlackboardItems key) { }

    // once the frame's steps are done, as a waiting routine would resume
    protected override void LateUpdate()
    {
        // The frame check holds the flag through the frame that set it. The 1e-9 absorbs rounding
        // in the end time, which could otherwise cost one more frame.
        if (m_canTriggerSensor && Time.FrameCount != m_SpotFrame && Time.TimeAsDouble >= m_SpotCooldownEnds - 1e-9)
            m_canTriggerSensor = false;
    }

    private void OnAttackAnimation(object? sender, AttackManager.AttackAnimationEventArgs args)
    {
        // The event carries its attacker, so attacks by others are filtered out here.
        if (args.Attacker == SceneObject) AudioManager.PostEvent(m_AudioMonster.m_AttackCast.Value, SceneObject);
    }

    protected override void Update()
    {
        // Any velocity other than exactly zero counts as walking. A monster without an animator or
        // agent makes no footsteps.
        if (m_Animator is not null && m_Agent is not null && m_Agent.Velocity != Vector3.Zero)
            CheckFootstep(AudioIds.EVENTS.PLAY_SFX_GP_MONSTER_CICLOP_FS);
    }
}

/// <summary>The player character's footsteps, interactions, hits and gadget sounds.</summary>
public class PlayerCharacterSfx : CharacterSfx
{
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public InteractableEvent m_InteractableEventChannel = null!;
    public List<AudioGadget?> m_AudioGadgets = new();

    [RunTime] public PlayerGadgets? m_PlayerGadgets;
    [RunTime] public PlayerMovement? m_PlayerMovement;
    [RunTime] public PlayerMovementEventArgs m_PlayerStatus = new();

    protected override void OnEnable()
    {
        // Players already in the set are taken up here, later ones through ItemAdded. The loop
        // runs over a copy, so a change to the set can't break it.
        foreach (var handle in m_PlayerHandleSet.ToArray()) OnPlayerSpawned(handle);
        m_PlayerHandleSet.ItemAdded += OnPlayerSpawned;
        m_PlayerHandleSet.ItemRemoved += OnPlayerDespawned;
        m_AttackManager.AttackHitEvent += OnAttackHit;
        m_InteractableEventChannel.OnEventRaised += OnInteractable;
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerSpawned;
        m_PlayerHandleSet.ItemRemoved -= OnPlayerDespawned;
        m_AttackManager.AttackHitEvent -= OnAttackHit;
        m_InteractableEventChannel.OnEventRaised -= OnInteractable;
    }

    private void OnPlayerSpawned(PlayerHandle handle)
    {
        // a handle seen again (enabled twice) is not listened to twice
        OnPlayerDespawned(handle);
        m_PlayerGadgets = handle.Gadgets;
        m_PlayerMovement = handle.Movement;
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged += OnGadgetStateChanged;
        if (m_PlayerMovement is not null) m_PlayerMovement.PlayerMovementEvent += OnMovement;
        // Idle keeps Update quiet until the first movement event, whatever the starting speed.
        m_PlayerStatus = new PlayerMovementEventArgs { MovementMode = CharacterMovementMode.Idle, MovementSpeed = m_PlayerMovement?.CurrentSpeed ?? 0f };
    }

    private void OnPlayerDespawned(PlayerHandle handle)
    {
        // Detaches from the stored components, not from those of the handle, so it has to run
        // before OnPlayerSpawned overwrites them.
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged -= OnGadgetStateChanged;
        if (m_PlayerMovement is not null) m_PlayerMovement.PlayerMovementEvent -= OnMovement;
    }

    private void OnMovement(object? sender, PlayerMovementEventArgs args)
    {
        // Arms the feet anew, so the first step after a movement change isn't held back by the one
        // before it.
        Reset();
        m_PlayerStatus = args;
    }

    protected override void Update()
    {
        if (m_PlayerStatus.MovementMode == CharacterMovementMode.Walking && m_PlayerStatus.MovementSpeed != 0f)
            CheckFootstep(AudioIds.EVENTS.PLAY_SFX_GP_CHAR_FS);
    }

    private void OnInteractable(InteractableStateEventType type, Interactable interactable)
    {
        if (type == InteractableStateEventType.StartInteract) AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_CHAR_COLLECT, SceneObject);
        else if (type == InteractableStateEventType.StopInteract) AudioManager.PostEvent(AudioIds.EVENTS.STOP_SFX_GP_CHAR_COLLECT, SceneObject);
    }

    private void OnAttackHit(object? sender, AttackManager.AttackHitEventArgs args)
    {
        // Counts a hit on this object or its direct parent, not on higher ancestors; a hit without
        // an object is ignored.
        if (args.HitObject is { } hit && (hit == SceneObject || hit == Transform.Parent?.SceneObject))
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_CHAR_GEHIT, SceneObject);
    }

    private void OnGadgetStateChanged(object? sender, PlayerGadgets.GadgetStateChangedEventArgs args)
    {
        // The first match wins here and for the state below, so a second asset for the same gadget
        // is not reached. Null list entries are skipped.
        var audio = m_AudioGadgets.FirstOrDefault(a => a is not null && a.m_Gadget == args.Gadget);
        var entry = audio?.m_StatesSfx.FirstOrDefault(s => s.m_GadgetState == args.State);
        // A gadget without an asset, or a state without an entry, stays silent.
        if (entry is not null) AudioManager.PostEvent(entry.m_EventRef.Value, SceneObject);
    }
}
