using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.AI;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Monster.AiTasks;
using Game.Paths;
using Game.Player;

namespace Benchmarks.AI;

/// <summary>
/// Thirty shipped monsters (brutes and sniffers) at work in the furnished Manor hall with the player among them:
/// most walk the hall's patrol paths or go between guard posts with their task runners, some have noticed the
/// player, chase it, wind up, slam and spit. One frame of their senses (sight, hearing, reach, tether, guarded
/// chests, the meter) and their trees (task runners, attack and fire nodes). Goal: within 0.6 ms (the senses' 0.5 ms
/// and 0.1 ms for the work), nothing allocated. The whole frame (agents, attacks' volumes and markings, goo in
/// flight and every other component) is measured beside it.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MonsterWorkBenchmarks
{
    [Params(30)]
    public int Monsters;

    private Behavior[] m_Monsters = [];
    private HeadlessHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var hall = HallStage.Load(out m_Host);
        HallStage.Player(hall);

        // two thirds walk the hall's patrols, the rest go between two guard posts; a brute or a sniffer in turn
        var templates = new[] { AssetDatabase.Load<SceneObject>("AI/Monsters/Brute.json"), AssetDatabase.Load<SceneObject>("AI/Monsters/Sniffer.json") };
        var paths = EngineObject.FindAllOfType<PathCreator>().Where(p => p.SceneObject.Name is "Foyer Patrol" or "Gallery Patrol").ToArray();
        var rooms = new (Vector3 centre, float half)[] { (new Vector3(0, 0, 0), 6f), (new Vector3(0, 0, 15), 5.5f), (new Vector3(14, 0, 0), 4f) };
        var rng = new Random(7);
        var holder = new SceneObject("Bench Monsters", hall);
        for (var i = 0; i < Monsters; i++)
        {
            var (centre, half) = rooms[i % rooms.Length];
            Vector3 Spot() => centre + new Vector3((float)(rng.NextDouble() * 2 - 1) * half, 0, (float)(rng.NextDouble() * 2 - 1) * half);
            MonsterTaskManager.TaskGroup group;
            Vector3 start;
            if (i % 3 != 2)
            {
                var path = paths[i % paths.Length];
                var patrol = path.SceneObject.AddComponent<Game.GuardItemPatrol>();
                start = path.Path.Vertices[rng.Next(path.Path.Vertices.Count)];
                group = new MonsterTaskManager.TaskGroup { TaskList = [new MonsterTaskManager.ActionDetails { AiTask = patrol, Duration = -1f }] };
            }
            else
            {
                start = Spot();
                group = new MonsterTaskManager.TaskGroup
                {
                    RepeatStyle = MonsterTaskManager.TaskRepeatStyle.pingpong,
                    TaskList = [HallStage.Post(hall, "Post A " + i, start, 2f), HallStage.Post(hall, "Post B " + i, Spot(), 2f)],
                };
            }
            var monster = EngineObject.Instantiate(templates[i % 2], start, MathX.Euler(0, rng.Next(360), 0), holder.Transform);
            monster.Name = "Monster " + i;
            monster.GetComponent<MonsterHandle>()!.SetTasks(group);
        }
        m_Monsters = EngineObject.FindAllOfType<Behavior>().ToArray();
        if (m_Monsters.Length != Monsters) throw new InvalidOperationException($"{m_Monsters.Length} monsters, not {Monsters}");

        // ten seconds of play: rounds walked, posts kept, the player noticed, chased, slammed and spat at
        m_Host.StepSeconds(10);
    }

    /// <summary>The monsters' senses and trees for one frame (the agents walk, and attacks and goo play out, in the engine's frame).</summary>
    [Benchmark]
    public void SensesAndTrees()
    {
        var monsters = m_Monsters;
        for (var i = 0; i < monsters.Length; i++) monsters[i].Tick();
    }

    /// <summary>A whole frame of the hall with its monsters: senses, trees, agents, attacks, goo and everything else.</summary>
    [Benchmark]
    public bool WholeFrame() => EngineRuntime.Frame(1.0 / 60.0);
}
