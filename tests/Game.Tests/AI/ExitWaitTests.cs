using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Foundation.Match;
using Game.Tests.Player.Rooms;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>
/// The exits open when a minute is left on the clock, and the tutorial tells the player to wait beside one out of
/// the monsters' sight. In every level a player who does so from the start of the raid is neither seen nor struck
/// before the exit opens, with the level's residents and scheduled monsters (its exit watches among them) about.
/// </summary>
public sealed class ExitWaitTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 20);
    private readonly ITestOutputHelper m_Output;
    private readonly List<AttackManager.AttackHitEventArgs> m_Hits = new();

    public ExitWaitTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose() => m_Run.Dispose();

    public static TheoryData<string, string, Vector3> Exits => new()
    {
        // level, its exit, where the player waits beside it (towards the nearest corner)
        { "Data/Scenes/Manor/ManorHall.json", "Exit Hatch", new Vector3(5f, 0, -7f) },
        { "Data/Scenes/Outskirts/Gatehouse.json", "Exit Hatch", new Vector3(6f, 0, 4.8f) },
        { "Data/Scenes/Marsh/Boathouse.json", "Exit Hatch", new Vector3(7.2f, 0, -5.4f) },
        { "Data/Scenes/Marsh/Chapel.json", "Exit Hatch", new Vector3(4.3f, 0, -6.2f) },
        { "Data/Scenes/Marsh/Chapel.json", "Crypt Hatch", new Vector3(-4.3f, 0, -6.2f) },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void A_player_waiting_beside_an_exit_is_not_seen_or_struck_before_it_opens(string level, string exit, Vector3 spot)
    {
        // a shorter raid: its schedule's monsters (the manor's exit watch at 150 s left) come at once, and the
        // wait for the exit is half a minute
        m_Run.ShortenClock(90f);
        Rand.InitState(4343);
        m_Run.Start(level: level);
        var hatch = ManorRun.Named<Game.World.Interactables.InteractableExit>(exit);
        Assert.True(Vector3.Distance(hatch.Transform.Position, spot) < 2.5f, $"{exit} is at {hatch.Transform.Position}");
        var attacks = AssetDatabase.Load<AttackManager>("Data/Loot/AttackManager.json");
        EventHandler<AttackManager.AttackHitEventArgs> onHit = (_, hit) => { if (hit.HitObject == m_Run.Player.SceneObject) m_Hits.Add(hit); };
        attacks.AttackHitEvent += onHit;
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        var settings = AssetDatabase.Load<GameSettings>("Data/Settings/GameSettings.json");
        string? seenBy = null;
        try
        {
            m_Run.StandAt(spot);
            Assert.True(m_Run.Host.StepUntil(() =>
            {
                seenBy ??= EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy && b.Blackboard.Exists(BlackboardItems.CanSeePlayer))
                    .Select(b => $"{b.SceneObject.Name} at {b.Transform.Position} facing {b.Transform.Forward} node {b.GetComponent<BehaviorManager>()!.CurrentAiNodeName} keys {string.Join(",", b.Blackboard.Variables.Keys)} {((MatchStatusGameStateBase)match.ActiveState!).TimeRemaining:0} s before the end").FirstOrDefault();
                return seenBy is not null || m_Hits.Count > 0 || ((MatchStatusGameStateBase)match.ActiveState!).TimeRemaining <= settings.ExitOpenTime;
            }, 20 * 60), m_Run.Errors);
        }
        finally
        {
            attacks.AttackHitEvent -= onHit;
        }
        foreach (var m in EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy))
            m_Output.WriteLine($"{m.SceneObject.Name} at {m.Transform.Position}, {Vector3.Distance(m.Transform.Position, spot):0.0} m away");
        Assert.True(seenBy is null, $"seen by {seenBy}");
        Assert.Empty(m_Hits);
        Assert.Equal(spot.X, m_Run.Player.Transform.Position.X, 0.5f);
        Assert.Equal(spot.Z, m_Run.Player.Transform.Position.Z, 0.5f);
        Assert.Empty(m_Run.ErrorLines);
    }
}
