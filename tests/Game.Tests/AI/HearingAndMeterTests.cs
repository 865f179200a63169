/*
 * Checks what a monster's hearing writes to its blackboard and how the distraction meter rises,
 * holds and empties. Listener builds a monster with one hearing sensor and one meter, and the
 * tests then move the player or feed the meter directly, run the frame loop and read the results.
 * Tests that drive the meter by hand keep the player about 21 units away, so that hearing adds
 * nothing of its own. Timed checks fall just before and just after a limit, so the lengths of the
 * runs matter.
 */
using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;

namespace Game.Tests.AI;

/// <summary>Hearing on the real frame loop with the real character, and the distraction meter it feeds.</summary>
public sealed class HearingAndMeterTests
{
    private readonly PerceptionWorld m_World = new();

    private (Behavior monster, ProximitySensor hearing, DistractionSensorModule meter) Listener(Vector3 at, Action<ProximitySensor>? setup = null)
    {
        var hearing = PerceptionWorld.Hearing(m_World.Players);
        // Changes to the sensor go in before the monster is built with it. The sensor and meter
        // handed back are fetched from the monster's framework, so tests act on the ones it runs.
        setup?.Invoke(hearing);
        var monster = m_World.Monster(at, senses: [hearing, PerceptionWorld.Meter(m_World.Players)]);
        var framework = monster.SensorFramework!;
        return (monster, framework.GetSensor<ProximitySensor>()!, framework.GetSensorModule<DistractionSensorModule>()!);
    }

    private void Teleport(Vector3 position) => m_World.Player!.Movement!.Teleport(position, Quaternion.Identity, 0f);

    /// <summary>
    /// A missing item gives -1, so a test that expects 0 also proves the meter has written its
    /// value to the board.
    /// </summary>
    private static float Meter(Behavior monster) => monster.Blackboard.TryGet<float>(BlackboardItems.DistractionValue, out var v) ? v : -1f;

    // range = hearing radius 3 + the player's sound radius 1; the rise is 0.6 per second at the monster and 0.2 at the edge
    [Theory]
    [InlineData(0.5f, 0.55f)]
    [InlineData(2f, 0.4f)]
    [InlineData(3.8f, 0.22f)]
    [InlineData(4.3f, 0f)]
    public void A_heard_player_raises_the_meter_faster_the_nearer_it_is(float distance, float perSecond)
    {
        m_World.Character(new Vector3(distance, 0, 0));
        var (monster, _, _) = Listener(Vector3.Zero);
        // After exactly one second the value equals the rate. The rate falls in a straight line
        // over the range of 4: at distance 2 it is 0.6 - 0.4 * 2 / 4 = 0.4, and at 4.3 the player
        // is out of range.
        m_World.Run(1.0);
        Assert.InRange(Meter(monster), perSecond - 0.02f, perSecond + 0.02f);
        Assert.Equal(perSecond > 0, monster.Blackboard.Exists(BlackboardItems.IsDistracted));
        Assert.Equal(perSecond > 0, monster.Blackboard.Exists(BlackboardItems.PointOfInterest));
    }

    [Fact]
    public void After_the_last_sound_the_meter_holds_its_value_then_decays_to_empty()
    {
        m_World.Character(new Vector3(1, 0, 0));
        var (monster, _, meter) = Listener(Vector3.Zero);
        // At distance 1 the rate is 0.5 per second, so half a second gives about 0.25.
        m_World.Run(0.5);
        Teleport(new Vector3(15, 0, 15));
        m_World.Host.Step();
        var held = meter.DistractionValue;
        Assert.InRange(held, 0.2f, 0.4f);

        // Still inside the six-second hold, so the value must not have moved at all.
        m_World.Run(5.8);
        Assert.Equal(held, meter.DistractionValue);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.IsDistracted));
        m_World.Run(0.6);
        Assert.InRange(meter.DistractionValue, held - 0.2f, held - 0.1f); // 1/3 per second once the six seconds are over
        // At 1/3 per second this would take off 0.5, more than is left, so the meter stops at 0
        // rather than going below.
        m_World.Run(1.5);
        Assert.Equal(0f, meter.DistractionValue);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsDistracted));
        Assert.Equal(0f, Meter(monster));
    }

    [Fact]
    public void Requests_of_one_frame_do_not_add_up_and_a_meter_filled_from_below_holds_the_short_hold_then_empties_at_once()
    {
        m_World.Character(new Vector3(15, 0, 15));
        var (monster, _, meter) = Listener(Vector3.Zero);
        m_World.Host.Step();
        // Requests wait for the next step: 0.3 and 0.5 made in one frame give 0.5, not 0.8.
        meter.Apply(0.3f);
        meter.Apply(0.5f);
        m_World.Host.Step();
        Assert.Equal(0.5f, meter.DistractionValue);

        // 0.9 + 0.2 passes the top and is cut to 1. The meter was not yet full when asked, so the
        // six-second hold applies; the two runs end on either side of it. Ordinary decay would
        // only have reached about 0.97 by then, so a reading of 0 shows the full meter empties in
        // one go.
        meter.m_Value = 0.9f;
        meter.Apply(0.2f);
        m_World.Host.Step();
        Assert.Equal(1f, meter.DistractionValue);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.IsAlerted));
        m_World.Run(5.9);
        Assert.Equal(1f, meter.DistractionValue);
        m_World.Run(0.2);
        Assert.Equal(0f, meter.DistractionValue);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsAlerted));

        // a request while full holds for the alerted time
        meter.m_Value = 1f;
        meter.Apply(0.1f);
        // The alerted time is ten seconds, so the meter is still full at 9.9 and empty at 10.1.
        m_World.Run(9.9);
        Assert.Equal(1f, meter.DistractionValue);
        m_World.Run(0.2);
        Assert.Equal(0f, meter.DistractionValue);
    }

    [Fact]
    public void Stunning_the_player_empties_a_full_meter_in_that_frame()
    {
        m_World.Character(new Vector3(15, 0, 15));
        var (monster, _, meter) = Listener(Vector3.Zero);
        // A request on a full meter would hold it for ten seconds, so the drop to 0 one step after
        // the stun can only come from the stun.
        meter.m_Value = 1f;
        meter.Apply(0.1f);
        m_World.Host.Step();
        Assert.True(monster.Blackboard.Exists(BlackboardItems.IsAlerted));

        m_World.Player!.Effects!.StunPlayer(2f, true);
        m_World.Host.Step();
        Assert.Equal(0f, meter.DistractionValue);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsAlerted));
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsDistracted));
        Assert.Equal(0f, Meter(monster));
    }

    [Fact]
    public void The_point_of_interest_lives_for_the_meters_alerted_time()
    {
        m_World.Character(new Vector3(1, 0, 0));
        var (monster, hearing, _) = Listener(Vector3.Zero);
        Assert.Equal(10f, hearing.PointOfInterestDuration);
        // One step is enough to hear the player at X = 1 and store that point. The player then
        // leaves, so nothing renews the item and its ten seconds run out; the stored point stays
        // where the player was heard.
        m_World.Host.Step();
        Teleport(new Vector3(15, 0, 15));
        m_World.Host.Step();
        m_World.Run(9.8);
        Assert.True(monster.Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var point));
        Assert.Equal(1f, point.X, 1);
        m_World.Run(0.3);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.PointOfInterest));
    }

    public enum Case
    {
        Moving,
        Still,
        StillWhileAlerted,
    }

    // hearing radius 3 (1 in the dark), the player's sound radius 1, a still player heard within 2 + 1 unless the meter is full
    [Theory]
    [InlineData(Case.Moving, 3.7f, false, true)]
    [InlineData(Case.Moving, 4.3f, false, false)]
    [InlineData(Case.Still, 2.7f, false, true)]
    [InlineData(Case.Still, 3.3f, false, false)]
    [InlineData(Case.StillWhileAlerted, 3.7f, false, true)]
    [InlineData(Case.Moving, 1.7f, true, true)]
    [InlineData(Case.Moving, 2.3f, true, false)]
    public void Hearing_reaches_the_radius_plus_the_players_noise_with_a_still_player_heard_only_close(Case what, float distance, bool dark, bool heard)
    {
        // the player leans into a wall just behind it: pushing the stick makes it a moving player that stays put
        m_World.Box(new Vector3(distance + 0.5f, 0, 0), new Vector3(0.2f, 3, 4));
        m_World.Character(new Vector3(distance, 0, 0));
        NavMesh.Build();
        var (monster, hearing, meter) = Listener(Vector3.Zero, h =>
        {
            // This turns on the shorter limit for a still player; the radius becomes 3 in the
            // light and 1 in the dark.
            h.m_CanHearStillPlayer = false;
            h.m_Radius = PerceptionWorld.Steady(3f, inDark: 1f);
        });
        if (dark) monster.Blackboard.SetItem(BlackboardItems.InDark, Blackboard.InfiniteDuration);
        if (what == Case.StillWhileAlerted)
        {
            // A request of 0 adds nothing to a meter already at 1. At 3.7 the player is beyond the
            // still limit of 3 but within the full reach of 4, so being heard shows that the full
            // meter lifts the limit.
            meter.m_Value = 1f;
            meter.Apply(0f);
        }
        m_World.Stick(what == Case.Moving ? Vector2.UnitX : Vector2.Zero);
        m_World.Run(0.3);
        // Confirms the set-up first: the player pushing against the wall must really count as
        // moving, or the Moving rows would test the still limit instead.
        Assert.Equal(what == Case.Moving, !m_World.Player!.Movement!.IsStandingStill);
        // Hearing reports through the same CanSeePlayer item as sight. It is the monster's only
        // player sensor here, so the item tells whether it heard.
        Assert.Equal(heard, monster.Blackboard.Exists(BlackboardItems.CanSeePlayer));
        Assert.Equal(heard, monster.Blackboard.Exists(BlackboardItems.PlayerPosition));
    }

    [Fact]
    public void A_wall_stops_hearing_that_needs_a_way_over_the_navigation_mesh_and_a_player_out_of_reach_in_height_is_not_heard()
    {
        m_World.Box(new Vector3(1.5f, 0, 0), new Vector3(0.4f, 3, 6));
        m_World.Character(new Vector3(3, 0, 0));
        // The mesh is built after the wall is placed, so that the wall is part of it. Both
        // listeners stand at the same spot 3 units from the player, within range, and differ only
        // in the m_LineOfSight flag.
        NavMesh.Build();
        var (throughWalls, _, _) = Listener(Vector3.Zero);
        var (needsAWay, _, _) = Listener(Vector3.Zero, h => h.m_LineOfSight = true);
        m_World.Run(0.2);
        Assert.True(throughWalls.Blackboard.Exists(BlackboardItems.CanSeePlayer));
        Assert.False(needsAWay.Blackboard.Exists(BlackboardItems.CanSeePlayer));

        // a ledge 2.5 up, above the 2 the ears reach in height
        m_World.Box(new Vector3(0, 0, 6), new Vector3(3, 2.5f, 3), "Ledge");
        Teleport(new Vector3(0, 2.55f, 6));
        // The listener is 2.5 away along the ground and about 3.5 in a straight line, both within
        // the range of 4, so only the height limit can keep it from hearing.
        var (below, _, _) = Listener(new Vector3(0, 0, 3.5f));
        m_World.Run(0.2);
        // The player must have settled on top of the ledge; had it slid off, the next check would
        // say nothing about height.
        Assert.Equal(2.5f, m_World.Player!.Transform.Position.Y, 1);
        Assert.False(below.Blackboard.Exists(BlackboardItems.CanSeePlayer));
    }
}
