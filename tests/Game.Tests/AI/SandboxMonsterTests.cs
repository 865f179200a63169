/*
 * Runs the sandbox level's brute through one continuous story: idle at its task, stunned by a
 * tesla hit, untouched by the vacuum, distracted by a noise and finally back to idle. Each stage
 * starts from the state the last one left, so the order of the steps and the waits between them
 * matter. The active branch is read from the index of the Priorities selector, where a lower index
 * pre-empts a higher one: 1 for the stun, 7 for the distraction and 11 for the task.
 */
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.AI.Sensors;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>The shipped brute in the sandbox level: it ticks its tree every frame and reacts to its behaviour manager.</summary>
public sealed class SandboxMonsterTests : IDisposable
{
    private readonly ErrorLog m_Log;

    public SandboxMonsterTests()
    {
        // Engine state is static and outlives a test, so the content path and runtime are reset
        // before the log is created and anything is loaded.
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        m_Log = new ErrorLog();
    }

    public void Dispose() => m_Log.Dispose();

    [Fact]
    public void The_brute_in_the_sandbox_ticks_its_tree_changes_state_and_reacts_to_hits()
    {
        // Each step is 0.1 seconds, and StepUntil counts steps, so its limit of 50 below is 5
        // simulated seconds.
        var host = new HeadlessHost(0.1);
        var handle = SceneManager.LoadSceneAsync("Scenes/Levels/Sandbox/Sandbox.json");
        Assert.True(host.StepUntil(() => handle.IsDone, 50), m_Log.ToString());
        Assert.True(m_Log.Errors.Count == 0, m_Log.ToString());

        var brute = EngineObject.FindFirstOfType<Behavior>()!;
        var manager = brute.SceneObject.GetComponent<BehaviorManager>()!;
        Assert.NotNull(brute.Tree);
        // The suffix shows that the brute runs its own copy of the tree, so node state is not
        // shared through the asset.
        Assert.EndsWith("(Clone)", brute.Tree!.Name);
        Assert.Contains(brute.Tree.Nodes, n => n.m_Title == " Purpose (Back to work) ");

        host.StepFrames(3);
        Assert.True(brute.Blackboard.TryGet<float>(BlackboardItems.Time, out var stamped));
        // The comparison is exact: the time must have been stamped during the very last step,
        // which shows the tree ticks every frame.
        Assert.Equal(Time.TimeSinceStart, stamped);
        // no task here: the task runner keeps the brute where it stands, its senses on and its cone drawn
        Assert.Equal("DoAiTask(Clone)", manager.CurrentAiNodeName);
        var sight = brute.SensorFramework!.GetSensor<SightSensor>()!;
        Assert.True(sight.IsSensorEnabled);
        Assert.True(sight.ConeMeshRenderer!.Enabled);
        var priorities = (Game.AI.Composites.InterruptSelector)brute.Tree.Nodes.First(n => n.m_Title == "Priorities");
        Assert.Equal(11, priorities.m_Current);

        // a tesla hit stuns: the stunned branch pre-empts the rest
        Assert.True(manager.Damage(DamageType.Tesla, MonsterRules.Effect.No_Effect, 1f, false, 1f));
        host.StepFrames(1);
        Assert.True(brute.Blackboard.Exists(BlackboardItems.IsStunned, out var left));
        // The stun lasts about 3 seconds, and one step has already passed.
        Assert.InRange(left, 2.5f, 3f);
        Assert.Equal(1, priorities.m_Current);
        Assert.Equal("Wait(Clone)", manager.CurrentAiNodeName);

        // the vacuum is nothing to a brute
        Assert.False(manager.Damage(DamageType.Vacuum, MonsterRules.Effect.Stun, 1f, false, 1f));

        // a distraction: the brute turns to it, then goes to look around it
        host.StepSeconds(3.5);
        Assert.False(brute.Blackboard.Exists(BlackboardItems.IsStunned));
        // A point 2 to the side and 2 back along the world axes, about 2.8 away.
        var noise = brute.Transform.Position + new System.Numerics.Vector3(2, 0, -2);
        manager.Distract(noise, System.Numerics.Vector3.UnitX, 0.5f, 2f);
        host.StepFrames(1);
        Assert.Equal(7, priorities.m_Current);
        // A dot product above 0.95 means facing within about 18 degrees of the noise, reached in
        // at most 1.5 seconds.
        Assert.True(host.StepUntil(() => System.Numerics.Vector3.Dot(brute.Transform.Forward, System.Numerics.Vector3.Normalize(noise - brute.Transform.Position)) > 0.95f, 15));
        Assert.True(host.StepUntil(() => brute.Blackboard.Exists(BlackboardItems.IsInvestigating), 20));
        // Long enough for the search to finish; both keys must then be gone, or the selector could
        // not fall back to 11.
        host.StepSeconds(15);
        Assert.False(brute.Blackboard.Exists(BlackboardItems.IsInvestigating));
        Assert.False(brute.Blackboard.Exists(BlackboardItems.PointOfInterest));
        Assert.Equal(11, priorities.m_Current);

        var monsters = AssetDatabase.Load<MonsterHandleSet>("AI/Sets/MonsterHandleSet.json");
        Assert.Equal(1, monsters.GetMonsterCount(Game.Foundation.Utilities.MonsterType_GeneratedEnum.MonsterType.Brute));
        Assert.Contains(brute.SceneObject.GetComponent<MonsterHandle>()!, monsters);
        Assert.Equal(41, brute.SceneObject.GetComponent<BehaviorManager>()!.OriginalAvoidancePriority);
        Assert.Empty(m_Log.Errors);
    }
}
