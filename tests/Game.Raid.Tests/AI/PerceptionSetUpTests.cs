/*
 * Builds monsters with sight, hearing or player-state senses in a headless raid and checks what
 * those senses leave on the blackboard when they are switched off, lack an eye or a meter, or lose
 * their monster. The monster tests place the character first, then call PerceptionWorld.Monster,
 * which enables the sensors, then step the host and read the blackboard. xUnit creates the class
 * anew for each test case, so the world and the error log start empty. The last test uses no
 * monster: it drives a sight cone's material editor directly.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Sensors;
using Game.World;
using Game.World.Projectiles;

namespace Game.Tests.AI;

/// <summary>Senses switched off, set up without an eye or without a meter.</summary>
public sealed class PerceptionSetUpTests : IDisposable
{
    private readonly PerceptionWorld m_World = new();
    /// <summary>
    /// Exists before a test builds its monster, so errors reported during set-up are collected as
    /// well as those from later frames.
    /// </summary>
    private readonly ErrorLog m_Log = new();

    public void Dispose() => m_Log.Dispose();

    public enum SwitchOff
    {
        FrameworkDisable,
        SensorFlag,
        BehaviorDisabled,
    }

    /// <summary>
    /// Five of the six combinations run: disabling the behaviour is tried with the player but not
    /// with the decoy.
    /// </summary>
    [Theory]
    [InlineData(SwitchOff.FrameworkDisable, false)]
    [InlineData(SwitchOff.SensorFlag, false)]
    [InlineData(SwitchOff.BehaviorDisabled, false)]
    [InlineData(SwitchOff.FrameworkDisable, true)]
    [InlineData(SwitchOff.SensorFlag, true)]
    public void Switching_a_seeing_sensor_off_takes_its_lasting_flag_off_the_blackboard(SwitchOff how, bool decoyInstead)
    {
        m_World.Character(new Vector3(0, 0, 4));
        var decoys = DataAsset.Create<DeployableDistractionHandleSet>();
        // Radius 8 and angle 90 cover both targets: the player stands 4 straight ahead, the decoy
        // about 4.1 away and 14 degrees off the monster's heading.
        var sight = PerceptionWorld.Sight(m_World.Players);
        sight.m_DeployableDistractionHandleSet = decoys;
        var monster = m_World.Monster(Vector3.Zero, senses: [sight, PerceptionWorld.Meter(m_World.Players)]);
        if (decoyInstead)
        {
            // the player in grace is not seen: the decoy beside it is
            var decoy = new SceneObject("Decoy", EngineRuntime.ActiveScene, false);
            // Placed and given its handle set while still inactive, so both are in place when
            // SetActive(true) brings the decoy into play.
            decoy.Transform.Position = new Vector3(1, 0, 4);
            decoy.AddComponent<DeployableDistractionHandle>().m_DeployableDistractionSet = decoys;
            decoy.SetActive(true);
            m_World.Player!.Effects!.GraceMode = true;
        }
        var flag = decoyInstead ? BlackboardItems.CanSeePlayerDistraction : BlackboardItems.CanSeePlayer;
        var blackboard = monster.Blackboard;
        m_World.Run(0.1);
        // Proves the flag was raised first; without this the later absence checks would pass for a
        // sensor that saw nothing.
        Assert.True(blackboard.Exists(flag));

        var framework = monster.SensorFramework!;
        switch (how)
        {
            case SwitchOff.FrameworkDisable:
                framework.DisableSensors();
                break;
            case SwitchOff.SensorFlag:
                framework.GetSensor<SightSensor>()!.SensorEnabled = false;
                break;
            case SwitchOff.BehaviorDisabled:
                monster.Enabled = false;
                break;
        }
        // No frame is stepped between the switch and this check, so the flag must go within the
        // switch-off itself. The second check, a simulated second later, shows that the sensor
        // does not raise it again.
        Assert.False(blackboard.Exists(flag));
        m_World.Run(1.0);
        Assert.False(blackboard.Exists(flag));
    }

    [Fact]
    public void A_monster_with_sight_and_no_eye_is_reported_once_at_set_up_and_still_hears()
    {
        m_World.Character(new Vector3(0, 0, 2));
        var monster = m_World.Monster(Vector3.Zero, senses: [PerceptionWorld.Sight(m_World.Players), PerceptionWorld.Hearing(m_World.Players), PerceptionWorld.Meter(m_World.Players)],
            withEye: false, name: "Blind Brute");
        // Read before any frame is stepped, so the one error must come from set-up. The same check
        // after a second of frames shows it is not repeated.
        var error = Assert.Single(m_Log.Errors);
        Assert.Contains("Blind Brute", error);
        Assert.Contains("eye", error);

        m_World.Run(1.0);
        Assert.Single(m_Log.Errors);
        var sight = monster.SensorFramework!.GetSensor<SightSensor>()!;
        Assert.False(sight.HasEye);
        Assert.Null(sight.ConeMesh);
        // The eyeless sight cannot account for this point of interest; it comes from the hearing,
        // whose radius of 3 covers the player 2 away.
        Assert.True(monster.Blackboard.Exists(BlackboardItems.PointOfInterest));
    }

    [Fact]
    public void A_player_sensor_without_a_meter_keeps_its_own_point_of_interest_lifetime_and_asks_for_no_rise()
    {
        m_World.Character(new Vector3(0, 0, 2));
        var sight = PerceptionWorld.Sight(m_World.Players);
        sight.m_PointOfInterestDuration = 4f;
        var monster = m_World.Monster(Vector3.Zero, senses: [sight]);
        m_World.Run(0.5);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.CanSeePlayer));
        Assert.False(monster.Blackboard.Exists(BlackboardItems.DistractionValue));
        Assert.Equal(SightSensor.AwarenessState.Unaware, monster.SensorFramework!.GetSensor<SightSensor>()!.Awareness);

        // Ten behind the monster is beyond the sight radius of 8, so sight ends here and the 4
        // second lifetime runs down. The entry is still there after 3.8 seconds and gone after
        // 4.2.
        m_World.Player!.Movement!.Teleport(new Vector3(0, 0, -10), Quaternion.Identity, 0f);
        m_World.Run(3.8);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.PointOfInterest));
        m_World.Run(0.4);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.PointOfInterest));
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void A_destroyed_monsters_senses_go_with_it_and_follow_the_player_set_no_more()
    {
        m_World.Character(new Vector3(0, 0, 4));
        var monster = m_World.Monster(Vector3.Zero, senses: [PerceptionWorld.Sight(m_World.Players), PerceptionWorld.Meter(m_World.Players)]);
        var sight = monster.SensorFramework!.GetSensor<SightSensor>()!;
        var cone = sight.ConeMeshRenderer!.SceneObject;
        // Kept from before the destruction, to compare once a second character has taken the
        // player's place.
        var player = sight.PlayerTransform;
        m_World.Run(0.1);

        EngineObject.Destroy(monster.SceneObject);
        m_World.Host.StepFrames(2);
        Assert.False(sight.IsEnabled);
        Assert.False(cone.IsAlive());
        // A sensor still following the player set would now point at this new character; the
        // destroyed one must keep the transform it had.
        m_World.Character(new Vector3(5, 0, 5));
        Assert.Same(player, sight.PlayerTransform);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void The_players_slowed_and_stunned_status_is_mirrored_while_it_lasts()
    {
        // The player is 10 behind and the monster has neither sight nor hearing, so the mirrored
        // status cannot depend on noticing the player.
        m_World.Character(new Vector3(0, 0, -10));
        var state = DataAsset.Create<PlayerStateSensorModule>();
        state.m_PlayerHandleSet = m_World.Players;
        var monster = m_World.Monster(Vector3.Zero, senses: [state]);
        m_World.Run(0.1);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsPlayerStunned));

        m_World.Player!.Effects!.StunPlayer(1f, true);
        m_World.Run(0.1);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.IsPlayerStunned));
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsPlayerSlowed));
        // Waits for the effect itself to end, with a limit of 500, and then steps once more so the
        // module can take the stun off the blackboard.
        Assert.True(m_World.Host.StepUntil(() => !m_World.Player.Effects.IsStunned, 500));
        m_World.Host.Step();
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsPlayerStunned));
    }

    [Fact]
    public void A_cone_under_a_scaled_parent_keeps_an_overall_scale_of_one_times_its_radius_and_lies_flat_under_a_tilted_eye()
    {
        var parent = new SceneObject("Monster");
        // The parent doubles its children, so an overall scale of 1 needs a local scale of 0.5,
        // and the radius of 3 set below needs 1.5.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var eye = new SceneObject("Eye");
        eye.Transform.SetParent(parent.Transform, false);
        eye.Transform.Rotation = MathX.Euler(30, 45, 0);
        var cone = Primitives.Create(PrimitiveType.Quad, "Cone");
        cone.Transform.SetParent(parent.Transform, false);
        var editor = cone.AddComponent<SightSensorMaterialEditor>();
        editor.m_EyeballRotation = eye.Transform;
        m_World.Host.Step();
        Assert.Equal(1f, cone.Transform.LossyScale.X, 4);

        editor.SetValues(90, 3, 0.4f);
        Assert.Equal(3f, cone.Transform.LossyScale.X, 4);
        Assert.Equal(0.4f, editor.SensorMaterial!.GetFloat(SightSensor.s_RedLine), 4);
        Assert.Equal(0.52f - 0.25f, editor.GetMaterialAngle(90), 4);
        // the eye's tilt is taken out and its heading kept, then the object is turned -90 about x
        Assert.True(MathX.Angle(cone.Transform.Rotation, MathX.Euler(-90, 45, 0)) < 0.5f);
        editor.EnableSensor(false);
        Assert.False(cone.ActiveSelf);
    }
}
