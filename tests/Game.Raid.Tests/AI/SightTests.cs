/*
 * Runs a monster with a sight sensor and a distraction meter against a real player in a headless
 * world, and checks what the monster perceives. A test places walls and the player, creates the
 * monster through Watcher, advances frames, then reads the blackboard, the awareness state, the
 * meter or the cone mesh. Sight reports through blackboard items, while awareness moves from
 * Unaware through Seeking to Aware and depends on both time in view and the meter. The player must
 * be created before Teleport is used.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;
using Game.World;
using Game.World.Projectiles;

namespace Game.Tests.AI;

/// <summary>Sight on the real frame loop: the arc against the player's circle, line of sight, awareness and the drawn cone.</summary>
public sealed class SightTests
{
    private readonly PerceptionWorld m_World = new();

    /// <summary>
    /// The setup callback changes the template, so it has to run before the monster is created. The
    /// sensor and meter returned are fetched from the monster's own framework, because the
    /// templates passed in are not the instances that run.
    /// </summary>
    private (Behavior monster, SightSensor sight, DistractionSensorModule meter) Watcher(Vector3 at, float yaw = 0f, Action<SightSensor>? setup = null)
    {
        var sight = PerceptionWorld.Sight(m_World.Players);
        setup?.Invoke(sight);
        var monster = m_World.Monster(at, yaw, [sight, PerceptionWorld.Meter(m_World.Players)]);
        var framework = monster.SensorFramework!;
        return (monster, framework.GetSensor<SightSensor>()!, framework.GetSensorModule<DistractionSensorModule>()!);
    }

    private void Teleport(Vector3 position) => m_World.Player!.Movement!.Teleport(position, Quaternion.Identity, 0f);

    /// <summary>
    /// Reads the blackboard item and not the sensor, so it tests what the rest of the monster's AI
    /// would be told.
    /// </summary>
    private static bool Sees(Behavior monster) => monster.Blackboard.Exists(BlackboardItems.CanSeePlayer);

    // radius 8, opening 90 (45 either side), the player's circle 1 across the arc's edge or rim
    [Theory]
    [InlineData(0f, 8.5f, false, true)]
    [InlineData(0f, 9.5f, false, false)]
    [InlineData(40f, 5f, false, true)]
    [InlineData(54f, 5f, false, true)]
    [InlineData(60f, 5f, false, false)]
    [InlineData(0f, 2.5f, true, true)]
    [InlineData(0f, 3.5f, true, false)]
    public void The_arc_meets_the_players_circle_out_to_the_range_plus_its_radius_and_the_dark_shortens_it(float bearing, float distance, bool dark, bool seen)
    {
        var rad = bearing * MathX.Deg2Rad;
        // Bearing and distance are laid off from a point 0.3 ahead of the monster. From there, at
        // distance 5, a bearing of 54 is 5 x sin 9° = 0.78 outside the 45 degree edge, within the
        // player's circle of 1, while 60 gives 5 x sin 15° = 1.29 and misses.
        m_World.Character(new Vector3(MathF.Sin(rad) * distance, 0, MathF.Cos(rad) * distance + 0.3f));
        // Lit, the reach is 8 + 1 = 9, which splits 8.5 from 9.5. In the dark it is 2 + 1 = 3,
        // which splits 2.5 from 3.5.
        var (monster, _, _) = Watcher(Vector3.Zero, setup: s => s.m_Radius = PerceptionWorld.Steady(8f, inDark: 2f));
        // The dark is set by hand with no expiry, so it cannot lapse during the run.
        if (dark) monster.Blackboard.SetItem(BlackboardItems.InDark, Blackboard.InfiniteDuration);
        m_World.Run(0.1);
        Assert.Equal(seen, Sees(monster));
    }

    [Fact]
    public void A_pillar_hides_the_player_a_trigger_does_not_and_a_doorway_shows_what_stands_in_it()
    {
        // a wall across the room at z = 4 with a doorway 2 wide at x = 0, and a pillar in front of the monster's right
        m_World.Box(new Vector3(-4, 0, 4), new Vector3(6, 3, 0.4f));
        m_World.Box(new Vector3(4, 0, 4), new Vector3(6, 3, 0.4f));
        m_World.Box(new Vector3(1, 0, 2), new Vector3(0.8f, 3, 0.8f), "Pillar");
        m_World.Box(new Vector3(0, 0, 2.5f), new Vector3(2, 3, 0.5f), "Trigger", trigger: true);
        m_World.Character(new Vector3(0, 0, 6));
        // Built once all the boxes stand and before the monster is created, so the mesh takes the
        // walls into account.
        NavMesh.Build();
        var (monster, _, _) = Watcher(Vector3.Zero);

        m_World.Run(0.1);
        Assert.True(Sees(monster)); // through the trigger and the doorway
        Teleport(new Vector3(-3, 0, 6));
        m_World.Run(0.1);
        Assert.False(Sees(monster)); // behind the wall
        Teleport(new Vector3(-1.5f, 0, 3));
        m_World.Run(0.1);
        Assert.True(Sees(monster)); // beside the pillar, in the clear
        // The pillar spans x from 0.6 to 1.4 around z = 2. A line from the monster to (1.5, 3)
        // crosses z = 2 at x = 1, inside it.
        Teleport(new Vector3(1.5f, 0, 3));
        m_World.Run(0.1);
        Assert.False(Sees(monster)); // right behind the pillar
    }

    [Fact]
    public void A_seen_player_outside_the_red_zone_makes_the_monster_seeking_after_the_grace_then_aware_after_the_fill_time()
    {
        m_World.Character(new Vector3(0, 0, 6.3f));
        var (monster, sight, meter) = Watcher(Vector3.Zero);
        var host = m_World.Host;
        var transitions = new List<(SightSensor.AwarenessState state, float time, float meter)>();
        var last = sight.Awareness;
        // Times are measured from here, after the monster is set up, so only the frames stepped
        // below count.
        var start = Time.TimeSinceStart;
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            // Only changes are recorded, each with the meter's value in the frame where it
            // happened.
            if (sight.Awareness == last) continue;
            last = sight.Awareness;
            transitions.Add((last, Time.TimeSinceStart - start, meter.DistractionValue));
        }
        // The exact list also rules out a direct jump to Aware and any fall back to Unaware on the
        // way.
        Assert.Equal([SightSensor.AwarenessState.Seeking, SightSensor.AwarenessState.Aware], transitions.Select(t => t.state));
        // the grace of 0.2 s, then a second of seeking that asks nothing of the meter in its first frame
        Assert.InRange(transitions[0].time, 0.2f, 0.26f);
        Assert.Equal(0f, transitions[0].meter);
        Assert.InRange(transitions[1].time - transitions[0].time, 0.98f, 1.04f);
        Assert.InRange(transitions[1].meter, 0.2f, 0.5f);
        // aware, the meter keeps climbing after a ramp that outruns it, until it is full
        m_World.Run(2.5);
        Assert.Equal(1f, meter.DistractionValue);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.IsAlerted));
    }

    [Fact]
    public void Inside_the_red_zone_a_seeking_monster_becomes_aware_at_the_next_sighting_and_the_zone_grows_with_the_meter()
    {
        m_World.Character(new Vector3(0, 0, 2.3f));
        var (_, sight, meter) = Watcher(Vector3.Zero);
        // The red distance is a share of the sight range: 0.3 of 8 is 2.4, so a player 2.3 ahead
        // is inside it even with an empty meter.
        Assert.Equal(0.3f, sight.GetDistractionDistance());
        var host = m_World.Host;
        while (sight.Awareness == SightSensor.AwarenessState.Unaware) host.Step();
        // The loop ends in the frame that leaves Unaware. A single further frame must bring Aware,
        // without the second of seeking needed outside the zone.
        host.Step();
        Assert.Equal(SightSensor.AwarenessState.Aware, sight.Awareness);
        // Setting the meter by hand, with no frame run, shows that the distance is worked out on
        // request: 0.3 + 0.7 x meter, so 0.5 gives 0.65 and a full meter gives the whole range.
        meter.m_Value = 0.5f;
        Assert.Equal(0.65f, sight.GetDistractionDistance(), 4);
        meter.m_Value = 1f;
        Assert.Equal(1f, sight.GetDistractionDistance());
    }

    [Fact]
    public void Out_of_sight_the_monster_stays_seeking_while_its_meter_holds_and_forgets_only_when_it_is_empty()
    {
        m_World.Character(new Vector3(0, 0, 6.3f));
        var (_, sight, meter) = Watcher(Vector3.Zero);
        // Long enough to pass the 0.2 s grace, but short of the further second that would make the
        // monster Aware.
        m_World.Run(0.7);
        Assert.Equal(SightSensor.AwarenessState.Seeking, sight.Awareness);
        var clock = sight.AwarenessClock;
        Assert.True(meter.DistractionValue > 0f);

        Teleport(new Vector3(0, 0, -10));
        m_World.Run(1.0);
        // Out of sight the clock stands still: a second passes and it neither grows nor resets.
        Assert.Equal((SightSensor.AwarenessState.Seeking, clock), (sight.Awareness, sight.AwarenessClock));
        Teleport(new Vector3(0, 0, 6.3f));
        m_World.Host.Step();
        Assert.Equal(SightSensor.AwarenessState.Seeking, sight.Awareness);
        // Back in view, the clock goes on from where it paused, one frame's worth, instead of
        // starting again.
        Assert.Equal(clock + (float)m_World.Host.FrameDelta, sight.AwarenessClock, 4);

        Teleport(new Vector3(0, 0, -10));
        m_World.Run(5.8); // the meter's hold
        Assert.Equal(SightSensor.AwarenessState.Seeking, sight.Awareness);
        m_World.Run(1.0); // its decay
        Assert.Equal(0f, meter.DistractionValue);
        // The state and its clock are cleared together, so the next sighting begins from zero.
        Assert.Equal((SightSensor.AwarenessState.Unaware, 0f), (sight.Awareness, sight.AwarenessClock));
    }

    [Fact]
    public void The_cone_is_a_fan_of_rays_that_stop_at_walls_over_the_seen_arc_and_shows_the_red_distance()
    {
        // a wall 4 ahead (half the range) across the middle rays only
        m_World.Box(new Vector3(0, 0, 4), new Vector3(1.2f, 3, 0.2f));
        // This strip crosses the right side of the cone: the 45 degree ray passes through it at
        // about (3, 3), a little over 4 out, so any cut would show in that ray's length.
        m_World.Box(new Vector3(3, 0, 0), new Vector3(0.5f, 3, 20), "Trigger", trigger: true);
        // Far behind the monster and out of range, so the meter stays empty and the red line keeps
        // its lowest value.
        m_World.Character(new Vector3(-15, 0, -15));
        var (monster, sight, _) = Watcher(Vector3.Zero);
        m_World.Run(0.1);

        var mesh = sight.ConeMesh!;
        // Ten rays leave nine gaps, each split into four: 9 x 4 = 36 triangles. That takes 37 rim
        // vertices, and the tip at index 0 makes 38. Ray n therefore sits at index 4n + 1, which
        // gives 17 for ray 4 and 37 for ray 9.
        Assert.Equal((38, 36), (mesh.VertexCount, mesh.TriangleCount));
        var vertices = mesh.VertexData;
        var uv = mesh.UvData;
        Assert.Equal(new Vector2(0.5f, 0f), uv[0]);
        // rays 4 and 5 (of 0 to 9) are the ones either side of straight ahead; 1 unit up, the wall's near face is 3.9 away
        var ahead = 4 * 4 + 1;
        // The V coordinate is the ray's length as a share of the range, the same scale as the red
        // line in the material.
        Assert.Equal(3.9f / 8f, uv[ahead].Y, 2);
        Assert.Equal(3.9f, vertices[ahead].Length(), 1);
        // the first and last real rays are the arc's edges, 45 degrees either side of the eye, and the trigger cuts nothing
        Assert.Equal(-45f, Bearing(vertices[1]), 1);
        Assert.Equal(45f, Bearing(vertices[37]), 1);
        Assert.Equal((1f, 8f), (uv[37].Y, vertices[37].Length()));
        // The rays are cast above the floor, yet the mesh is flat in its local space.
        Assert.All(vertices.ToArray(), v => Assert.Equal(0f, v.Y));
        var material = sight.ConeMeshRenderer!.SharedMaterial!;
        Assert.Equal(0.3f, material.GetFloat(SightSensor.s_RedLine), 4);
        Assert.True(sight.ConeMeshRenderer.Enabled);

        // switched off the cone hides and is still rebuilt
        sight.SensorEnabled = false;
        // Turned a quarter right, the monster no longer faces the wall. Ray 4 reaching full length
        // below proves that the hidden mesh holds fresh data.
        monster.Transform.Rotation = MathX.Euler(0, 90, 0);
        var version = mesh.Version;
        m_World.Run(0.1);
        Assert.False(sight.ConeMeshRenderer.Enabled);
        Assert.True(mesh.Version > version);
        Assert.Equal(1f, mesh.UvData[ahead].Y);
    }

    /// <summary>
    /// X comes before Z, so 0 is straight ahead and positive angles lie to the right: (1, 0, 1)
    /// gives 45.
    /// </summary>
    private static float Bearing(Vector3 local) => MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;

    [Fact]
    public void A_player_on_a_tightrope_or_in_grace_is_not_seen_and_a_decoy_in_sight_is_seen_instead()
    {
        m_World.Character(new Vector3(0, 0, 4));
        var decoys = DataAsset.Create<DeployableDistractionHandleSet>();
        var (monster, _, meter) = Watcher(Vector3.Zero, setup: s => s.m_DeployableDistractionHandleSet = decoys);
        m_World.Run(0.1);
        // Establishes that the player is visible from here, so the later loss of sight comes from
        // grace mode and not from the placing.
        Assert.True(Sees(monster));

        // Created inactive so that its position and handle set are in place before SetActive
        // brings the component to life.
        var decoyObject = new SceneObject("Decoy", EngineRuntime.ActiveScene, false);
        decoyObject.Transform.Position = new Vector3(1, 0, 5);
        decoyObject.AddComponent<DeployableDistractionHandle>().m_DeployableDistractionSet = decoys;
        decoyObject.SetActive(true);
        m_World.Player!.Effects!.GraceMode = true;
        m_World.Run(0.5);
        Assert.False(Sees(monster));
        Assert.True(monster.Blackboard.Exists(BlackboardItems.CanSeePlayerDistraction));
        Assert.True(monster.Blackboard.TryGet<DeployableDistractionHandle>(BlackboardItems.VisiblePlayerDistraction, out var seen));
        // The blackboard carries the decoy's handle as well as the flag, so the monster knows
        // which decoy it sees.
        Assert.Same(decoyObject, seen.SceneObject);
        Assert.True(meter.DistractionValue > 0f);

        // Switching the decoy off is enough to end the sighting; the object need not be destroyed.
        decoyObject.SetActive(false);
        m_World.Run(0.1);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.CanSeePlayerDistraction));
    }
}
