/*
 * Tests the actions a monster uses around a point of interest: planning and walking a search,
 * sensing towards the point, making one out of the player, and stopping to listen. PerceptionWorld
 * supplies the level, and its Rig returns a monster together with a node already bound to it. The
 * tests call node.Update themselves and step the host in between, since movement and expiring
 * entries need time to pass. What they check is the returned State, the blackboard entries and
 * where the monster ends up.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Actions.Movement;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.Tests.AI;

/// <summary>Looking around a point of interest, sensing towards it, and turning the player into one.</summary>
public sealed class InvestigationTests
{
    private readonly PerceptionWorld m_World = new(60f);


    /// <summary>
    /// The box is 0.6 wide, so pushing its centre 0.3 further out puts the near face at nearFace
    /// along an axis. It is not turned to face the point, so on a slanted arc the hit comes
    /// slightly sooner: for arc 1 and 5.5, at about 5.47.
    /// </summary>
    private void Pillar(Vector3 centre, Vector3 direction, float nearFace) =>
        m_World.Box(centre with { Y = 0 } + direction * (nearFace + 0.3f), new Vector3(0.6f, 3, 0.6f), "Pillar");

    /// <summary>
    /// Gives the direction expected for each arc index, with +Z as forward. Arcs 0 to 3 go from
    /// right to forward; 4 starts again at the left, and 5 and 6 close in on forward. Indices 3 and
    /// 4 are therefore a quarter turn apart.
    /// </summary>
    private static Vector3 Probe(int arc)
    {
        Vector3 f = Vector3.UnitZ, r = Vector3.UnitX, l = -Vector3.UnitX;
        return arc switch
        {
            0 => r,
            1 => Vector3.Normalize(f + 2 * r),
            2 => Vector3.Normalize(2 * f + r),
            3 => f,
            4 => l,
            5 => Vector3.Normalize(f + 2 * l),
            _ => Vector3.Normalize(2 * f + l),
        };
    }

    [Fact]
    public void In_an_open_room_the_plan_is_the_point_then_three_probe_points_no_two_of_them_neighbours()
    {
        var (_, node) = m_World.Rig(new Investigate(), Vector3.Zero);
        node.AddInvestigatePositions(new Vector3(0, 0, 10));
        var plan = node.InvestigatePositions;
        Assert.Equal(4, plan.Count);
        // The point itself comes first and carries arc index -1, because no probe produced it.
        Assert.Equal((-1, new Vector3(0, 0, 10)), (plan[0].m_ArcIndex, plan[0].m_Position));
        var arcs = plan.Skip(1).Select(p => p.m_ArcIndex).ToArray();
        Assert.All(arcs, a => Assert.DoesNotContain(a + 1, arcs));
        // An unobstructed probe reports 20, while its stop lies only 2.5 from the point: the free
        // distance decides which probes are kept, not how far the monster walks.
        Assert.All(plan.Skip(1), p => Assert.Equal(20f, p.m_DistanceToCollision));
        Assert.All(plan.Skip(1), p => Assert.Equal(2.5f, Vector3.Distance(p.m_Position, new Vector3(0, 0, 10)), 3));
    }

    [Fact]
    public void Probes_blocked_nearer_than_five_are_dropped_and_of_two_neighbours_the_more_closed_in_one_is_kept()
    {
        var point = new Vector3(0, 0, 10);
        // arcs 1, 2 and 5 run free for about 5.5, 6.5 and 20; the others stop sooner (arc 3 at 4.9, just too soon)
        foreach (var arc in new[] { 0, 4, 6 }) Pillar(point, Probe(arc), 3f);
        Pillar(point, Probe(3), 4.9f);
        Pillar(point, Probe(1), 5.5f);
        Pillar(point, Probe(2), 6.5f);
        var (_, node) = m_World.Rig(new Investigate(), Vector3.Zero);
        node.AddInvestigatePositions(point);
        var plan = node.InvestigatePositions;
        // Arcs 0, 3, 4 and 6 fall below 5, which leaves 1, 2 and 5. Arcs 1 and 2 are neighbours,
        // so 1 wins with 5.5 against 6.5; arc 5 has no neighbour left and stays.
        Assert.Equal([-1, 1, 5], plan.Select(p => p.m_ArcIndex));
        Assert.Equal(5.5f, plan[1].m_DistanceToCollision, 1);
        Assert.Equal(point + Probe(5) * 2.5f, plan[2].m_Position);
    }

    [Fact]
    public void The_monster_walks_to_each_stop_pauses_a_second_there_and_fails_when_the_plan_is_done()
    {
        var (monster, node) = m_World.Rig(new Investigate(), Vector3.Zero);
        monster.Blackboard.SetValue(BlackboardItems.PointOfInterest, new Vector3(0, 0, 4), 60f);
        var host = m_World.Host;
        var pausedAt = new List<Vector3>();
        var pauseStarted = 0f;
        AiNode.State state;
        var frames = 0;
        do
        {
            state = node.Update();
            // A nonzero m_WaitUntil means the node is pausing. pauseStarted is zero only until the
            // pause has been noted, so each stop is recorded once, however many frames it lasts.
            if (node.m_WaitUntil != 0f && pauseStarted == 0f)
            {
                pauseStarted = Time.TimeSinceStart;
                pausedAt.Add(monster.Transform.Position);
            }
            // Rearms the check once the monster walks on, so that the next stop is recorded too.
            if (node.m_WaitUntil == 0f) pauseStarted = 0f;
            // IsInvestigating has to be present after every update that returns Running; the final
            // one is exempt.
            Assert.True(monster.Blackboard.Exists(BlackboardItems.IsInvestigating) || state != AiNode.State.Running);
            host.Step();
        } while (state == AiNode.State.Running && ++frames < 2000);

        // Running out of stops without seeing the player counts as Failure. A monster that got
        // stuck would leave the loop after 2000 frames still Running and be caught here.
        Assert.Equal(AiNode.State.Failure, state);
        var plan = node.InvestigatePositions;
        Assert.Equal(plan.Count, pausedAt.Count);
        for (var i = 0; i < plan.Count; i++) Assert.True(Vector3.Distance(pausedAt[i], plan[i].m_Position) < 0.3f, $"stop {i}");
        // The flag is kept up only by the node's updates, so it has lapsed soon after they stop.
        host.Step();
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsInvestigating));
    }

    [Fact]
    public void Seeing_the_player_during_a_pause_ends_the_search_with_success_and_no_point_of_interest_fails_it_at_once()
    {
        var (monster, node) = m_World.Rig(new Investigate(), Vector3.Zero);
        // Without a point of interest there is nothing to plan. The same node can still start
        // properly once the entry is written below.
        Assert.Equal(AiNode.State.Failure, node.Update());

        monster.Blackboard.SetValue(BlackboardItems.PointOfInterest, new Vector3(0, 0, 3), 60f);
        while (node.Update() == AiNode.State.Running && node.m_WaitUntil == 0f) m_World.Host.Step();
        // The loop also ends when the node finishes, so this makes sure it stopped in a pause.
        Assert.NotEqual(0f, node.m_WaitUntil);
        monster.Blackboard.SetItem(BlackboardItems.CanSeePlayer, Blackboard.InfiniteDuration);
        // No time has passed since the pause was found, so Success shows that seeing the player
        // cuts the wait short.
        Assert.Equal(AiNode.State.Success, node.Update());
    }

    [Fact]
    public void Sensing_turns_to_the_point_steps_towards_it_and_holds_while_distracted()
    {
        // The point is 6 away, so a monster that stops after 1.5 is still well short of it. The X
        // range checked below holds only for this value.
        m_World.Rules.m_InvestigationApproachDistance = 1.5f;
        var (monster, node) = m_World.Rig(new Sense(), Vector3.Zero);
        monster.Blackboard.SetValue(BlackboardItems.PointOfInterest, new Vector3(6, 0, 0), 60f);
        monster.Blackboard.SetItem(BlackboardItems.IsDistracted, 3f);
        var states = new List<AiNode.State>();
        for (var i = 0; i < 100; i++)
        {
            states.Add(node.Update());
            m_World.Host.Step();
        }
        Assert.All(states, s => Assert.Equal(AiNode.State.Running, s));
        // The point lies along +X, a yaw of 90 from the starting direction, with 6 degrees allowed
        // either way.
        Assert.InRange(MathX.ToEuler(monster.Transform.Rotation).Y, 84f, 96f);
        Assert.InRange(monster.Transform.Position.X, 1.2f, 1.55f);

        // Turn and step are long done, so only the distraction was holding the node in Running.
        monster.Blackboard.Remove(BlackboardItems.IsDistracted);
        Assert.Equal(AiNode.State.Success, node.Update());
    }

    /// <summary>
    /// The base is 10 seconds. Without a stun 2 are added, giving 12; with 1.5 of stun left the sum
    /// is 11.5. In the third row the method returns before lasts is read.
    /// </summary>
    [Theory]
    [InlineData(false, false, 12f)]
    [InlineData(true, false, 11.5f)]
    [InlineData(false, true, 0f)]
    public void Targeting_the_player_makes_a_point_of_interest_for_ten_seconds_plus_the_stun_left_or_two(bool stunned, bool alreadyDistracted, float lasts)
    {
        m_World.Character(new Vector3(3, 0, 2));
        var (monster, node) = m_World.Rig(new TargetPlayer(), Vector3.Zero);
        var b = monster.Blackboard;
        if (stunned) b.SetItem(BlackboardItems.IsStunned, 1.5f);
        if (alreadyDistracted) b.SetItem(BlackboardItems.IsDistracted, 0.5f);
        Assert.Equal(AiNode.State.Success, node.Update());
        if (alreadyDistracted)
        {
            // A monster already distracted gets no new point, though the node still reports
            // Success.
            Assert.False(b.Exists(BlackboardItems.PointOfInterest));
            return;
        }
        Assert.True(b.GetValue<Vector3>(BlackboardItems.PointOfInterest, out var point));
        Assert.Equal(lasts, point!.GetDuration(), 3);
        Assert.Equal(3f, point.Value.X, 1);
        Assert.True(b.TryGet<float>(BlackboardItems.DistractionValue, out var value));
        Assert.Equal(0.1f, value);
        // The distraction lasts exactly as long as the point of interest, so neither entry
        // outlives the other.
        Assert.True(b.Exists(BlackboardItems.IsDistracted, out var distracted));
        Assert.Equal(lasts, distracted, 3);
    }

    [Fact]
    public void Stopping_to_listen_holds_its_pose_while_the_investigation_goes_on()
    {
        var controller = DataAsset.Create<AnimatorController>();
        controller.m_Parameters.Add(new AnimatorParameterDefinition("StopAndListen", AnimatorParameterType.Bool));
        controller.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Movement", 1, true) }, m_DefaultState = "Movement" });
        NavMesh.Build();
        // The animator is added while the monster is being created, so it is already there when
        // the context is built from the scene object below.
        var monster = m_World.Monster(Vector3.Zero, extra: so => so.AddComponent<Animator>().Controller = controller);
        var node = new StopAndListen();
        node.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        var animator = monster.SceneObject.GetComponent<Animator>()!;
        monster.Blackboard.SetItem(BlackboardItems.IsInvestigating, 0.5f);
        Assert.Equal(AiNode.State.Running, node.Update());
        Assert.True(animator.GetBool("StopAndListen"));
        // Running for 0.6 outlasts the 0.5 of IsInvestigating. The next update finds the flag
        // gone, succeeds and clears the animator bool.
        m_World.Run(0.6);
        Assert.Equal(AiNode.State.Success, node.Update());
        Assert.False(animator.GetBool("StopAndListen"));
    }
}
