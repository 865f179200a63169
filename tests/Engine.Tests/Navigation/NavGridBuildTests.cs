using System.Numerics;
using Engine;
using Engine.Tests.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>
/// The build's check of where an agent fits runs spread over the processors, reading the physics world as it was
/// synced: it must give the very cells the world's overlap queries give, one after another.
/// </summary>
public class NavGridBuildTests : IDisposable
{
    public NavGridBuildTests() => EngineRuntime.Reset();

    public void Dispose()
    {
        NavGrid.ParallelFitCheck = true;
        EngineRuntime.Reset();
    }

    /// <summary>
    /// A 30 x 30 m floor with a mezzanine on posts, ramps up to it, low slabs, tilted crates, balls, a lying pipe,
    /// trigger volumes (which nothing stands against) and a crate switched off: every shape kind, stacked tops and
    /// obstacles the agent only clears by a little.
    /// </summary>
    private static void Level(Random rng)
    {
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        Fixtures.Box("Mezzanine", new Vector3(R(-4, 4), 2.6f, R(-4, 4)), new Vector3(R(6, 10), 0.2f, R(4, 8)));
        for (var i = 0; i < 4; i++) Fixtures.Box("Post", new Vector3(R(-6, 6), 1.25f, R(-6, 6)), new Vector3(0.3f, 2.5f, 0.3f));
        for (var i = 0; i < 2; i++)
            Fixtures.Box("Ramp", new Vector3(R(-10, 10), 1.2f, R(-10, 10)), new Vector3(2, 0.2f, 6), rotation: MathX.Euler(R(-25, 25), R(0, 180), 0));
        for (var i = 0; i < 6; i++) Fixtures.Box("Slab", new Vector3(R(-13, 13), R(0.02f, 0.25f), R(-13, 13)), new Vector3(R(1, 3), R(0.05f, 0.3f), R(1, 3)));
        for (var i = 0; i < 10; i++)
            Fixtures.Box("Crate", new Vector3(R(-13, 13), R(0.3f, 1.5f), R(-13, 13)), new Vector3(R(0.4f, 2), R(0.4f, 2), R(0.4f, 2)), rotation: MathX.Euler(R(-20, 20), R(0, 180), R(-20, 20)));
        for (var i = 0; i < 5; i++) Fixtures.Sphere("Ball", new Vector3(R(-13, 13), R(0.2f, 1.8f), R(-13, 13)), R(0.2f, 0.9f));
        var pipe = new SceneObject("Pipe");
        pipe.Transform.Position = new Vector3(R(-8, 8), R(0.3f, 2.1f), R(-8, 8));
        var capsule = pipe.AddComponent<CapsuleCollider>();
        capsule.Radius = R(0.2f, 0.5f);
        capsule.Height = R(3, 8);
        capsule.Direction = 0;
        for (var i = 0; i < 3; i++) Fixtures.Box("Zone", new Vector3(R(-10, 10), 1, R(-10, 10)), new Vector3(R(2, 5), 2, R(2, 5)), trigger: true);
        Fixtures.Box("Stored crate", new Vector3(R(-10, 10), 0.5f, R(-10, 10)), new Vector3(2, 1, 2)).SceneObject.SetActive(false);
    }

    private static List<(Vector3 at, int area)> Cells()
    {
        NavMesh.Build();
        var grid = NavMeshWorld.Current.GridFor(NavMeshAgentTypes.Humanoid)!;
        var cells = new List<(Vector3, int)>();
        for (var i = 0; i < grid.NodeCount; i++) cells.Add((grid.CenterOf(i), grid.Area[i]));
        return cells;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void Spread_checks_make_the_same_cells_as_the_worlds_queries(int seed)
    {
        Level(new Random(seed));
        NavGrid.ParallelFitCheck = false;
        var queried = Cells();
        NavGrid.ParallelFitCheck = true;
        var spread = Cells();
        Assert.True(queried.Count > 5000, $"only {queried.Count} cells");
        // the level is varied enough that both checks cut cells out, and tops stand above the floor
        Assert.Contains(queried, c => c.at.Y > 2f);
        Assert.Equal(queried, spread);
    }
}
