/*
 * Checks the packed word of flags that PlayerStates keeps: movement bits in the lowest byte,
 * action bits in the second and combat bits in the third. The tests change that word by adding
 * bits directly, by stepping with a key held, by raising the interactable channel, or by placing
 * monsters with blackboard items, and then compare it through a mask. Two further tests cover the
 * god mode flags and the player handle's membership of its set. Each test runs in its own
 * PlayerWorld, since xUnit creates the class anew per test.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.Foundation.Match;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.Player;

public sealed class PlayerStatesTests
{
    private readonly PlayerWorld m_World = new();

    /// <summary>
    /// The character may not move yet, and the single step lets its start-up finish, so callers
    /// begin from the idle word 0x1.
    /// </summary>
    private PlayerStates States(out PlayerHandle handle)
    {
        m_World.Floor();
        handle = m_World.Character(Vector3.Zero, allowedToMove: false);
        m_World.Host.Step();
        return handle.States!;
    }

    /// <summary>
    /// A shared bit is not enough: 0x80000 masked with 0x180000 gives 0x80000, which differs from
    /// the mask, so the answer is false. A zero mask holds for any word.
    /// </summary>
    [Theory]
    [InlineData(0x1u, 0x0u, true)]
    [InlineData(0x0u, 0x0u, true)]
    [InlineData(0x80000u, 0x180000u, false)]
    [InlineData(0x180000u, 0x180000u, true)]
    [InlineData(0x180401u, 0x400u, true)]
    public void HasStateFlags_holds_only_when_every_bit_of_the_mask_is_set(uint word, uint mask, bool expected)
    {
        var states = States(out _);
        // Removes the idle bit left by start-up, so the word is exactly the row's value.
        states.ClearAllStates();
        states.AddStateFlags(word);
        Assert.Equal(expected, states.HasStateFlags(mask));
    }

    [Fact]
    public void Start_leaves_exactly_idle_and_the_clear_operations_clear_their_byte()
    {
        var states = States(out _);
        Assert.Equal(0x1u, states.StateFlags);
        // Added to the idle bit this makes 0x8F0F03. Clearing movement removes the 03, clearing
        // actions the 0F above it, and the top bit 0x800000 is removed singly before the combat
        // clear takes the remaining 0x0F0000.
        states.AddStateFlags(0x8F0F02);
        states.ClearMovementStates();
        Assert.Equal(0x8F0F00u, states.StateFlags);
        states.ClearActionStates();
        Assert.Equal(0x8F0000u, states.StateFlags);
        states.RemoveStateFlags(0x800000);
        Assert.Equal(0x0F0000u, states.StateFlags);
        states.ClearCombatStates();
        Assert.Equal(0u, states.StateFlags);
    }

    [Fact]
    public void Walking_sets_the_walking_bit_and_a_dash_leaves_only_dodging()
    {
        var states = States(out var handle);
        var movement = handle.Movement!;
        // States builds a character that is not allowed to move, so without this call the key
        // would not make it walk.
        movement.SetAllowedToMove(true);
        m_World.MainCamera();
        m_World.Input.Keyboard.Press(Engine.Input.Key.W);
        m_World.Host.StepFrames(3);
        Assert.True(states.HasState(PlayerMovementState.Walking));
        Assert.False(states.HasState(PlayerMovementState.Idle));

        var boots = DataAsset.Create<SprintGadget>();
        // Longer than the world's step of 0.02, so the dash is still running when the flags are
        // read one step later.
        boots.m_DashDuration = 0.2f;
        Assert.True(movement.Dash(Vector3.UnitZ, boots));
        m_World.Host.Step();
        // Equality on the whole movement byte proves that Walking is gone, even though the W key
        // is still held down.
        Assert.Equal((uint)PlayerMovementState.Dodging, states.StateFlags & PlayerStates.MovementMask);
    }

    [Fact]
    public void Action_bits_accumulate_until_one_stop_and_ranged_loot_sets_nothing()
    {
        var states = States(out _);
        var door = new SceneObject("Door").AddComponent<InteractableDoor>();
        var loot = new SceneObject("Chest").AddComponent<InteractableLoot>();
        loot.m_IsBigLoot = true;
        var ranged = new SceneObject("Crate").AddComponent<InteractableLoot>();
        // A RangeInteractable on the same object is the only thing that sets this crate apart from
        // ordinary small loot, and it keeps the action bits at zero.
        ranged.SceneObject.AddComponent<RangeInteractable>();

        m_World.Interactables.RaiseEvent(InteractableStateEventType.StartInteract, door);
        m_World.Interactables.RaiseEvent(InteractableStateEventType.StartInteract, loot);
        Assert.True(states.HasState(PlayerActionState.InteractDoor));
        Assert.True(states.HasState(PlayerActionState.InteractBigLoot));

        // Only the loot stops, yet the door bit goes too: one stop clears the whole action byte
        // instead of the bit of the interactable it names.
        m_World.Interactables.RaiseEvent(InteractableStateEventType.StopInteract, loot);
        Assert.Equal(0u, states.StateFlags & PlayerStates.ActionMask);

        m_World.Interactables.RaiseEvent(InteractableStateEventType.StartInteract, ranged);
        Assert.Equal(0u, states.StateFlags & PlayerStates.ActionMask);
    }

    /// <summary>
    /// The names select the component in the test's switch. A lever takes the default arm and shows
    /// that a kind without an action of its own leaves the byte at zero.
    /// </summary>
    public static TheoryData<string, uint> StartedByHand => new()
    {
        // what the player starts; the one action bit it sets
        { "door", (uint)PlayerActionState.InteractDoor },
        { "hidden door", (uint)PlayerActionState.InteractDoor },
        { "exit", (uint)PlayerActionState.InteractExitDoor },
        { "big loot", (uint)PlayerActionState.InteractBigLoot },
        { "small loot", (uint)PlayerActionState.InteractSmallLoot },
        { "exploding loot", (uint)PlayerActionState.InteractSmallLoot },
        { "lever", 0u },
    };

    [Theory]
    [MemberData(nameof(StartedByHand))]
    public void Starting_an_interaction_sets_the_action_its_kind_shows(string kind, uint expected)
    {
        var states = States(out _);
        var o = new SceneObject(kind);
        Interactable interactable = kind switch
        {
            "door" => o.AddComponent<InteractableDoor>(),
            "hidden door" => o.AddComponent<InteractableHiddenDoor>(),
            "exit" => o.AddComponent<InteractableExit>(),
            "big loot" => o.AddComponent<InteractableLoot>(),
            "small loot" => o.AddComponent<InteractableLoot>(),
            "exploding loot" => o.AddComponent<ExplodingLootCollection>(),
            _ => o.AddComponent<InteractableLever>(),
        };
        // Big and small loot are the same component; this flag alone decides which bit is set.
        if (kind == "big loot") ((InteractableLoot)interactable).m_IsBigLoot = true;

        m_World.Interactables.RaiseEvent(InteractableStateEventType.StartInteract, interactable);

        Assert.Equal(expected, states.StateFlags & PlayerStates.ActionMask);
    }

    /// <summary>
    /// The blackboard is filled after activation, through the behaviour the handle then exposes.
    /// Items get an infinite duration, so none runs out while the test steps.
    /// </summary>
    private MonsterHandle Monster(MonsterHandleSet set, params BlackboardItems[] keys)
    {
        var o = new SceneObject("Monster", EngineRuntime.ActiveScene, active: false);
        o.AddComponent<Behavior>();
        o.AddComponent<MonsterHandle>().m_MonsterHandleSet = set;
        o.SetActive(true);
        var monster = o.GetComponent<MonsterHandle>()!;
        foreach (var key in keys) monster.Behavior!.Blackboard.SetItem(key, Blackboard.InfiniteDuration);
        return monster;
    }

    [Fact]
    public void Combat_bits_are_the_union_over_the_monsters_and_chasing_needs_sight()
    {
        var set = DataAsset.Create<MonsterHandleSet>();
        // This monster joins the set before the player exists and the other one after the player
        // is awake, so both orders of arrival must contribute bits.
        var early = Monster(set, BlackboardItems.IsDistracted);
        m_World.Floor();
        var o = new SceneObject("Player", EngineRuntime.ActiveScene, active: false);
        var states = o.AddComponent<PlayerStates>();
        states.m_MonsterHandleSet = set;
        states.m_MatchStatusChangedEvent = m_World.MatchChanged;
        states.m_InteractableEventChannel = DataAsset.Create<InteractableEvent>();
        o.SetActive(true);
        var blind = Monster(set, BlackboardItems.IsAlerted, BlackboardItems.IsChasing);
        m_World.Host.Step();
        // Two bits, one from each monster: the distracted and the alerted item count at once,
        // while the chasing item adds nothing because that monster cannot see the player.
        Assert.Equal(0x30000u, states.StateFlags & PlayerStates.CombatMask);

        blind.Behavior!.Blackboard.SetItem(BlackboardItems.CanSeePlayer, Blackboard.InfiniteDuration);
        m_World.Host.Step();
        Assert.True(states.HasState(PlayerCombatState.MonsterChasing));

        // Deactivating the monster must take its distracted bit out of the union, while the other
        // monster's chase goes on.
        early.SceneObject.SetActive(false);
        m_World.MatchChanged.RaiseEvent(null, new MatchStatusCompletedState());
        m_World.Host.StepFrames(10);
        Assert.False(states.HasState(PlayerCombatState.MonsterDistracted));
        // Both bits must be present together, so the completed match adds its flag without wiping
        // the chase.
        Assert.True(states.HasStateFlags((uint)(PlayerCombatState.EndOfRaidInvulnerable | PlayerCombatState.MonsterChasing)));
    }

    [Fact]
    public void Toggling_god_mode_twice_leaves_it_off_and_remembers_it_was_used()
    {
        // No channel or input manager is assigned, so toggling has to work on a bare component.
        var cheats = new SceneObject("Player").AddComponent<PlayerCheats>();
        cheats.ToggleGodMode();
        cheats.ToggleGodMode();
        Assert.False(cheats.GodMode);
        Assert.True(cheats.GodModeUsed);
    }

    [Fact]
    public void The_handle_gathers_its_components_and_is_in_the_set_while_enabled()
    {
        _ = States(out var handle);
        Assert.Same(handle, m_World.Players.FirstPlayerHandle);
        Assert.True(m_World.Players.IsPlayer(handle.SceneObject));
        Assert.NotNull(handle.Movement);
        Assert.NotNull(handle.Collider);
        Assert.NotNull(handle.Gadgets);
        // Disabling the handle alone removes it from the set; its scene object stays active.
        handle.Enabled = false;
        Assert.Null(m_World.Players.FirstPlayerHandle);
        Assert.False(m_World.Players.IsPlayer(handle.SceneObject));
    }
}
