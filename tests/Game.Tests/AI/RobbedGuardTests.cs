using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Monster.AiTasks;
using Game.Tests.Player.Rooms;
using Game.World.Loot;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>
/// The gatehouse's yard brute, booted headless into the shipped level: once the chest it guards has been robbed it
/// finds it so at its next turn there, mourns in front of it and then takes up the level's spare task.
/// </summary>
public sealed class RobbedGuardTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);
    private readonly ITestOutputHelper m_Output;

    public RobbedGuardTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose() => m_Run.Dispose();

    private static string TaskOf(Behavior b) => b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name ?? "-";

    [Fact]
    public void A_robbed_guard_mourns_at_its_chest_then_keeps_watch_over_the_yard()
    {
        m_Run.ShortenClock(400f);
        m_Run.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        m_Run.StandAt(new Vector3(0, 0, -14));
        m_Run.Player.Effects!.GraceMode = true;
        var guard = EngineObject.FindAllOfType<Behavior>().Single(b => b.SceneObject.ActiveInHierarchy
            && b.GetComponent<BehaviorManager>()!.MonsterTaskManager!.TaskList.Any(s => s.AiTask?.SceneObject.Name == "Chest Guard"));
        var chest = ManorRun.Named<ExplodingLootCollection>("Guard Chest");

        // the player robs the chest while the guard is off on its round (the guard cannot see a player in grace)
        var front = chest.Transform.Position + chest.Transform.Forward * 1.1f;
        m_Run.StandAt(front, MathF.Atan2(-chest.Transform.Forward.X, -chest.Transform.Forward.Z) * 180f / MathF.PI);
        Assert.Same(chest, m_Run.Player.Collider!.CurrentInteractable);
        m_Run.Input.Keyboard.Press(Key.E);
        Assert.True(m_Run.Host.StepUntil(() => chest.IsLooted, 30 * 6), m_Run.Errors);
        m_Run.Input.Keyboard.Release(Key.E);
        m_Run.StandAt(new Vector3(0, 0, -14));

        // at its next turn by the chest it finds it robbed, walks up to it and mourns
        Assert.True(m_Run.Host.StepUntil(() => guard.Blackboard.Exists(BlackboardItems.MourningTreasure), 30 * 60),
            $"the guard never mourned; it is at {guard.Transform.Position} doing {TaskOf(guard)}");
        var animator = guard.GetComponent<Animator>()!;
        Assert.True(m_Run.Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == Animator.StringToHash("Mourn"), 10), "the mourning reaction did not play");
        var standing = chest.Transform.Position + chest.Transform.Forward * 1.2f;
        Assert.True(Vector3.Distance(guard.Transform.Position, standing) < 0.6f, $"it mourned at {guard.Transform.Position}, away from the chest");
        // the reaction's end lets it go, and it takes up the spare task: the watch over the yard
        Assert.True(m_Run.Host.StepUntil(() => !guard.Blackboard.Exists(BlackboardItems.MourningTreasure), 30 * 4), "the mourning never ended");
        Assert.Equal("Yard Watch", TaskOf(guard));
        var watch = ManorRun.Named<SimpleGuardTask>("Yard Watch");
        Assert.True(m_Run.Host.StepUntil(() => Vector3.Distance(guard.Transform.Position, watch.Transform.Position) < 0.5f, 30 * 10), $"it never reached the watch: {guard.Transform.Position}");
        // and it keeps the watch from then on
        m_Run.Host.StepSeconds(20);
        Assert.Equal("Yard Watch", TaskOf(guard));
        Assert.True(Vector3.Distance(guard.Transform.Position, watch.Transform.Position) < 0.5f);
        Assert.Empty(m_Run.ErrorLines);
    }
}
