using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.AI;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Player;

namespace Benchmarks.AI;

/// <summary>
/// Thirty shipped brutes in the furnished Manor hall, with the player standing among them: some patrol their rounds,
/// some have noticed the player, some stare it down. One frame of their senses (sight with the cone rebuilt, hearing,
/// the meter) and their trees with the movement nodes driving their agents. Goal: under 0.5 ms, nothing allocated.
/// The whole frame of the level (agents' steering and every other component included) is measured beside it.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PerceptionBenchmarks
{
    [Params(30)]
    public int Brutes;

    private Behavior[] m_Brutes = [];
    private HeadlessHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var hall = HallStage.Load(out m_Host);
        HallStage.Player(hall);

        // brutes on rounds of three posts about the foyer, the gallery, the vault and the library
        var template = AssetDatabase.Load<SceneObject>("AI/Monsters/Brute.json");
        var rooms = new (Vector3 centre, float half)[] { (new Vector3(0, 0, 0), 6f), (new Vector3(0, 0, 15), 5.5f), (new Vector3(-13, 0, 0), 3.5f), (new Vector3(14, 0, 0), 4f) };
        var rng = new Random(7);
        var existing = EngineObject.FindAllOfType<Behavior>().Count();
        for (var i = existing; i < Brutes; i++)
        {
            var (centre, half) = rooms[i % rooms.Length];
            Vector3 Spot() => centre + new Vector3((float)(rng.NextDouble() * 2 - 1) * half, 0, (float)(rng.NextDouble() * 2 - 1) * half);
            var start = Spot();
            var brute = EngineObject.Instantiate(template, start, MathX.Euler(0, rng.Next(360), 0));
            brute.Name = "Brute " + i;
            brute.GetComponent<MonsterHandle>()!.SetTasks(new MonsterTaskManager.TaskGroup
            {
                TaskList = [HallStage.Post(hall, "Post " + i, start, 1.5f), HallStage.Post(hall, "Post " + i + "'", Spot(), 1.5f), HallStage.Post(hall, "Post " + i + "\"", Spot(), 1.5f)],
            });
        }
        m_Brutes = EngineObject.FindAllOfType<Behavior>().ToArray();
        if (m_Brutes.Length != Brutes) throw new InvalidOperationException($"{m_Brutes.Length} brutes, not {Brutes}");

        // ten seconds of play: rounds walked, the player noticed, the meters and the cones in use
        m_Host.StepSeconds(10);
    }

    /// <summary>The brutes' senses and trees for one frame (the agents walk in the engine's frame).</summary>
    [Benchmark]
    public void SensesAndTrees()
    {
        var brutes = m_Brutes;
        for (var i = 0; i < brutes.Length; i++) brutes[i].Tick();
    }

    /// <summary>A whole frame of the level with its brutes: senses, trees, agents' steering and everything else.</summary>
    [Benchmark]
    public bool WholeFrame() => EngineRuntime.Frame(1.0 / 60.0);
}
