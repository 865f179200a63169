/*
 * Pins down the rules of the blackboard, a store of typed entries that each carry a duration. Time
 * comes from a host that advances 0.1 s per step, so an entry ages only when a test steps it. An
 * entry whose time has run out stays until RemoveExpiredItems sweeps it away. The constructor
 * subscribes to both events and logs them as "+key" and "-key", which lets tests check the order
 * of additions and removals as well as the contents.
 */
using System.Numerics;
using Engine;
using Game.AI;

namespace Game.Tests.AI;

public sealed class BlackboardTests
{
    private readonly HeadlessHost m_Host;
    private readonly Blackboard m_Blackboard = new();
    private readonly List<string> m_Events = new();

    /// <summary>
    /// xUnit runs this before each test. The runtime is reset before the host is created, so no
    /// state of an earlier test carries over into the clock used here.
    /// </summary>
    public BlackboardTests()
    {
        EngineRuntime.Reset();
        m_Host = new HeadlessHost(0.1);
        m_Host.Step();
        m_Blackboard.OnAddedVariable += k => m_Events.Add("+" + k);
        m_Blackboard.OnRemovedVariable += k => m_Events.Add("-" + k);
    }

    [Fact]
    public void A_short_flag_is_seen_in_its_frame_and_gone_after_the_next_sweep()
    {
        // A duration of 0 is stored as 0.001 s, which is why the sweep in the same frame leaves
        // the flag alone.
        m_Blackboard.SetItem(BlackboardItems.CanAttackPlayer, 0);
        m_Blackboard.RemoveExpiredItems();
        Assert.True(m_Blackboard.Exists(BlackboardItems.CanAttackPlayer, out var left));
        Assert.Equal(0.001f, left, 4);

        m_Host.Step();
        Assert.True(m_Blackboard.Exists(BlackboardItems.CanAttackPlayer, out left));
        // After a step of 0.1 s the time left reads 0, not -0.099, and the key still exists until
        // it is swept.
        Assert.Equal(0f, left);
        m_Blackboard.RemoveExpiredItems();
        Assert.False(m_Blackboard.Exists(BlackboardItems.CanAttackPlayer));
        Assert.Equal(new[] { "+CanAttackPlayer", "-CanAttackPlayer" }, m_Events);
    }

    [Fact]
    public void The_first_writer_fixes_the_type_of_a_key()
    {
        m_Blackboard.SetItem(BlackboardItems.IsStunned, 2);
        // The refused write changes nothing: the time left stays 2 and does not become 10.
        Assert.False(m_Blackboard.SetValue(BlackboardItems.IsStunned, 1f, 10));
        Assert.True(m_Blackboard.Exists(BlackboardItems.IsStunned, out var left));
        Assert.Equal(2f, left, 3);

        Assert.True(m_Blackboard.SetValue(BlackboardItems.HomeOrientation, Quaternion.Identity, 1));
        Assert.False(m_Blackboard.SetValue(BlackboardItems.HomeOrientation, Vector3.UnitX, 1));
        Assert.True(m_Blackboard.GetValue<Quaternion>(BlackboardItems.HomeOrientation, out _));
        // A read with the wrong type answers false and hands back null, though the key exists.
        Assert.False(m_Blackboard.GetValue<Vector3>(BlackboardItems.HomeOrientation, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void A_typed_update_changes_value_and_duration_without_an_event()
    {
        m_Blackboard.SetValue(BlackboardItems.DistractionValue, 0.2f, 1);
        // Unlike a flag write, a typed write replaces the value as well as the duration. Only the
        // write that creates the key raises the added event.
        m_Blackboard.SetValue(BlackboardItems.DistractionValue, 0.7f, Blackboard.InfiniteDuration);
        Assert.True(m_Blackboard.GetValue<float>(BlackboardItems.DistractionValue, out var entry));
        Assert.Equal((0.7f, float.PositiveInfinity), (entry!.Value, entry.Duration));
        Assert.Equal(new[] { "+DistractionValue" }, m_Events);
    }

    [Fact]
    public void A_flag_write_on_a_value_renews_it_and_keeps_the_value()
    {
        m_Blackboard.SetValue(BlackboardItems.PointOfInterest, new Vector3(1, 2, 3), 1);
        // The flag write meets a Vector3 entry and is not refused: it raises the duration from 1
        // to 5 and leaves the vector as it was.
        m_Blackboard.SetItem(BlackboardItems.PointOfInterest, 5);
        Assert.True(m_Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var poi));
        Assert.Equal(new Vector3(1, 2, 3), poi);
        Assert.Equal(5f, m_Blackboard.Variables[BlackboardItems.PointOfInterest].Duration, 3);
    }

    [Fact]
    public void Remove_always_raises_its_event_and_tells_whether_the_key_was_there()
    {
        // Nothing is there to remove, yet "-IsChasing" is logged, so a handler can't take the
        // event as proof that the key existed.
        Assert.False(m_Blackboard.Remove(BlackboardItems.IsChasing));
        m_Blackboard.SetItem(BlackboardItems.IsChasing, 1);
        Assert.True(m_Blackboard.Remove(BlackboardItems.IsChasing));
        Assert.Equal(new[] { "-IsChasing", "+IsChasing", "-IsChasing" }, m_Events);
    }

    [Fact]
    public void GetAndRemoveValue_removes_a_key_of_another_type_and_answers_false()
    {
        m_Blackboard.SetValue(BlackboardItems.HeldLootCount, 2, 1);
        // The entry holds an int, so asking for a float fails, but the entry is removed all the
        // same. A caller that gets false can't try again with the right type.
        Assert.False(m_Blackboard.GetAndRemoveValue<float>(BlackboardItems.HeldLootCount, out _));
        Assert.False(m_Blackboard.Exists(BlackboardItems.HeldLootCount));

        m_Blackboard.SetValue(BlackboardItems.HeldLootCount, 3, 1);
        Assert.True(m_Blackboard.GetAndRemoveValue<int>(BlackboardItems.HeldLootCount, out var entry));
        Assert.Equal(3, entry!.Value);
    }

    [Fact]
    public void The_sweep_lets_removal_handlers_write_to_the_blackboard()
    {
        // Both durations are shorter than one 0.1 s step, so a single sweep has two entries to
        // remove.
        m_Blackboard.SetItem(BlackboardItems.IsStunned, 0.05f);
        m_Blackboard.SetItem(BlackboardItems.IsSlowed, 0.05f);
        // This handler adds a key in the middle of the sweep, so the sweep must not be enumerating
        // the live entries while it raises events. The new flag lasts 1 s and survives.
        m_Blackboard.OnRemovedVariable += k => { if (k == BlackboardItems.IsStunned) m_Blackboard.SetItem(BlackboardItems.IsLaughing, 1); };
        m_Host.Step();
        m_Blackboard.RemoveExpiredItems();
        Assert.Equal(new[] { BlackboardItems.IsLaughing }, m_Blackboard.Variables.Keys);
    }

    [Fact]
    public void Entry_texts_show_the_value_and_the_time_left()
    {
        m_Blackboard.SetItem(BlackboardItems.InDark, Blackboard.InfiniteDuration);
        m_Blackboard.SetItem(BlackboardItems.IsSlowed, 4);
        // Floats show at most two decimals and no padding: 3.14159 becomes "3.14" and 2.5 stays
        // "2.5". An infinite duration leaves out the bracketed time.
        m_Blackboard.SetValue(BlackboardItems.DistractionValue, 3.14159f, Blackboard.InfiniteDuration);
        m_Blackboard.SetValue(BlackboardItems.SmelledDistance, 2.5f, 4);
        Assert.Equal("True", m_Blackboard.Variables[BlackboardItems.InDark].ToString());
        Assert.Equal("True [4.0s]", m_Blackboard.Variables[BlackboardItems.IsSlowed].ToString());
        Assert.Equal("3.14", m_Blackboard.Variables[BlackboardItems.DistractionValue].ToString());
        Assert.Equal("2.5 [4.0s]", m_Blackboard.Variables[BlackboardItems.SmelledDistance].ToString());
    }

    [Fact]
    public void Combat_questions_read_presence()
    {
        Assert.True(BlackboardUtils.IsPassive(m_Blackboard));
        m_Blackboard.SetItem(BlackboardItems.IsDistracted, 1);
        Assert.True(BlackboardUtils.IsSearching(m_Blackboard));
        Assert.True(BlackboardUtils.IsInCombat(m_Blackboard));
        // The distracted flag is still present, so being alerted overrides searching; the monster
        // counts as in combat either way.
        m_Blackboard.SetItem(BlackboardItems.IsAlerted, 1);
        Assert.False(BlackboardUtils.IsSearching(m_Blackboard));
        Assert.False(BlackboardUtils.IsOutOfCombat(m_Blackboard));
    }
}
