/*
 * Tests room geometry on the XZ plane, dark rooms that swap the layers of their children, and the
 * manager that moves a player between rooms. RoomTests mostly calls RoomUtils with hand-made
 * outlines whose answers can be worked out on paper. DarkRoomTests builds an inactive hierarchy,
 * activates it, steps once and compares layers before and after exploring. RoomManagerTests raises
 * the transition and scene-ready events by hand, in that order, and checks where the player ends
 * up. Every test starts from an engine reset, done in the class constructor or by PlayerWorld.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Player;
using Game.Player.Rooms;
using Game.World;

namespace Game.Tests.Player.Rooms;

public sealed class RoomTests
{
    /// <summary>
    /// The outline is not closed explicitly; the edge from the last point back to the first is
    /// implied.
    /// </summary>
    private static readonly Vector3[] Square = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];

    public RoomTests() => EngineRuntime.Reset();

    /// <summary>
    /// Counting crossings towards +x, the point (10, 5) meets only the edge x = 10, one crossing,
    /// so it is inside. The point (0, 5) meets both x = 0 and x = 10, two crossings, so it is
    /// outside. The test point's height of 99 has no influence.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(10f, 5f, true)]
    [InlineData(0f, 5f, false)]
    [InlineData(11f, 5f, false)]
    [InlineData(5f, -1f, false)]
    public void A_point_is_inside_the_square_by_the_even_odd_rule_with_the_right_edge_counting_as_inside(float x, float z, bool inside) =>
        Assert.Equal(inside, RoomUtils.IsInPolygonXZ(Square, new Vector3(x, 99, z)));

    [Fact]
    public void A_ray_through_a_vertex_counts_one_crossing_where_the_outline_passes_and_none_at_a_peak()
    {
        // a diamond: the ray from (0, 0) towards +x passes through the vertex (5, 0), where the outline passes through
        Vector3[] diamond = [new(5, 0, 0), new(10, 0, 5), new(15, 0, 0), new(10, 0, -5)];
        // From the centre the ray meets only the vertex (15, 0), counted once although two edges
        // share it, so the point is inside. From (0, 0) it meets (5, 0) as well, which makes two
        // crossings and puts that point outside.
        Assert.True(RoomUtils.IsInPolygonXZ(diamond, new Vector3(10, 0, 0)));
        Assert.False(RoomUtils.IsInPolygonXZ(diamond, new Vector3(0, 0, 0)));
        // from (0, 5) the ray touches only the top vertex (10, 5), a highest point: no crossing
        Assert.False(RoomUtils.IsInPolygonXZ(diamond, new Vector3(0, 0, 5)));
        // from (0, -5) it touches only the lowest vertex: no crossing either
        Assert.False(RoomUtils.IsInPolygonXZ(diamond, new Vector3(0, 0, -5)));
    }

    /// <summary>
    /// The tested point lies exactly on the line between the two points and is still not held.
    /// </summary>
    [Fact]
    public void Fewer_than_three_points_hold_nothing() =>
        Assert.False(RoomUtils.IsInPolygonXZ([new(0, 0, 0), new(10, 0, 10)], new Vector3(5, 0, 5)));

    [Fact]
    public void The_bounds_test_does_not_see_a_crossing_on_the_closing_segment()
    {
        // an open L whose only edge through the box is the closing segment (last point back to the first)
        Vector3[] outline = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)];
        // Covers 4.5 to 5.5 in x and z. The diagonal from (10, 10) back to (0, 0) runs through its
        // middle, while the edges at x = 0 and z = 10 pass well clear of it.
        var box = new Bounds(new Vector3(5, 0, 5), new Vector3(1, 1, 1));
        Assert.False(RoomUtils.IntersectBoundsWithPolygonXZ(outline, box));
        // Here the edge along z = 5 crosses the same box between two listed points, so it is
        // found.
        Assert.True(RoomUtils.IntersectBoundsWithPolygonXZ([new(0, 0, 5), new(10, 0, 5), new(10, 0, 0)], box));
    }

    [Fact]
    public void Parallel_segments_give_not_a_number_points_and_their_distance_comes_from_the_endpoints()
    {
        // The lines z = 0 and z = 2 do not meet, so callers must check the flags before using the
        // returned points. The distance function still answers 2 for the same segments.
        RoomUtils.FindIntersectionXZ(new(0, 0, 0), new(10, 0, 0), new(0, 0, 2), new(10, 0, 2), out var lines, out var segments, out var at, out var c1, out _);
        Assert.False(lines);
        Assert.False(segments);
        Assert.True(float.IsNaN(at.X) && float.IsNaN(c1.Z));
        Assert.Equal(2f, RoomUtils.FindDistanceBetweenSegmentsXZ(new(0, 0, 0), new(10, 0, 0), new(0, 0, 2), new(10, 0, 2), out _, out _), 4);
    }

    [Fact]
    public void Crossing_segments_are_zero_apart_at_their_intersection()
    {
        // The diagonals of a square with side 10 cross at (5, 5), so both nearest points fall
        // there and the distance is exactly 0.
        var d = RoomUtils.FindDistanceBetweenSegmentsXZ(new(0, 0, 0), new(10, 0, 10), new(0, 0, 10), new(10, 0, 0), out var a, out var b);
        Assert.Equal(0f, d);
        Assert.Equal(new Vector3(5, 0, 5), a);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Two_rooms_are_as_far_apart_as_their_nearest_walls()
    {
        var left = new Room();
        left.Points.AddRange(Square);
        var right = new Room();
        // The copy is moved by 13, so the left room's wall at x = 10 faces the right room's wall
        // at x = 13, a gap of 3. These walls are parallel and many pairs of points are equally
        // near, so only X is checked.
        right.Points.AddRange(Square.Select(p => p + new Vector3(13, 0, 0)));
        Assert.Equal(3f, RoomUtils.GetDistanceToRoom(left, right, out var a, out var b), 4);
        Assert.Equal(10f, a.X);
        Assert.Equal(13f, b.X);
    }

    [Fact]
    public void The_floor_snap_drops_points_onto_the_floor_and_a_point_over_a_hole_copies_the_previous_height()
    {
        var floor = new SceneObject("Floor");
        // A box one unit high centred at 0.5 has its top at 1, the height expected below. It
        // reaches 2 units from the origin in x and z, so the point at (50, 50) is over nothing.
        floor.Transform.Position = new Vector3(0, 0.5f, 0);
        floor.Transform.LocalScale = new Vector3(4, 1, 4);
        floor.AddComponent<BoxCollider>();
        var points = new List<Vector3> { new(0, 7, 0), new(50, 3, 50), new(1, 9, 1) };
        RoomUtils.UpdateYAxis(points, 100f);
        Assert.Equal(1f, points[0].Y, 4);
        // The height 1 is taken from the point before it in the list instead of its own 3; X and Z
        // are left alone.
        Assert.Equal(1f, points[1].Y, 4);
        Assert.Equal(50f, points[1].X);
        Assert.Equal(1f, points[2].Y, 4);
    }

    [Fact]
    public void A_default_room_is_an_octagon_with_bounds_grown_by_one_five_and_one()
    {
        var room = new Room(new Vector3(3, 0, 4));
        Assert.Equal(8, room.NumPoints);
        // The first corner lies 2.5 to the left of the centre, so the octagon is 5 wide. One is
        // added in x and z, which gives 6, and five to the flat height of 0.
        Assert.Equal(new Vector3(0.5f, 0, 4), room[0]);
        Assert.Equal(new Vector3(6, 5, 6), room.BoundingVolume.Size);
        room.DeleteSegment(0);
        Assert.Equal(7, room.NumPoints);

        var triangle = new Room();
        triangle.Points.AddRange(Square[..3]);
        // Deleting from a triangle changes nothing, so a room keeps the three points an area
        // needs.
        triangle.DeleteSegment(0);
        Assert.Equal(3, triangle.NumPoints);
    }
}

public sealed class DarkRoomTests
{
    private readonly HeadlessHost m_Host;
    private readonly IntEvent m_Channel;
    private readonly List<int> m_Raised = new();

    public DarkRoomTests()
    {
        // The reset has to come before the host and the channel, which are then created on the
        // fresh engine.
        EngineRuntime.Reset();
        m_Host = new HeadlessHost(0.02);
        m_Channel = DataAsset.Create<IntEvent>();
        m_Channel.OnEventRaised += m_Raised.Add;
    }

    /// <summary>
    /// The active argument sets the child's own flag; under an inactive root even an active child
    /// sleeps until the root is switched on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, int layer, bool active = true)
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, active) { Layer = layer };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void A_dark_room_starts_dark_and_exploring_returns_each_object_to_its_start_layer()
    {
        var root = new SceneObject("Dark Room", EngineRuntime.ActiveScene, active: false);
        var dark = root.AddComponent<DarkRoom>();
        // The component's layer fields are bit masks, made with GetMask, while an object's Layer
        // is an index, from NameToLayer. Mixing the two would pick the wrong layer.
        dark.m_DarkLayer = Layers.GetMask("Dark Room");
        dark.m_FallbackLayer = Layers.GetMask("Default");
        dark.m_StateChangedEventChannel = m_Channel;
        var wall = Child(root, "Wall", Layers.NameToLayer("Water"));
        // Nested under the wall, so the change has to reach deeper than the root's direct
        // children.
        var lamp = Child(wall, "Lamp", Layers.NameToLayer("TransparentFX"));
        var hidden = Child(root, "Hidden", Layers.NameToLayer("Water"), active: false);
        // Explored is true until the room starts; the first step turns it dark.
        Assert.True(dark.Explored);
        root.SetActive(true);
        m_Host.Step();

        Assert.False(dark.Explored);
        Assert.Equal([dark.InstanceId], m_Raised);
        var darkLayer = Layers.NameToLayer("Dark Room");
        Assert.Equal(darkLayer, wall.Layer);
        Assert.Equal(darkLayer, lamp.Layer);
        Assert.Equal(darkLayer, hidden.Layer);
        // Only the children change; the root keeps its own layer.
        Assert.Equal(0, root.Layer);

        dark.Explore();
        Assert.Equal(Layers.NameToLayer("Water"), wall.Layer);
        Assert.Equal(Layers.NameToLayer("TransparentFX"), lamp.Layer);
        Assert.Equal(0, hidden.Layer); // not recorded at start: the fallback layer
        dark.Explore();
        // One event from the start and one from each Explore call, so exploring an explored room
        // still raises the channel.
        Assert.Equal(3, m_Raised.Count);
    }

    [Fact]
    public void Layer_overrides_pick_the_first_match_and_other_layers_take_the_default_dark_layer()
    {
        var root = new SceneObject("Dark Room", EngineRuntime.ActiveScene, active: false);
        var dark = root.AddComponent<DarkRoom>();
        dark.m_DarkLayer = Layers.GetMask("Dark Room");
        // Two entries match the Water layer, so their order decides: the first sends it to Ignore
        // Raycast and the second is not reached. The Monster layer has no entry and gets the
        // general dark layer.
        dark.m_DarkLayerOverrides =
        [
            new DarkRoom.DarkRoomLayerOverride { DefaultLayer = Layers.GetMask("Water"), DarkLayer = Layers.GetMask("Ignore Raycast") },
            new DarkRoom.DarkRoomLayerOverride { DefaultLayer = Layers.GetMask("Water"), DarkLayer = Layers.GetMask("UI") },
            new DarkRoom.DarkRoomLayerOverride { DefaultLayer = Layers.GetMask("TransparentFX"), DarkLayer = Layers.GetMask("UI") },
        ];
        var water = Child(root, "Water", Layers.NameToLayer("Water"));
        var other = Child(root, "Other", Layers.NameToLayer("Monster"));
        root.SetActive(true);
        m_Host.Step();
        Assert.Equal(Layers.NameToLayer("Ignore Raycast"), water.Layer);
        Assert.Equal(Layers.NameToLayer("Dark Room"), other.Layer);
    }
}

public sealed class RoomManagerTests
{
    private readonly PlayerWorld m_World = new();

    [Fact]
    public void A_transition_loads_the_room_and_the_player_is_placed_once_even_when_scene_ready_comes_again()
    {
        m_World.Floor();
        var player = m_World.Character(Vector3.Zero);
        var entries = DataAsset.Create<EntryPointSet>();
        var load = DataAsset.Create<LoadEvent>();
        var requested = new List<GameScene>();
        // Only records the request; no scene is loaded, so the test has to raise the ready event
        // itself.
        load.OnLoadingRequested += (scene, _) => requested.Add(scene);
        var transition = DataAsset.Create<RoomTransitionEvent>();
        var ready = DataAsset.Create<VoidEvent>();
        var managerObject = new SceneObject("Rooms", EngineRuntime.ActiveScene, active: false);
        var manager = managerObject.AddComponent<RoomManager>();
        manager.m_EntryPointSet = entries;
        manager.m_PlayerHandleSet = m_World.Players;
        manager.m_LoadLevel = load;
        manager.m_RoomTransitionEvent = transition;
        manager.m_OnSceneReady = ready;
        managerObject.SetActive(true);
        m_World.Host.StepFrames(3);

        // The guid and the set are assigned while the object is inactive, so the entry point has
        // both when it wakes.
        EntryPoint Entry(string guid, Vector3 at)
        {
            var o = new SceneObject("Entry " + guid, EngineRuntime.ActiveScene, active: false);
            o.Transform.Position = at;
            var e = o.AddComponent<EntryPoint>();
            e._Guid = guid;
            e.m_EntryPointSet = entries;
            o.SetActive(true);
            return e;
        }
        Entry("door-a", new Vector3(-6, 0, 0));
        Entry("door-b", new Vector3(6, 0, 3));

        var room = DataAsset.Create<GameScene>("Kitchen");
        // The transition only requests the scene and marks manager and player as transitioning.
        // The player is moved later, when the scene reports ready.
        transition.RaiseEvent(room, "door-b");
        Assert.Equal([room], requested);
        Assert.True(manager.IsTransitioning);
        Assert.True(player.Movement!.TransitioningBetweenRooms);

        ready.RaiseEvent();
        m_World.Host.StepFrames(2);
        // Matches door-b at (6, 0, 3); door-a, created first, would give -6.
        Assert.Equal(6f, player.Transform.Position.X, 2);
        Assert.Equal(3f, player.Transform.Position.Z, 2);
        Assert.False(manager.IsTransitioning);
        Assert.False(player.Movement.TransitioningBetweenRooms);

        // Moves the player away from the door. If the second ready event placed the player again,
        // X would return to 6 instead of staying at 1.
        player.Movement.Teleport(new Vector3(1, 0, 1), Quaternion.Identity, 0f);
        ready.RaiseEvent();
        m_World.Host.StepFrames(2);
        Assert.Equal(1f, player.Transform.Position.X, 2);
    }

    [Fact]
    public void An_unknown_entry_point_falls_back_to_the_set_default_then_to_the_manager()
    {
        var entries = DataAsset.Create<EntryPointSet>();
        var o = new SceneObject("Rooms");
        o.Transform.Position = new Vector3(9, 0, 9);
        var manager = o.AddComponent<RoomManager>();
        manager.m_EntryPointSet = entries;
        manager.m_TargetEntryPointID = "nowhere";
        // With an empty set there is no default either, so the manager's own transform is the last
        // resort.
        Assert.Same(o.Transform, manager.GetSpawnPosition());

        var entryObject = new SceneObject("Entry", EngineRuntime.ActiveScene, active: false);
        var entry = entryObject.AddComponent<EntryPoint>();
        entry._Guid = "door-z";
        entry.m_EntryPointSet = entries;
        entryObject.SetActive(true);
        // The target is still "nowhere" and does not match "door-z", but the set now holds an
        // entry, and that one is returned as its default.
        Assert.Same(entryObject.Transform, manager.GetSpawnPosition());
    }
}
