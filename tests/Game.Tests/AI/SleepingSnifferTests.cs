using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Smell;
using Game.Player;
using Game.Tests.Player.Rooms;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>
/// The boathouse's sniffer sleeps on the jetty before its rounds: a scent laid beside it goes unsmelled while it
/// sleeps, and the same scent is smelled once it is up.
/// </summary>
public sealed class SleepingSnifferTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);

    public void Dispose() => m_Run.Dispose();

    private static string TaskOf(Behavior b) => b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name ?? "-";

    [Fact]
    public void A_sleeping_sniffer_smells_nothing_until_it_wakes()
    {
        m_Run.Start(level: "Data/Scenes/Marsh/Boathouse.json");
        m_Run.StandAt(new Vector3(0, 0, -14));
        m_Run.Player.Effects!.GraceMode = true;
        var sniffer = EngineObject.FindAllOfType<Behavior>()
            .Single(b => b.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType == MonsterType.Sniffer);
        var nose = sniffer.SensorFramework!.GetSensor<SmellSensor>()!;
        Assert.True(m_Run.Host.StepUntil(() => nose.Asleep, 30 * 20), TaskOf(sniffer));
        Assert.Equal("Jetty Sleep Spot", TaskOf(sniffer));

        // a false scent (a vent's kind) by the sleeper
        var scent = new SceneObject("Scent", EngineRuntime.ActiveScene, active: false);
        scent.Transform.Position = sniffer.Transform.Position;
        var emitter = scent.AddComponent<SmellEmitter>();
        emitter.m_SmellMapManager = AssetDatabase.Load<SmellMapManager>("AI/Smell/SmellMapManager.json");
        emitter.m_RealSmell = false;
        emitter.m_SmellTime = 30f;
        scent.SetActive(true);

        // the scent walks a small ring round the sleeper, laying a trail under its nose
        var map = (SmellMapManager)emitter.m_SmellMapManager;
        var smelledAsleep = false;
        var scentThere = false;
        var frame = 0;
        var laid = Time.TimeSinceStart;
        while (nose.Asleep)
        {
            var angle = frame++ * 0.2f;
            scent.Transform.Position = sniffer.Transform.Position + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 0.5f;
            m_Run.Host.Step();
            scentThere |= map.TryGetSmellAtPosition(sniffer.Transform.Position, nose.m_SmellRadius, nose.m_MaxVerticalDistance, out _, out _, out _);
            smelledAsleep |= nose.m_IsSmellingScent || sniffer.Blackboard.Exists(BlackboardItems.SmellPosition);
            Assert.True(Time.TimeSinceStart < 120, "the sniffer never woke");
        }
        Assert.True(scentThere, "no scent lay by the sleeper");
        Assert.False(smelledAsleep, $"the sniffer smelled the scent in its sleep and woke {Time.TimeSinceStart - laid:0.0} s after it was laid");
        // it slept its time out: the sleep spot's turn is 16 s, and it lay down a few seconds before the scent came
        Assert.True(Time.TimeSinceStart - laid > 8, $"woke {Time.TimeSinceStart - laid:0.0} s after the scent was laid");
        // awake, with the scent still under its nose
        var smelledAwake = false;
        for (var i = 0; i < 30 && !smelledAwake; i++)
        {
            scent.Transform.Position = sniffer.Transform.Position;
            m_Run.Host.Step();
            smelledAwake = nose.m_IsSmellingScent;
        }
        Assert.True(smelledAwake, TaskOf(sniffer));
        Assert.Empty(m_Run.ErrorLines);
    }
}
