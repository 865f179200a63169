using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions.Movement;
using Game.AI.Attacks;
using Game.AI.Core;
using Game.Metagame.Caches;
using Game.Tests.Player.Rooms;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>
/// A player who stands still where a raid puts it is not struck in the raid's first seconds: in every level the
/// residents' places, rounds and senses keep them off the spawn (there is no protection at the start of a raid).
/// Each case logs how far every monster has to walk to the spawn, how long that takes it at its chasing speed, and
/// how near it came.
/// </summary>
public sealed class SpawnSafetyTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);
    private readonly ITestOutputHelper m_Output;
    private readonly List<AttackManager.AttackHitEventArgs> m_Hits = new();

    public SpawnSafetyTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose() => m_Run.Dispose();

    private const float FirstSeconds = 20f;

    public static TheoryData<string, TutorialState> Levels => new()
    {
        // the manor after the tutorial, its guided raids (the second, the third and the third with the door open) and
        // the grind lesson; the gatehouse in the tutorial and after it; the marsh's two levels
        { "Data/Scenes/Manor/ManorHall.json", TutorialState.Completed },
        { "Data/Scenes/Manor/ManorTutorialHall.json", TutorialState.FTUELevel2 },
        { "Data/Scenes/Manor/ManorTutorialHall.json", TutorialState.FTUELevel3 },
        { "Data/Scenes/Manor/ManorTutorialHall.json", TutorialState.FTUELevel3DoorOpened },
        { "Data/Scenes/Manor/ManorHall.json", TutorialState.GrindModeFirstTime },
        { "Data/Scenes/Outskirts/Gatehouse.json", TutorialState.FTUELevel4 },
        { "Data/Scenes/Outskirts/Gatehouse.json", TutorialState.Completed },
        { "Data/Scenes/Marsh/Boathouse.json", TutorialState.Completed },
        { "Data/Scenes/Marsh/Chapel.json", TutorialState.Completed },
    };

    private static List<Behavior> Monsters() => EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();

    private static string Name(Behavior b) =>
        $"{b.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType} ({b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name ?? "no task"})";

    /// <summary>The length of the monster's own way to the point over the navigation mesh (infinite when it cannot get there).</summary>
    private static float WalkingDistance(Behavior monster, Vector3 to)
    {
        var path = new NavMeshPath();
        var agent = monster.GetComponent<NavMeshAgent>()!;
        if (!agent.CalculatePath(to, path) || path.Status != NavMeshPathStatus.PathComplete) return float.PositiveInfinity;
        var from = monster.Transform.Position;
        var length = 0f;
        foreach (var corner in path.Corners)
        {
            length += Vector3.Distance(from, corner);
            from = corner;
        }
        return length;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_player_standing_still_at_the_spawn_is_not_struck_in_the_raids_first_seconds(string level, TutorialState state)
    {
        Rand.InitState(4343);
        m_Run.Start(() => AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").m_FTUEState = state, level);
        var attacks = AssetDatabase.Load<AttackManager>("Data/Loot/AttackManager.json");
        EventHandler<AttackManager.AttackHitEventArgs> onHit = (_, hit) => { if (hit.HitObject == m_Run.Player.SceneObject) m_Hits.Add(hit); };
        attacks.AttackHitEvent += onHit;
        var nearest = new Dictionary<Behavior, float>();
        var start = Time.TimeSinceStart;
        try
        {
            var spawn = m_Run.Player.Transform.Position;
            var monsters = Monsters();
            Assert.NotEmpty(monsters);
            foreach (var m in monsters)
            {
                var walk = WalkingDistance(m, spawn);
                var speed = m.GetComponent<BehaviorManager>()!.MonsterRules!.GetSpeed(MovementType.Chasing, false, false);
                m_Output.WriteLine(float.IsInfinity(walk) ? $"{Name(m)} at {m.Transform.Position}: behind a shut door" : $"{Name(m)} at {m.Transform.Position}: {walk:0.0} m to walk to the spawn at {spawn}, {walk / speed:0.0} s at its chasing speed");
            }
            while (Time.TimeSinceStart - start < FirstSeconds && m_Hits.Count == 0)
            {
                m_Run.Host.Step();
                foreach (var m in Monsters())
                {
                    var d = Vector3.Distance(m.Transform.Position, m_Run.Player.Transform.Position);
                    nearest[m] = nearest.TryGetValue(m, out var was) ? MathF.Min(was, d) : d;
                }
            }
        }
        finally
        {
            attacks.AttackHitEvent -= onHit;
        }
        foreach (var (m, d) in nearest) m_Output.WriteLine($"{Name(m)} came within {d:0.0} m");
        Assert.True(m_Hits.Count == 0, $"struck by {m_Hits.FirstOrDefault().AttackType} {Time.TimeSinceStart - start:0.0} s in; "
                                       + string.Join("; ", nearest.Select(n => $"{Name(n.Key)} within {n.Value:0.0} m")));
        Assert.Empty(m_Run.ErrorLines);
    }
}
