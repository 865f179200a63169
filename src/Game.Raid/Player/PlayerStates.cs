/*
 * Keeps one 32-bit word that sums up the player's situation, with a byte each for movement, held
 * interactable and combat. Movement events, the interaction channel and the match status change
 * their bits when something happens, while the monster bits are polled from the blackboards in
 * every Update. Monsters entering or leaving the handle set keep the list of polled blackboards
 * current. Readers test the word through HasState or HasStateFlags.
 */
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Foundation.Match;
using Game.World;

namespace Game.Player;

/// <summary>Movement bits of the player's state word (the low byte).</summary>
[Flags]
public enum PlayerMovementState : uint
{
    Idle = 0x1,
    Walking = 0x2,
    Dodging = 0x4,
}

/// <summary>Action bits (the second byte): which kind of interactable the player is holding.</summary>
[Flags]
public enum PlayerActionState : uint
{
    InteractDoor = 0x100,
    InteractExitDoor = 0x200,
    InteractBigLoot = 0x400,
    InteractSmallLoot = 0x800,
}

/// <summary>Combat bits (the third byte): how the monsters relate to the player.</summary>
[Flags]
public enum PlayerCombatState : uint
{
    MonsterDistracted = 0x10000,
    MonsterAlerted = 0x20000,
    MonsterInvestigating = 0x40000,
    MonsterChasing = 0x80000,
    MonsterAttacking = 0x100000,
    MonsterSpawning = 0x200000,
    EndOfRaidInvulnerable = 0x800000,
}

/// <summary>
/// The player's 32-bit state word: what the player is doing, what it is holding, and what the monsters are
/// doing about it. Only this component writes it.
/// </summary>
public class PlayerStates : Component
{
    public const uint MovementMask = 0xFF;
    public const uint ActionMask = 0xFF00;
    /// <summary>
    /// Covers the whole third byte, so it is wider than MonsterBits: 0xFF0000 includes the
    /// end-of-raid bit 0x800000, which 0x3F0000 leaves out.
    /// </summary>
    public const uint CombatMask = 0xFF0000;

    // the per-monster bits rebuilt every frame (EndOfRaidInvulnerable is kept)
    private const uint MonsterBits = 0x3F0000;

    [Required] public MonsterHandleSet m_MonsterHandleSet = null!;
    [Required] public IInteractionActions m_InteractableEventChannel = null!;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;

    [RunTime] public uint m_StateFlags;

    private PlayerMovement? m_PlayerMovement;
    private readonly List<Blackboard> m_Blackboards = new();
    /// <summary>
    /// Remembers which blackboard each monster had when it was added, keyed by object identity, so
    /// that removal takes out that same one even if the monster's behaviour is gone by then.
    /// </summary>
    private readonly Dictionary<MonsterHandle, Blackboard> m_BlackboardOf = new(ReferenceEqualityComparer.Instance);

    public uint StateFlags => m_StateFlags;

    public IReadOnlyList<Blackboard> Blackboards => m_Blackboards;

    protected override void Awake() => m_PlayerMovement = GetComponent<PlayerMovement>();

    protected override void OnEnable()
    {
        // Monsters already in the set raise no ItemAdded for this listener, so they are registered
        // by hand before subscribing.
        foreach (var monster in m_MonsterHandleSet) OnMonsterAdded(monster);
        m_MonsterHandleSet.ItemAdded += OnMonsterAdded;
        m_MonsterHandleSet.ItemRemoved += OnMonsterRemoved;
        if (m_PlayerMovement is not null) m_PlayerMovement.PlayerMovementEvent += OnPlayerMovement;
        m_InteractableEventChannel.ListenForActions(this, AddState, ClearActionStates);
        m_MatchStatusChangedEvent.Listen(this, OnMatchStatusChanged);
    }

    protected override void OnDisable()
    {
        m_MonsterHandleSet.ItemAdded -= OnMonsterAdded;
        m_MonsterHandleSet.ItemRemoved -= OnMonsterRemoved;
        if (m_PlayerMovement is not null) m_PlayerMovement.PlayerMovementEvent -= OnPlayerMovement;
        // OnEnable registers the whole set again, so entries left here would be polled twice after
        // a disable and enable.
        m_Blackboards.Clear();
        m_BlackboardOf.Clear();
    }

    /// <summary>
    /// Assigns the whole word, so bits set before this point are dropped and the player begins as
    /// idle.
    /// </summary>
    protected override void Start() => m_StateFlags = (uint)PlayerMovementState.Idle;

    protected override void Update() => RebuildCombatStates();

    public bool HasState(PlayerMovementState state) => HasStateFlags((uint)state);

    public bool HasState(PlayerActionState state) => HasStateFlags((uint)state);

    /// <summary>
    /// The test needs all bits of a combined value: MonsterChasing | MonsterAttacking is 0x180000,
    /// and a word holding just 0x80000 fails it.
    /// </summary>
    public bool HasState(PlayerCombatState state) => HasStateFlags((uint)state);

    /// <summary>Whether every bit of the mask is set; 0 always holds.</summary>
    public bool HasStateFlags(uint mask) => (m_StateFlags & mask) == mask;

    public void AddState(PlayerMovementState state) => AddStateFlags((uint)state);

    public void AddState(PlayerActionState state) => AddStateFlags((uint)state);

    public void AddState(PlayerCombatState state) => AddStateFlags((uint)state);

    public void AddStateFlags(uint mask) => m_StateFlags |= mask;

    /// <summary>
    /// Bits outside the mask survive: removing 0xFF from 0x10102 leaves 0x10100.
    /// </summary>
    public void RemoveStateFlags(uint mask) => m_StateFlags &= ~mask;

    public void ClearAllStates() => m_StateFlags = 0;

    public void ClearMovementStates() => RemoveStateFlags(MovementMask);

    public void ClearActionStates() => RemoveStateFlags(ActionMask);

    /// <summary>
    /// Takes off EndOfRaidInvulnerable as well, unlike the per-frame rebuild.
    /// </summary>
    public void ClearCombatStates() => RemoveStateFlags(CombatMask);

    private void OnMonsterAdded(MonsterHandle monster)
    {
        var blackboard = monster.Behavior?.Blackboard;
        // A monster without a behaviour or blackboard at this moment is not tracked and adds
        // nothing to the combat bits.
        if (blackboard is null) return;
        m_Blackboards.Add(blackboard);
        m_BlackboardOf[monster] = blackboard;
    }

    private void OnMonsterRemoved(MonsterHandle monster)
    {
        // The remembered blackboard comes first; the monster's present one is the fallback for a
        // monster that was not recorded.
        var blackboard = m_BlackboardOf.TryGetValue(monster, out var b) ? b : monster.Behavior?.Blackboard;
        m_BlackboardOf.Remove(monster);
        if (blackboard is not null) m_Blackboards.Remove(blackboard);
    }

    private void OnPlayerMovement(object? sender, PlayerMovementEventArgs args)
    {
        // Clearing the byte first keeps the movement modes exclusive. A mode outside the three
        // cases leaves all movement bits at 0, and the action and combat bytes are not touched.
        ClearMovementStates();
        switch (args.MovementMode)
        {
            case CharacterMovementMode.Idle: AddState(PlayerMovementState.Idle); break;
            case CharacterMovementMode.Walking: AddState(PlayerMovementState.Walking); break;
            case CharacterMovementMode.Dodging: AddState(PlayerMovementState.Dodging); break;
        }
    }

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        // Set on entering the completed status; a later status change does not take the bit off
        // here.
        if (current is MatchStatusCompletedState) AddState(PlayerCombatState.EndOfRaidInvulnerable);
    }

    /// <summary>
    /// A key counts while it exists with time remaining above 0, so an entry that has run down to
    /// exactly 0 is treated as absent.
    /// </summary>
    private static bool Holds(Blackboard blackboard, BlackboardItems key) =>
        blackboard.Exists(key, out var remaining) && remaining > 0f;

    /// <summary>Clears the monster bits and ORs in what each registered monster's blackboard holds.</summary>
    public void RebuildCombatStates()
    {
        // Works on a local copy from which the old monster bits are gone: 0x8C0102 becomes
        // 0x800102, keeping the end-of-raid, door and walking bits.
        var flags = m_StateFlags & ~MonsterBits;
        foreach (var b in m_Blackboards)
        {
            if (Holds(b, BlackboardItems.IsDistracted)) flags |= (uint)PlayerCombatState.MonsterDistracted;
            if (Holds(b, BlackboardItems.IsAlerted)) flags |= (uint)PlayerCombatState.MonsterAlerted;
            if (Holds(b, BlackboardItems.IsInvestigating)) flags |= (uint)PlayerCombatState.MonsterInvestigating;
            // Chasing and attacking need sight from the same monster. If one monster sees the
            // player and another one is chasing without sight, MonsterChasing stays off.
            var seesPlayer = Holds(b, BlackboardItems.CanSeePlayer);
            if (seesPlayer && Holds(b, BlackboardItems.IsChasing)) flags |= (uint)PlayerCombatState.MonsterChasing;
            if (seesPlayer && Holds(b, BlackboardItems.IsAttacking)) flags |= (uint)PlayerCombatState.MonsterAttacking;
            if (Holds(b, BlackboardItems.IsSpawning)) flags |= (uint)PlayerCombatState.MonsterSpawning;
        }
        // Written once at the end, so the field does not pass through a state with the monster
        // bits missing.
        m_StateFlags = flags;
    }
}
