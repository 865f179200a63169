/*
 * Exercises NavMeshObstacle carving: which points and paths it closes, when a change shows up, and
 * how agents on the way react. Fixtures and SceneObject calls set up a small level, then the tests
 * change an obstacle and read the result through NavMesh queries. An obstacle change needs no
 * Build call, because the next query applies it. Tests with walking agents also step m_Host, since
 * replanning and movement happen in frames. NavMesh is static state shared by all tests, so the
 * constructor resets the engine first.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>Carving obstacles: doors that shut paths, boxes that move, and agents that plan again around them.</summary>
public class NavMeshObstacleTests
{
    /// <summary>
    /// One step is 1/60 s, so limits written as 60 * 10 below mean ten simulated seconds. The field
    /// initializer runs before the constructor body, so the host already exists when Reset is
    /// called.
    /// </summary>
    private readonly HeadlessHost m_Host = new(1.0 / 60.0);

    /// <summary>
    /// xUnit creates a new instance for each fact and each theory row, so no obstacle or mesh
    /// carries over from one case to the next.
    /// </summary>
    public NavMeshObstacleTests() => EngineRuntime.Reset();

    /// <summary>A door panel filling the 2 m doorway of the room fixture (its wall at z = 5), with its own collider.</summary>
    private static NavMeshObstacle Door()
    {
        // Centred at y 1.25 with a height of 2.5, the panel stands on the floor and spans x -1 to
        // 1 and z 4.9 to 5.1.
        var panel = new SceneObject("DoorPanel");
        panel.Transform.Position = new Vector3(0, 1.25f, 5);
        panel.AddComponent<BoxCollider>().Size = new Vector3(2, 2.5f, 0.2f);
        var obstacle = panel.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(2, 2.5f, 0.2f);
        return obstacle;
    }

    /// <summary>
    /// CalculatePath returns true for a partial path as well, so the returned status is what tells
    /// a shut door from an open one. A false return fails here instead of reaching the caller as a
    /// status.
    /// </summary>
    private static NavMeshPathStatus Through()
    {
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(0, 0, 10), NavMesh.AllAreas, path));
        return path.Status;
    }

    public enum Opening { DeactivateObject, DisableComponent, CarvingOff, Destroy }

    [Theory]
    [InlineData(Opening.DeactivateObject)]
    [InlineData(Opening.DisableComponent)]
    [InlineData(Opening.CarvingOff)]
    [InlineData(Opening.Destroy)]
    public void A_shut_door_makes_the_path_through_it_partial_and_opening_it_restores_it_at_once(Opening how)
    {
        Fixtures.RoomWithDoorway();
        var door = Door();
        Assert.Equal(NavMeshPathStatus.PathPartial, Through()); // the mesh is first built with the door shut

        // Disabling the component or its carving leaves the panel's BoxCollider active. Those rows
        // therefore also require that the collider of an obstacle is not cut into the mesh as
        // level geometry.
        switch (how)
        {
            case Opening.DeactivateObject: door.SceneObject.SetActive(false); break;
            case Opening.DisableComponent: door.Enabled = false; break;
            case Opening.CarvingOff: door.Carving = false; break;
            default: EngineRuntime.DestroyImmediate(door.SceneObject); break;
        }
        // There is no Build and no host step before this query, so the query itself has to pick up
        // the change.
        Assert.Equal(NavMeshPathStatus.PathComplete, Through());
        // A destroyed door cannot be shut again. Leaving here also means the default case of the
        // next switch stands for CarvingOff alone.
        if (how == Opening.Destroy) return;

        switch (how)
        {
            case Opening.DeactivateObject: door.SceneObject.SetActive(true); break;
            case Opening.DisableComponent: door.Enabled = true; break;
            default: door.Carving = true; break;
        }
        Assert.Equal(NavMeshPathStatus.PathPartial, Through());
    }

    [Fact]
    public void An_agent_heading_through_a_door_that_shuts_plans_again_in_that_frame_and_goes_on_when_it_opens()
    {
        Fixtures.RoomWithDoorway();
        var door = Door();
        // The door is opened before the first query, so the agent's first plan leads through the
        // doorway.
        door.SceneObject.SetActive(false);
        var agent = new SceneObject("Monster").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(-3, 0, 0);
        var target = new Vector3(-3, 0, 10);
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        m_Host.StepSeconds(0.5);

        door.SceneObject.SetActive(true);
        // A single step must be enough for the agent to notice the cut and replan, which also
        // clears IsPathStale.
        m_Host.Step();
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        Assert.False(agent.IsPathStale);
        m_Host.StepSeconds(5);
        // The door's near face is at z 4.9, and an agent radius of 0.5 puts the edge of the cut
        // near 4.4, so 4.5 still lies on the near side.
        Assert.True(agent.Transform.Position.Z < 4.5f, $"stayed on its side of the door, z {agent.Transform.Position.Z}");
        // the same request again is not answered from the old path
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);

        door.SceneObject.SetActive(false);
        m_Host.Step();
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // Only x and z are compared, so a small height difference between agent and target does
        // not count.
        Assert.True(m_Host.StepUntil(() => new Vector2(agent.Transform.Position.X - target.X, agent.Transform.Position.Z - target.Z).Length() < 0.05f, 60 * 10));
    }

    [Fact]
    public void A_path_that_keeps_clear_of_a_change_is_kept_and_one_that_runs_through_it_goes_stale()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var near = new SceneObject("Near").AddComponent<NavMeshAgent>();
        near.Transform.Position = new Vector3(-10, 0, 0);
        // With automatic replanning off, a stale path stays stale until SetDestination is called
        // again, which lets the test read the flag.
        near.AutoRepath = false;
        near.SetDestination(new Vector3(10, 0, 0));
        var far = new SceneObject("Far").AddComponent<NavMeshAgent>();
        far.Transform.Position = new Vector3(-10, 0, 12);
        far.AutoRepath = false;
        far.SetDestination(new Vector3(10, 0, 12));

        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        crate.AddComponent<NavMeshObstacle>().Size = new Vector3(2, 2, 2);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 8), out _, 0.1f, NavMesh.AllAreas)); // any query applies the change
        // The crate covers x and z from -1 to 1. The near path runs along z = 0 straight through
        // it, while the far path at z = 12 passes 11 m from its face.
        Assert.True(near.IsPathStale);
        Assert.False(far.IsPathStale);
        near.SetDestination(new Vector3(10, 0, 0));
        Assert.False(near.IsPathStale);
        // The crate's face at 1 plus the 0.5 radius puts the detour at about 1.5, and 0.1 is left
        // as tolerance.
        Assert.Contains(near.Path.Corners, c => MathF.Abs(c.Z) > 1.4f); // around the crate
    }

    [Fact]
    public void The_cut_follows_the_obstacle_when_it_moves_and_turns()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var beam = new SceneObject("Beam");
        beam.Transform.Position = new Vector3(0, 0.5f, 0);
        beam.AddComponent<NavMeshObstacle>().Size = new Vector3(8, 1, 0.5f); // long along x
        // The 0.05 m search range keeps a closed point from being answered with open floor further
        // away. Each call is also the query that applies the last change to the beam.
        bool Open(float x, float z) => NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, 0.05f, NavMesh.AllAreas) && hit.Hit;

        Assert.False(Open(3, 0));
        Assert.True(Open(0, 3));
        beam.Transform.Rotation = MathX.Euler(0, 90, 0); // now long along z
        Assert.True(Open(3, 0));
        Assert.False(Open(0, 3));
        beam.Transform.Position = new Vector3(6, 0.5f, 0);
        Assert.True(Open(0, 3));
        Assert.False(Open(6, 3));
        // Scale acts on the beam's own x axis, which now lies along world z. The length becomes 4
        // m, so the cut reaches z 2 plus the 0.5 radius: 3 is open and 1.5 is closed.
        beam.Transform.LocalScale = new Vector3(0.5f, 1, 1); // half as long: 2 m each way
        Assert.True(Open(6, 3));
        Assert.False(Open(6, 1.5f));
    }

    [Fact]
    public void Every_agent_type_is_cut_by_its_own_radius()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<NavMeshObstacle>(); // 1 m cube: faces at 0.5
        var humanoid = new NavMeshQueryFilter(NavMeshAgentTypes.Humanoid, NavMesh.AllAreas);
        var bird = new NavMeshQueryFilter(NavMeshAgentTypes.Bird, NavMesh.AllAreas);
        // 0.4 m off the face: inside the humanoid's 0.5 m radius, outside the bird's 0.3 m
        var probe = new Vector3(0.875f, 0, 0.125f);
        Assert.False(NavMesh.SamplePosition(probe, out _, 0.05f, humanoid));
        Assert.True(NavMesh.SamplePosition(probe, out _, 0.05f, bird));
        // At 0.125 m from the face even the bird's 0.3 m radius does not fit, which shows that its
        // mesh is cut too and does not just ignore the crate.
        Assert.False(NavMesh.SamplePosition(new Vector3(0.625f, 0, 0.125f), out _, 0.05f, bird));
    }

    [Fact]
    public void A_carved_box_cuts_what_the_same_box_as_level_geometry_cuts_and_uncarving_gives_back_the_first_mesh()
    {
        Fixtures.RoomWithDoorway();
        NavMesh.Build();
        var open = NavMesh.CellCount();
        var rng = new Random(17);
        var queries = new List<(Vector3 from, Vector3 to)>();
        // NextDouble lies in [0, 1), so x falls between -4 and 4 and z between -4 and 14, which
        // covers both rooms.
        for (var i = 0; i < 40; i++)
            queries.Add((new Vector3((float)rng.NextDouble() * 8 - 4, 0, (float)rng.NextDouble() * 18 - 4), new Vector3((float)rng.NextDouble() * 8 - 4, 0, (float)rng.NextDouble() * 18 - 4)));
        // ToList runs the queries now, while the mesh has no pillar. A lazy Select would run them
        // only at the final comparison.
        var before = queries.Select(q => Corners(q.from, q.to)).ToList();

        // a tall pillar placed off the grid's cell lines and turned
        var pillar = new SceneObject("Pillar");
        pillar.Transform.Position = new Vector3(1.3f, 1.5f, 9.1f);
        pillar.Transform.Rotation = MathX.Euler(0, 30, 0);
        var obstacle = pillar.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(1.5f, 3, 0.7f);
        var carved = OpenFloor();
        Assert.True(NavMesh.CellCount() < open);

        var baked = new SceneObject("BakedPillar");
        baked.Transform.Position = pillar.Transform.Position;
        baked.Transform.Rotation = pillar.Transform.Rotation;
        baked.AddComponent<BoxCollider>().Size = obstacle.Size;
        // With the carving off, only the collider of the baked pillar can close cells in the
        // rebuilt mesh.
        obstacle.Enabled = false;
        NavMesh.Build();
        Assert.Equal(carved, OpenFloor());

        EngineRuntime.DestroyImmediate(baked);
        NavMesh.Build();
        // Switching on and off with no query in between must leave no trace: the cell count and
        // all 40 paths have to equal those taken at the start.
        obstacle.Enabled = true;
        obstacle.Enabled = false;
        Assert.Equal(open, NavMesh.CellCount());
        Assert.Equal(before, queries.Select(q => Corners(q.from, q.to)).ToList());
    }

    /// <summary>The floor cells of the room fixture an agent can stand on.</summary>
    private static string OpenFloor()
    {
        // One character per cell centre, 40 values of x by 80 of z, so equal strings mean the same
        // cells are open. Multiples of 0.125 are exact in a float, so the loops do not drift.
        var open = new System.Text.StringBuilder();
        for (var x = -4.875f; x < 5f; x += 0.25f)
            for (var z = -4.875f; z < 15f; z += 0.25f)
                open.Append(NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, 0.01f, NavMesh.AllAreas) && hit.Hit ? '#' : '.');
        return open.ToString();
    }

    private static string Corners(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        // The return value is not needed, because the status goes into the text and a failed query
        // compares like any other. Corners are rounded to a millimetre.
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path.Status + ": " + string.Join(" ", path.Corners.Select(c => $"({c.X:F3},{c.Z:F3})"));
    }

    [Fact]
    public void Carving_outlives_a_rebuild_of_the_mesh()
    {
        Fixtures.RoomWithDoorway();
        Door();
        Assert.Equal(NavMeshPathStatus.PathPartial, Through());
        // A full rebuild starts again from the level geometry, so the door's cut has to be applied
        // once more.
        NavMesh.Build();
        Assert.Equal(NavMeshPathStatus.PathPartial, Through());
    }
}
