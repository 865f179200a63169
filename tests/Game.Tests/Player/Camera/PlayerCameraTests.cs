/*
 * Checks which camera the player sees and how it gets there, in small scenes built by hand and
 * stepped by a headless host. PlayerCamera picks a camera from a list of states and raises its
 * priority, and the camera brain blends to the highest one. Override volumes ask for another
 * camera through an enter and an exit channel; the volume tests listen to these channels, and the
 * rig tests raise them directly. Most helpers build an object inactive, fill in its fields and
 * then activate it, so its components start up fully wired. Player and monster handle sets are the
 * shared lists through which the parts find each other.
 */
using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.Controls;
using Game.Player;
using Game.Player.Cameras;
using Game.Player.Interactables;

namespace Game.Tests.Player.Cameras;

/// <summary>
/// Covers the rig itself: choosing a state, handing out priorities, and installing and removing
/// override blends, HUD zoom and stick framing.
/// </summary>
public sealed class PlayerCameraTests
{
    private readonly HeadlessHost m_Host = new(0.02);
    private readonly PlayerHandleSet m_Players;
    private readonly InputManager m_Input;
    private readonly CameraOverrideEvent m_Enter;
    private readonly CameraOverrideEvent m_Exit;
    private readonly CameraBrain m_Brain;
    private readonly Engine.Camera m_HUD;

    public PlayerCameraTests()
    {
        // The runtime is static and shared by the tests, so it is reset before the assets and
        // objects of this test are made.
        EngineRuntime.Reset();
        m_Players = DataAsset.Create<PlayerHandleSet>();
        m_Input = DataAsset.Create<InputManager>();
        m_Enter = DataAsset.Create<CameraOverrideEvent>();
        m_Exit = DataAsset.Create<CameraOverrideEvent>();
        var main = new SceneObject("Main Camera");
        main.AddComponent<Engine.Camera>();
        m_Brain = main.AddComponent<CameraBrain>();
        // The default blend of 0.2 seconds differs from the override durations used below, so a
        // test can tell which blend is running.
        m_Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 0.2f);
        var hud = new SceneObject("HUD Camera");
        m_HUD = hud.AddComponent<Engine.Camera>();
        // The resting value that the HUD camera must return to after an override.
        m_HUD.FieldOfView = 60f;
    }

    /// <summary>
    /// Builds a player that enters m_Players on activation, which is where the rig looks for it.
    /// The returned states component is what tests change to steer the choice of camera.
    /// </summary>
    private PlayerStates Player(int level = 0)
    {
        var o = new SceneObject("Player", EngineRuntime.ActiveScene, active: false);
        var handle = o.AddComponent<PlayerHandle>();
        handle.m_PlayerHandleSet = m_Players;
        handle.m_CharacterLevel = level;
        var states = o.AddComponent<PlayerStates>();
        (states.m_MonsterHandleSet, states.m_InteractableEventChannel, states.m_MatchStatusChangedEvent) =
            (DataAsset.Create<MonsterHandleSet>(), DataAsset.Create<InteractableEvent>(), DataAsset.Create<Game.Foundation.Match.MatchStatusChangedEvent>());
        o.AddComponent<PlayerMovement>().m_PlayerHandleSet = m_Players;
        o.SetActive(true);
        return states;
    }

    private static VirtualCamera Camera(string name)
    {
        var o = new SceneObject(name);
        return o.AddComponent<VirtualCamera>();
    }

    /// <summary>
    /// The order of the states is their rank: the first match wins, and the last one doubles as the
    /// fallback.
    /// </summary>
    private PlayerCamera Rig(params PlayerCameraState[] states)
    {
        var o = new SceneObject("Player Camera", EngineRuntime.ActiveScene, active: false);
        var rig = o.AddComponent<PlayerCamera>();
        rig.m_CameraRigController = m_Brain;
        rig.m_CameraStates.AddRange(states);
        rig.m_PlayerHandleSet = m_Players;
        rig.m_InputManager = m_Input;
        rig.m_CameraOverrideEnterEvent = m_Enter;
        // Despite its name this field takes the exit channel; entry has its own field above.
        rig.m_CameraEnterExitEvent = m_Exit;
        rig.m_PlayerWarpedEvent = DataAsset.Create<PlayerWarpedEvent>();
        rig.m_HUDCamera = m_HUD;
        o.SetActive(true);
        return rig;
    }

    /// <summary>
    /// Raw numbers are cast to the flag enums. A mask left at 0 asks for nothing: Group Cam, built
    /// with zeros only, is still chosen ahead of a later state.
    /// </summary>
    private static PlayerCameraState State(VirtualCamera camera, uint movement = 0, uint action = 0, uint combat = 0, CameraAdjustment? adjustment = null) => new()
    {
        m_Camera = camera,
        m_MovementState = (PlayerMovementState)movement,
        m_ActionState = (PlayerActionState)action,
        m_CombatState = (PlayerCombatState)combat,
        m_CameraAdjustment = adjustment,
    };

    [Fact]
    public void The_first_matching_state_wins_and_with_none_matching_the_last_state_is_used()
    {
        var door = Camera("Door Cam");
        var chase = Camera("Chase Cam");
        var idle = Camera("Idle Cam");
        var states = Player();
        var rig = Rig(State(door, action: 0x100), State(chase, combat: 0x80000), State(idle, movement: 0x1));
        m_Host.Step();
        Assert.Same(idle, rig.CurrentCamera);

        // 0x80100 is 0x80000 plus 0x100, so Chase Cam and Door Cam both match and the one listed
        // first wins.
        states.AddStateFlags(0x80100);
        m_Host.Step();
        Assert.Same(door, rig.CurrentCamera);

        // With the flags cleared even Idle Cam's 0x1 does not match; it is chosen because it is
        // last in the list.
        states.ClearAllStates();
        m_Host.Step();
        Assert.Same(idle, rig.CurrentCamera);
    }

    [Fact]
    public void Choosing_a_new_camera_hands_out_the_next_priority_and_choosing_it_again_changes_nothing()
    {
        var walk = Camera("Walk Cam");
        var idle = Camera("Idle Cam");
        var states = Player();
        var rig = Rig(State(walk, movement: 0x2), State(idle));
        m_Host.Step();
        Assert.Equal(1, idle.Priority);
        Assert.Equal(0, walk.Priority);
        m_Host.StepFrames(3);
        // Three more frames choose the same camera again, and its priority stays at 1.
        Assert.Equal(1, idle.Priority);

        states.ClearMovementStates();
        states.AddState(PlayerMovementState.Walking);
        m_Host.Step();
        // Priorities come from a counter that goes up with each change of camera: idle 1, walk 2,
        // then idle again with 3.
        Assert.Equal(2, walk.Priority);
        Assert.Same(walk, m_Brain.ActiveVirtualCamera);
        states.ClearMovementStates();
        m_Host.Step();
        // Going back to its old 1 would leave the idle camera below the walk camera's 2, so the
        // brain would not return to it.
        Assert.Equal(3, idle.Priority);
    }

    [Fact]
    public void Setting_the_cameras_up_again_gives_the_current_camera_a_fresh_top_priority()
    {
        var idle = Camera("Idle Cam");
        var preview = Camera("Preview Cam");
        Player();
        var rig = Rig(State(idle));
        m_Host.Step();
        rig.OverrideCamera = preview;
        // Setting and clearing the override both take effect at once, with no step between. The
        // preview rises above idle, then idle is raised above the preview.
        rig.OverrideCamera = null;
        Assert.True(idle.Priority > preview.Priority);

        // re-enabling sets the cameras up again: their priorities drop to 0, the chosen one must come back on top
        rig.SceneObject.SetActive(false);
        rig.SceneObject.SetActive(true);
        m_Host.StepFrames(2);
        Assert.True(idle.Priority > preview.Priority);
        Assert.Same(idle, m_Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_camera_looking_at_a_group_with_only_the_player_is_skipped_until_another_target_joins()
    {
        var groupObject = new SceneObject("Targets");
        var group = groupObject.AddComponent<CameraTargetGroup>();
        // A camera aimed at a target group makes sense once there is something besides the player
        // to frame, so the rig passes over it while the group has one member.
        var grouped = Camera("Group Cam");
        grouped.LookAt = groupObject.Transform;
        var idle = Camera("Idle Cam");
        var states = Player();
        group.AddMember(states.Transform, 1f, 1f);
        var rig = Rig(State(grouped), State(idle, movement: 0x1));
        m_Host.Step();
        Assert.Same(idle, rig.CurrentCamera);
        // A LookAt that was set beforehand is kept, while Idle Cam, which had none, is given the
        // player.
        Assert.Same(groupObject.Transform, grouped.LookAt);
        Assert.Same(states.Transform, idle.LookAt);

        // With a second member the group camera becomes eligible, and it wins because it stands
        // first.
        group.AddMember(new SceneObject("Monster").Transform, 0.5f, 2f);
        m_Host.Step();
        Assert.Same(grouped, rig.CurrentCamera);
    }

    [Fact]
    public void An_override_without_blend_overrides_installs_no_custom_blend()
    {
        var idle = Camera("Idle Cam");
        Player();
        var rig = Rig(State(idle));
        var data = Override("Vent Cam", o => { });
        m_Host.Step();
        // The camera changes inside the event call, so it can be checked without a step.
        m_Enter.RaiseEvent(data);
        Assert.Same(data.Camera, rig.CurrentCamera);
        Assert.False(rig.HaveCustomBlendIn || rig.HaveCustomBlendOut);
        // With nothing installed, the brain may have no blend settings at all or an empty list;
        // both are accepted.
        Assert.True(m_Brain.CustomBlends is null || m_Brain.CustomBlends.CustomBlends.Length == 0);
    }

    /// <summary>
    /// The object's name matters, since custom blends are looked up by camera name. The setup
    /// action runs before activation, so the component starts with its final values.
    /// </summary>
    private OverrideCameraData Override(string name, Action<OverrideCameraData> setup)
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, active: false);
        var camera = o.AddComponent<VirtualCamera>();
        camera.Priority = 0;
        var data = o.AddComponent<OverrideCameraData>();
        data.m_Camera = camera;
        setup(data);
        o.SetActive(true);
        return data;
    }

    [Fact]
    public void An_override_installs_its_blends_and_the_exit_removes_them_once_the_rig_stops_blending()
    {
        var idle = Camera("Idle Cam");
        var walk = Camera("Walk Cam");
        Player();
        // The player does not match 0x2, so Idle Cam is current, while Walk Cam is there to show
        // what happens to cameras not in use.
        var rig = Rig(State(walk, movement: 0x2), State(idle));
        var data = Override("Lever Cam", o =>
        {
            o.m_OverrideDefaultBlendIn = true;
            o.m_BlendInStyle = CameraBlendStyle.Linear;
            o.m_BlendInDuration = 0.3f;
            o.m_OverrideDefaultBlendOut = true;
            o.m_BlendOutStyle = CameraBlendStyle.EaseIn;
            o.m_BlendOutDuration = 0.5f;
        });
        m_Host.StepFrames(2);

        m_Enter.RaiseEvent(data);
        // Entering installs both directions: from whatever camera to Lever Cam, and from Lever Cam
        // to whatever comes next. The way out is in place before the exit is asked for.
        Assert.Equal(
            [new CameraCustomBlend("**ANY CAMERA**", "Lever Cam", CameraBlendStyle.Linear, 0.3f), new CameraCustomBlend("Lever Cam", "**ANY CAMERA**", CameraBlendStyle.EaseIn, 0.5f)],
            m_Brain.CustomBlends!.CustomBlends);
        m_Host.Step();
        // 0.3 shows that the custom blend was picked and not the default of 0.2.
        Assert.Equal(0.3f, m_Brain.ActiveBlend!.Value.blend.Time);
        // Outlasts the 0.3 second blend, so the exit starts from a settled camera and not halfway
        // through a blend.
        m_Host.StepSeconds(0.5f);

        m_Exit.RaiseEvent(data);
        // The blends must stay installed for now: the brain still needs the Lever Cam entry to
        // find its way out.
        Assert.True(rig.InOverrideExitBlend);
        Assert.Same(idle, rig.CurrentCamera);
        // While the exit blend runs, the camera that is not current is switched off. It comes back
        // once the blend is over.
        Assert.False(walk.SceneObject.ActiveSelf);
        m_Host.Step();
        Assert.Equal(0.5f, m_Brain.ActiveBlend!.Value.blend.Time);

        // Longer than the 0.5 second exit blend, after which the rig cleans up by itself.
        m_Host.StepSeconds(0.7f);
        Assert.False(rig.InOverrideExitBlend);
        Assert.Empty(m_Brain.CustomBlends.CustomBlends);
        Assert.True(walk.SceneObject.ActiveSelf);
        Assert.False(rig.HaveCustomBlendIn || rig.HaveCustomBlendOut);
    }

    [Fact]
    public void Disabling_the_rig_removes_the_installed_blends_from_the_shared_settings()
    {
        Player();
        var rig = Rig(State(Camera("Idle Cam")));
        var data = Override("Vent Cam", o => o.m_OverrideDefaultBlendIn = true);
        m_Enter.RaiseEvent(data);
        // One entry, because only the blend in was asked for.
        Assert.Single(m_Brain.CustomBlends!.CustomBlends);
        // The blend settings belong to the brain and outlast the rig, so a disabled rig has to
        // take its entries out.
        rig.Enabled = false;
        Assert.Empty(m_Brain.CustomBlends.CustomBlends);
    }

    /// <summary>
    /// The case of 60 equals the resting value and must not move the HUD; the case of 90 must pass
    /// through values in between.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f)]
    [InlineData(90f, 90f)]
    public void The_HUD_field_of_view_eases_to_the_override_and_back(float overrideFov, float expected)
    {
        Player();
        Rig(State(Camera("Idle Cam")));
        // The blend durations also time the HUD easing, although neither blend override is
        // switched on.
        var data = Override("Vent Cam", o => { o.m_OverrideHUDCameraFieldOfView = true; o.m_HUDCameraFOV = overrideFov; o.m_BlendInDuration = 0.2f; o.m_BlendOutDuration = 0.2f; });
        m_Host.Step();
        m_Enter.RaiseEvent(data);
        m_Host.Step();
        // After one step the zoom must have left 60 without having jumped to 90. With an override
        // of 60 there is nothing to ease.
        if (overrideFov != 60f) Assert.InRange(m_HUD.FieldOfView, 60.1f, 89.9f);
        m_Host.StepSeconds(0.3f);
        // Compared without a tolerance: once its 0.2 seconds are over, the easing must land
        // exactly on the target.
        Assert.Equal(expected, m_HUD.FieldOfView);
        m_Exit.RaiseEvent(data);
        m_Host.StepSeconds(0.3f);
        Assert.Equal(60f, m_HUD.FieldOfView);
    }

    [Fact]
    public void A_stick_below_the_dead_zone_gives_the_framing_its_raw_values()
    {
        var idle = Camera("Idle Cam");
        var framing = idle.AddRigComponent<CameraFraming>();
        Player();
        var rig = Rig(State(idle, adjustment: DataAsset.Create<CameraAdjustment>()));
        m_Input.Axis = new Vector2(0.05f, -0.05f);
        m_Host.StepSeconds(0.5f);
        Assert.Equal(0.05f, rig.FramingTransposerX.CurrentValue, 4);
        // The two axes move the framing in opposite senses: 0.5 - 0.05 and 0.5 + (-0.05) both give
        // 0.45.
        Assert.Equal(0.45f, framing.ScreenX, 4);
        Assert.Equal(0.45f, framing.ScreenY, 4);
    }

    [Fact]
    public void The_framing_transposer_eases_to_its_target_within_the_offset()
    {
        var t = new FramingTransposer();
        for (var i = 0; i < 100; i++)
        {
            // Stepping first gives each update a new frame's time. The transposer is no component,
            // so it moves only through these calls.
            m_Host.Step();
            t.UpdateFraming(1f, 0.15f, 0.35f);
        }
        // A full input of 1 ends at 0.15, the offset passed in, and not at 1.
        Assert.Equal(0.15f, t.CurrentValue, 4);
    }
}

/// <summary>
/// Covers the sending side of overrides, the volumes, by writing down the events they raise, and
/// the group that collects nearby monsters as camera targets.
/// </summary>
public sealed class CameraVolumeTests
{
    private readonly HeadlessHost m_Host = new(0.02);
    private readonly PlayerHandleSet m_Players;
    private readonly CameraOverrideEvent m_Entered;
    private readonly CameraOverrideEvent m_Exited;
    /// <summary>
    /// Events in the order heard, so that a repeated or missing one shows in the comparison.
    /// </summary>
    private readonly List<string> m_Heard = new();

    public CameraVolumeTests()
    {
        EngineRuntime.Reset();
        m_Players = DataAsset.Create<PlayerHandleSet>();
        m_Entered = DataAsset.Create<CameraOverrideEvent>();
        m_Exited = DataAsset.Create<CameraOverrideEvent>();
        m_Entered.OnEventRaised += _ => m_Heard.Add("enter");
        m_Exited.OnEventRaised += _ => m_Heard.Add("exit");
    }

    private PlayerHandle Player(int level = 0, CharacterClass characterClass = CharacterClass.Unassigned)
    {
        var o = new SceneObject("Player", EngineRuntime.ActiveScene, active: false);
        var handle = o.AddComponent<PlayerHandle>();
        handle.m_PlayerHandleSet = m_Players;
        handle.m_CharacterLevel = level;
        handle.m_CharacterClass = characterClass;
        o.SetActive(true);
        return handle;
    }

    /// <summary>
    /// Here the object is active from the start and its fields are filled in afterwards, which
    /// works because no frame is stepped in between. The conditions must let a player in before the
    /// enter event is raised.
    /// </summary>
    private OverrideCameraVolumeTrigger Volume(params CameraTriggerCondition[] conditions)
    {
        var o = new SceneObject("Volume");
        var v = o.AddComponent<OverrideCameraVolumeTrigger>();
        v.m_PlayerHandles = m_Players;
        v.m_CameraData = o.AddComponent<OverrideCameraData>();
        v.m_VolumeEnteredEventChannel = m_Entered;
        v.m_VolumeExitedEventChannel = m_Exited;
        v.m_CameraTriggerConditions.AddRange(conditions);
        return v;
    }

    [Fact]
    public void A_first_only_volume_requests_its_override_once_and_exits_only_after_an_accepted_entry()
    {
        var player = Player();
        var volume = Volume(new CameraTriggerCondition { m_Condition = CameraOverrideCondition.RepetitionType, m_RepetitionType = CameraOverrideRepetitionType.FirstOnly });
        // Leaving without an accepted entry raises nothing, and neither does the crate, which is
        // not a player. The first real visit gives enter and exit; the second is refused, so its
        // leaving is silent too.
        volume.OnPlayerLeft(player.SceneObject);
        volume.OnPlayerEntered(new SceneObject("Crate"));
        volume.OnPlayerEntered(player.SceneObject);
        volume.OnPlayerLeft(player.SceneObject);
        volume.OnPlayerEntered(player.SceneObject);
        volume.OnPlayerLeft(player.SceneObject);
        Assert.Equal(["enter", "exit"], m_Heard);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_level_condition_admits_players_of_that_level_and_above(int level, bool admitted)
    {
        var player = Player(level);
        // The requirement is inclusive: level 3 meets 3, level 2 does not. The extra condition
        // with default values neither blocks the first nor lets the second in.
        var volume = Volume(new CameraTriggerCondition { m_Condition = CameraOverrideCondition.CharacterLevel, m_LevelRequirement = 3 },
            new CameraTriggerCondition());
        volume.OnPlayerEntered(player.SceneObject);
        Assert.Equal(admitted, m_Heard.Contains("enter"));
    }

    [Fact]
    public void A_volume_reacts_to_the_player_walking_through_its_trigger()
    {
        var floor = new SceneObject("Floor");
        // The top of the floor lies at y = -0.5 + 1/2 = 0. It is solid and static, and the volume
        // must not take it for a player.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(40, 1, 40);
        floor.AddComponent<BoxCollider>();
        var player = Player();
        var body = player.SceneObject.AddComponent<SphereCollider>();
        body.IsTrigger = true;
        // Kinematic, so the body goes where its position is set and does not fall under gravity.
        player.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var volume = Volume();
        var box = volume.SceneObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        volume.Transform.Position = new Vector3(5, 0.5f, 0);
        // Both objects sat at the origin until now. They are moved apart before the first step, so
        // no entry is raised by their starting overlap.
        player.Transform.Position = new Vector3(-5, 0.5f, 0);
        m_Host.StepFrames(3);
        player.Transform.Position = new Vector3(5, 0.5f, 0);
        m_Host.StepFrames(3);
        // Three frames inside the box give one enter; staying there does not repeat it.
        Assert.Equal(["enter"], m_Heard);
        player.Transform.Position = new Vector3(-5, 0.5f, 0);
        m_Host.StepFrames(3);
        Assert.Equal(["enter", "exit"], m_Heard);
    }

    /// <summary>
    /// The range includes its limit: 15 is in and 15.01 is out. The monster at 3 is close enough,
    /// but it has no blackboard state and passive monsters are not taken.
    /// </summary>
    [Theory]
    [InlineData(15f, true, true)]
    [InlineData(15.01f, true, false)]
    [InlineData(3f, false, false)]
    public void The_target_group_takes_monsters_within_range_in_an_included_state(float distance, bool passive, bool member)
    {
        var monsters = DataAsset.Create<MonsterHandleSet>();
        var player = Player();
        var groupObject = new SceneObject("Targets", EngineRuntime.ActiveScene, active: false);
        var group = groupObject.AddComponent<CameraTargetGroup>();
        var targets = groupObject.AddComponent<PlayerCameraTargetGroup>();
        targets.m_PlayerHandleSet = m_Players;
        targets.m_MonsterHandleSet = monsters;
        targets.m_IncludePassive = passive;
        groupObject.SetActive(true);
        var monsterObject = new SceneObject("Monster", EngineRuntime.ActiveScene, active: false);
        monsterObject.Transform.Position = new Vector3(distance, 0, 0);
        monsterObject.AddComponent<MonsterHandle>().m_MonsterHandleSet = monsters;
        monsterObject.SetActive(true);
        m_Host.Step();
        // FindMember gives an index, with a negative number for no member. The player holds the
        // first place.
        Assert.Equal(0, group.FindMember(player.Transform));
        Assert.Equal(member, group.FindMember(monsterObject.Transform) >= 0);

        // A monster that is switched off leaves at once, without waiting for a step.
        monsterObject.SetActive(false);
        Assert.True(group.FindMember(monsterObject.Transform) < 0);
    }
}

/// <summary>
/// Shows how the projection camera's placement reaches shaders through global values, set on its
/// own after one step.
/// </summary>
public sealed class ProjectionCameraTests
{
    [Fact]
    public void The_projection_camera_publishes_its_offset_size_and_normal_settings()
    {
        EngineRuntime.Reset();
        var host = new HeadlessHost(0.02);
        var o = new SceneObject("Projection", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(3, 20, -4);
        var camera = o.AddComponent<Engine.Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10;
        var projection = o.AddComponent<ProjectionCamera>();
        projection.m_NormalBlend = 0.25f;
        o.SetActive(true);
        host.Step();
        // 20 is twice the orthographic size of 10.
        Assert.Equal(20f, Shader.GetGlobalFloat("_ProjectionSize"));
        // The offset is the orthographic size minus the position on x and z: 10 - 3 = 7 and 10 -
        // (-4) = 14. The height is left out.
        Assert.Equal(new Vector4(7, 14, 0, 0), Shader.GetGlobalVector("_ProjectionOffset"));
        Assert.Equal(0.25f, Shader.GetGlobalFloat("_ProjectionNormalBlend"));
        // The test does not set a cutoff, so this is the component's default.
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_ProjectionNormalCutoff"));
    }
}

/// <summary>
/// Looks closer at who belongs to the target group: the player once, and monsters by distance and
/// blackboard state.
/// </summary>
public sealed class PlayerCameraTargetGroupTests
{
    private readonly HeadlessHost m_Host = new(0.02);
    private readonly PlayerHandleSet m_Players;
    private readonly MonsterHandleSet m_Monsters;
    private readonly CameraTargetGroup m_Group;
    private readonly PlayerCameraTargetGroup m_Targets;

    public PlayerCameraTargetGroupTests()
    {
        EngineRuntime.Reset();
        m_Players = DataAsset.Create<PlayerHandleSet>();
        m_Monsters = DataAsset.Create<MonsterHandleSet>();
        var o = new SceneObject("Target Group", EngineRuntime.ActiveScene, active: false);
        m_Group = o.AddComponent<CameraTargetGroup>();
        m_Targets = o.AddComponent<PlayerCameraTargetGroup>();
        m_Targets.m_PlayerHandleSet = m_Players;
        m_Targets.m_MonsterHandleSet = m_Monsters;
        // The group is active before the player exists, so the player has to be picked up when its
        // handle registers, not just at the group's start.
        o.SetActive(true);
        var p = new SceneObject("Player", EngineRuntime.ActiveScene, active: false);
        p.AddComponent<PlayerHandle>().m_PlayerHandleSet = m_Players;
        p.SetActive(true);
    }

    /// <summary>
    /// A monster with a blackboard, unlike the bare handle in the volume tests. The state is set
    /// after activation and with infinite duration, so it cannot lapse while frames are stepped.
    /// </summary>
    private MonsterHandle Monster(float x, BlackboardItems? state = null)
    {
        var o = new SceneObject("Monster", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(x, 0, 0);
        var behavior = o.AddComponent<Behavior>();
        var handle = o.AddComponent<MonsterHandle>();
        handle.m_MonsterHandleSet = m_Monsters;
        o.SetActive(true);
        if (state is { } key) behavior.Blackboard.SetItem(key, Blackboard.InfiniteDuration);
        return handle;
    }

    private bool InGroup(MonsterHandle monster) => m_Group.FindMember(monster.Transform) >= 0;

    [Fact]
    public void Enabling_the_group_again_keeps_the_player_in_it_once()
    {
        Assert.Single(m_Group.Targets);
        m_Targets.SceneObject.SetActive(false);
        m_Targets.SceneObject.SetActive(true);
        // Switching off and on must not add the player a second time, since a doubled member would
        // pull the framing towards it.
        Assert.Single(m_Group.Targets);
    }

    [Fact]
    public void With_passive_monsters_included_every_monster_within_range_joins_and_one_just_beyond_stays_out()
    {
        m_Targets.m_IncludePassive = true;
        var near = Monster(15f);
        var far = Monster(15.01f);
        m_Host.Step();
        Assert.True(InGroup(near));
        Assert.False(InGroup(far));
        // The player and the near monster make two.
        Assert.Equal(2, m_Group.Targets.Count);
    }

    [Fact]
    public void Without_passive_monsters_only_those_in_an_included_state_join_and_a_despawned_one_leaves()
    {
        // The three monsters stand at the same distance, so their state alone decides. Having some
        // state is not enough: a spawning monster stays out like an idle one.
        var idle = Monster(5f);
        var chasing = Monster(5f, BlackboardItems.IsChasing);
        var spawning = Monster(5f, BlackboardItems.IsSpawning);
        // Monsters join when a frame is stepped, whereas a despawned one is dropped immediately.
        m_Host.Step();
        Assert.False(InGroup(idle));
        Assert.True(InGroup(chasing));
        Assert.False(InGroup(spawning));

        chasing.SceneObject.SetActive(false);
        Assert.False(InGroup(chasing));
    }
}
