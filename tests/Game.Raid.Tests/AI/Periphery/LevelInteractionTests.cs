/*
 * Runs monster behaviour nodes against a live scene with a navigation mesh, and checks what each
 * returns and what it leaves behind in doors, loot and blackboard. A test builds its geometry
 * first, then gets a monster and a bound node, usually from Rig, and feeds the node by writing
 * blackboard entries. Some checks tick the node once by hand; the timed ones go through Drive,
 * which alternates a node tick with a world step. Scene objects are created inactive and activated
 * only after their component fields are filled in.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Animation;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Decorators;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Player.Interactables;
using Game.World;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.AI.Periphery;

/// <summary>An interactable a monster works.</summary>
public sealed class WorkedInteractable : Interactable
{
    /// <summary>
    /// Counts calls instead of setting a flag, so a test can tell a lever worked once from one
    /// worked again on a later tick.
    /// </summary>
    public int Worked;

    public override void InteractedWithByMonster() => Worked++;
}

/// <summary>Monsters acting on the level: working interactables, breaking doors, taking and dropping loot, mourning a robbed chest.</summary>
public sealed class LevelInteractionTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no geometry, loot or door
    /// carries over between cases.
    /// </summary>
    private readonly PerceptionWorld m_World = new();

    /// <summary>A wall across the floor at z = 5 with a doorway at x = 0 shut by a door panel that cuts the mesh.</summary>
    private InteractableDoor Doorway(float breakdownModifier = 1f)
    {
        // Each wall is 20 wide and centred 11.5 from the middle, so it starts 1.5 from x = 0. The
        // gap left is 3 wide, exactly the width of the panel below.
        m_World.Box(new Vector3(-11.5f, 0, 5), new Vector3(20, 3, 0.4f));
        m_World.Box(new Vector3(11.5f, 0, 5), new Vector3(20, 3, 0.4f));
        // The door stays inactive until its handle set, event channel, model and panel are in
        // place; SetActive at the end starts it fully wired.
        var o = new SceneObject("Door", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(0, 0, 5);
        var door = o.AddComponent<InteractableDoor>();
        (door.m_PlayerHandleSet, door.m_MonsterDoorBreakdownTimeModifier) = (m_World.Players, breakdownModifier);
        door.m_InteractableEventChannel = DataAsset.Create<InteractableEvent>();
        door.m_InteractableModel = Models.Make<InteractableDoorModel>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(o.Transform, false);
        panel.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        // Centred 1.5 up and 3 high, the panel stands on the floor, while the door's own origin
        // stays at floor level at z = 5, from where the tests measure.
        panel.Transform.LocalScale = new Vector3(3, 3, 0.3f);
        panel.AddComponent<BoxCollider>();
        panel.AddComponent<NavMeshObstacle>();
        o.SetActive(true);
        return door;
    }

    /// <summary>
    /// Ticks the node, then steps the world, until the node finishes, the time is up or the
    /// condition holds. The condition is checked before each tick. Running therefore means either a
    /// time-out or a condition met, and a caller that cares must check which. A finished node
    /// returns at once, without another step.
    /// </summary>
    private AiNode.State Drive(AiNode node, double seconds, Func<bool>? until = null)
    {
        var state = AiNode.State.Running;
        var end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end && (until is null || !until()))
        {
            state = node.Update();
            if (state != AiNode.State.Running) return state;
            m_World.Host.Step();
        }
        return state;
    }

    /// <summary>
    /// The door stands at z = 5 and the expected points lie 0.3 to either side of it. The monster's
    /// z picks the side; its x of 3 has no effect, as the point stays on the door's middle at x =
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(8f, 5.3f)] // on the side the door faces
    [InlineData(2f, 4.7f)] // behind it
    public void The_standing_point_is_on_the_monsters_own_side_of_the_door(float monsterZ, float pointZ)
    {
        var door = Doorway();
        var (_, node) = m_World.Rig(new BreakDownDoors(), new Vector3(3, 0, monsterZ));
        var point = node.StandingPoint(door);
        Assert.Equal(pointZ, point.Z, 3);
        Assert.Equal(0f, point.X, 3);
    }

    [Fact]
    public void A_monster_shut_in_breaks_the_door_it_came_through_after_the_doors_share_of_the_time_then_opens_it_and_fails()
    {
        var door = Doorway(breakdownModifier: 0.5f);
        // the standing distance clears the shut panel's cut in the mesh
        var (monster, node) = m_World.Rig(new BreakDownDoors { m_DistanceToStandInFrontOfDoor = 1f }, new Vector3(4, 0, 9), yaw: 90f);
        // the way back is shut
        var path = new NavMeshPath();
        // Guards the set-up: a partial path proves that the shut panel really cuts the mesh. With
        // a complete path the monster could walk out and the rest of the test would prove nothing.
        NavMesh.CalculatePath(monster.Transform.Position, new Vector3(0, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The node takes its door from this list, so the entry has to be there before the first
        // tick.
        monster.Blackboard.SetValue(BlackboardItems.DoorsEntered, new List<InteractableDoor> { door }, Blackboard.InfiniteDuration);
        // it walks to the door and faces it; then the clock runs
        Drive(node, 20, () => node.m_BreakDoorClock > 0f);
        // Drive also returns when its 20 seconds run out, so the clock is checked again before the
        // timing starts.
        Assert.True(node.m_BreakDoorClock > 0f);
        var started = Time.TimeSinceStart;
        // in front of the door on its own side
        Assert.True(Vector3.Distance(monster.Transform.Position, new Vector3(0, 0, 6)) < 1.05f, $"stands at {monster.Transform.Position}");
        Assert.False(door.IsOpen);
        // Failure is the expected end even though the door gets opened. The limit of 10 seconds is
        // twice the expected wait, so a clock that ignored the 0.5 modifier would miss the range
        // below.
        Assert.Equal(AiNode.State.Failure, Drive(node, 10));
        Assert.InRange(Time.TimeSinceStart - started, 4.9f, 5.1f);
        var toDoor = Vector3.Normalize(door.Transform.Position - monster.Transform.Position);
        // A dot product of 0.96 allows about 16 degrees of error. The monster started at yaw 90,
        // looking along +x, so it has to have turned to pass.
        Assert.True(Vector3.Dot(monster.Transform.Forward, toDoor) > 0.96f, $"faces {monster.Transform.Forward}");
        Assert.True(door.IsOpen);
    }

    /// <summary>
    /// The sign of z - 5 gives the side. Case one goes from +3 to -3, so it passed; case two from
    /// +1.5 to +0.8 and case three from -2 to -1.5, so both came back. In case four both are 0, and
    /// the opposite directions to the door, from x = -1 and x = 1, count as passing.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, 0f, 2f, false)] // straight through
    [InlineData(1f, 6.5f, -2.5f, 5.8f, true)] // along the shut door and out of its volume sideways
    [InlineData(0f, 3f, 1f, 3.5f, true)] // in and back out the same way
    [InlineData(-1f, 5f, 1f, 5f, false)] // on the door's plane: the directions to the door decide
    public void A_monster_leaving_a_doors_volume_has_passed_it_only_when_it_comes_out_on_the_other_side(float inX, float inZ, float outX, float outZ, bool sameSide)
    {
        // a door at z = 5 facing +z
        var door = new Vector3(0, 0, 5);
        Assert.Equal(sameSide, BehaviorManager.CameOutWhereItEntered(Vector3.UnitZ, door, new Vector3(inX, 0, inZ), new Vector3(outX, 0, outZ)));
    }

    [Fact]
    public void Without_a_door_it_can_reach_it_keeps_running()
    {
        var door = Doorway();
        var (monster, node) = m_World.Rig(new BreakDownDoors(), new Vector3(4, 0, 9));
        // An absent list is a reason to wait and not a failure: the node stays Running with no
        // door chosen.
        Assert.Equal(AiNode.State.Running, Drive(node, 0.5));
        Assert.Null(node.m_InteractableDoor);
        monster.Blackboard.SetValue(BlackboardItems.DoorsEntered, new List<InteractableDoor> { door }, Blackboard.InfiniteDuration);
        // One tick on the same running node is enough to pick up the new entry, so the list is
        // read again while the node waits and not only when it starts.
        node.Update();
        Assert.Same(door, node.m_InteractableDoor);
    }

    [Fact]
    public void A_monster_walks_up_to_an_interactable_it_can_reach_and_works_it_for_its_time()
    {
        var o = new SceneObject("Lever", EngineRuntime.ActiveScene, false);
        o.Transform.Position = new Vector3(6, 0, 0);
        var lever = o.AddComponent<WorkedInteractable>();
        (lever.m_PlayerHandleSet, lever.m_InteractableEventChannel, lever.m_MonsterInteractionTime) = (m_World.Players, DataAsset.Create<InteractableEvent>(), 0.3f);
        o.SetActive(true);
        var approach = new ApproachInteractable { m_InteractionRadius = 1f };
        // Restarting on failure hides the inner node's failures behind Running, while its success
        // ends the tree. Drive can thus wait through failed attempts and still see the end.
        var tree = new Repeat { m_RestartOnFailure = true, m_RestartOnSuccess = false }.Around(approach);
        var (monster, _) = m_World.Rig(tree, Vector3.Zero);
        // The next Update goes straight to the inner node, before the tree has ticked it, so it is
        // bound here by hand to the same monster and blackboards.
        approach.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        // no list: nothing to do
        Assert.Equal(AiNode.State.Failure, approach.Update());
        monster.Blackboard.SetValue(BlackboardItems.NearbyInteractables, new List<Interactable> { lever }, Blackboard.InfiniteDuration);
        // Stops as soon as the interaction clock runs, which leaves the walk out of the time
        // measured below.
        var state = Drive(tree, 10, () => approach.m_InteractionClock > 0f);
        Assert.Equal(AiNode.State.Running, state);
        var within = Time.TimeSinceStart;
        Assert.Equal(AiNode.State.Success, Drive(tree, 2));
        // The lever asks for 0.3 seconds; the margin of 0.04 on each side absorbs whole-frame
        // steps.
        Assert.InRange(Time.TimeSinceStart - within, 0.26f, 0.34f);
        Assert.Equal(1, lever.Worked);
    }

    private MonsterTrackedLoot Loot(MonsterTrackedLootManager manager, Vector3 at)
    {
        var o = new SceneObject("Coin", EngineRuntime.ActiveScene, false);
        o.Transform.Position = at;
        o.AddComponent<MonsterTrackedLoot>().m_MonsterTrackedLootManager = manager;
        o.SetActive(true);
        return o.GetComponent<MonsterTrackedLoot>()!;
    }

    [Fact]
    public void Loot_approach_stops_in_grab_range_fails_while_attacking_and_ignores_loot_it_cannot_reach()
    {
        var manager = DataAsset.Create<MonsterTrackedLootManager>();
        // a closed box: the coin inside cannot be reached
        m_World.Box(new Vector3(8, 0, 3), new Vector3(6, 2, 0.4f));
        m_World.Box(new Vector3(8, 0, -3), new Vector3(6, 2, 0.4f));
        m_World.Box(new Vector3(5, 0, 0), new Vector3(0.4f, 2, 6));
        m_World.Box(new Vector3(11, 0, 0), new Vector3(0.4f, 2, 6));
        // The four walls stand at x = 5 and 11 and at z = -3 and 3, with this coin in their
        // middle. The coin at x = -6 lies on open floor.
        var shut = Loot(manager, new Vector3(8, 0, 0));
        var open = Loot(manager, new Vector3(-6, 0, 0));
        var node = new ApproachLoot { m_GrabRange = 1f };
        var (monster, _) = m_World.Rig(node, Vector3.Zero);
        var b = monster.Blackboard;
        b.SetValue(BlackboardItems.NearestLoot, open, Blackboard.InfiniteDuration);
        // The coin is reachable, so only the attack flag can cause the failure. Removing it makes
        // the very next tick run.
        b.SetItem(BlackboardItems.IsAttacking, Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Failure, node.Update());
        b.Remove(BlackboardItems.IsAttacking);
        Assert.Equal(AiNode.State.Running, node.Update());
        m_World.Run(1);
        // This value is a squared distance: 0.8 is about 0.89 units, inside the grab range of 1.
        // It is written by hand, so success does not depend on how far the monster has walked.
        b.SetValue(BlackboardItems.NearestLootSqrDistance, 0.8f, Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Success, node.Update());
        var agent = monster.SceneObject.GetComponent<NavMeshAgent>()!;
        // Success also has to stop the agent: its destination is now the monster's own place and
        // no longer the coin.
        Assert.True(Vector3.Distance(agent.Destination, monster.Transform.Position) < 0.1f);

        // Left in place, the old distance would make the next coin look within grab range and hide
        // the reachability check.
        b.Remove(BlackboardItems.NearestLootSqrDistance);
        b.SetValue(BlackboardItems.NearestLoot, shut, Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Running, node.Update());
        // Each tick on the unreachable coin adds it to the ignore list without looking for it
        // there, so two ticks leave it twice. Whoever reads the list has to accept duplicates.
        Assert.Equal(AiNode.State.Running, node.Update());
        Assert.True(b.Exists(BlackboardItems.IgnoreThisLoot, out var lasts));
        Assert.InRange(lasts, 9.9f, 10f);
        Assert.True(b.TryGet<List<MonsterTrackedLoot>>(BlackboardItems.IgnoreThisLoot, out var ignored));
        Assert.Equal([shut, shut], ignored);
        // the loot sense now leaves it out
        Assert.Null(manager.GetNearestLoot(new Vector3(8, 0, 1), 3f, ignored, out _));
    }

    [Fact]
    public void Dropping_loot_lets_go_of_everything_held()
    {
        var manager = DataAsset.Create<MonsterTrackedLootManager>();
        var node = new DropMonsterLoot();
        var (monster, _) = m_World.Rig(node, Vector3.Zero);
        // Without a MonsterLootHolder there is nothing to drop, and that counts as success.
        Assert.Equal(AiNode.State.Success, node.Update());
        var holder = monster.SceneObject.AddComponent<MonsterLootHolder>();
        holder.m_MonsterTrackedLootManager = manager;
        var coin = Loot(manager, new Vector3(1, 0, 0));
        holder.AddLoot(coin);
        // Held loot is switched off, so the checks after the drop show a real change back to
        // active and grabbable.
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Equal(AiNode.State.Success, node.Update());
        Assert.Empty(holder.HeldLoot);
        Assert.True(coin.SceneObject.ActiveSelf && coin.CanbeGrabbed);
    }

    [Fact]
    public void A_guard_whose_chest_was_robbed_walks_to_it_faces_it_and_mourns_until_the_reaction_ends()
    {
        var o = new SceneObject("Chest", EngineRuntime.ActiveScene, false);
        // Turned by 180 degrees the chest faces -z, so 1.5 in front of it is (6, 0, 2.5), the
        // place checked below.
        o.Transform.SetPositionAndRotation(new Vector3(6, 0, 4), MathX.Euler(0, 180, 0));
        var chest = o.AddComponent<WorkedInteractable>();
        (chest.m_PlayerHandleSet, chest.m_InteractableEventChannel) = (m_World.Players, DataAsset.Create<InteractableEvent>());
        o.SetActive(true);
        var controller = DataAsset.Create<AnimatorController>();
        // No transition uses this trigger, so once the node sets it nothing consumes it and the
        // test can still read it.
        controller.m_Parameters.Add(new AnimatorParameterDefinition("Sob", AnimatorParameterType.Trigger));
        controller.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Idle", 1, true) }, m_DefaultState = "Idle" });
        var node = new MournLostTreasure { m_DistanceToStandInFrontOfChest = 1.5f, m_PossibleAnimationsIfReassigning = ["Sob"] };
        // Rig is not used here, as the monster needs extra components. The mesh is therefore built
        // by hand before the monster appears, and the node is bound afterwards.
        NavMesh.Build();
        var monster = m_World.Monster(Vector3.Zero, withEye: false, extra: so =>
        {
            so.AddComponent<Animator>().Controller = controller;
            so.GetComponent<NavMeshAgent>()!.StoppingDistance = 0.3f;
            so.AddComponent<MonsterAnimationEvents>();
        });
        node.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        var b = monster.Blackboard;
        // The type is spelled out because inference would store the entry as WorkedInteractable
        // instead of Interactable.
        b.SetValue<Interactable>(BlackboardItems.GuardedTreasureStolen, chest, Blackboard.InfiniteDuration);
        var animator = monster.SceneObject.GetComponent<Animator>()!;
        Assert.Equal(AiNode.State.Running, Drive(node, 10, () => b.Exists(BlackboardItems.MourningTreasure)));
        Assert.True(Vector3.Distance(monster.Transform.Position, new Vector3(6, 0, 2.5f)) < 0.5f);
        Assert.True(animator.IsTriggerSet("Sob"));
        // The theft entry is used up when mourning starts, so from here the node has to keep
        // running without it.
        Assert.False(b.Exists(BlackboardItems.GuardedTreasureStolen));
        // A further second changes nothing: mourning ends through the animation event and not
        // through a short timer.
        Assert.Equal(AiNode.State.Running, Drive(node, 1));
        // the reaction clip's end event
        monster.SceneObject.GetComponent<MonsterAnimationEvents>()!.OnEndReaction();
        Assert.Equal(AiNode.State.Success, node.Update());
    }
}
