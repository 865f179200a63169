/*
 * Ticks single behaviour nodes by hand, without a tree running them. Each test configures a node,
 * binds it to a blackboard through Bind, calls Update and checks the returned state and what
 * changed on the blackboard. Time moves only when a test steps the host, half a second at a time,
 * so waits and expiry can be checked to the exact tick.
 */
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Blackboards;
using Game.AI.Core;
using static Game.AI.Core.AiNode;

namespace Game.Tests.AI;

public sealed class UtilityActionTests
{
    private readonly HeadlessHost m_Host;

    public UtilityActionTests()
    {
        // The engine's state is static and shared between tests, so it is reset before the new
        // host is built on it. The step of 0.5 has an exact binary form, which lets the tests
        // compare times for equality.
        EngineRuntime.Reset();
        m_Host = new HeadlessHost(0.5);
    }

    /// <summary>
    /// Binds the node to a monster's blackboard and turns the monster off. With the monster
    /// enabled, expired entries could be swept during a host step, and the tests couldn't tell when
    /// one was removed.
    /// </summary>
    private Blackboard Bind(AiNode node)
    {
        var blackboard = AiTestKit.Bind(node, out var monster);
        monster.Enabled = false; // the tests sweep by hand
        return blackboard;
    }

    /// <summary>
    /// The ten seconds pass between binding and the first tick, and they don't count: the wait
    /// starts at its first Update. From 10, a duration of 2 is reached at 12, where the node is
    /// still Running, because the elapsed time must exceed the duration. Success comes at 12.5.
    /// </summary>
    [Fact]
    public void Wait_succeeds_on_the_first_tick_after_its_duration_not_at_it()
    {
        var wait = new Wait();
        wait.m_Duration.SetValue(2f);
        Bind(wait);
        m_Host.StepSeconds(10);
        var results = new List<(float, State)>();
        for (var i = 0; i < 6; i++)
        {
            results.Add((Time.TimeSinceStart, wait.Update()));
            m_Host.Step();
        }
        Assert.Equal(new[] { (10f, State.Running), (10.5f, State.Running), (11f, State.Running), (11.5f, State.Running), (12f, State.Running), (12.5f, State.Success) }, results);
    }

    /// <summary>
    /// The duration is bound to a blackboard key. After half a second the node is still waiting for
    /// 5; lowering the value to 0.2 ends it on the next Update, with no time passing, so the limit
    /// can't be stored at the start.
    /// </summary>
    [Fact]
    public void Wait_reads_its_duration_anew_every_tick()
    {
        var wait = new Wait();
        wait.m_Duration.SetValue(BlackboardItems.SmelledDistance);
        var blackboard = Bind(wait);
        blackboard.SetValue(BlackboardItems.SmelledDistance, 5f, Blackboard.InfiniteDuration);
        Assert.Equal(State.Running, wait.Update());
        m_Host.Step();
        Assert.Equal(State.Running, wait.Update());
        blackboard.SetValue(BlackboardItems.SmelledDistance, 0.2f, Blackboard.InfiniteDuration);
        Assert.Equal(State.Success, wait.Update());
    }

    /// <summary>
    /// The duration keeps its default. On the first tick no time has passed, and 0 is not more than
    /// 0, so even this wait takes two ticks.
    /// </summary>
    [Fact]
    public void Wait_of_zero_succeeds_on_the_first_later_tick()
    {
        var wait = new Wait();
        Bind(wait);
        Assert.Equal(State.Running, wait.Update());
        m_Host.Step();
        Assert.Equal(State.Success, wait.Update());
    }

    /// <summary>
    /// Minimum gives 0.001 seconds, and a custom time of 0 is raised to that same value. Infinite
    /// gives positive infinity, and other custom times are kept as they are.
    /// </summary>
    [Theory]
    [InlineData(UpdateBlackboard.ValueType.Float, UpdateBlackboard.DurationType.Minimum, 0f, 0.001f)]
    [InlineData(UpdateBlackboard.ValueType.Int, UpdateBlackboard.DurationType.Infinite, 0f, float.PositiveInfinity)]
    [InlineData(UpdateBlackboard.ValueType.Bool, UpdateBlackboard.DurationType.Custom, 2.5f, 2.5f)]
    [InlineData(UpdateBlackboard.ValueType.None, UpdateBlackboard.DurationType.Custom, 0f, 0.001f)]
    public void UpdateBlackboard_writes_the_chosen_value_for_the_chosen_time(UpdateBlackboard.ValueType type, UpdateBlackboard.DurationType duration, float custom, float expected)
    {
        var node = new UpdateBlackboard { m_BlackboardItem = BlackboardItems.DistractionValue, m_ValueType = type, m_DurationType = duration, m_CustomDuration = custom, m_ValueFloat = 3, m_ValueInt = 4, m_ValueBool = true };
        var blackboard = Bind(node);
        Assert.Equal(State.Success, node.Update());
        var entry = blackboard.Variables[BlackboardItems.DistractionValue];
        Assert.Equal(expected, entry.Duration, 4);
        // Reads the entry back with the type that was to be written. A wrong type gives null and
        // fails the comparison below; without a value type, the entry is a bare flag of NoType.
        object? value = type switch
        {
            UpdateBlackboard.ValueType.Float => blackboard.TryGet<float>(BlackboardItems.DistractionValue, out var f) ? f : null,
            UpdateBlackboard.ValueType.Int => blackboard.TryGet<int>(BlackboardItems.DistractionValue, out var i) ? i : null,
            UpdateBlackboard.ValueType.Bool => blackboard.TryGet<bool>(BlackboardItems.DistractionValue, out var b) ? b : null,
            _ => blackboard.TryGet<BlackboardVariable.NoType>(BlackboardItems.DistractionValue, out _) ? "flag" : null,
        };
        // The cast makes the whole switch an object, so each value keeps its own type. Without an
        // object arm, the int 4 could not be told apart by type from a float.
        Assert.Equal(type switch { UpdateBlackboard.ValueType.Float => 3f, UpdateBlackboard.ValueType.Int => 4, UpdateBlackboard.ValueType.Bool => true, _ => (object)"flag" }, value);
    }

    /// <summary>
    /// Clear removes the entry and then writes it anew, so listeners hear both events. The old 10
    /// seconds are gone: the new entry lasts for the custom time, left at its default here, and is
    /// over after one half-second step.
    /// </summary>
    [Fact]
    public void UpdateBlackboard_clear_removes_the_entry_and_writes_it_again_for_the_custom_time()
    {
        var node = new UpdateBlackboard { m_BlackboardItem = BlackboardItems.IsAlerted, m_DurationType = UpdateBlackboard.DurationType.Clear };
        var blackboard = Bind(node);
        blackboard.SetItem(BlackboardItems.IsAlerted, 10);
        var events = new List<string>();
        blackboard.OnAddedVariable += k => events.Add("+" + k);
        blackboard.OnRemovedVariable += k => events.Add("-" + k);

        node.Update();
        Assert.True(blackboard.Exists(BlackboardItems.IsAlerted));
        Assert.Equal(new[] { "-IsAlerted", "+IsAlerted" }, events);
        m_Host.Step();
        // The monster is off, so the expired entry goes only with this call.
        blackboard.RemoveExpiredItems();
        Assert.False(blackboard.Exists(BlackboardItems.IsAlerted));
    }

    /// <summary>
    /// The key already holds a Vector3, so the bool isn't taken and the old value stays readable.
    /// The node reports Success all the same; a tree can't use its result to learn whether the
    /// write happened.
    /// </summary>
    [Fact]
    public void UpdateBlackboard_still_succeeds_when_the_blackboard_refuses_the_type()
    {
        var node = new UpdateBlackboard { m_BlackboardItem = BlackboardItems.PointOfInterest, m_ValueType = UpdateBlackboard.ValueType.Bool };
        var blackboard = Bind(node);
        blackboard.SetValue(BlackboardItems.PointOfInterest, System.Numerics.Vector3.One, 1);
        Assert.Equal(State.Success, node.Update());
        Assert.True(blackboard.TryGet<System.Numerics.Vector3>(BlackboardItems.PointOfInterest, out _));
    }

    /// <summary>
    /// The test never sets IsAttacking, yet its removal is announced as well. Listeners therefore
    /// can't take the event as proof that the key was present.
    /// </summary>
    [Fact]
    public void ClearBlackboard_removes_its_keys_in_order()
    {
        var node = new ClearBlackboard { m_BlackboardItems = { BlackboardItems.IsChasing, BlackboardItems.IsAttacking } };
        var blackboard = Bind(node);
        blackboard.SetItem(BlackboardItems.IsChasing, 1);
        blackboard.SetItem(BlackboardItems.IsStunned, 1);
        var removed = new List<BlackboardItems>();
        blackboard.OnRemovedVariable += removed.Add;
        Assert.Equal(State.Success, node.Update());
        Assert.Equal(new[] { BlackboardItems.IsChasing, BlackboardItems.IsAttacking }, removed);
        Assert.False(blackboard.Exists(BlackboardItems.IsChasing));
        Assert.True(blackboard.Exists(BlackboardItems.IsStunned));
    }

    /// <summary>
    /// The share of failures is one minus the given value: 0.9 fails about 200 times in 2000, and
    /// the range allows 140 to 260. At 1 it must not fail at all, and at 0 it must fail at least 99
    /// times in 100. The fixed seed makes the draws repeatable.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.02, 0.98)]
    [InlineData(0.9f, 0.07, 0.13)]
    [InlineData(1f, 0, 0)]
    public void RandomFailure_fails_with_the_rest_of_its_chance(float chance, double min, double max)
    {
        Rand.InitState(11);
        var node = new RandomFailure { m_ChanceOfFailure = chance };
        Bind(node);
        var failures = Enumerable.Range(0, 2000).Count(_ => node.Update() == State.Failure) / 2000.0;
        Assert.InRange(failures, chance == 0 ? 0.99 : min, chance == 0 ? 1.0 : max);
    }

    [Fact]
    public void The_simple_actions_answer_at_once_except_idle()
    {
        foreach (var node in new AiNode[] { new Game.AI.Actions.Log { m_Message = "hello" }, new Breakpoint(), new RandomPosition(), new ClearAggro() })
        {
            Bind(node);
            Assert.Equal(State.Success, node.Update());
        }
        // Idle has no end of its own, so it's ticked twice to show that it stays Running.
        var idle = new Idle();
        Bind(idle);
        Assert.Equal(new[] { State.Running, State.Running }, AiTestKit.Tick(idle, 2));
    }
}
