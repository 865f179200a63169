/*
 * Times a scene load from JSON on disk until the scene is ready. Setup writes one settings asset
 * and one large scene into a uniquely named temporary folder, building the text by hand with Prop
 * supplying each object's component. Every measured run resets the engine, points the content path
 * at that folder and steps a headless host until the load handle is done. Cleanup removes the
 * folder.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>A prop as level content has them: numbers, a list, a reference to a neighbour and to a shared asset.</summary>
public sealed class BenchProp : Component
{
    /// <summary>
    /// Prop writes these field names as JSON text, so a rename here has to be made there too.
    /// </summary>
    public float m_Speed;
    public Vector3 m_Offset;
    public List<int> m_Steps = new();
    public Transform? m_Neighbour;
    public BenchSettings? m_Settings;
}

/// <summary>
/// Setup names this type and its field in the settings JSON, and every prop refers to that one
/// file.
/// </summary>
public sealed class BenchSettings : DataAsset
{
    public float m_Scale;
}

/// <summary>Loading a 1,000-object scene from content (read, build, activate), goal: under 50 ms.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private string m_Root = "";

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "scene-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(m_Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(m_Root, "Data"));
        File.WriteAllText(Path.Combine(m_Root, "Data", "Settings.json"), """{"$type": "BenchSettings", "m_Scale": 2}""");
        var sb = new StringBuilder("{\"$type\": \"Scene\", \"objects\": [\n");
        // 250 roots with 3 children each: 1,000 objects, each with a prop
        for (var r = 0; r < 250; r++)
        {
            if (r > 0) sb.Append(",\n");
            sb.Append($"{{\"$id\": \"r{r}\", \"name\": \"Root {r}\", \"position\": [{r}, 0, 0], \"rotation\": [0, {r % 360}, 0], \"layer\": \"Default\",");
            // Root 0 has no neighbour and root r points at root r - 1, so r5 refers to r4; a child
            // points at its own root. Each reference therefore names an id written earlier in the
            // file.
            sb.Append(Prop(r == 0 ? null : $"r{r - 1}", r));
            sb.Append(", \"children\": [");
            for (var c = 0; c < 3; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append($"{{\"$id\": \"r{r}c{c}\", \"name\": \"Child {c}\", \"position\": [0, {c}, 0], \"scale\": 1.5,");
                sb.Append(Prop($"r{r}", c));
                sb.Append('}');
            }
            sb.Append("]}");
        }
        sb.Append("\n]}");
        File.WriteAllText(Path.Combine(m_Root, "Scenes", "Big.json"), sb.ToString());
        Log.WriteToConsole = false;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the speed, so i = 1 gives 0.5; a comma would
    /// break the JSON. A null neighbour leaves the field out altogether.
    /// </summary>
    private static string Prop(string? neighbour, int i) =>
        "\"components\": [{\"$type\": \"BenchProp\", \"m_Speed\": " + (i * 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", \"m_Offset\": [1, 2, 3], \"m_Steps\": [1, 2, 3, 4], \"m_Settings\": {\"$ref\": \"Data/Settings.json\"}"
        + (neighbour is null ? "" : $", \"m_Neighbour\": {{\"$ref\": \"#{neighbour}\"}}") + "}]";

    [GlobalCleanup]
    public void Cleanup()
    {
        // An IOException only leaves the temporary folder behind; other exceptions still surface.
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    [Benchmark]
    public int LoadThousandObjectScene()
    {
        EngineRuntime.Reset();
        Application.ContentPath = m_Root;
        var host = new HeadlessHost();
        var h = SceneManager.LoadSceneAsync("Scenes/Big.json");
        while (!h.IsDone) host.Step();
        // The loop also ends when a load fails, so the status is checked to keep a failed load
        // from being timed as a good one.
        if (h.Status != AsyncStatus.Succeeded) throw new InvalidOperationException(h.Error?.Message);
        return h.Result!.RootCount;
    }
}
