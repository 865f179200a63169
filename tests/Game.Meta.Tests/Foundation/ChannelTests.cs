/*
 * Pins down the behaviour of event channels, runtime sets and assets with ids, which the tests
 * make through DataAsset.Create. Channel tests add listeners, raise, and compare the recorded
 * calls with the expected order; the notification test for sets does the same with the set's own
 * events. The small private classes supply a listener that logs its calls and concrete types for
 * the base classes under test.
 */
using Engine;
using Game.Foundation.Events;

namespace Game.Tests.Foundation;

public sealed class ChannelTests
{
    private sealed class Counter
    {
        public readonly List<string> Calls = new();
        public void A() => Calls.Add("A");
        public void B() => Calls.Add("B");
    }

    [Fact]
    public void A_callback_added_twice_runs_twice_and_one_remove_leaves_one_call()
    {
        var channel = DataAsset.Create<VoidEvent>();
        var c = new Counter();
        channel.OnEventRaised += c.A;
        channel.OnEventRaised += c.B;
        channel.OnEventRaised += c.A;
        channel.RaiseEvent();
        Assert.Equal(new[] { "A", "B", "A" }, c.Calls);

        c.Calls.Clear();
        // Delegates made from the same method on the same object are equal, so this finds a match
        // although c.A creates a new delegate here.
        channel.OnEventRaised -= c.A; // the most recently added A goes
        channel.RaiseEvent();
        Assert.Equal(new[] { "A", "B" }, c.Calls);
    }

    [Fact]
    public void Changes_during_a_raise_apply_from_the_next_raise()
    {
        var channel = DataAsset.Create<VoidEvent>();
        var calls = new List<string>();
        // Declared apart from the lambda so that the lambda can name itself when it unsubscribes.
        Action? self = null;
        void Late() => calls.Add("late");
        self = () =>
        {
            calls.Add("self");
            channel.OnEventRaised -= self;
            channel.OnEventRaised += Late;
        };
        channel.OnEventRaised += self;
        channel.RaiseEvent();
        // The listener added during the raise stays silent until the second raise, where it is the
        // sole one left.
        Assert.Equal(new[] { "self" }, calls);
        channel.RaiseEvent();
        Assert.Equal(new[] { "self", "late" }, calls);
    }

    [Fact]
    public void An_error_in_a_listener_ends_the_raise_and_reaches_the_raiser()
    {
        var channel = DataAsset.Create<BoolEvent>();
        var heard = new List<bool>();
        channel.OnEventRaised += v => heard.Add(v);
        channel.OnEventRaised += _ => throw new InvalidOperationException("boom");
        channel.OnEventRaised += v => heard.Add(!v);
        Assert.Throws<InvalidOperationException>(() => channel.RaiseEvent(true));
        // The third listener would have added false; its absence shows that the exception stopped
        // the raise.
        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void Two_assets_of_one_class_never_hear_each_other_and_raising_without_listeners_is_fine()
    {
        var escape = DataAsset.Create<BoolEvent>("escape");
        var safeRoom = DataAsset.Create<BoolEvent>("safe room");
        var a = new List<bool>();
        var b = new List<bool>();
        escape.OnEventRaised += a.Add;
        escape.OnEventRaised += b.Add;
        safeRoom.RaiseEvent(false);
        escape.RaiseEvent(true);
        Assert.Equal(new[] { true }, a);
        Assert.Equal(new[] { true }, b);
        DataAsset.Create<IntEvent>().RaiseEvent(3);
    }

    private sealed class Item { }

    private sealed class ItemSet : RuntimeSet<Item> { }

    [Fact]
    public void Sets_notify_only_real_changes()
    {
        var set = DataAsset.Create<ItemSet>();
        var log = new List<string>();
        set.ItemAdded += _ => log.Add("added");
        set.ItemRemoved += _ => log.Add("removed");
        var x = new Item();
        Assert.Null(set.FirstItem);

        set.Add(x);
        set.Add(x);
        set.Remove(new Item());
        Assert.Same(x, set.FirstItem);
        Assert.True(((ICollection<Item>)set).Remove(x));
        set.Add(x);
        set.Clear();
        set.Remove(x);

        // The two entries come from the first and the last Add(x). The repeated Add and the
        // removals of absent items log nothing, and neither do Remove through ICollection and
        // Clear, though both take x out.
        Assert.Equal(new[] { "added", "added" }, log);
        Assert.Empty(set);
    }

    [Fact]
    public void Changing_a_set_while_enumerating_it_is_an_error()
    {
        var set = DataAsset.Create<ItemSet>();
        set.Add(new Item());
        set.Add(new Item());
        Assert.Throws<InvalidOperationException>(() => set.ForEach(_ => set.Add(new Item())));
    }

    private sealed class GuidAsset : DataAssetWithGUID { }

    [Fact]
    public void ValidateGUID_fills_only_an_empty_id()
    {
        var a = DataAsset.Create<GuidAsset>();
        a.ValidateGUID();
        // Lower-case hex in groups of 8-4-4-4-12, the form Guid.ToString() gives.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", a.Id);
        var kept = a.Id;
        a.ValidateGUID();
        Assert.Equal(kept, a.Id);
    }
}
