/*
 * Exercises the monster blackboard, a keyed store of flags and typed values that each carry a time
 * to live. The fixture gives each test a reset engine, a host whose steps advance the clock by 0.1
 * s and a fresh blackboard, and its listeners write additions as "+key" and removals as "-key"
 * into one list. Time only moves when a test steps the host, and an entry whose time is up stays
 * present, with zero left, until RemoveExpiredItems sweeps it. Tests of expiry therefore step
 * first, then sweep, then look.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.World;

namespace Game.Tests.AI;

public sealed class BlackboardTests
{
    private readonly HeadlessHost m_Host;
    private readonly Blackboard m_Blackboard = new();
    private readonly List<string> m_Events = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the event list starts empty. The reset has to
    /// come before the host is made and stepped, or state left in the engine by another test could
    /// reach this one.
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
        // A duration of 0 is stored as about 0.001 s, which is why the sweep in the same frame
        // leaves the flag alone.
        m_Blackboard.SetItem(BlackboardItems.CanAttackPlayer, 0);
        m_Blackboard.RemoveExpiredItems();
        Assert.True(m_Blackboard.Exists(BlackboardItems.CanAttackPlayer, out var left));
        Assert.Equal(0.001f, left, 4);

        // The 0.1 s step is far longer than the 0.001 s left. The time left reads exactly 0, not a
        // negative number, and the key still exists because only the sweep takes it away.
        m_Host.Step();
        Assert.True(m_Blackboard.Exists(BlackboardItems.CanAttackPlayer, out left));
        Assert.Equal(0f, left);
        m_Blackboard.RemoveExpiredItems();
        Assert.False(m_Blackboard.Exists(BlackboardItems.CanAttackPlayer));
        Assert.Equal(new[] { "+CanAttackPlayer", "-CanAttackPlayer" }, m_Events);
    }

    [Fact]
    public void The_first_writer_fixes_the_type_of_a_key()
    {
        m_Blackboard.SetItem(BlackboardItems.IsStunned, 2);
        // The key already holds a flag, so the float is refused and the refusal changes nothing:
        // the time left is still 2, not the 10 that came with the rejected write.
        Assert.False(m_Blackboard.SetValue(BlackboardItems.IsStunned, 1f, 10));
        Assert.True(m_Blackboard.Exists(BlackboardItems.IsStunned, out var left));
        Assert.Equal(2f, left, 3);

        Assert.True(m_Blackboard.SetValue(BlackboardItems.HomeOrientation, Quaternion.Identity, 1));
        Assert.False(m_Blackboard.SetValue(BlackboardItems.HomeOrientation, Vector3.UnitX, 1));
        Assert.True(m_Blackboard.GetValue<Quaternion>(BlackboardItems.HomeOrientation, out _));
        // Reading with the wrong type answers false and hands out a null entry, although the key
        // is present with a Quaternion.
        Assert.False(m_Blackboard.GetValue<Vector3>(BlackboardItems.HomeOrientation, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void A_typed_update_changes_value_and_duration_without_an_event()
    {
        m_Blackboard.SetValue(BlackboardItems.DistractionValue, 0.2f, 1);
        // The second write has the type the key already holds, so it goes into the existing entry.
        // That is why the event list ends with a single "+DistractionValue".
        m_Blackboard.SetValue(BlackboardItems.DistractionValue, 0.7f, Blackboard.InfiniteDuration);
        Assert.True(m_Blackboard.GetValue<float>(BlackboardItems.DistractionValue, out var entry));
        Assert.Equal((0.7f, float.PositiveInfinity), (entry!.Value, entry.Duration));
        Assert.Equal(new[] { "+DistractionValue" }, m_Events);
    }

    [Fact]
    public void A_flag_write_on_a_value_renews_it_and_keeps_the_value()
    {
        m_Blackboard.SetValue(BlackboardItems.PointOfInterest, new Vector3(1, 2, 3), 1);
        // SetItem carries no value, so unlike a SetValue of another type it is accepted on a typed
        // entry. It moves the time left from 1 to 5 and leaves the vector as it was.
        m_Blackboard.SetItem(BlackboardItems.PointOfInterest, 5);
        Assert.True(m_Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var poi));
        Assert.Equal(new Vector3(1, 2, 3), poi);
        Assert.Equal(5f, m_Blackboard.Variables[BlackboardItems.PointOfInterest].Duration, 3);
    }

    [Fact]
    public void Remove_always_raises_its_event_and_tells_whether_the_key_was_there()
    {
        // Nothing is stored yet, so the answer is false, but "-IsChasing" is raised all the same.
        // A listener can therefore hear a removal with no addition before it.
        Assert.False(m_Blackboard.Remove(BlackboardItems.IsChasing));
        m_Blackboard.SetItem(BlackboardItems.IsChasing, 1);
        Assert.True(m_Blackboard.Remove(BlackboardItems.IsChasing));
        Assert.Equal(new[] { "-IsChasing", "+IsChasing", "-IsChasing" }, m_Events);
    }

    [Fact]
    public void GetAndRemoveValue_removes_a_key_of_another_type_and_answers_false()
    {
        m_Blackboard.SetValue(BlackboardItems.HeldLootCount, 2, 1);
        // The entry holds an int and a float is asked for: the answer is false, yet the key is
        // gone afterwards. A caller that guesses the type wrong loses the value.
        Assert.False(m_Blackboard.GetAndRemoveValue<float>(BlackboardItems.HeldLootCount, out _));
        Assert.False(m_Blackboard.Exists(BlackboardItems.HeldLootCount));

        m_Blackboard.SetValue(BlackboardItems.HeldLootCount, 3, 1);
        Assert.True(m_Blackboard.GetAndRemoveValue<int>(BlackboardItems.HeldLootCount, out var held));
        Assert.Equal(3, held);
    }

    // a patrol point hands a passing monster its emote token on every round, and the emote takes it off again
    [Fact]
    public void A_value_taken_off_and_written_again_reuses_its_entry_and_keeps_each_value()
    {
        var blackboard = new Blackboard(); // without the fixture's listeners, which write down every event
        var first = new EmoteToken();
        var second = new EmoteToken();
        // This first write and take happens before the measurement, so that the entry made here is
        // there for the measured rounds to reuse.
        blackboard.SetValue(BlackboardItems.EmoteToken, first, Blackboard.InfiniteDuration);
        Assert.True(blackboard.GetAndRemoveValue<EmoteToken>(BlackboardItems.EmoteToken, out var taken));
        Assert.Same(first, taken);

        // Both arrays are made before the byte count is read, and the results are only compared
        // after the loop, so that neither the storage nor the assertions add to the measured
        // bytes.
        var given = new EmoteToken?[100];
        var got = new EmoteToken?[100];
        var answers = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 100; round++)
        {
            // The tokens run first, second, second, first and so on. A reused entry that kept the
            // value of an earlier round would show up when the two arrays are compared.
            given[round] = round % 3 == 0 ? first : second;
            blackboard.SetValue(BlackboardItems.EmoteToken, given[round], Blackboard.InfiniteDuration);
            if (blackboard.GetAndRemoveValue<EmoteToken>(BlackboardItems.EmoteToken, out got[round])) answers++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, answers);
        Assert.Equal(given, got);
        Assert.False(blackboard.Exists(BlackboardItems.EmoteToken));
        // an entry of another type goes back for reuse too, and the key is gone
        blackboard.SetValue(BlackboardItems.EmoteToken, first, Blackboard.InfiniteDuration);
        Assert.False(blackboard.GetAndRemoveValue<int>(BlackboardItems.EmoteToken, out var none));
        Assert.Equal(0, none);
        Assert.False(blackboard.Exists(BlackboardItems.EmoteToken));
    }

    [Fact]
    public void The_sweep_lets_removal_handlers_write_to_the_blackboard()
    {
        m_Blackboard.SetItem(BlackboardItems.IsStunned, 0.05f);
        m_Blackboard.SetItem(BlackboardItems.IsSlowed, 0.05f);
        // The handler writes a new key while the sweep is still working through two expired flags.
        // The sweep must finish both, and must not take the new entry, which has a full second
        // left.
        m_Blackboard.OnRemovedVariable += k => { if (k == BlackboardItems.IsStunned) m_Blackboard.SetItem(BlackboardItems.IsLaughing, 1); };
        m_Host.Step();
        m_Blackboard.RemoveExpiredItems();
        Assert.Equal(new[] { BlackboardItems.IsLaughing }, m_Blackboard.Variables.Keys);
    }

    /// <summary>
    /// A key whose number matches no named member. The blackboard has to store and expire it like
    /// the named ones.
    /// </summary>
    private const BlackboardItems Unnamed = (BlackboardItems)9999;

    // the sweep skips frames on which nothing can have expired: however an entry got its time, it must go on the
    // first sweep that finds its time up, and not before
    [Theory]
    [InlineData("set")]
    [InlineData("renewed longer")]
    [InlineData("shortened through the entry")]
    [InlineData("written by a removal handler")]
    [InlineData("removed and written again shorter")]
    [InlineData("an unnamed key")]
    public void The_sweep_removes_an_entry_on_the_first_frame_its_time_is_up(string how)
    {
        BlackboardItems[] watched = [BlackboardItems.IsStunned, BlackboardItems.IsLaughing, Unnamed];
        // An entry without end sits beside the watched ones in each case, and must still be there
        // after the last sweep.
        m_Blackboard.SetItem(BlackboardItems.InDark, Blackboard.InfiniteDuration);
        switch (how)
        {
            case "set":
                // With frames of 0.1 s, 0.25 s is first used up on the third step and 0.55 s on
                // the sixth, so the two entries leave in different sweeps.
                m_Blackboard.SetItem(BlackboardItems.IsStunned, 0.25f);
                m_Blackboard.SetValue(BlackboardItems.IsLaughing, 2, 0.55f);
                break;
            case "renewed longer":
                m_Blackboard.SetItem(BlackboardItems.IsStunned, 0.15f);
                // The sweep runs while 0.15 s is still the time to wait for. The renewal one frame
                // later must win: the entry lives for 0.45 s from then and does not go at the old
                // time.
                m_Blackboard.RemoveExpiredItems();
                m_Host.Step();
                m_Blackboard.SetItem(BlackboardItems.IsStunned, 0.45f);
                break;
            case "shortened through the entry":
                m_Blackboard.SetValue(BlackboardItems.IsLaughing, 1f, 10);
                m_Blackboard.RemoveExpiredItems();
                m_Blackboard.GetValue<float>(BlackboardItems.IsLaughing, out var entry);
                // The time is changed on the entry itself, with no call to the blackboard, after a
                // sweep that saw 10 s left. It must still go on the fourth step, when 0.35 s have
                // passed.
                entry!.Duration = 0.35f;
                break;
            case "written by a removal handler":
                m_Blackboard.SetItem(BlackboardItems.IsStunned, 0.15f);
                // IsStunned runs out on the second step, and its removal writes IsLaughing in the
                // middle of that sweep. The new entry's 0.25 s count from there, so it is due on
                // the fifth step.
                m_Blackboard.OnRemovedVariable += k => { if (k == BlackboardItems.IsStunned) m_Blackboard.SetItem(BlackboardItems.IsLaughing, 0.25f); };
                break;
            case "removed and written again shorter":
                m_Blackboard.SetItem(BlackboardItems.IsStunned, 10);
                m_Blackboard.RemoveExpiredItems();
                // The 10 s of the removed entry must not linger: the one written in its place is
                // due after 0.25 s.
                m_Blackboard.Remove(BlackboardItems.IsStunned);
                m_Blackboard.SetItem(BlackboardItems.IsStunned, 0.25f);
                break;
            case "an unnamed key":
                m_Blackboard.SetItem(Unnamed, 0.25f);
                m_Blackboard.SetValue(BlackboardItems.IsLaughing, 1, 10);
                m_Blackboard.Remove(BlackboardItems.IsLaughing);
                break;
        }
        var removals = 0;
        // Twelve frames reach 1.1 s, well past the longest of the finite times that are left to
        // run out.
        for (var frame = 0; frame < 12; frame++)
        {
            // Both lists are taken before the sweep, because afterwards an expired key can no
            // longer be told from one that was never there. ToArray matters: a lazy query would
            // run again after the sweep and see the new state.
            var due = watched.Where(k => m_Blackboard.Exists(k, out var left) && left == 0f).ToArray();
            var living = watched.Where(k => m_Blackboard.Exists(k, out var left) && left > 0f).ToArray();
            m_Blackboard.RemoveExpiredItems();
            foreach (var k in due) Assert.False(m_Blackboard.Exists(k), $"{k} outlived its time at {Time.TimeSinceStart}");
            foreach (var k in living) Assert.True(m_Blackboard.Exists(k), $"{k} went early at {Time.TimeSinceStart}");
            removals += due.Length;
            m_Host.Step();
        }
        // Guards against an empty pass: if nothing had ever been due, the loop's checks would have
        // held without testing an expiry.
        Assert.True(removals > 0);
        Assert.True(m_Blackboard.Exists(BlackboardItems.InDark));
        Assert.DoesNotContain(watched, m_Blackboard.Exists);
    }

    [Fact]
    public void Entry_texts_show_the_value_and_the_time_left()
    {
        m_Blackboard.SetItem(BlackboardItems.InDark, Blackboard.InfiniteDuration);
        m_Blackboard.SetItem(BlackboardItems.IsSlowed, 4);
        m_Blackboard.SetValue(BlackboardItems.DistractionValue, 3.14159f, Blackboard.InfiniteDuration);
        m_Blackboard.SetValue(BlackboardItems.SmelledDistance, 2.5f, 4);
        // A flag shows as True, and an endless duration adds no time. Finite ones add the seconds
        // left in brackets with one decimal, while 3.14159 is cut to 3.14 and 2.5 gets no padding.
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
        // IsDistracted is still set here, so being alerted outranks it: the monster is no longer
        // searching but remains in combat.
        m_Blackboard.SetItem(BlackboardItems.IsAlerted, 1);
        Assert.False(BlackboardUtils.IsSearching(m_Blackboard));
        Assert.False(BlackboardUtils.IsOutOfCombat(m_Blackboard));
    }

    [Fact]
    public void Each_key_is_present_exactly_while_it_holds_an_entry()
    {
        // every named key and a number that names none; some of them leave through the expiry sweep
        var keys = Enum.GetValues<BlackboardItems>().Append((BlackboardItems)9999).ToArray();
        var held = new HashSet<BlackboardItems>();
        // Looks at each key after a change, not just the one touched, so a write or removal that
        // disturbs a neighbouring key is caught at the step that caused it.
        void Check()
        {
            foreach (var k in keys) Assert.True(held.Contains(k) == m_Blackboard.Exists(k), k + (held.Contains(k) ? " lost" : " appeared"));
        }
        for (var i = 0; i < keys.Length; i++)
        {
            // By index, the keys take turns as an endless int, an endless flag and a flag of 0.05
            // s, which mixes typed and plain entries.
            if (i % 3 == 0) m_Blackboard.SetValue(keys[i], i, Blackboard.InfiniteDuration);
            else m_Blackboard.SetItem(keys[i], i % 3 == 1 ? Blackboard.InfiniteDuration : 0.05f);
            held.Add(keys[i]);
            Check();
        }
        // Goes down from the unnamed key in steps of four. As four and three share no factor, the
        // removals fall on the three sorts of entry in turn.
        for (var i = keys.Length - 1; i >= 0; i -= 4)
        {
            m_Blackboard.Remove(keys[i]);
            held.Remove(keys[i]);
            Check();
        }
        m_Host.Step();
        m_Blackboard.RemoveExpiredItems();
        // The step of 0.1 s outlasts the 0.05 s flags, so those indexes must be gone. Some were
        // already removed above, and removing them from the set again does no harm.
        for (var i = 0; i < keys.Length; i++)
            if (i % 3 == 2) held.Remove(keys[i]);
        Check();
    }
}
