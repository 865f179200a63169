/*
 * Checks how agents take orders, walk, stop, make room for each other and leave or rejoin the
 * mesh, on small levels made of boxes. A test lays out its boxes first, adds agents through the
 * Agent helper, gives orders and then lets m_Host advance time at 60 frames a second. No test here
 * builds the mesh itself, so the geometry has to stand before an agent first needs it. Several
 * checks read the agent without a step in between, because path answers, Warp and Move must take
 * effect within the call.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    private readonly HeadlessHost m_Host = new(1.0 / 60.0);

    public NavMeshAgentTests() => EngineRuntime.Reset();

    /// <summary>
    /// The position is set before the component is added, so the agent starts life at that spot
    /// instead of being moved there afterwards.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, string name = "Monster")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// Leaves height out, so a small difference between the mesh surface and the target's y does
    /// not count as distance.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Walks_through_the_doorway_and_stops_within_the_stopping_distance()
    {
        Fixtures.RoomWithDoorway();
        var agent = Agent(new Vector3(-3, 0, 0));
        agent.StoppingDistance = 0.5f;
        var target = new Vector3(-3, 0, 10);
        Assert.True(agent.SetDestination(target));
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // The target lies 10 m away in a straight line, so a longer remaining distance shows that
        // the path bends through the doorway.
        Assert.True(agent.RemainingDistance > 10.5f);

        var maxInsideDivider = 0f;
        // The condition also does the measuring: it runs as the host steps and records the largest
        // sideways offset while the agent is between z 4.5 and 5.5. It wants both closeness and
        // near-zero speed, so the agent has really stopped when end is read. The limit is 1200
        // frames, or 20 seconds.
        Assert.True(m_Host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            if (p.Z is > 4.5f and < 5.5f) maxInsideDivider = MathF.Max(maxInsideDivider, MathF.Abs(p.X));
            return agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity.Length() < 0.01f;
        }, 60 * 20));
        var end = agent.Transform.Position;
        // The stopping distance of 0.5 m plus 0.05 m of slack.
        Assert.InRange(Horizontal(end, target), 0f, 0.55f);
        Assert.InRange(maxInsideDivider, 0f, 0.6f); // went through the 2 m doorway, kept its radius off the jambs
        Assert.Equal(0f, end.Y, 2);
        Assert.True(agent.HasPath);

        // it keeps standing there
        m_Host.StepFrames(30);
        Assert.InRange(Horizontal(agent.Transform.Position, end), 0f, 0.01f);
    }

    [Fact]
    public void Moves_in_the_frame_after_the_frame_steps_and_faces_where_it_walks()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var agent = Agent(Vector3.Zero);
        // Large enough to reach full speed and heading in one frame: 1000 / 60 is about 16.7 m/s,
        // above the 3.5 m/s limit, and 100000 / 60 is over 1600 degrees. A single step must then
        // cover 3.5 / 60, about 0.058 m.
        agent.Acceleration = 1000f;
        agent.AngularSpeed = 100000f;
        agent.SetDestination(new Vector3(10, 0, 0));
        m_Host.Step();
        Assert.InRange(agent.Transform.Position.X, 3.5f / 60f - 0.01f, 3.5f / 60f + 0.01f);
        Assert.Equal(3.5f, agent.Velocity.Length(), 2);
        // A yaw of 90 degrees faces along +X, the direction of the walk; precision 0 compares
        // whole degrees.
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 0);
        Assert.Equal(new Vector3(10, 0, 0), agent.Destination);
    }

    [Fact]
    public void Acceleration_and_auto_braking_shape_the_speed()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        m_Host.Step();
        Assert.Equal(8f / 60f, agent.Velocity.Length(), 3); // 8 m/s² from rest
        // At 8 m/s² the agent needs about 0.44 s and 0.77 m to reach 3.5 m/s, and as much to
        // brake. After two seconds it has gone some 6.3 of the 10 m, so it is still at full speed
        // here; the next three seconds cover the rest and the braking.
        m_Host.StepSeconds(2);
        Assert.Equal(3.5f, agent.Velocity.Length(), 2);
        m_Host.StepSeconds(3);
        Assert.InRange(Horizontal(agent.Transform.Position, new Vector3(10, 0, 0)), 0f, 0.01f);
        Assert.Equal(0f, agent.Velocity.Length(), 3);
    }

    [Fact]
    public void Stopped_flag_halts_and_keeps_the_path()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        m_Host.StepSeconds(1);
        agent.IsStopped = true;
        // This second lets the remaining speed run out; the position is taken only afterwards, so
        // the next second can be compared for exact equality.
        m_Host.StepSeconds(1);
        var p = agent.Transform.Position;
        m_Host.StepSeconds(1);
        Assert.Equal(p, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        m_Host.StepSeconds(5);
        Assert.InRange(Horizontal(agent.Transform.Position, new Vector3(10, 0, 0)), 0f, 0.01f);
    }

    [Fact]
    public void Off_mesh_targets_and_agents_follow_the_written_semantics()
    {
        Fixtures.RoomWithDoorway();
        var agent = Agent(new Vector3(0, 0, 0));
        Assert.True(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance); // no path: nothing left to walk

        Assert.False(agent.SetDestination(new Vector3(0, 40, 0)));
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.PathStatus);
        // A refused destination reads as infinitely far, while having no path reads as 0. A test
        // such as RemainingDistance <= StoppingDistance therefore does not take a refusal for an
        // arrival.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        Assert.True(agent.SetDestination(new Vector3(2, 0, 2)));
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);

        var lost = Agent(new Vector3(100, 0, 100), "Lost");
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(Vector3.Zero));
        // Off the mesh, SetDestination only returns false but ResetPath throws. Warp is what puts
        // the agent back on, and it returns false itself when its target has no mesh.
        Assert.Throws<InvalidOperationException>(lost.ResetPath);
        Assert.True(lost.Warp(new Vector3(1, 0, 1)));
        Assert.True(lost.IsOnNavMesh);
        Assert.Equal(new Vector3(1, 0, 1), lost.Transform.Position);
        Assert.False(lost.Warp(new Vector3(200, 0, 0)));
    }

    [Fact]
    public void Partial_paths_are_walked_as_far_as_they_go_and_set_path_follows_a_computed_one()
    {
        Fixtures.RoomWithDoorway();
        // The pen floor spans x 27 to 33 with a gap before it, so its mesh can hold the target but
        // no walk reaches it. SetDestination still returns true, and only PathStatus tells that
        // the path is partial.
        Fixtures.Box("PenFloor", new Vector3(30, -0.5f, 0), new Vector3(6, 1, 6));
        var agent = Agent(Vector3.Zero);
        Assert.True(agent.SetDestination(new Vector3(30, 0, 0)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        m_Host.StepSeconds(4);
        Assert.InRange(agent.Transform.Position.X, 4f, 4.6f);

        var path = new NavMeshPath();
        // The path starts from where the agent has come to stand, so it is computed after the
        // partial walk and only then handed over.
        Assert.True(agent.CalculatePath(new Vector3(-3, 0, 10), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(agent.SetPath(path));
        Assert.Equal(path.Corners[^1], agent.Destination);
        m_Host.StepSeconds(8);
        Assert.InRange(Horizontal(agent.Transform.Position, new Vector3(-3, 0, 10)), 0f, 0.05f);
        Assert.False(agent.SetPath(new NavMeshPath())); // an invalid path is refused
    }

    [Fact]
    public void Move_by_offset_slides_along_the_mesh_edge_and_moving_the_transform_replaces_the_agent()
    {
        Fixtures.RoomWithDoorway();
        var agent = Agent(new Vector3(3, 0, 0));
        // Takes effect at once, without a host step. Unhindered it would end at x 8, z 1; the mesh
        // edge cuts the x part short and the z part is kept.
        agent.Move(new Vector3(5, 0, 1));
        var p = agent.Transform.Position;
        Assert.InRange(p.X, 4.2f, 4.55f); // stopped at the mesh edge, a radius off the wall
        Assert.InRange(p.Z, 0.9f, 1.01f); // and slid along it

        agent.Transform.Position = new Vector3(-2, 0, -2);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(-2, 0, 2)));
        // From (-2, -2) to (-2, 2) is 4 m. Measured from the old place near (4.4, 1) it would be
        // about 6.5 m, so this shows that the assigned position was picked up without a step.
        Assert.Equal(4f, agent.RemainingDistance, 1);
    }

    [Fact]
    public void Agents_keep_apart_and_the_less_important_gives_way()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var boss = Agent(new Vector3(0, 0, 0), "Boss");
        boss.AvoidancePriority = 10;
        var minion = Agent(new Vector3(0.2f, 0, 0), "Minion");
        minion.AvoidancePriority = 90;
        // Neither agent has a destination, so avoidance alone moves them, from 0.2 m apart to at
        // least 0.95 m.
        m_Host.StepFrames(60);
        var gap = Horizontal(boss.Transform.Position, minion.Transform.Position);
        Assert.True(gap >= 0.95f, $"gap {gap}");
        // The lower priority number is the more important one: the agent with 10 must be displaced
        // less than the one with 90.
        Assert.True(Horizontal(boss.Transform.Position, Vector3.Zero) < Horizontal(minion.Transform.Position, new Vector3(0.2f, 0, 0)));
    }

    [Fact]
    public void Repeating_the_same_destination_keeps_the_path_and_disabling_drops_it()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        m_Host.StepSeconds(1);
        var remaining = agent.RemainingDistance;
        // Asking for the same target again returns true and must leave the remaining distance
        // exactly as it was, to the last bit.
        Assert.True(agent.SetDestination(new Vector3(10, 0, 0)));
        Assert.Equal(remaining, agent.RemainingDistance);
        var path = agent.Path;
        // The path read in mid-walk begins at the agent's present position, not at the origin
        // where the walk started.
        Assert.Equal(agent.Transform.Position, path.Corners[0]);
        Assert.Equal(new Vector3(10, 0, 0), path.Corners[^1]);

        agent.Enabled = false;
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnNavMesh);
        var p = agent.Transform.Position;
        m_Host.StepSeconds(1);
        Assert.Equal(p, agent.Transform.Position);
    }

    [Fact]
    public void Bird_agents_use_their_own_mesh()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 6));
        // The beam's underside is at 1.95 - 0.75 = 1.2 m and it crosses the floor's full 6 m
        // width, so the only way on is beneath it. The bird's mesh must pass there and the
        // walker's must not.
        Fixtures.Box("Beam", new Vector3(0, 1.95f, 0), new Vector3(1, 1.5f, 6));
        var bird = Agent(new Vector3(-5, 0, 0), "Bird");
        // Set before the destination, because the path is sought on the mesh of the agent's type.
        bird.AgentTypeID = NavMeshAgentTypes.Bird;
        var walker = Agent(new Vector3(-5, 0, 2), "Walker");
        bird.SetDestination(new Vector3(5, 0, 0));
        walker.SetDestination(new Vector3(5, 0, 2));
        Assert.Equal(NavMeshPathStatus.PathComplete, bird.PathStatus);
        Assert.Equal(NavMeshPathStatus.PathPartial, walker.PathStatus);
        m_Host.StepSeconds(5);
        Assert.True(bird.Transform.Position.X > 4.9f);
        Assert.True(walker.Transform.Position.X < 0f);
    }
}
