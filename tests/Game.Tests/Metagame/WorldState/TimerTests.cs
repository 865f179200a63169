/*
 * Checks how relative, absolute and run timers turn a registered callback into a queued countdown
 * and call it back later. A setting registers an item with its manager, which queues a countdown
 * through the shared requestor under an id such as Crate-box. Completing that countdown leads back
 * to the manager, which runs the callback. Time does not pass by itself: a test moves the rig's
 * clock and then calls CompleteDue. Run timers also keep a persistence item that counts raids, and
 * whichever of the two ends first ends the timer.
 */
using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Countdowns;
using Game.Tests.Player.Interactables;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The three timer managers and their settings over the countdown and persistence requestors, on a settable clock.</summary>
public sealed class TimerTests
{
    private readonly PersistenceRig m_Rig;
    /// <summary>
    /// Field initialisers run before the constructor body, so the managers are created while their
    /// requestors are still null. That is why the constructor unloads them, wires them and loads
    /// them again.
    /// </summary>
    private readonly AbsoluteTimerManager m_Absolute = DataAsset.Create<AbsoluteTimerManager>();
    private readonly RelativeTimerManager m_Relative = DataAsset.Create<RelativeTimerManager>();
    private readonly RunTimerManager m_Run = DataAsset.Create<RunTimerManager>();
    /// <summary>
    /// Names of the callbacks in the order they ran, so a callback that fires twice or not at all
    /// shows up in the comparison.
    /// </summary>
    private readonly List<string> m_Calls = new();

    public TimerTests()
    {
        EngineRuntime.Reset();
        Brask.Modules.EngineMainThreadDispatcher.Initialize();
        m_Rig = new PersistenceRig();
        // managers subscribe when they load, so they are wired first and loaded again
        foreach (var manager in new DataAsset[] { m_Absolute, m_Relative, m_Run }) manager.NotifyUnloaded();
        m_Absolute.m_CountdownRequestor = m_Relative.m_CountdownRequestor = m_Run.m_CountdownRequestor = m_Rig.CountdownRequestor;
        m_Run.m_PersistenceRequestor = m_Rig.Requestor;
        foreach (var manager in new DataAsset[] { m_Absolute, m_Relative, m_Run }) manager.NotifyLoaded();
    }

    private MetagameCountdownCache Queue => m_Rig.Countdowns;

    private T Setting<T>(string name, Action<T> setup) where T : DataAsset, new()
    {
        var setting = DataAsset.Create<T>(name);
        setup(setting);
        return setting;
    }

    /// <summary>
    /// The second argument of the timer data is hours: Relative(2) queues a countdown 7200 seconds
    /// ahead.
    /// </summary>
    private RelativeTimerSetting Relative(int hours) => Setting<RelativeTimerSetting>("relative", s =>
    {
        s.m_TimerName = "Crate";
        s.m_TimerData = new RelativeTimerData(0, hours, 0);
        s.m_RelativeTimerManager = m_Relative;
    });

    private Action Call(string name) => () => m_Calls.Add(name);

    /// <summary>Dequeues and completes every countdown that has come, as the countdown manager does.</summary>
    private void CompleteDue()
    {
        // A countdown due exactly now counts as come. The queue is peeked again after each
        // completion because a callback may queue another; the daily timer does, and the loop
        // stops since its next time lies ahead.
        while (Queue.PeekNextCountDown() is { } next && next.FutureTimeUnixTimestamp <= m_Rig.Now)
        {
            // Taken off before its completion is told, so a timer that restarts itself does not
            // meet its old countdown in the queue.
            Queue.DequeueNextCountdown();
            m_Rig.CountdownRequestor.CountdownComplete(next);
        }
    }

    [Fact]
    public void A_registered_item_whose_countdown_came_from_the_server_attaches_to_it()
    {
        var fromServer = Queue.AddCountdown(new CountdownItem { ItemId = "Crate-box", CountdownType = CountdownType.RelativeTimer, FutureTimeUnixTimestamp = m_Rig.Now + 60 })!;
        var setting = Relative(2);
        setting.Register("box", Call("box"));
        // A second registration under the same id is ignored: its callback does not run when the
        // countdown ends.
        setting.Register("box", Call("twice"));

        // The server's 60 seconds stand. Registering neither adds a countdown of two hours nor
        // replaces the item.
        Assert.Same(fromServer, Assert.Single(Queue.CountDowns));
        Assert.Same(fromServer, Assert.Single(m_Relative.Timers).Key);

        m_Rig.Clock.Advance(TimeSpan.FromSeconds(60));
        CompleteDue();
        Assert.Equal(new[] { "box" }, m_Calls);
        Assert.Empty(m_Relative.Timers);
        Assert.Empty(Queue.CountDowns);
    }

    [Fact]
    public void Registering_after_the_countdown_passed_calls_back_at_once()
    {
        Queue.AddCountdown(new CountdownItem { ItemId = "Crate-box", CountdownType = CountdownType.RelativeTimer, FutureTimeUnixTimestamp = m_Rig.Now - 1 });
        // The countdown ended a second ago but is still queued, so Register itself runs the
        // callback, with no call to CompleteDue.
        Relative(2).Register("box", Call("box"));
        Assert.Equal(new[] { "box" }, m_Calls);
    }

    [Fact]
    public void Unregistering_a_relative_timer_drops_its_countdown_and_forgets_it()
    {
        var setting = Relative(2);
        setting.Register("box", Call("box"));
        Assert.Equal(m_Rig.Now + 7200, Assert.Single(Queue.CountDowns).FutureTimeUnixTimestamp);
        setting.UnRegister("box");
        Assert.Empty(Queue.CountDowns);
        Assert.Empty(m_Relative.Timers);
        // Goes past the two hours, so a countdown or callback left behind would fire here.
        m_Rig.Clock.Advance(TimeSpan.FromHours(3));
        CompleteDue();
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void An_absolute_timer_calls_back_and_starts_again_at_its_next_clock_time()
    {
        // The restart time is a local clock time. With UTC as the local zone, 09:00 is the same
        // moment in the expected values.
        m_Rig.Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        // Noon is past the 09:00 restart, so the first countdown falls on the next day. The Sunday
        // in the timer data plays no part in a daily timer.
        m_Rig.Now = new DateTimeOffset(2024, 3, 4, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var setting = Setting<AbsoluteTimerSetting>("daily", s =>
        {
            s.m_TimerName = "Shop";
            s.m_TimerData = new AbsoluteTimerData(AbsoluteTimerData.RestartFrequency.Daily, AbsoluteTimerData.DayOfWeek.Sunday, 9, 0);
            s.m_AbsTimerManager = m_Absolute;
        });
        setting.Register("refresh", Call("refresh"));
        var first = Assert.Single(Queue.CountDowns);
        Assert.Equal(new DateTimeOffset(2024, 3, 5, 9, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), first.FutureTimeUnixTimestamp);

        m_Rig.Now = first.FutureTimeUnixTimestamp;
        CompleteDue();
        Assert.Equal(new[] { "refresh" }, m_Calls);
        var again = Assert.Single(Queue.CountDowns);
        Assert.Equal(new DateTimeOffset(2024, 3, 6, 9, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), again.FutureTimeUnixTimestamp);
        // The timer replaces its entry on restart; it does not pile up one per day.
        Assert.Single(m_Absolute.Timers);

        setting.UnRegister("refresh");
        Assert.Empty(Queue.CountDowns);
        Assert.Empty(m_Absolute.Timers);
    }

    /// <summary>
    /// The third argument is the backup time in hours: the timer ends after 8 hours even if no raid
    /// is played.
    /// </summary>
    private RunTimerSetting Run(int raids) => Setting<RunTimerSetting>("run", s =>
    {
        s.m_TimerName = "Vault";
        s.m_TimerData = new RunTimerData(raids, 0, 8, 0);
        s.m_RunTimerManager = m_Run;
    });

    [Fact]
    public void A_run_timer_is_kept_under_its_backup_timer_and_ends_when_its_raids_are_used_up()
    {
        Run(1).Register("gold", Call("gold"));
        var backup = Assert.Single(Queue.CountDowns);
        Assert.Equal("Vault-gold--BackupTimer", backup.ItemId);
        Assert.Same(backup, Assert.Single(m_Run.Timers).Key);
        // The raid count lives in a persistence item under the plain id, beside the countdown
        // under the backup id.
        Assert.Equal(1, m_Rig.Cache.TryGetPersistenceItem("Vault-gold")!.Expiry);

        // the plain id finds no timer; the backup id does
        m_Run.OnRunCountExpired("Vault-gold");
        Assert.Empty(m_Calls);
        // With a count of 1 the first progress leaves the timer running and the second ends it.
        m_Rig.Requestor.ProgressRunPersistence();
        Assert.Empty(m_Calls);
        m_Rig.Requestor.ProgressRunPersistence();
        Assert.Equal(new[] { "gold" }, m_Calls);
        Assert.Empty(m_Run.Timers);
        // Ending by raids also drops the backup countdown, which would otherwise come due hours
        // later for a finished timer.
        Assert.Empty(Queue.CountDowns);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("Vault-gold"));
    }

    [Fact]
    public void A_run_timer_ends_when_its_backup_timer_runs_out_first()
    {
        Run(5).Register("gold", Call("gold"));
        // None of the five raids is played; the 8 hours end the timer and its persistence item
        // goes as well.
        m_Rig.Clock.Advance(TimeSpan.FromHours(8));
        CompleteDue();
        Assert.Equal(new[] { "gold" }, m_Calls);
        Assert.Empty(m_Run.Timers);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("Vault-gold"));
    }

    [Fact]
    public void Unregistering_a_run_timer_leaves_no_countdown_or_item_to_fire_later()
    {
        var setting = Run(2);
        setting.Register("gold", Call("gold"));
        setting.UnRegister("gold");

        Assert.Empty(m_Run.Timers);
        Assert.Empty(Queue.CountDowns);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("Vault-gold"));
        m_Rig.Clock.Advance(TimeSpan.FromHours(9));
        CompleteDue();
        // Nine hours exceed the backup time and three progress calls exceed the count of 2, so
        // either half would have fired if it had survived.
        for (var raid = 0; raid < 3; raid++) m_Rig.Requestor.ProgressRunPersistence();
        Assert.Empty(m_Calls);
    }
}
