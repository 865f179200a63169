/*
 * Turns player events into sounds posted on this component's own object. While enabled, it follows
 * the player handle set and attaches its movement and gadget handlers to the spawned player's
 * components, replacing those of the one before. Movement events only store the latest status,
 * which the per-frame update reads to decide on footsteps. Interactions, hits and gadget changes
 * post their sound straight from their handlers.
 */
using Engine;
using Game.AI.Attacks;
using Game.Player;
using Game.Player.Interactables;
using Game.World.Gadgets;

namespace Game.Audio.Gameplay.Characters;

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
        // Players already in the set raise no ItemAdded for this listener, so they are taken up by
        // hand, from a copy of the set.
        foreach (var handle in m_PlayerHandleSet.ToArray()) OnPlayerSpawned(handle);
        m_PlayerHandleSet.ItemAdded += OnPlayerSpawned;
        m_PlayerHandleSet.ItemRemoved += OnPlayerDespawned;
        m_AttackManager.AttackHitEvent += OnAttackHit;
        m_InteractableEventChannel.Listen(this, OnInteractable);
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerSpawned;
        m_PlayerHandleSet.ItemRemoved -= OnPlayerDespawned;
        m_AttackManager.AttackHitEvent -= OnAttackHit;
    }

    private void OnPlayerSpawned(PlayerHandle handle)
    {
        // a handle seen again (enabled twice) is not listened to twice
        OnPlayerDespawned(handle);
        // The old handlers come off through these two fields, so they may be overwritten only
        // after the detach above.
        m_PlayerGadgets = handle.Gadgets;
        m_PlayerMovement = handle.Movement;
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged += OnGadgetStateChanged;
        if (m_PlayerMovement is not null) m_PlayerMovement.PlayerMovementEvent += OnMovement;
        // Idle keeps footsteps silent until the first movement event arrives, whatever the
        // starting speed.
        m_PlayerStatus = new PlayerMovementEventArgs { MovementMode = CharacterMovementMode.Idle, MovementSpeed = m_PlayerMovement?.CurrentSpeed ?? 0f };
    }

    private void OnPlayerDespawned(PlayerHandle handle)
    {
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged -= OnGadgetStateChanged;
        if (m_PlayerMovement is not null) m_PlayerMovement.PlayerMovementEvent -= OnMovement;
    }

    private void OnMovement(object? sender, PlayerMovementEventArgs args)
    {
        Reset();
        m_PlayerStatus = args;
    }

    protected override void Update()
    {
        // Tests the last reported status, so walking at speed 0 makes no steps.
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
        // The hit object may be this object or its direct parent; a hit on a grandparent, or with
        // no object, is silent.
        if (args.HitObject is { } hit && (hit == SceneObject || hit == Transform.Parent?.SceneObject))
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_CHAR_GEHIT, SceneObject);
    }

    private void OnGadgetStateChanged(object? sender, PlayerGadgets.GadgetStateChangedEventArgs args)
    {
        // The first entry for the gadget wins and empty list slots are skipped. A gadget or state
        // without an entry stays silent, as does event id 0, which PostEvent drops.
        var audio = m_AudioGadgets.FirstOrDefault(a => a is not null && a.m_Gadget == args.Gadget);
        var entry = audio?.m_StatesSfx.FirstOrDefault(s => s.m_GadgetState == args.State);
        if (entry is not null) AudioManager.PostEvent(entry.m_EventRef.Value, SceneObject);
    }
}
