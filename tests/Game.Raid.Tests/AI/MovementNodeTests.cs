/*
 * Checks how movement nodes choose an agent's speed, turn its body, measure what is left of a
 * path, and decide that a walk has succeeded, failed or been cut short. PerceptionWorld supplies
 * the host, the rules and the monsters, and xUnit gives each case a new one along with the test
 * class instance. Tests that need obstacles place their boxes before calling Rig, which returns a
 * monster together with its bound node. Whole walks go through Drive, which alternates node
 * updates with world steps, while finer rules are tested by calling the node's own methods
 * directly.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Actions.Movement;
using Game.AI.Blackboards;
using Game.AI.Core;
using Movement = Game.AI.Actions.Movement.MovementType;

namespace Game.Tests.AI;

/// <summary>The movement base and its plainest nodes, on real agents over a real navigation mesh.</summary>
public sealed class MovementNodeTests
{
    private readonly PerceptionWorld m_World = new();


    /// <summary>Ticks the node once a frame until it finishes or the time is up; the last state.</summary>
    private AiNode.State Drive(AiNode node, double seconds)
    {
        // Running is also the answer when the time runs out, so a test that expects Success or
        // Failure proves at the same time that the node finished within the given seconds of
        // engine time.
        var state = AiNode.State.Running;
        var end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end)
        {
            // The node is ticked before the world steps, so one that finishes on its first tick
            // returns without a frame passing. Driving a finished node again begins a new run.
            state = node.Update();
            if (state != AiNode.State.Running) return state;
            m_World.Host.Step();
        }
        return state;
    }

    /// <summary>
    /// Drops the height and measures over the ground: (0, 1.5, 0) to (3, 0, 4) is 5.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Names the blackboard items a row sets, since attribute arguments can't carry a blackboard.
    /// It must be public because a public test method takes it as a parameter.
    /// </summary>
    public enum Status
    {
        None,
        Frozen,
        Stunned,
        Immobilized,
        EmpoweredSlowedInDark,
        Slowed,
    }

    [Theory]
    [InlineData(Status.None, Movement.Patroling, 2f)]
    [InlineData(Status.Frozen, Movement.Chasing, 0f)]
    [InlineData(Status.Stunned, Movement.Chasing, 0f)]
    [InlineData(Status.Immobilized, Movement.Investigating, 0f)]
    [InlineData(Status.Slowed, Movement.Investigating, 1.5f)]
    [InlineData(Status.EmpoweredSlowedInDark, Movement.Chasing, 1.25f)]
    public void The_agent_gets_the_rules_speed_for_the_movement_held_still_by_a_stun_and_slower_in_the_dark(Status status, Movement movement, float speed)
    {
        var animation = DataAsset.Create<AnimatorController>();
        animation.m_Parameters.Add(new AnimatorParameterDefinition("SpeedScale", AnimatorParameterType.Float));
        animation.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Movement", 1, true) }, m_DefaultState = "Movement" });
        m_World.Rules.m_AnimationMovementSpeedModifier = 2.5f;
        var node = new StopMoving { m_MovementSpeed = movement };
        // The mesh is built before the monster is placed, so that its agent has ground to stand
        // on.
        NavMesh.Build();
        var monster = m_World.Monster(Vector3.Zero);
        // The rig is put together by hand here because the animator and its controller have to be
        // on the object before the context is created from it and the node is bound.
        var animator = monster.SceneObject.AddComponent<Animator>();
        animator.Controller = animation;
        node.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        var b = monster.Blackboard;
        switch (status)
        {
            // Empowered is set as well, to show that being frozen wins: the speed is still 0.
            case Status.Frozen:
                b.SetItem(BlackboardItems.IsFrozen, 5);
                b.SetItem(BlackboardItems.IsEmpowered, 5);
                break;
            case Status.Stunned:
                b.SetItem(BlackboardItems.IsStunned, 5);
                break;
            case Status.Immobilized:
                b.SetItem(BlackboardItems.IsImmobilized, 5);
                break;
            case Status.Slowed:
                b.SetItem(BlackboardItems.IsSlowed, 5);
                break;
            case Status.EmpoweredSlowedInDark:
                b.SetItem(BlackboardItems.IsEmpowered, 5);
                b.SetItem(BlackboardItems.IsSlowed, 5);
                b.SetItem(BlackboardItems.InDark, 5);
                break;
        }
        // The items were set after Bind, so the node has to work out its speed again before it is
        // read.
        node.RefreshSpeedScale();
        Assert.Equal(speed, node.GetCurrentSpeedScale());
        Assert.Equal(speed, monster.SceneObject.GetComponent<NavMeshAgent>()!.Speed);
        // The animator gets the speed divided by the rules' modifier, so that the animation keeps
        // pace with the agent: 2 becomes 0.8 and 1.25 becomes 0.5.
        Assert.Equal(speed / 2.5f, animator.GetFloat(MovementActionNode.SpeedScaleAnimationId), 4);
    }

    // with an agent turning 100 degrees a second and frames of 0.02 s, one step is 2 degrees
    [Theory]
    [InlineData(0f, 0.5f, 0f, 1f, false, true, 0f)]
    [InlineData(0f, 10f, 0f, 15f, false, true, 0f)]
    [InlineData(0f, 10f, 0f, 15f, true, true, 2f)]
    [InlineData(0f, 0f, 20f, 1f, false, true, 0f)]
    [InlineData(0f, 190f, 0f, 1f, false, false, -2f)]
    [InlineData(0f, 90f, 0f, 1f, false, false, 2f)]
    public void Facing_is_judged_on_the_heading_alone_and_turns_at_most_one_step_a_frame(float from, float toYaw, float toTilt, float tolerance, bool continuePast, bool faced, float turned)
    {
        // A heading 10 degrees off counts as faced under a tolerance of 15, and the body stays put
        // unless continuePast is set, when it still turns its 2 degrees. A target tilted by 20
        // degrees with the same heading is faced already. For 190 degrees the short way round is
        // 170 the other way, hence a turn of -2.
        var (monster, node) = m_World.Rig(new StopMoving(), Vector3.Zero, from);
        monster.SceneObject.GetComponent<NavMeshAgent>()!.AngularSpeed = 100f;
        var before = monster.Transform.Rotation;
        Assert.Equal(faced, node.FaceQuaternion(MathX.Euler(toTilt, toYaw, 0), tolerance, continuePast));
        // Wrapping is needed because a turn of -2 from heading 0 may read as 358.
        var yaw = MovementActionNode.WrapDegrees(MathX.ToEuler(monster.Transform.Rotation).Y - MathX.ToEuler(before).Y);
        Assert.Equal(turned, yaw, 2);
    }

    [Fact]
    public void The_end_of_the_path_is_measured_over_the_ground_and_path_lengths_ignore_heights()
    {
        // a ledge 1.5 up reached by a ramp from the south
        m_World.Box(new Vector3(10, 0, 0), new Vector3(6, 1.5f, 6), "Ledge");
        // The ramp climbs 1.5 over a run of 6, about 14 degrees, and its sloping length is about
        // 6.18.
        var angle = MathF.Atan2(1.5f, 6f);
        var length = MathF.Sqrt(1.5f * 1.5f + 36f);
        var ramp = new SceneObject("Ramp");
        // The centre is lowered by half the thickness measured straight down, 0.1 / cos(angle), so
        // that the top face, not the middle of the box, passes through 0.75. That face then runs
        // from the ground at z -9 to the ledge's edge at z -3, height 1.5, with no lip to break
        // the mesh.
        ramp.Transform.Position = new Vector3(10, 0.75f - 0.1f / MathF.Cos(angle), -6f);
        ramp.Transform.Rotation = MathX.Euler(-angle * MathX.Rad2Deg, 0, 0);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(3, 0.2f, length);
        var (monster, node) = m_World.Rig(new StopMoving(), new Vector3(10, 0, -12));
        // Without a path there is no end to be near: even a range of 100 is refused, and the
        // distance comes out as the largest float.
        Assert.False(node.IsInRangeOfEndOfPath(100f, out var none));
        Assert.Equal(float.MaxValue, none);

        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathInvalid, MovementActionNode.GetPathLength(path, out var empty));
        // A path without corners gives -1, which can't be mistaken for a real path of length 0.
        Assert.Equal(-1f, empty);
        var agent = monster.SceneObject.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.CalculatePath(new Vector3(10, 1.5f, 1), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, MovementActionNode.GetPathLength(path, out var flat));
        var corners = path.Corners;
        var expected = 0f;
        for (var i = 1; i < corners.Length; i++) expected += Flat(corners[i - 1], corners[i]);
        Assert.Equal(expected, flat, 3);
        Assert.True(path.Length > flat); // the climb counts only in three dimensions

        // the agent keeps its own position while the body stands 0.6 beside and 1.5 below the end
        node.SetPath(path);
        // Switched off so that the body can be set aside by hand; the measurement is taken from
        // the body.
        agent.UpdatePosition = false;
        var end = agent.Destination;
        monster.Transform.Position = end + new Vector3(0.6f, -1.5f, 0);
        Assert.False(node.IsInRangeOfEndOfPath(0.5f, out var remaining));
        // The remaining distance comes back squared while the range is passed plain: 0.6 squared
        // is 0.36, beyond 0.5 squared (0.25) but within 0.7 squared (0.49). Counting the height
        // would have given 2.61.
        Assert.Equal(0.36f, remaining, 3);
        Assert.True(node.IsInRangeOfEndOfPath(0.7f));
    }

    [Fact]
    public void Moving_to_a_position_arrives_within_the_stopping_distance_plus_a_tenth_and_keeps_that_for_later_runs()
    {
        var (monster, node) = m_World.Rig(new MoveToPosition { m_MovementSpeed = Movement.Chasing }, Vector3.Zero);
        var agent = monster.SceneObject.GetComponent<NavMeshAgent>()!;
        agent.StoppingDistance = 0.5f;
        // An infinite duration keeps the target from expiring during the walk.
        monster.Blackboard.SetValue(BlackboardItems.MoveToPosition, new Vector3(0, 0, 6), Blackboard.InfiniteDuration);
        monster.Blackboard.SetValue(BlackboardItems.MoveToOrientation, MathX.Euler(0, 90, 0), Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Success, Drive(node, 5));
        // The stopping distance of 0.5 plus a tenth of it. An agent that halts at its stopping
        // distance would otherwise stay just short of a tighter tolerance, and the node would not
        // see it arrive.
        Assert.Equal(0.55f, node.m_ArrivePositionTolerance, 4);
        Assert.InRange(Flat(monster.Transform.Position, new Vector3(0, 0, 6)), 0.4f, 0.56f);
        Assert.InRange(MathX.ToEuler(monster.Transform.Rotation).Y, 88.9f, 91.1f);
        Assert.Equal(4f, agent.Speed);

        // The same node walks back, to show that the widened tolerance is not widened again:
        // another tenth would make it 0.605.
        monster.Blackboard.SetValue(BlackboardItems.MoveToPosition, new Vector3(0, 0, 0), Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Success, Drive(node, 5));
        Assert.Equal(0.55f, node.m_ArrivePositionTolerance, 4);
    }

    [Fact]
    public void Moving_to_a_point_off_the_mesh_or_with_no_point_fails()
    {
        m_World.Box(new Vector3(0, 0, 8), new Vector3(6, 3, 6), "Block");
        var (monster, node) = m_World.Rig(new MoveToPosition(), Vector3.Zero);
        Assert.Equal(AiNode.State.Failure, Drive(node, 1));

        // The point is the middle of the block, which covers z 5 to 11, so there is no mesh to
        // walk to.
        monster.Blackboard.SetValue(BlackboardItems.MoveToPosition, new Vector3(0, 0, 8), Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Failure, Drive(node, 1));
    }

    [Theory]
    [InlineData(4f, false)]
    [InlineData(0.2f, true)]
    public void A_walk_cut_short_far_from_its_point_stops_there_and_one_cut_at_the_last_bit_walks_on(float left, bool keepsWalking)
    {
        var (monster, node) = m_World.Rig(new MoveToPosition(), Vector3.Zero);
        var agent = monster.SceneObject.GetComponent<NavMeshAgent>()!;
        monster.Blackboard.SetValue(BlackboardItems.MoveToPosition, new Vector3(0, 0, 8), Blackboard.InfiniteDuration);
        // A single tick starts the run and sets the path. After that the world alone is stepped,
        // so the agent closes the distance while the node has no chance to finish by itself before
        // the abort.
        node.Update();
        while (agent.RemainingDistance > left) m_World.Host.Step();
        node.Abort();
        // With 4 left the abort drops the path; with 0.2 left it keeps it, and the agent covers
        // the last bit without the node.
        Assert.Equal(keepsWalking, agent.HasPath);
        var at = monster.Transform.Position;
        m_World.Run(1);
        Assert.Equal(keepsWalking, Flat(monster.Transform.Position, at) > 0.1f);
    }

    [Fact]
    public void A_destination_only_partly_reachable_is_followed_and_one_off_the_mesh_leaves_the_old_path()
    {
        // a closed room: its inside is on the mesh but out of reach
        m_World.Box(new Vector3(0, 0, 10), new Vector3(8, 3, 0.4f));
        // The walls close off x -4 to 4 and z 4 to 10. The monster starts outside at z 14, and the
        // first target, z 7, lies inside.
        m_World.Box(new Vector3(-4, 0, 7), new Vector3(0.4f, 3, 6));
        m_World.Box(new Vector3(4, 0, 7), new Vector3(0.4f, 3, 6));
        m_World.Box(new Vector3(0, 0, 4), new Vector3(8, 3, 0.4f));
        m_World.Box(new Vector3(0, 0, -8), new Vector3(6, 3, 6), "Block");
        var (monster, node) = m_World.Rig(new StopMoving(), new Vector3(0, 0, 14));
        var agent = monster.SceneObject.GetComponent<NavMeshAgent>()!;
        // A partial path is still taken: the agent gets a path and a destination although it can't
        // reach the target.
        Assert.Equal(NavMeshPathStatus.PathPartial, node.TrySetDestinationPathStatus(new Vector3(0, 0, 7)));
        Assert.True(agent.HasPath);
        var destination = agent.Destination;
        // The target lies inside the solid block, so no path is found, and the call must leave the
        // earlier destination untouched.
        Assert.False(node.TrySetDestination(new Vector3(0, 0, -8)));
        Assert.Equal(destination, agent.Destination);

        node.Update();
        Assert.False(agent.HasPath);
        Assert.True(agent.IsStopped);
    }

    [Fact]
    public void A_step_into_a_wall_fails_after_three_tenths_of_a_second_without_progress_and_a_free_step_ends_close_to_its_target()
    {
        // The near face of the wall is at z 1, straight ahead of a monster at the origin with
        // heading 0.
        m_World.Box(new Vector3(0, 0, 1.2f), new Vector3(4, 3, 0.4f));
        var (blocked, into) = m_World.Rig(new MoveInDirection(), Vector3.Zero);
        var start = Time.TimeSinceStart;
        Assert.Equal(AiNode.State.Failure, Drive(into, 3));
        // The lower bound is the time without progress that the node waits for; the upper one
        // leaves room for the short walk up to the wall.
        Assert.InRange(Time.TimeSinceStart - start, 0.3f, 1.5f);

        var (free, step) = m_World.Rig(new MoveInDirection(), new Vector3(8, 0, 0), 90f);
        Assert.Equal(AiNode.State.Success, Drive(step, 5));
        // Heading 90 points along +X, so a step of 3 from x 8 aims at x 11. The limit is on the
        // squared distance, about 0.55 in plain units.
        Assert.True(Vector3.DistanceSquared(free.Transform.Position, new Vector3(11, 0, 0)) < 0.3f);
        _ = blocked;
    }
}
