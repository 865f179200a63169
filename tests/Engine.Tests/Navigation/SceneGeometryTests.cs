/*
 * Checks that colliders and navigation mesh authored in scene JSON appear when a scene loads and
 * vanish when it unloads. The constructor writes two scenes into a content folder, Load steps the
 * headless host until the asynchronous load is done, and the test then queries physics and
 * NavMesh. Hall stays loaded throughout, so the last assertion can tell removal of Annex alone
 * from loss of the whole mesh.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Content;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>Level geometry authored in content: physics and navigation follow scene loads and unloads.</summary>
public sealed class SceneGeometryTests : IDisposable
{
    private readonly ContentFolder m_Content;
    private readonly HeadlessHost m_Host = new();

    public SceneGeometryTests()
    {
        // Field initialisers run before the constructor body, so m_Host already exists when the
        // runtime is reset.
        EngineRuntime.Reset();
        m_Content = new ContentFolder();
        m_Content.Write("Scenes/Hall.json", """
            {"$type": "Scene", "objects": [
              {"name": "Floor", "position": [0, -0.5, 0], "components": [{"$type": "BoxCollider", "m_Size": [10, 1, 10]}]},
              {"name": "Pillar", "position": [0, 1, 0], "components": [{"$type": "BoxCollider", "m_Size": [2, 2, 2]}]},
              {"name": "Zone", "position": [3, 1, 3], "components": [{"$type": "SphereCollider", "m_Radius": 1, "m_IsTrigger": true}]}
            ]}
            """);
        // Annex spans x 5 to 15 and meets Hall's floor edge at x = 5, both tops at y = 0, so a
        // path can cross the seam.
        m_Content.Write("Scenes/Annex.json", """
            {"$type": "Scene", "objects": [
              {"name": "AnnexFloor", "position": [10, -0.5, 0], "components": [
                {"$type": "BoxCollider", "m_Size": [10, 1, 10]},
                {"$type": "NavMeshModifier", "m_Area": 2}]}
            ]}
            """);
    }

    public void Dispose() => m_Content.Dispose();

    private Scene Load(string path)
    {
        var h = SceneManager.LoadSceneAsync(path);
        Assert.True(m_Host.StepUntil(() => h.IsDone, 20));
        return h.Result!;
    }

    [Fact]
    public void Loaded_scenes_bring_their_colliders_and_mesh_and_take_them_away_on_unload()
    {
        Load("Scenes/Hall.json");
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 10f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Pillar", hit.SceneObject!.Name);
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, -3), out _, 0.5f, NavMesh.AllAreas));

        var annex = Load("Scenes/Annex.json");
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, -3), new Vector3(12, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(NavMesh.SamplePosition(new Vector3(12, 0, 0), out var sample, 0.5f, NavMesh.AllAreas));
        // The mask holds one bit per area: m_Area 2 in the Annex modifier gives 1 << 2 = 4.
        Assert.Equal(1 << 2, sample.Mask);

        var unload = SceneManager.UnloadSceneAsync(annex);
        Assert.True(m_Host.StepUntil(() => unload.IsDone, 20));
        Assert.False(NavMesh.SamplePosition(new Vector3(12, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        // With the Annex floor still present this ray would hit its top after 5 m, well inside the
        // 10 m range.
        Assert.False(Engine.Physics.Raycast(new Vector3(12, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, -3), out _, 0.5f, NavMesh.AllAreas));
    }
}
