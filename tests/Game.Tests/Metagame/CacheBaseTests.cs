/*
 * Drives a persistence cache and a hook without a server and counts the events they raise. A cache
 * change only posts its notification; Settle lets the posted work run, so a count is meaningful
 * only after it. The hook test needs no Settle, because its event is raised within ReceiveInfo.
 */
using Engine;
using Game.Foundation.Persistence;
using Game.Metagame.Caches;
using Game.Metagame.Core;

namespace Game.Tests.Metagame;

/// <summary>The cache base: notifications posted to the main thread, held back by a transaction; hooks that keep one message.</summary>
public sealed class CacheBaseTests : IDisposable
{
    private readonly MetagameRig m_Rig = new(withServer: false);
    private readonly MetagamePersistenceCache m_Cache = DataAsset.Create<MetagamePersistenceCache>();

    public void Dispose() => m_Rig.Dispose();

    private static PersistenceItem Item(string id) => new() { ItemId = id, Value = 1 };

    [Fact]
    public void A_transaction_holds_the_notification_until_the_commit_and_a_cancel_posts_none_but_keeps_the_change()
    {
        var calls = 0;
        m_Cache.CacheChanged += _ => calls++;

        m_Cache.StartTransaction();
        m_Cache.AddItem(Item("a"));
        m_Cache.AddItem(Item("b"));
        // Settling inside the transaction shows that the notification is held back, and not merely
        // waiting for the dispatcher.
        m_Rig.Settle(3);
        Assert.Equal(0, calls);
        m_Cache.CommitAndNotify();
        m_Rig.Settle(3);
        // Two additions under one transaction give a single call.
        Assert.Equal(1, calls);

        m_Cache.StartTransaction();
        m_Cache.AddItem(Item("c"));
        m_Cache.CancelTransaction();
        m_Rig.Settle(3);
        // The count stays at 1 from the commit, while item c below is still found: a cancel drops
        // the notification and does not roll back the change.
        Assert.Equal(1, calls);
        Assert.NotNull(m_Cache.TryGetPersistenceItem("c"));
    }

    [Fact]
    public void A_notification_reaches_the_listeners_of_the_moment_it_runs_on_the_main_thread()
    {
        var heard = new List<string>();
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        void Gone(MetagamePersistenceCache _) => heard.Add("gone");
        // Must be subscribed before the change, since a change without a listener posts nothing.
        m_Cache.CacheChanged += Gone;

        // changed on a worker, notified on the main thread at the dispatcher's next run
        Task.Run(() => m_Cache.AddItem(Item("a"))).GetAwaiter().GetResult();
        // Joins after the change and before the dispatcher runs, while Gone leaves: the listeners
        // are read when the notification runs, not when it is posted.
        m_Cache.CacheChanged += _ => { heard.Add("late"); threads.Add(Environment.CurrentManagedThreadId); };
        m_Cache.CacheChanged -= Gone;
        Assert.Empty(heard);
        m_Rig.Settle(3);

        Assert.Equal(new[] { "late" }, heard);
        Assert.Equal(new[] { main }, threads);
    }

    [Fact]
    public void Without_a_listener_nothing_is_posted()
    {
        m_Cache.AddItem(Item("a"));
        var calls = 0;
        // Subscribed after the change, so a notification posted regardless would reach it and
        // raise the count.
        m_Cache.CacheChanged += _ => calls++;
        m_Rig.Settle(3);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_hook_that_receives_a_second_message_keeps_the_second_stays_ready_and_tells_its_listeners_again()
    {
        var hook = new MetagameHook<Protos.Player>();
        var calls = 0;
        hook.ReceiveData += () => calls++;
        Assert.False(hook.IsReady);
        hook.ReceiveInfo(new Protos.Player { SoftCurrencyBalance = 1 });
        hook.ReceiveInfo(new Protos.Player { SoftCurrencyBalance = 2 });
        Assert.True(hook.IsReady);
        Assert.Equal(2, hook.Response!.SoftCurrencyBalance);
        // Each of the two messages raised the event, so a listener has to cope with being called
        // again.
        Assert.Equal(2, calls);
    }
}
