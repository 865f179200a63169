using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Actions.Movement;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.Tests.AI;

/// <summary>Chasing, keeping away, facing the player and following a scent, on real agents and the real character.</summary>
public sealed class PursuitTests
{
    private readonly PerceptionWorld m_World = new(60f);


    /// <summary>What a sensing frame leaves: where the player is and which way it goes.</summary>
    private static void Sensed(Behavior monster, Vector3 position, Vector3 heading)
    {
        monster.Blackboard.SetValue(BlackboardItems.PlayerPosition, position, Blackboard.MinimumDuration);
        monster.Blackboard.SetValue(BlackboardItems.LastKnownPlayerDirection, heading, Blackboard.MinimumDuration);
    }

    /// <summary>The player walking at full speed into a wall just east of it: moving at its top speed while staying put.</summary>
    private void RunningInPlace(Vector3 at)
    {
        m_World.Box(at + new Vector3(0.5f, 0, 0), new Vector3(0.2f, 3, 3));
        m_World.Character(at);
        m_World.Stick(Vector2.UnitX);
    }

    [Fact]
    public void The_chase_aims_where_the_player_will_be_and_aims_again_after_three_tenths_of_a_second()
    {
        RunningInPlace(new Vector3(0, 0, -10));
        var (monster, node) = m_World.Rig(new ChasePlayer(), Vector3.Zero);
        m_World.Run(0.2);
        Assert.Equal(4f, m_World.Player!.Movement!.CurrentSpeed);

        var player = new Vector3(0, 0, 5);
        Sensed(monster, player, Vector3.UnitX);
        Assert.Equal(AiNode.State.Running, node.Update());
        Assert.Equal(player + new Vector3(1.2f, 0, 0), node.m_MoveToPosition);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.IsChasing));

        var aims = new List<float>();
        var first = node.m_MoveToPosition;
        var start = Time.TimeSinceStart;
        for (var i = 0; i < 40; i++)
        {
            m_World.Host.Step();
            Sensed(monster, player + new Vector3(0, 0, 0.1f * i), Vector3.UnitX);
            node.Update();
            if (node.m_MoveToPosition != first)
            {
                aims.Add(Time.TimeSinceStart - start);
                first = node.m_MoveToPosition;
            }
        }
        Assert.Equal(2, aims.Count);
        Assert.InRange(aims[0], 0.3f, 0.36f);
        Assert.InRange(aims[1] - aims[0], 0.3f, 0.36f);
    }

    [Fact]
    public void Close_to_the_player_the_chase_aims_at_the_player_itself_on_every_tick_and_fails_once_it_is_not_sensed()
    {
        RunningInPlace(new Vector3(0, 0, -10));
        var (monster, node) = m_World.Rig(new ChasePlayer { m_ArrivePositionTolerance = 0.01f }, Vector3.Zero);
        var aimedAtThePlayer = new List<bool>();
        for (var i = 0; i < 30; i++)
        {
            // the player keeps 0.8 ahead of the monster, drifting sideways
            var player = monster.Transform.Position + new Vector3(0.01f * i, 0, 0.8f);
            Sensed(monster, player, Vector3.UnitX);
            Assert.Equal(AiNode.State.Running, node.Update());
            aimedAtThePlayer.Add(node.m_MoveToPosition == player);
            m_World.Host.Step();
        }
        // the first aim is the player itself; once the re-aim period has passed, so is every aim after it
        Assert.True(aimedAtThePlayer[0]);
        Assert.All(aimedAtThePlayer.Skip(17), Assert.True);
        // a tick without a sensing frame behind it: the aim finds nothing and the next tick gives up
        Assert.Equal(AiNode.State.Running, node.Update());
        Assert.Equal(AiNode.State.Failure, node.Update());
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(0.52f, false)]
    public void A_chase_cut_short_raises_its_tolerance_to_the_stopping_distance_and_stops_only_when_far_from_its_aim(float left, bool stops)
    {
        var (monster, node) = m_World.Rig(new ChasePlayer(), Vector3.Zero);
        var agent = monster.SceneObject.GetComponent<NavMeshAgent>()!;
        agent.StoppingDistance = 0.5f;
        Sensed(monster, new Vector3(0, 0, 8), Vector3.Zero);
        node.Update();
        while (agent.RemainingDistance > left) m_World.Host.Step();
        node.Abort();
        Assert.Equal(0.55f, node.m_ArrivePositionTolerance, 4);
        Assert.Equal(!stops, agent.HasPath);
    }

    [Theory]
    [InlineData(2f, AiNode.State.Running)]
    [InlineData(3.2f, AiNode.State.Success)]
    public void Keeping_away_picks_a_point_beyond_the_monster_away_from_a_near_player_and_rests_when_the_player_is_far(float playerDistance, AiNode.State state)
    {
        var (monster, node) = m_World.Rig(new AvoidPlayer { m_DirectionRandomiser = 0f }, Vector3.Zero);
        Sensed(monster, new Vector3(0, 0, playerDistance), Vector3.Zero);
        Assert.Equal(state, node.Update());
        if (state != AiNode.State.Running) return;
        Assert.True(Vector3.Distance(node.EscapePoint, new Vector3(0, 0, -2)) < 0.2f, $"{node.EscapePoint}");
        Assert.True(node.m_HasDestinaion);
        Assert.Equal(AiNode.State.Running, node.Update());
    }

    [Fact]
    public void Keeping_away_with_a_wall_behind_slides_the_escape_off_the_wall_by_its_mirror()
    {
        // the monster backs onto a wall 1 behind it; the player comes from the front left
        m_World.Box(new Vector3(0, 0, -1.2f), new Vector3(12, 3, 0.4f));
        var (monster, node) = m_World.Rig(new AvoidPlayer { m_DirectionRandomiser = 0f }, Vector3.Zero);
        Sensed(monster, new Vector3(-1.5f, 0, 1.5f), Vector3.Zero);
        Assert.Equal(AiNode.State.Running, node.Update());
        // straight away would be (1.41, -1.41), behind the wall: mirrored off its normal it runs along the wall
        Assert.True(Vector3.Distance(node.EscapePoint, new Vector3(2.83f, 0, 0)) < 0.3f, $"{node.EscapePoint}");
        var agent = monster.SceneObject.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.Destination.Z > -0.6f);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(-90f, false)]
    public void Facing_the_player_succeeds_within_its_tolerance_and_otherwise_turns_at_its_speed(float bearing, bool faced)
    {
        var (monster, node) = m_World.Rig(new FacePlayer(), Vector3.Zero);
        var rad = bearing * MathX.Deg2Rad;
        Sensed(monster, new Vector3(MathF.Sin(rad) * 5, 0, MathF.Cos(rad) * 5), Vector3.Zero);
        Assert.Equal(faced ? AiNode.State.Success : AiNode.State.Running, node.Update());
        if (faced) return;
        Assert.Equal(360f - 300f * (float)m_World.Host.FrameDelta, MathX.ToEuler(monster.Transform.Rotation).Y, 2);
    }

    [Fact]
    public void Facing_the_player_at_a_low_frame_rate_settles_instead_of_swinging_past_it()
    {
        m_World.Host.FrameDelta = 1.0 / 30;
        var (monster, node) = m_World.Rig(new FacePlayer(), Vector3.Zero);
        // 5 degrees off, with a step of 10 and a tolerance of 3: a full step would swing to 5 degrees the other side
        var rad = 5f * MathX.Deg2Rad;
        var states = new List<AiNode.State>();
        for (var i = 0; i < 10; i++)
        {
            Sensed(monster, new Vector3(MathF.Sin(rad) * 5, 0, MathF.Cos(rad) * 5), Vector3.Zero);
            var state = node.Update();
            states.Add(state);
            if (state == AiNode.State.Success) break;
            m_World.Host.Step();
        }
        Assert.Equal(AiNode.State.Success, states[^1]);
        Assert.True(states.Count <= 2);
    }

    /// <summary>
    /// A stand-in for the smell sensor: every frame it writes what the sensor writes for a scent whose fresher
    /// end is at a point (the offset to it, whether it is the player's), for a second.
    /// </summary>
    private sealed class TestSmellEmitter
    {
        public Vector3 FresherEnd;
        public bool Real = true;

        public void Smell(Behavior monster)
        {
            var offset = FresherEnd - monster.Transform.Position;
            offset.Y = 0;
            monster.Blackboard.SetValue(BlackboardItems.SmellPosition, offset, 1f);
            monster.Blackboard.SetValue(BlackboardItems.SmellIsReal, Real, 1f);
        }
    }

    [Theory]
    [InlineData(true, AiNode.State.Failure)]
    [InlineData(false, AiNode.State.Running)]
    public void Following_a_scent_poses_then_walks_and_gives_up_a_real_trail_that_grew_too_long(bool real, AiNode.State after)
    {
        var (monster, node) = m_World.Rig(new FollowSmellTrail(), Vector3.Zero);
        var emitter = new TestSmellEmitter { FresherEnd = new Vector3(0, 0, 4), Real = real };
        emitter.Smell(monster);
        Assert.Equal(AiNode.State.Running, node.Update());
        Assert.True(node.m_StartedChasing);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.SnifferIsEmoting, out var pose));
        Assert.Equal(2f, pose, 3);

        // the start pose holds the monster still for two seconds, then it walks the trail
        var start = monster.Transform.Position;
        for (var i = 0; i < 90; i++)
        {
            m_World.Host.Step();
            emitter.Smell(monster);
            Assert.Equal(AiNode.State.Running, node.Update());
            if (i == 80) Assert.True(Vector3.Distance(start, monster.Transform.Position) < 0.01f);
        }
        m_World.Run(0.5);
        emitter.Smell(monster);
        node.Update();
        m_World.Run(0.5);
        Assert.True(monster.Transform.Position.Z > 0.5f);

        // the scent now leads 12 away
        emitter.FresherEnd = monster.Transform.Position + new Vector3(0, 0, 12);
        emitter.Smell(monster);
        Assert.Equal(after, node.Update());
        if (after == AiNode.State.Failure)
        {
            Assert.True(monster.Blackboard.GetValue<Vector3>(BlackboardItems.SmellTrailAbandoned, out var abandoned));
            Assert.Equal(10f, abandoned!.GetDuration(), 3);
            Assert.True(monster.Blackboard.Exists(BlackboardItems.SnifferIsEmoting, out pose));
            Assert.Equal(2f, pose, 3);
            Assert.False(node.m_StartedChasing);
        }
    }

    [Fact]
    public void Losing_the_scent_fails_the_follow_after_the_stop_pose()
    {
        var (monster, node) = m_World.Rig(new FollowSmellTrail(), Vector3.Zero);
        new TestSmellEmitter { FresherEnd = new Vector3(0, 0, 4) }.Smell(monster);
        node.Update();
        monster.Blackboard.Remove(BlackboardItems.SmellPosition);
        Assert.Equal(AiNode.State.Failure, node.Update());
        Assert.False(node.m_StartedChasing);
    }

    [Fact]
    public void Sniffing_for_a_lost_trail_goes_a_short_way_ahead_and_gives_up_after_three_seconds_or_three_failed_replacements()
    {
        var (monster, node) = m_World.Rig(new SearchForSmellTrail(), Vector3.Zero, 90f);
        var start = Time.TimeSinceStart;
        AiNode.State state;
        var sniffs = new List<Vector3>();
        do
        {
            state = node.Update();
            sniffs.Add(node.m_SuspectedDirection);
            m_World.Host.Step();
        } while (state == AiNode.State.Running);
        Assert.InRange(Time.TimeSinceStart - start, 3f, 3.1f);
        Assert.All(sniffs, s => Assert.Equal(0.3f, s.Length(), 2));
        Assert.True(monster.Transform.Position.X > 1f);

        // a monster that can walk nowhere: every sniffing path is invalid
        var (stuck, sniff) = m_World.Rig(new SearchForSmellTrail(), new Vector3(10, 0, 10));
        stuck.SceneObject.GetComponent<NavMeshAgent>()!.Enabled = false;
        var ticks = 0;
        while (sniff.Update() == AiNode.State.Running) ticks++;
        Assert.Equal(2, ticks);
    }
}
