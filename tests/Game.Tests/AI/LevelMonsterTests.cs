using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Core;
using Game.Tests.Player.Rooms;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>
/// Every shipped level is a raid: booted headless into each, its residents come out of their rooms' spawners, its
/// schedule brings more out of its vat, and the patrols walk their paths.
/// </summary>
public sealed class LevelMonsterTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);
    private readonly ITestOutputHelper m_Output;

    public LevelMonsterTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose() => m_Run.Dispose();

    private static List<Behavior> Monsters() => EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();

    private static string TaskOf(Behavior b) => b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name ?? "-";

    private static bool Patrols(Behavior b) => b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask is GuardItemPatrol;

    public static TheoryData<string, string, int, int> Levels => new()
    {
        // level, its residents' spawner, how many residents it holds, how many monsters are out 30 s into a 140 s raid
        { "Data/Scenes/Manor/ManorHall.json", "Hall Residents", 3, 5 },
        { "Data/Scenes/Outskirts/Gatehouse.json", "Gatehouse Residents", 2, 3 },
        { "Data/Scenes/Marsh/Boathouse.json", "Boathouse Residents", 2, 3 },
        { "Data/Scenes/Marsh/Chapel.json", "Chapel Residents", 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_levels_monsters_come_out_and_walk_their_patrols(string level, string residents, int residentCount, int after30s)
    {
        // a shorter clock brings the scheduled monsters in the test's time; the same draws every run
        m_Run.ShortenClock(140f);
        Rand.InitState(45);
        m_Run.Start(level: level);
        // the player stands outside the walls, where nothing notices it
        m_Run.StandAt(new Vector3(0, 0, -14));
        m_Run.Player.Effects!.GraceMode = true;

        var monsters = Monsters();
        m_Output.WriteLine(string.Join("\n", monsters.Select(m => $"{m.SceneObject.Name} at {m.Transform.Position} doing {TaskOf(m)}")));
        Assert.Equal(residentCount, monsters.Count(m => m.Transform.Parent?.SceneObject.Name == residents));

        // the patrols walk: a patrolling monster gets metres from where it was
        var from = monsters.ToDictionary(m => m, m => m.Transform.Position);
        var walked = new HashSet<Behavior>();
        var patrolled = false;
        for (var i = 0; i < 30 * 30; i++)
        {
            m_Run.Host.Step();
            foreach (var m in Monsters())
            {
                if (Patrols(m)) patrolled = true;
                if (from.TryGetValue(m, out var start) && Vector3.Distance(start, m.Transform.Position) > 3f) walked.Add(m);
            }
        }
        Assert.True(patrolled, "no monster patrols");
        Assert.NotEmpty(walked);
        // the schedule brings one more out of the level's vat by then
        Assert.Equal(after30s, Monsters().Count);
        Assert.Empty(m_Run.ErrorLines);
    }
}
