/*
 * Runs trap doors on a stepped engine with a real character, and checks the trip, the choice
 * between targets, hidden doors, preview cameras and mirrored paths. Door builds and activates a
 * door with its path creator, and Route then adds paths to it. Most trips start with a direct
 * CompleteInteract call on the door, after which Step advances time and the asserts read the
 * player's position. The character starts at (-6, 0, 0), where the trip tests put door A. Warnings
 * are gathered in m_Warnings from construction until Dispose.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.RaidPersistence;
using Game.Player;
using Game.Player.Cameras;
using Game.Tests.Player;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>Trap doors on the engine with a real character: routes, trips, the selection channel, hidden doors and previews.</summary>
public sealed class TrapDoorTests : IDisposable
{
    private readonly PlayerWorld m_World = new();
    private readonly List<string> m_Warnings = new();
    private readonly PlayerHandle m_Player;

    public TrapDoorTests()
    {
        // Log is static, so both the switch and the handler outlive this test object unless
        // Dispose undoes them.
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        m_World.Floor();
        m_World.MainCamera();
        m_Player = m_World.Character(new Vector3(-6, 0, 0));
    }

    /// <summary>
    /// Removes the same handler that the constructor added. Left in place, it would keep this
    /// instance alive and go on collecting warnings from later tests.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }

    private void OnLog(LogType type, string message)
    {
        if (type == LogType.Warning) m_Warnings.Add(message);
    }

    /// <summary>
    /// Reads the transform at each call, so the frame hooks that use it see the position of their
    /// own frame and not the one at registration.
    /// </summary>
    private Vector3 At => m_Player.Transform.Position;

    /// <summary>
    /// Builds a door that is complete before it wakes. The object is created inactive, then the
    /// references, the child objects and the caller's setup are put in place, and only then is it
    /// activated. A field assigned after the return would come too late for anything the door does
    /// on activation, which is why the hidden doors receive their channel or raid asset through
    /// setup.
    /// </summary>
    private T Door<T>(string name, Vector3 at, Action<T>? setup = null) where T : InteractableTrapDoor, new()
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
        o.Transform.Position = at;
        var door = o.AddComponent<T>();
        door.m_PlayerHandleSet = m_World.Players;
        door.m_InteractableEventChannel = m_World.Interactables;
        door.m_DoorObject = Child(o, "Leaf", Vector3.Zero).SceneObject;
        var creator = o.AddComponent<TrapDoorPathCreator>();
        creator.m_DoorCenter = Child(o, "Door Centre", Vector3.Zero);
        // Lies 2.4 below the door in local space, so a door at (6, 0, 0) has its point at (6,
        // -2.4, 0). The expected routes and distances below build on this depth.
        creator.m_InitialPathPoint = Child(o, "Initial Path Point", new Vector3(0, -2.4f, 0));
        creator.m_PathsParent = Child(o, "Paths", Vector3.Zero).SceneObject;
        setup?.Invoke(door);
        o.SetActive(true);
        return door;
    }

    private InteractableTrapDoor Door(string name, Vector3 at) => Door<InteractableTrapDoor>(name, at);

    /// <summary>
    /// Parents first without keeping the world position, then sets the local one, so the offset
    /// counts from the parent wherever that stands.
    /// </summary>
    private static Transform Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>
    /// Adds one path to the door and leaves earlier ones alone, so the order of calls is the path
    /// order that GetTargets follows. The points are world positions in order of travel and may be
    /// left out. The target may be null.
    /// </summary>
    private static TrapDoorPath Route(InteractableTrapDoor from, InteractableTrapDoor? to, params Vector3[] points)
    {
        var creator = from.GetComponent<TrapDoorPathCreator>()!;
        // Numbered from the paths already there, so a door's first path is TrapDoorPath_1.
        var o = new SceneObject("TrapDoorPath_" + (creator.Paths.Count + 1));
        o.Transform.SetParent(creator.m_PathsParent!.Transform, false);
        var path = o.AddComponent<TrapDoorPath>();
        path.m_TargetTrapDoor = to;
        path.m_PathCreator = creator;
        foreach (var p in points)
        {
            var point = new SceneObject("PathPoint");
            point.Transform.SetParent(o.Transform, false);
            // Set as a world position after parenting, so that the door's own place does not shift
            // the point.
            point.Transform.Position = p;
            point.AddComponent<TrapDoorPathPoint>().m_Path = path;
            path.m_PathPoints.Add(new TrapDoorPath.PathPoint { Transform = point.Transform });
        }
        creator.m_Paths.Add(path);
        return path;
    }

    private void Step(double seconds) => m_World.Host.StepSeconds(seconds);

    [Fact]
    public void A_route_runs_through_its_points_to_the_target_and_shares_the_trip_time_by_length()
    {
        var a = Door("A", new Vector3(-6, 0, 0));
        var b = Door("B", new Vector3(6, 0, 0));
        var direct = Route(b, a);
        var bent = Route(a, b, new Vector3(-6, -2.4f, 4), new Vector3(6, -2.4f, 4));
        Step(0.05);
        // The start under door A is not part of the list. After the route's own two points come
        // the point under B and B's exit, one unit above its centre.
        Assert.Equal(new[] { new Vector3(-6, -2.4f, 4), new Vector3(6, -2.4f, 4), new Vector3(6, -2.4f, 0), new Vector3(6, 1, 0) }, bent.GetPath());
        Assert.Equal(new Vector3(6, 1, 0), b.ExitPoint);
        // The legs are 4 from the start under A to the first point, 12 across, 4 back to the point
        // under B, and 2.4 + 1 = 3.4 up to the exit: 23.4 in all.
        Assert.Equal(4 + 12 + 4 + 3.4f, bent.TotalPathDistance, 3);
        // A leg gets the share of the trip time that its length has in the whole. The first takes
        // 4 / 23.4 of 0.5 s, about 0.085 s.
        Assert.Equal(4 / 23.4f * 0.5f, bent.GetPathPointDuration(0, 0.5f), 5);
        // The four shares must add up to the full trip time, or the player would arrive early or
        // late.
        Assert.Equal(0.5f, Enumerable.Range(0, 4).Sum(i => bent.GetPathPointDuration(i, 0.5f)), 4);
        // no own points: from the start under this door straight to the target's and up
        Assert.Equal(new[] { new Vector3(-6, -2.4f, 0), new Vector3(-6, 1, 0) }, direct.GetPath());
        Assert.Equal(12 + 3.4f, direct.TotalPathDistance, 3);
    }

    [Fact]
    public void Targets_are_listed_in_path_order_twice_when_reached_twice_and_never_when_gone()
    {
        var a = Door("A", new Vector3(-6, 0, 0));
        var b = Door("B", new Vector3(6, 0, 0));
        var c = Door("C", new Vector3(0, 0, 6));
        var first = Route(a, b);
        Route(a, b, new Vector3(0, -2.4f, -3));
        Route(a, c);
        var creator = a.TrapDoorPathCreator!;
        Assert.Equal(new[] { b, b, c }, a.GetTargets());
        // Two paths lead to B, and the lookup returns the one added first.
        Assert.Same(first, creator.GetPathToTrapDoor(b));
        EngineObject.Destroy(c.SceneObject);
        // Gives the engine a step to carry out the destruction. The path to C still exists, but
        // its target is gone and drops out of the list.
        Step(0.05);
        Assert.Equal(new[] { b, b }, a.GetTargets());
    }

    [Fact]
    public void A_door_with_one_path_lowers_the_player_and_carries_it_straight_to_the_other_door()
    {
        var a = Door("A", new Vector3(-6, 0, 0));
        var b = Door("B", new Vector3(6, 0, 0));
        var bend = new Vector3(0, -2.4f, 5);
        Route(a, b, bend);
        Step(0.05);
        var samples = new List<(double time, Vector3 at)>();
        var start = Time.TimeAsDouble;
        // Records time and position at the end of each frame, so the asserts can look back at
        // moments that fall between two Step calls.
        EngineRuntime.AddHook(FramePhase.FrameEnd, () => samples.Add((Time.TimeAsDouble - start, At)));
        a.CompleteInteract();
        // Just past the 0.25 s opening. The player is already locked, with the character
        // controller off, so that the trip can move it without collision or input.
        Step(0.3);
        Assert.True(a.IsOpen);
        Assert.False(m_Player.Movement!.AllowedToMove);
        Assert.False(m_Player.Movement.CharacterController!.Enabled);
        Step(1.5);
        // up out of the other door, a metre above its centre, and free to move again
        Assert.Contains(samples, s => s.at == b.ExitPoint);
        Assert.True(m_Player.Movement.AllowedToMove);
        Assert.True(m_Player.Movement.CharacterController!.Enabled);
        Assert.True(a.IsClosed);
        // The samples are taken once a frame and may straddle the bend, so coming within 0.15
        // counts as passing it.
        Assert.True(samples.Min(s => Vector3.Distance(s.at, bend)) < 0.15f, "the trip does not pass the route's point");
        // 0.25 s to open, 0.5 s up and into the hole, the 0.5 s trip, 0.25 s for the target's hatch (each step ends on a frame)
        var arrival = samples.First(s => Vector3.Distance(s.at, b.ExitPoint) < 1e-3f).time;
        // The four parts add up to 1.5 s. The range leaves room above that for each part to end on
        // a whole frame.
        Assert.InRange(arrival, 1.45, 1.75);
        // the climb waits under the target until its hatch is open
        var underTarget = samples.Where(s => Vector3.Distance(s.at, b.InitialPathPoint!.Position) < 1e-3f).ToArray();
        // The hatch needs 0.25 s. The bound of 0.2 s allows for frames lost at either end of the
        // wait.
        Assert.True(underTarget.Last().time - underTarget.First().time >= 0.2, "no wait for the target's hatch");
    }

    [Fact]
    public void The_hatch_opens_in_a_quarter_second_stays_half_a_second_and_shuts_by_one_second()
    {
        var a = Door("A", new Vector3(-6, 0, 0));
        Step(0.05);
        a.Open();
        Step(0.1);
        // At 0.1 s the hatch is between its two end states, so neither flag may be set.
        Assert.False(a.IsOpen || a.IsClosed);
        Step(0.2);
        Assert.True(a.IsOpen);
        Assert.Equal(90f, MathX.ToEuler(a.m_DoorObject!.Transform.LocalRotation).X, 1);
        // Reaches 0.7 s, shortly before the 0.75 s (0.25 opening and 0.5 open) at which it starts
        // to close. The next step ends at 1.05 s, just after the closing is done.
        Step(0.4);
        Assert.True(a.IsOpen);
        Step(0.35);
        Assert.True(a.IsClosed);
    }

    [Fact]
    public void Several_destinations_ask_for_a_choice_and_a_cancel_climbs_back_out()
    {
        var a = Door("A", new Vector3(-6, 0, 0));
        var b = Door("B", new Vector3(6, 0, 0));
        var c = Door("C", new Vector3(0, 0, 6));
        Route(a, b);
        Route(a, c);
        var asked = new List<InteractableTrapDoor>();
        var channel = DataAsset.Create<TrapDoorEvent>();
        channel.OnEventRaised += asked.Add;
        a.m_MultiplePathsTrapDoorEventChannel = channel;
        Step(0.05);
        a.CompleteInteract();
        // One second is more than the 0.75 s needed to open and lower the player. With two targets
        // the trip stops there, and the player waits at the point below, still locked, until a
        // choice or a cancel comes.
        Step(1.0);
        Assert.Equal(new[] { a }, asked);
        Assert.Equal(a.InitialPathPoint!.Position, At);
        Assert.False(m_Player.Movement!.AllowedToMove);

        var lifted = false;
        // The exit point is a metre above the door, and the player is free to fall once let go.
        // The hook therefore notes whether the point was reached in some frame, where a check at
        // the end could miss it.
        EngineRuntime.AddHook(FramePhase.FrameEnd, () => lifted |= At == a.ExitPoint);
        a.PlayerTeleportCancel();
        Step(0.3);
        Assert.True(a.IsOpen);
        Step(0.3);
        Assert.True(lifted);
        Assert.True(m_Player.Movement.AllowedToMove);
    }

    [Fact]
    public void A_chosen_destination_is_travelled_to_a_quarter_second_after_the_choice()
    {
        var a = Door("A", new Vector3(-6, 0, 0));
        var b = Door("B", new Vector3(6, 0, 0));
        var c = Door("C", new Vector3(0, 0, 6));
        Route(a, b);
        Route(a, c);
        Step(0.05);
        a.CompleteInteract();
        Step(1.0);
        a.OnTrapDoorTargetSelected(c);
        // Still inside the quarter second between choice and departure, so the player must not
        // have left the point below A.
        Step(0.2);
        Assert.Equal(a.InitialPathPoint!.Position, At);
        var arrived = false;
        EngineRuntime.AddHook(FramePhase.FrameEnd, () => arrived |= At == c.ExitPoint);
        Step(1.0);
        Assert.True(arrived);
    }

    [Fact]
    public void A_door_whose_only_path_leads_nowhere_refuses_to_be_used_and_says_which_door()
    {
        var a = Door("Cellar Hatch", new Vector3(-6, 0, 0));
        var b = Door("B", new Vector3(6, 0, 0));
        Route(a, b);
        Step(0.05);
        // B is removed only after a step in which the path was valid, so the door has to notice
        // the loss at the time of use.
        EngineObject.Destroy(b.SceneObject);
        Step(0.05);
        // Enters and starts as a player would, where other tests call CompleteInteract directly,
        // because the check is that no interaction stays in progress.
        a.EnterInteract();
        a.StartInteract();
        // Long enough for a working door to have lowered the player, so the unchanged position
        // shows that the hatch did nothing.
        Step(1.5);
        Assert.False(a.Interacting);
        Assert.Contains(m_Warnings, w => w.Contains("'Cellar Hatch'") && w.Contains("refused"));
        Assert.Equal(-6f, At.X, 2);
        Assert.True(At.Y > -0.1f);
        Assert.True(m_Player.Movement!.AllowedToMove);
    }

    /// <summary>
    /// Sets the enabled state explicitly, so a test can begin with the two renderers in the
    /// opposite of their revealed state.
    /// </summary>
    private static MeshRenderer Renderer(InteractableTrapDoor door, string name, bool enabled)
    {
        var r = Child(door.SceneObject, name, Vector3.Zero).SceneObject.AddComponent<MeshRenderer>();
        r.Enabled = enabled;
        return r;
    }

    [Fact]
    public void Using_a_hidden_door_with_one_path_to_a_hidden_door_reveals_both_before_the_trip()
    {
        var statuses = new List<(string, bool)>();
        var channel = DataAsset.Create<HiddenObjectStatusEvent>();
        channel.OnEventRaised += (o, visible) => statuses.Add((o.Name, visible));
        InteractableHiddenTrapDoor Hidden(string name, Vector3 at) => Door<InteractableHiddenTrapDoor>(name, at, d => d.m_HiddenObjectStatusChangedEventChannel = channel);
        var a = Hidden("A", new Vector3(-6, 0, 0));
        var b = Hidden("B", new Vector3(6, 0, 0));
        var boards = Renderer(a, "Boards", true);
        var hatch = Renderer(a, "Hatch", false);
        a.m_HiddenStateVisibleRenderers.Add(boards);
        a.m_UnhiddenStateVisibleRenderers.Add(hatch);
        a.m_XrayLookAtObject = Child(a.SceneObject, "Marker", Vector3.Zero).SceneObject;
        Route(a, b);
        Step(0.05);
        a.CompleteInteract();
        // No step lies between the call and this check: both doors are revealed within
        // CompleteInteract. With a single path the target is known at once.
        Assert.True(a.IsVisible && b.IsVisible);
        // Comparing the whole list also fixes the order, the used door before its target, and
        // rules out a second event for either.
        Assert.Equal(new[] { ("A", true), ("B", true) }, statuses);
        Assert.False(boards.Enabled);
        Assert.True(hatch.Enabled);
        Assert.False(a.m_XrayLookAtObject.ActiveSelf);
    }

    [Fact]
    public void With_several_paths_a_hidden_door_reveals_only_the_chosen_target()
    {
        var a = Door<InteractableHiddenTrapDoor>("A", new Vector3(-6, 0, 0));
        var b = Door<InteractableHiddenTrapDoor>("B", new Vector3(6, 0, 0));
        var c = Door<InteractableHiddenTrapDoor>("C", new Vector3(0, 0, 6));
        Route(a, b);
        Route(a, c);
        Step(0.05);
        a.CompleteInteract();
        // The used door is revealed at once, but with two paths the target is still open, so
        // neither candidate may give itself away.
        Assert.True(a.IsVisible);
        Assert.False(b.IsVisible || c.IsVisible);
        Step(1.0);
        a.OnTrapDoorTargetSelected(c);
        // Checked without a step in between, so the reveal happens inside the selection call and
        // not at arrival.
        Assert.True(c.IsVisible);
        Assert.False(b.IsVisible);
    }

    [Fact]
    public void A_revealed_hidden_door_stays_revealed_when_its_scene_comes_back_in_the_same_raid()
    {
        var raid = DataAsset.Create<RaidPersistenceSystem>();
        var a = Door<InteractableHiddenTrapDoor>("A", new Vector3(-6, 0, 0), d => d.m_RaidPersistenceSystem = raid);
        a.SetVisible(true);
        a.SceneObject.SetActive(false);
        // A new door with the same name, position and raid asset as the first. Nothing calls
        // SetVisible on it, so its visible state has to come from what the first door left behind.
        var again = Door<InteractableHiddenTrapDoor>("A", new Vector3(-6, 0, 0), d => d.m_RaidPersistenceSystem = raid);
        Assert.True(again.IsVisible);
    }

    [Fact]
    public void The_previews_follow_each_destination_the_selected_one_shows_and_closing_removes_them()
    {
        var a = Door("A", new Vector3(-6, 0, 0));
        var b = Door("B", new Vector3(6, 0, 0));
        // Kept inactive until the three channels and the template are assigned, so the preview
        // component finds them when it wakes.
        var rig = new SceneObject("Player Camera", EngineRuntime.ActiveScene, false);
        var playerCamera = rig.AddComponent<PlayerCamera>();
        playerCamera.m_PlayerHandleSet = m_World.Players;
        var preview = rig.AddComponent<TrapDoorLocationPreviewCamera>();
        var template = new SceneObject("Preview Template");
        // An offset unlike the default, so the check below can tell that each preview camera takes
        // over the template's local position.
        template.Transform.LocalPosition = new Vector3(0, 5, -3);
        preview.m_CameraTemplate = template.AddComponent<VirtualCamera>();
        preview.m_TrapDoorSelectionDialogShown = DataAsset.Create<TrapDoorListEvent>();
        preview.m_PlayerSelectedTrapDoorEventChannel = DataAsset.Create<SceneObjectEvent>();
        preview.m_TrapDoorSelectionFinishedEvent = DataAsset.Create<VoidEvent>();
        rig.SetActive(true);

        preview.m_TrapDoorSelectionDialogShown.RaiseEvent([a, b]);
        Assert.Equal(2, preview.TrapDoorCameras.Count);
        Assert.All(preview.TrapDoorCameras, c => Assert.Same(rig.Transform, c.Transform.Parent));
        Assert.Equal(new Vector3(0, 5, -3), preview.TrapDoorCameras[1].Transform.LocalPosition);
        Assert.Equal(new[] { a.Transform, b.Transform }, preview.TrapDoorCameras.Select(c => c.Follow));
        Assert.Equal(new[] { a.Transform, b.Transform }, preview.TrapDoorCameras.Select(c => c.LookAt));
        // The channel carries the door's scene object, not the door, so the preview has to match
        // it to the second camera by itself.
        preview.m_PlayerSelectedTrapDoorEventChannel.RaiseEvent(b.SceneObject);
        Assert.Same(preview.TrapDoorCameras[1], playerCamera.OverrideCamera);
        // Copied first, because finishing empties the list and the cameras could then no longer be
        // checked. Their destruction takes effect with the step below.
        var cameras = preview.TrapDoorCameras.ToArray();
        preview.m_TrapDoorSelectionFinishedEvent.RaiseEvent();
        Assert.Null(playerCamera.OverrideCamera);
        Assert.Empty(preview.TrapDoorCameras);
        m_World.Host.Step();
        Assert.All(cameras, c => Assert.False(c.IsAlive()));
    }

    /// <summary>
    /// Without the reverse flag the dolly runs from 0 to 1, with it from 1 to 0, in the same time.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 1f, 0f)]
    public void The_trip_camera_rides_its_dolly_over_the_trip_time(bool reversed, float from, float to)
    {
        var cameraObject = new SceneObject("Trip Camera");
        var camera = cameraObject.AddComponent<VirtualCamera>();
        var dolly = cameraObject.AddComponent<CameraDolly>();
        var data = cameraObject.AddComponent<OverrideCameraData>();
        data.m_Camera = camera;
        data.m_CameraDollyTrack = new SceneObject("Track").AddComponent<DollyTrack>();
        var a = Door("A", new Vector3(-6, 0, 0));
        a.m_OverrideCameraData = data;
        a.m_OverrideCameraReverseDollyPath = reversed;
        a.m_TeleportDuration = 1f;
        var positions = new List<float>();
        EngineRuntime.AddHook(FramePhase.FrameEnd, () => positions.Add(dolly.PathPosition));
        a.OnPlayerStartTeleporting();
        // Runs 0.2 s past the teleport duration of 1 s, so the last sample is taken with the dolly
        // at rest.
        Step(1.2);
        Assert.Equal(from, positions[0], 1);
        Assert.Equal(to, positions[^1], 1);
        // Compares each sample with the next. Equal neighbours are allowed, because the dolly
        // stands still at its end while frames go on.
        Assert.True(reversed ? positions.Zip(positions.Skip(1)).All(p => p.Second <= p.First) : positions.Zip(positions.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void Mirroring_builds_the_way_back_along_the_first_path_that_comes_here()
    {
        var here = Door("Here", new Vector3(0, 0, 0));
        var template = new SceneObject("Path Template");
        template.AddComponent<TrapDoorPath>();
        here.TrapDoorPathCreator!.m_PathTemplate = template;
        var sources = new[] { Door("One", new Vector3(-6, 0, 0)), Door("Two", new Vector3(6, 0, 0)), Door("Three", new Vector3(0, 0, 6)) };
        // Only the first source gets points of its own, so the mirrored path can be traced to it
        // and to none of the others.
        var first = Route(sources[0], here, new Vector3(-4, -2.4f, 0), new Vector3(-2, -2.4f, 0));
        foreach (var s in sources.Skip(1)) Route(s, here);
        // An outgoing path that exists before mirroring. It is not counted among the 3 in the
        // warning, and the single path left afterwards shows that mirroring replaced it.
        Route(here, sources[1]);

        here.TrapDoorPathCreator.MirrorConnectedDoorPath();
        Assert.Contains(m_Warnings, w => w == "Found 3 paths connected to this trap door. Will mirror the first one");
        var back = Assert.Single(here.TrapDoorPathCreator.Paths);
        Assert.Same(sources[0], back.TargetTrapDoor);
        Assert.Equal("TrapDoorPath_1", back.SceneObject.Name);
        // The way back uses the very same point transforms in reverse: x -4 then -2 on the way
        // here becomes -2 then -4.
        Assert.Equal(first.m_PathPoints.Select(p => p.Transform).Reverse(), back.m_PathPoints.Select(p => p.Transform));
    }
}
