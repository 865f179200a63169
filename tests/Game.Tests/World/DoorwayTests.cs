/*
 * Builds a kitchen door in code, steps the game host frame by frame and checks who the door moves,
 * where to, and which room it asks for. Doorway wires an entry point, an auto-move controller with
 * two trigger boxes and a transitioner into one object. Tests then place a player, arm the door by
 * ending any walk, and steer with the keyboard or raise events. Results come back through two
 * lists, one of room requests and one of logged warnings, filled by handlers the constructor adds.
 * The entry point set and transition event are shared by all the objects a test builds.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Interactables;
using Game.Player.Interactables;
using Game.Player.Rooms;
using Game.Tests.Player;
using Game.World.Travel;
using Quenvel.RoomLinker;

namespace Game.Tests.World;

/// <summary>Two rooms joined by a door: entry points, the walk-through doorway and the door's look-up in the level map.</summary>
public sealed class DoorwayTests : IDisposable
{
    private readonly PlayerWorld m_World = new();
    /// <summary>
    /// Holds the requests in the order they were raised, so an empty list proves that no exit was
    /// taken and a single item that it was taken once.
    /// </summary>
    private readonly List<(GameScene scene, string door)> m_Requests = new();
    private readonly List<string> m_Warnings = new();
    private readonly RoomTransitionEvent m_Transition = DataAsset.Create<RoomTransitionEvent>();
    private readonly EntryPointSet m_Entries = DataAsset.Create<EntryPointSet>();
    private readonly GameScene m_Hall = DataAsset.Create<GameScene>("Hall");

    /// <summary>
    /// Log is static, so its console switch and event reach beyond this instance; Dispose has to
    /// undo both.
    /// </summary>
    public DoorwayTests()
    {
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        m_Transition.OnEventRaised += (scene, door) => m_Requests.Add((scene, door));
        m_World.Floor();
        m_World.MainCamera();
    }

    public void Dispose()
    {
        // Without this the static event would keep the finished instance alive and go on adding to
        // its warnings.
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }

    private void OnLog(LogType type, string message)
    {
        if (type == LogType.Warning) m_Warnings.Add(message);
    }

    /// <summary>
    /// One link joins the two door ids, each with its scene and object name: leaving by
    /// "kitchen-door" must lead to "hall-door" in "Hall".
    /// </summary>
    private CustomLevelMap Map()
    {
        var map = DataAsset.Create<CustomLevelMap>();
        map.mSerializedConnection = [new LevelConnectionMap.SerializedConnection("kitchen-door", "hall-door", "Kitchen", "Hall", "Kitchen Door", "Hall Door")];
        return map;
    }

    private GameSceneList Scenes()
    {
        var list = DataAsset.Create<GameSceneList>();
        // The name must equal the scene name used in Map, since it is what turns the linked name
        // into the scene asset a request carries.
        list.m_GameSceneDictionary.Add(new ScenePair { Name = "Hall", Scene = m_Hall });
        return list;
    }

    private static ColliderEvent Trigger(Transform parent, string name, Vector3 local, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = local;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Raised by 1 so that a box 2 high stands on the floor, from y = 0 to y = 2, instead of
        // being half sunk.
        box.Center = new Vector3(0, 1, 0);
        box.Size = size;
        var relay = o.AddComponent<ColliderEvent>();
        relay.m_Collider = box;
        return relay;
    }

    /// <summary>The kitchen's door at z = 6, facing into the kitchen, with its walk-in point 3 m inside.</summary>
    private AutoMoveController Doorway(string guid = "kitchen-door", float inside = 3f)
    {
        // Created inactive so that the components get their ids, sets and triggers before the
        // object comes alive at the end of the method.
        var o = new SceneObject("Kitchen Door", EngineRuntime.ActiveScene, false);
        o.Transform.Position = new Vector3(0, 0, 6);
        // The half turn makes local +z point to world -z: the walk-in point at local 3 lands at z
        // = 3, and the exit at local -1.1 lands at z = 7.1.
        o.Transform.Rotation = MathX.Euler(0, 180, 0);
        var entry = o.AddComponent<EntryPoint>();
        entry._Guid = guid;
        entry.m_EntryPointSet = m_Entries;
        var door = o.AddComponent<AutoMoveController>();
        door.m_PlayerHandleSet = m_World.Players;
        var point = new SceneObject("Walk-in Point");
        point.Transform.SetParent(o.Transform, false);
        point.Transform.LocalPosition = new Vector3(0, 0, inside);
        door.m_RunToPointOnEntry = point.Transform;
        // This box covers z 5.1 to 6.9 and the exit box 6.8 to 7.4, so a player leaving the
        // kitchen meets the doorway first and the exit after it.
        door.m_AutoMoveTrigger = Trigger(o.Transform, "Doorway", Vector3.Zero, new Vector3(2.6f, 2, 1.8f));
        door.m_ExitTrigger = Trigger(o.Transform, "Exit", new Vector3(0, 0, -1.1f), new Vector3(2.6f, 2, 0.6f));
        var transitioner = o.AddComponent<RoomTransitioner>();
        transitioner.m_LevelConnectionMap = Map();
        transitioner.m_GameSceneList = Scenes();
        transitioner.m_RoomTransitionEvent = m_Transition;
        o.SetActive(true);
        return door;
    }

    /// <summary>
    /// Needs both colliders on, so a false result means at least one is off, not necessarily both.
    /// </summary>
    private static bool Armed(AutoMoveController door) => door.m_AutoMoveTrigger!.m_Collider!.Enabled && door.m_ExitTrigger!.m_Collider!.Enabled;

    [Fact]
    public void Arriving_at_the_door_the_player_walks_in_and_the_doorway_arms_only_then()
    {
        var door = Doorway();
        // The player starts at z = 6, inside the doorway box; were it armed already, arriving
        // would count as walking out.
        var player = m_World.Character(new Vector3(0, 0, 6));
        Assert.False(Armed(door));
        door.StartEntryWalk();
        Assert.True(player.Movement!.IsAutoMoving);
        Assert.True(m_World.Host.StepUntil(() => !player.Movement.IsAutoMoving, 200));
        Assert.Equal(3f, player.Transform.Position.Z, 0.3f);
        Assert.Equal(0f, player.Transform.Position.X, 0.05f);
        Assert.True(Armed(door));
        Assert.Empty(m_Requests);
    }

    [Fact]
    public void Walking_into_the_doorway_walks_the_player_out_and_the_exit_asks_for_the_room_behind_the_door()
    {
        var door = Doorway();
        var player = m_World.Character(new Vector3(0, 0, 2));
        // Ending the walk arms the door even though none was under way; with the door still
        // unarmed, walking into it would do nothing.
        player.Movement!.ClearMoveTowardsTarget();
        Assert.True(Armed(door));
        // The direction runs from the walk-in point at z = 3 to the door at z = 6, normalised to
        // (0, 0, 1), which is outward.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), door.CachedDirection) < 1e-5f);

        m_World.Input.Keyboard.Press(Key.W);
        Assert.True(m_World.Host.StepUntil(() => player.Movement.IsAutoMoving, 200));
        // With the key up, only the automatic walk can carry the player on to the exit.
        m_World.Input.Keyboard.Release(Key.W);
        Assert.True(player.Effects!.GraceMode);
        // the walk goes on by itself to the exit
        Assert.True(m_World.Host.StepUntil(() => m_Requests.Count > 0, 200), $"no request at {player.Transform.Position}");
        Assert.Equal((m_Hall, "hall-door"), Assert.Single(m_Requests));
        Assert.False(player.Movement.IsAutoMoving);
        Assert.False(player.Effects.GraceMode);
        // Extra frames give a second request time to show up while the player is still near the
        // exit.
        m_World.Host.StepFrames(20);
        Assert.Single(m_Requests);
    }

    [Fact]
    public void A_teleport_out_of_the_doorway_ends_the_walk_out()
    {
        Doorway();
        var player = m_World.Character(new Vector3(0, 0, 2));
        player.Movement!.ClearMoveTowardsTarget();
        m_World.Input.Keyboard.Press(Key.W);
        Assert.True(m_World.Host.StepUntil(() => player.Movement.IsAutoMoving, 200));
        m_World.Input.Keyboard.Release(Key.W);
        player.Movement.Teleport(new Vector3(-8, 0, -8), Quaternion.Identity, 0f);
        m_World.Host.StepFrames(4);
        Assert.False(player.Movement.IsAutoMoving);
        Assert.False(player.Effects!.GraceMode);
        // Long enough for a walk that had survived the teleport to be noticed as a request or as a
        // change of position.
        m_World.Host.StepFrames(60);
        Assert.Empty(m_Requests);
        // the trigger hears the teleport on the next physics step: one frame's walk at most
        Assert.Equal(-8f, player.Transform.Position.Z, 0.15f);
    }

    [Fact]
    public void Only_the_player_uses_the_door_a_monster_walking_through_changes_nothing()
    {
        var door = Doorway();
        var player = m_World.Character(new Vector3(0, 0, -6));
        // Arms the door first, otherwise the monster would pass disabled triggers and the test
        // would prove nothing.
        player.Movement!.ClearMoveTowardsTarget();
        var monster = new SceneObject("Monster") { Layer = Layers.NameToLayer("Monster") };
        monster.Transform.Position = new Vector3(0, 0, 2);
        var agent = monster.AddComponent<NavMeshAgent>();
        var body = monster.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 1, 0);
        m_World.Host.StepFrames(2);
        // Sixty moves of 0.1 take the monster from z = 2 to about z = 8, through both boxes.
        for (var i = 0; i < 60; i++)
        {
            agent.Move(new Vector3(0, 0, 0.1f));
            m_World.Host.Step();
        }
        Assert.True(monster.Transform.Position.Z > 7f);
        Assert.Empty(m_Requests);
        Assert.False(player.Movement.IsAutoMoving);
        Assert.True(Armed(door));
    }

    [Fact]
    public void A_doorway_whose_inner_point_is_the_door_walks_nowhere()
    {
        var door = Doorway(inside: 0f);
        // Door and point coincide, so there is no direction to normalise; the result must be
        // exactly zero, as dividing by a zero length would give NaN.
        Assert.Equal(Vector3.Zero, door.CachedDirection);
    }

    [Fact]
    public void A_door_the_map_does_not_connect_leads_nowhere_and_says_so()
    {
        var door = Doorway(guid: "cupboard");
        var transitioner = door.GetComponent<RoomTransitioner>()!;
        Assert.Equal("", transitioner.GetNextSceneName());
        transitioner.UseDoor();
        Assert.Empty(m_Requests);
        Assert.Contains(m_Warnings, w => w.Contains("'Kitchen Door'") && w.Contains("\"cupboard\""));
        // A second door with the linked id, using the same kind of map, shows that the failure
        // above comes from the id alone.
        Assert.Equal("Hall", Doorway().GetComponent<RoomTransitioner>()!.GetNextSceneName());
    }

    private EntryPoint Entry(string guid, bool isDefault = false)
    {
        var o = new SceneObject("Entry " + guid, EngineRuntime.ActiveScene, false);
        var e = o.AddComponent<EntryPoint>();
        e._Guid = guid;
        e.m_EntryPointSet = m_Entries;
        e.m_DefaultEntry = isDefault;
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void The_last_default_to_come_alive_wins_and_without_one_the_first_entry_is_intended()
    {
        var first = Entry("first");
        var a = Entry("a", isDefault: true);
        var b = Entry("b", isDefault: true);
        Assert.Same(b, m_Entries.DefaultEntryPoint);
        // Switching off the default that had already been replaced must not disturb the current
        // one.
        a.SceneObject.SetActive(false);
        Assert.Same(b, m_Entries.GetIntendedEntryPoint());
        // Now both defaults are inactive, so the set falls back to the entry registered first.
        b.SceneObject.SetActive(false);
        Assert.Null(m_Entries.DefaultEntryPoint);
        Assert.Same(first, m_Entries.GetIntendedEntryPoint());
        Assert.Equal("Entry first", first.Name);
    }

    [Theory]
    [InlineData("b", "b")]
    [InlineData("B", null)]
    [InlineData("", null)]
    public void An_entrance_is_found_by_its_exact_id(string id, string? found)
    {
        Entry("a");
        Entry("b");
        Assert.Equal(found, m_Entries.GetEntranceWithID(id)?.Guid);
    }

    [Fact]
    public void After_a_transition_the_player_arrives_at_the_door_with_the_requested_id_and_walks_in()
    {
        var door = Doorway();
        // A rival default entry left at the origin: if the id were ignored, the player would land
        // at z = 0 instead of z = 6.
        Entry("elsewhere", isDefault: true);
        var player = m_World.Character(new Vector3(-8, 0, -8));
        var manager = new SceneObject("Rooms", EngineRuntime.ActiveScene, false).AddComponent<RoomManager>();
        manager.m_EntryPointSet = m_Entries;
        manager.m_PlayerHandleSet = m_World.Players;
        manager.m_LoadLevel = DataAsset.Create<LoadEvent>();
        manager.m_RoomTransitionEvent = m_Transition;
        var ready = DataAsset.Create<VoidEvent>();
        manager.m_OnSceneReady = ready;
        manager.SceneObject.SetActive(true);
        // The transition comes first because it carries the door id; the ready event then places
        // the player. No frame is stepped before the next checks, so placing happens within the
        // event call.
        m_Transition.RaiseEvent(m_Hall, "kitchen-door");
        ready.RaiseEvent();
        Assert.Equal(6f, player.Transform.Position.Z, 0.05f);
        Assert.True(player.Movement!.IsAutoMoving);
        Assert.True(m_World.Host.StepUntil(() => !player.Movement.IsAutoMoving, 200));
        Assert.Equal(3f, player.Transform.Position.Z, 0.3f);
        Assert.True(Armed(door));
    }
}
