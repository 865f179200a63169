/*
 * Tests doors by building a real doorway in a stepped world and reading back what the door, the
 * navigation mesh and a monster's blackboard report. Doorway puts up two walls, a trigger volume
 * and a hinged panel with an obstacle, then activates the door; a test can hand in its own model
 * or build its own kind of door. Through asks the mesh whether the opening can be passed. Time
 * passes when a test steps m_World, so a test acts, steps long enough to outlast the 0.3 s swing,
 * and then asserts.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Foundation.Events;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Player;
using Game.Tests.Player.Interactables;
using Game.Tutorial;
using Game.World;
using Game.World.Interactables;

namespace Game.Tests.World;

/// <summary>Doors on the stepped loop: toggling with one announcement, monsters in the volume, and paths shut and opened.</summary>
public sealed class DoorTests
{
    private readonly GadgetWorld m_World = new(new Vector3(0, 0, -3));

    /// <summary>A wall across the floor at z = 5 with a 3 m doorway and the shipped door (animator, swinging panel, obstacle) in it.</summary>
    private InteractableDoor Doorway(InteractableDoorModel? model = null, Func<SceneObject, InteractableDoor>? kind = null)
    {
        // The walls cover x = -31.5 to -1.5 and x = 1.5 to 31.5, so the gap between them is the 3
        // m that the panel fills when shut.
        m_World.Wall(new Vector3(-16.5f, 1.5f, 5), new Vector3(30, 3, 0.4f));
        m_World.Wall(new Vector3(16.5f, 1.5f, 5), new Vector3(30, 3, 0.4f));
        var o = new SceneObject("Door", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(0, 0, 5);
        var volume = o.AddComponent<BoxCollider>();
        (volume.IsTrigger, volume.Center, volume.Size) = (true, new Vector3(0, 1, 0), new Vector3(3.4f, 2, 3));
        // A custom kind is built while the object is still inactive, so whatever the callback
        // wires up is in place before the door wakes.
        var door = kind?.Invoke(o) ?? o.AddComponent<InteractableDoor>();
        (door.m_PlayerHandleSet, door.m_InteractableEventChannel, door.m_Duration) = (m_World.World.Players, m_World.World.Interactables, 0.5f);
        door.m_InteractableModel = model ?? Models.Make<InteractableDoorModel>();
        o.AddComponent<Animator>().Controller = AssetDatabase.Load<AnimatorController>("Data/Interactables/Doors/Door.controller.json");
        // The hinge sits at the left edge of the gap and the panel hangs 1.5 m to its right, which
        // centres the panel on the doorway. Turning the hinge therefore swings the panel about its
        // edge instead of spinning it on the spot.
        var hinge = new SceneObject("Hinge");
        hinge.Transform.SetParent(o.Transform, false);
        hinge.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(hinge.Transform, false);
        panel.Transform.LocalPosition = new Vector3(1.5f, 1.5f, 0);
        panel.Transform.LocalScale = new Vector3(3, 3, 0.3f);
        panel.AddComponent<BoxCollider>();
        panel.AddComponent<NavMeshObstacle>();
        var swing = o.AddComponent<DoorPanelSwing>();
        (swing.m_Panel, swing.m_OpenEuler, swing.m_SwingDuration) = (hinge.Transform, new Vector3(0, -100, 0), 0.3f);
        // Activation comes after the last field is set, because the components start up on it and
        // would otherwise meet missing handles, model or panel. The step that follows lets the
        // door and its obstacle settle before a test looks at them.
        o.SetActive(true);
        m_World.Step();
        return door;
    }

    private static NavMeshPathStatus Through()
    {
        // The two ends lie 5 m before and 5 m behind the door plane, so the status is PathComplete
        // when the gap is open and PathPartial when the path has to stop short of it.
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(0, 0, 10), NavMesh.AllAreas, path);
        return path.Status;
    }

    [Fact]
    public void Completing_a_door_toggles_it_and_each_change_is_announced_once()
    {
        var door = Doorway();
        var heard = new List<bool>();
        door.OnDoorChangedState += heard.Add;
        Assert.False(door.IsOpen);
        door.CompleteInteract();
        Assert.True(door.IsOpen);
        m_World.Seconds(0.5);
        // Euler angles may come back in the 0 to 360 range, where the open angle reads 260.
        // DeltaAngle from 0 turns that into -100, and a precision of 0 compares whole degrees.
        Assert.Equal(-100f, MathX.DeltaAngle(0f, MathX.ToEuler(door.GetComponent<DoorPanelSwing>()!.m_Panel!.LocalRotation).Y), 0);
        door.CompleteInteract();
        Assert.False(door.IsOpen);
        Assert.Equal([true, false], heard);
        m_World.Seconds(0.5);
        Assert.Equal(0f, MathX.DeltaAngle(0f, MathX.ToEuler(door.GetComponent<DoorPanelSwing>()!.m_Panel!.LocalRotation).Y), 0);

        // a model change from elsewhere (the persistence, a linked lever) redraws it too
        door.InteractableModel!.Open();
        Assert.Equal([true, false, true], heard);
    }

    [Fact]
    public void A_shut_door_cuts_the_way_through_and_a_monster_walks_through_once_it_is_open()
    {
        var door = Doorway();
        Assert.Equal(NavMeshPathStatus.PathPartial, Through());

        var monster = m_World.Monster(new Vector3(0, 0, 1), ranged: false);
        EngineObject.Destroy(monster.GetComponent<Rigidbody>());
        var agent = monster.SceneObject.AddComponent<NavMeshAgent>();
        m_World.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 9)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        m_World.Seconds(2);
        // The agent accepts the destination even though the path is partial, and walks as far as
        // it can. Staying below z = 5 shows that it stopped on the near side of the door.
        Assert.True(monster.Transform.Position.Z < 5f);

        // The argument is not the wanted state: this call opens the door, and the same call with
        // true further down shuts it again. The 0.4 s wait outlasts the swing before the mesh is
        // asked.
        door.Toggle(true);
        m_World.Seconds(0.4);
        Assert.Equal(NavMeshPathStatus.PathComplete, Through());
        Assert.True(m_World.Host.StepUntil(() => monster.Transform.Position.Z > 8.5f, 400));
        // it was told it passed the door
        Assert.True(monster.Behavior!.Blackboard.TryGet<List<InteractableDoor>>(BlackboardItems.DoorsEntered, out var doors));
        Assert.Equal([door], doors);

        door.Toggle(true);
        m_World.Seconds(0.4);
        Assert.Equal(NavMeshPathStatus.PathPartial, Through());
    }

    [Fact]
    public void A_monster_already_inside_the_volume_is_not_told_twice()
    {
        var door = Doorway();
        // The volume reaches 1.7 m to either side of the door and from z = 3.5 to 6.5, so x = 10
        // is outside it and the monster's entry happens at the move below.
        var monster = m_World.Monster(new Vector3(10, 0, 5), ranged: false);
        var manager = monster.BehaviorManager!;
        monster.Transform.Position = new Vector3(0, 0, 5);
        m_World.Step(2);
        Assert.Equal([manager], door.MonstersInside);
        Assert.True(monster.Behavior!.Blackboard.Exists(BlackboardItems.LastDoorEnterPosition));
        // Taking the entry position off the blackboard makes a second notice visible: if the move
        // to (0.5, 5.5), still within the volume, counted as a new entry, the key would be back.
        monster.Behavior.Blackboard.Remove(BlackboardItems.LastDoorEnterPosition);
        monster.Transform.Position = new Vector3(0.5f, 0, 5.5f);
        m_World.Step(2);
        Assert.Equal([manager], door.MonstersInside);
        Assert.False(monster.Behavior.Blackboard.Exists(BlackboardItems.LastDoorEnterPosition));
        monster.Transform.Position = new Vector3(10, 0, 5);
        m_World.Step(2);
        Assert.Empty(door.MonstersInside);
    }

    [Fact]
    public void A_hidden_door_shows_as_found_when_its_stored_value_says_so_and_its_first_use_reveals_and_opens_it()
    {
        Renderer disguise = null!, frame = null!;
        PersistentXrayHiddenObject found = null!;
        var door = (InteractableHiddenDoor)Doorway(kind: o =>
        {
            var hidden = o.AddComponent<InteractableHiddenDoor>();
            found = o.AddComponent<PersistentXrayHiddenObject>();
            found.m_PersistenceRequestor = new PersistenceRig().Requestor;
            disguise = new SceneObject("Bookcase").AddComponent<MeshRenderer>();
            frame = new SceneObject("Frame").AddComponent<MeshRenderer>();
            hidden.m_HiddenStateVisibleRenderers.Add(disguise);
            hidden.m_UnhiddenStateVisibleRenderers.Add(frame);
            return hidden;
        });
        Assert.False(door.IsVisible);
        Assert.True(disguise.Enabled);
        Assert.False(frame.Enabled);
        // One completed interaction does both jobs: it swaps the two renderer lists, disguise off
        // and frame on, and opens the door. The found state is also written to the persistent
        // object as 1.
        door.CompleteInteract();
        Assert.True(door.IsOpen);
        Assert.True(door.IsVisible);
        Assert.Equal((false, true), (disguise.Enabled, frame.Enabled));
        Assert.Equal(1, found.CurrentValue);
    }

    [Fact]
    public void A_tutorial_door_closed_twice_quickly_reports_once_after_the_second_close()
    {
        var results = new List<bool>();
        var channel = DataAsset.Create<BoolEvent>();
        channel.OnEventRaised += results.Add;
        var door = (InteractableDoorWithPlayerCollisionTracker)Doorway(kind: o =>
        {
            var d = o.AddComponent<InteractableDoorWithPlayerCollisionTracker>();
            var tracker = new SceneObject("Tracker").AddComponent<FTUEPlayerCollisionTracker>();
            (tracker.m_ResultEvent, tracker.m_PlayerHandleSet) = (channel, m_World.World.Players);
            d.m_PlayerCollisionTracker = tracker;
            return d;
        });
        door.Open(true);
        door.Close(true);
        m_World.Seconds(0.3);
        door.Open(true);
        door.Close(true);
        m_World.Seconds(0.4);
        // By now 0.7 s have passed since the first close and 0.4 s since the second. An empty list
        // shows that the first close's report was dropped when the door opened again, and that the
        // wait runs from the second close.
        Assert.Empty(results);
        m_World.Seconds(0.2);
        // At 0.6 s after the second close the single report has arrived.
        Assert.Equal([false], results);
    }
}
