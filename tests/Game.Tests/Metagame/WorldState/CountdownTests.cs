/*
 * Checks how countdowns are ordered, confirmed, completed and tied to persisted items, without a
 * server. The constructor builds a frame loop and a persistence rig, and the tests reach the
 * queue, the requestors and the item cache through that rig, so a change made through one shows in
 * the others. Some tests call the requestor by hand and need no frames. The others start the
 * manager with StartManager and then move time on with Wait, which sets the clock before it runs
 * the frames. Expiries are Unix seconds, compared with the rig's settable clock.
 */
using Engine;
using Game.Foundation.Persistence;
using Game.Metagame.Caches;
using Game.Metagame.Countdowns;
using Game.Tests.Player.Interactables;
using Protos;

namespace Game.Tests.Metagame.WorldState;

/// <summary>
/// The countdown queue, its requestor and the countdown manager on a headless frame loop, with a settable device
/// clock: a cache with one persisted item of each expiry kind shows what expires when.
/// </summary>
public sealed class CountdownTests
{
    private readonly HeadlessHost m_Host;
    private readonly PersistenceRig m_Rig;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, while the engine runtime is static
    /// and outlives it. The reset therefore comes first, and the host and the rig are built on the
    /// clean runtime.
    /// </summary>
    public CountdownTests()
    {
        EngineRuntime.Reset();
        Brask.Modules.EngineMainThreadDispatcher.Initialize();
        m_Host = new HeadlessHost(0.1);
        m_Rig = new PersistenceRig();
    }

    private MetagameCountdownCache Queue => m_Rig.Countdowns;

    /// <summary>
    /// The expiry is an absolute time in seconds, not a duration. Tests that only look at order
    /// pass small numbers such as 100; tests that complete countdowns build it from m_Rig.Now.
    /// </summary>
    private CountdownItem Countdown(string id, long expiry, CountdownType type = CountdownType.ItemReset) =>
        new() { ItemId = id, FutureTimeUnixTimestamp = expiry, CountdownType = type };

    /// <summary>
    /// The object is created inactive so that the component has its requestor before activation
    /// lets it run. The single step afterwards gives the manager its first frame, which is enough
    /// to complete countdowns that are already past.
    /// </summary>
    private CountdownManager StartManager()
    {
        var o = new SceneObject("Countdowns", EngineRuntime.ActiveScene, active: false);
        var manager = o.AddComponent<CountdownManager>();
        manager.m_CountdownRequestor = m_Rig.CountdownRequestor;
        o.SetActive(true);
        m_Host.Step();
        return manager;
    }

    /// <summary>Moves the device clock on and lets a second of real time pass on the frame loop.</summary>
    private void Wait(TimeSpan span)
    {
        // The clock jumps first, so the frames that follow already see the new time. Thirty days
        // cost no more frames than one minute.
        m_Rig.Clock.Advance(span);
        m_Host.StepSeconds(1.2);
    }

    [Fact]
    public void Equal_expiries_come_out_last_added_first_and_the_map_keeps_the_first_of_an_id()
    {
        var first = Queue.AddCountdown(Countdown("a", 100))!;
        var second = Queue.AddCountdown(Countdown("b", 100))!;
        var again = Queue.AddCountdown(Countdown("a", 50))!;

        // Sorted by expiry, 50 comes before both 100s. Between the two equal ones the newer "b"
        // stands before the older "a". Adding "a" again is not refused: the queue may hold one id
        // several times.
        Assert.Equal(new[] { again, second, first }, Queue.CountDowns);
        // The map still points at the countdown expiring at 100, although the later one of the
        // same id expires earlier at 50. A lookup by id therefore need not give the next one due.
        Assert.Same(first, Queue.CountdownDictionary["a"]);

        // the dequeue drops the id from the map although another countdown of that id is still queued
        Assert.Same(again, Queue.DequeueNextCountdown());
        Assert.False(Queue.CountdownDictionary.ContainsKey("a"));
        Assert.Equal(new[] { second, first }, Queue.CountDowns);
    }

    [Fact]
    public void Removing_an_id_that_no_countdown_in_the_queue_has_takes_only_its_map_entry()
    {
        var kept = Queue.AddCountdown(Countdown("kept", 10))!;
        var gone = Queue.AddCountdown(Countdown("gone", 20))!;
        // Removal by object takes the countdown out of the queue but leaves its map entry, which
        // produces the mismatch this test needs.
        Queue.RemoveCounter(gone);
        Assert.True(Queue.CountdownDictionary.ContainsKey("gone"));

        Queue.RemoveCounter("gone");
        Assert.False(Queue.CountdownDictionary.ContainsKey("gone"));
        Assert.Equal(new[] { kept }, Queue.CountDowns);
    }

    [Fact]
    public void A_second_fill_with_the_same_payload_leaves_exactly_its_countdowns()
    {
        // The rows are given with the later expiry first, so the fill has to sort them. Row "y"
        // has no zone, which must come out as null. Type 0 reads back as ItemReset and type 11 as
        // AbsoluteTimer.
        var payload = new CountdownTimersResponse
        {
            CountdownTimerItems =
            {
                new CountdownTimersResponse.Types.CountdownTimerItem { ItemID = "x", ZoneID = "z1", CountdownTypeID = 0, Expiry = 30 },
                new CountdownTimersResponse.Types.CountdownTimerItem { ItemID = "y", CountdownTypeID = 11, Expiry = 20 },
            },
        };
        Queue.PopulateFromData(payload);
        // If the fill appended to what is there, the queue would now hold four countdowns instead
        // of two.
        Queue.PopulateFromData(payload);
        Assert.Equal(new[] { ("y", (string?)null, CountdownType.AbsoluteTimer, 20L), ("x", "z1", CountdownType.ItemReset, 30L) },
            Queue.CountDowns.Select(c => (c.ItemId, c.ZoneId, c.CountdownType, c.FutureTimeUnixTimestamp)));
        // The payload has no reset length, so a countdown that came from the server reports 0
        // here.
        Assert.Equal(0, Queue.CountDowns[0].ResetTimeInSeconds);
    }

    [Fact]
    public void Confirming_an_item_twice_keeps_one_countdown_and_a_backup_timer_of_another_length_is_a_second_one()
    {
        m_Rig.CountdownRequestor.ConfirmItem("chest", TimeSpan.FromHours(1));
        m_Rig.CountdownRequestor.ConfirmItem("chest", TimeSpan.FromHours(2));
        // The second confirmation finds the id and changes nothing: the expiry stays at one hour,
        // 3600 seconds, and is not moved to 7200.
        Assert.Equal(m_Rig.Now + 3600, Assert.Single(Queue.CountDowns).FutureTimeUnixTimestamp);

        Queue.Clear();
        m_Rig.CountdownRequestor.ConfirmBackupTimer("door", TimeSpan.FromHours(8));
        m_Rig.CountdownRequestor.ConfirmBackupTimer("door", TimeSpan.FromHours(8));
        Assert.Single(Queue.CountDowns);
        m_Rig.CountdownRequestor.ConfirmBackupTimer("door", TimeSpan.FromHours(4));
        // For backup timers the length counts as well as the id. The second eight-hour call
        // matched the first, while four hours is new and, expiring earlier, stands in front:
        // 14400, then 28800.
        Assert.Equal(new[] { 4 * 3600.0, 8 * 3600.0 }, Queue.CountDowns.Select(c => c.ResetTimeInSeconds));
        Assert.All(Queue.CountDowns, c => Assert.Equal("door--BackupTimer", c.ItemId));
    }

    [Fact]
    public void The_check_completes_only_what_is_strictly_past_and_earliest_first()
    {
        var completed = new List<string>();
        m_Rig.CountdownRequestor.OnCountdownComplete += c => completed.Add(c.ItemId);
        // An expiry equal to the current time is not yet past for this check, so this countdown
        // has to stay queued.
        Queue.AddCountdown(Countdown("now", m_Rig.Now));
        Queue.AddCountdown(Countdown("second", m_Rig.Now - 5));
        Queue.AddCountdown(Countdown("first", m_Rig.Now - 50));

        // One call works through all the past countdowns, not just the head of the queue.
        m_Rig.CountdownRequestor.CheckForAnyCountdownEvents();
        Assert.Equal(new[] { "first", "second" }, completed);
        Assert.Equal("now", Assert.Single(Queue.CountDowns).ItemId);
    }

    [Fact]
    public void With_nobody_listening_a_completed_countdown_removes_the_item_it_kept_and_both_its_countdowns()
    {
        // The chest's countdown has the item's own id, while the door's has the id with the
        // "--BackupTimer" suffix.
        m_Rig.Requestor.SetItemExpiryItem("chest", 1, TimeSpan.FromHours(1));
        m_Rig.Requestor.SetRunExpiryItemWithBackupTimer("door", 1, 3, TimeSpan.FromHours(8));
        var chest = Queue.CountdownDictionary["chest"];
        var door = Queue.CountdownDictionary["door--BackupTimer"];

        // Takes out the chest's countdown, which is due after one hour and so stands before the
        // door's eight. The door's is left queued, so its completion below must also clear the
        // queue and the map.
        Queue.DequeueNextCountdown();
        m_Rig.CountdownRequestor.CountdownComplete(chest);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("chest"));
        Assert.NotNull(m_Rig.Cache.TryGetPersistenceItem("door"));

        // The countdown's id is "door--BackupTimer" but the value is held under "door", so
        // completion has to get from one to the other.
        m_Rig.CountdownRequestor.CountdownComplete(door);
        Assert.Empty(m_Rig.Cache.PersistenceItems);
        Assert.Empty(Queue.CountDowns);
        Assert.Empty(Queue.CountdownDictionary);
    }

    [Fact]
    public void One_item_of_each_expiry_kind_goes_when_its_own_clock_says_so()
    {
        StartManager();
        m_Rig.Requestor.SetNoExpiryItem("statue", 1);
        m_Rig.Requestor.SetItemExpiryItem("chest", 1, TimeSpan.FromHours(1));
        m_Rig.Requestor.SetRunExpiryItemWithBackupTimer("door", 1, 1, TimeSpan.FromHours(8));
        // Sorted, so the comparisons do not depend on the order in which the cache holds its
        // items.
        string[] Held() => m_Rig.Cache.PersistenceItems.Select(i => i.ItemId).Order().ToArray();

        Wait(TimeSpan.FromMinutes(59));
        Assert.Equal(new[] { "chest", "door", "statue" }, Held());
        Wait(TimeSpan.FromMinutes(1));
        Assert.Equal(new[] { "door", "statue" }, Held());

        // raids count for the run-limited item: it survives one raid start and goes at the second
        m_Rig.Requestor.ProgressRunPersistence();
        Assert.Equal(new[] { "door", "statue" }, Held());
        // A raid start lowers a count above 0 and removes an item whose count is already 0. The
        // door was made with 1: the first start made it 0, and this one removes it.
        m_Rig.Requestor.ProgressRunPersistence();
        m_Host.Step();
        Assert.Equal(new[] { "statue" }, Held());
        // The door's eight-hour backup timer was still pending and had to go with the item.
        Assert.Empty(Queue.CountDowns);

        Wait(TimeSpan.FromDays(30));
        Assert.Equal(new[] { "statue" }, Held());
    }

    [Fact]
    public void The_backup_timer_takes_a_run_limited_item_when_no_raid_comes()
    {
        StartManager();
        // The limit of five raids is never touched here, so only the backup timer can remove the
        // door.
        m_Rig.Requestor.SetRunExpiryItemWithBackupTimer("door", 1, 5, TimeSpan.FromHours(8));
        // held until its timer runs out, a minute short of eight hours, with no raid started
        Wait(TimeSpan.FromHours(8) - TimeSpan.FromMinutes(1));
        Assert.NotNull(m_Rig.Cache.TryGetPersistenceItem("door"));
        Wait(TimeSpan.FromMinutes(1));
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("door"));
    }

    [Fact]
    public void A_countdown_added_while_the_manager_waits_for_a_later_one_completes_first()
    {
        var completed = new List<string>();
        m_Rig.CountdownRequestor.OnCountdownComplete += c => completed.Add(c.ItemId);
        var manager = StartManager();
        m_Rig.CountdownRequestor.SetCountdown(Countdown("late", m_Rig.Now + 600));
        m_Host.StepFrames(3);
        Assert.Equal("late", manager.CurrentCountdownItem?.ItemId);

        // Due in 5 seconds against 600, so the manager has to drop its current wait and take this
        // one, without losing "late".
        m_Rig.CountdownRequestor.SetCountdown(Countdown("soon", m_Rig.Now + 5));
        m_Host.StepFrames(3);
        Assert.Equal("soon", manager.CurrentCountdownItem?.ItemId);
        Wait(TimeSpan.FromSeconds(5));
        Assert.Equal(new[] { "soon" }, completed);
        // The manager has gone back to waiting for "late", which is still in the queue.
        Assert.True(manager.IsCountdownRunning);

        // 5 and 595 seconds add up to the 600 after which "late" is due.
        Wait(TimeSpan.FromSeconds(595));
        Assert.Equal(new[] { "soon", "late" }, completed);
        m_Host.StepFrames(3);
        Assert.False(manager.IsCountdownRunning);
    }

    [Fact]
    public void A_long_wait_follows_the_device_clock()
    {
        var completed = new List<string>();
        m_Rig.CountdownRequestor.OnCountdownComplete += c => completed.Add(c.ItemId);
        StartManager();
        m_Rig.CountdownRequestor.SetCountdown(Countdown("month", m_Rig.Now + 30L * 86400));
        m_Host.StepFrames(3);
        // Each wait gives the frame loop little more than a second, so a countdown that added up
        // frame time would not end here. Two seconds short of the month nothing may complete.
        Wait(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(2));
        Assert.Empty(completed);
        Wait(TimeSpan.FromSeconds(2));
        Assert.Equal(new[] { "month" }, completed);
    }

    [Fact]
    public void Enabling_the_manager_completes_every_countdown_already_past_in_expiry_order()
    {
        var completed = new List<string>();
        m_Rig.CountdownRequestor.OnCountdownComplete += c => completed.Add(c.ItemId);
        // Added with the later expiry first, so that the completion order shows sorting and not
        // the order of adding.
        Queue.AddCountdown(Countdown("b", m_Rig.Now - 10));
        Queue.AddCountdown(Countdown("a", m_Rig.Now - 20));
        Queue.AddCountdown(Countdown("later", m_Rig.Now + 100));

        StartManager();
        Assert.Equal(new[] { "a", "b" }, completed);
        Assert.Equal("later", Assert.Single(Queue.CountDowns).ItemId);
    }

    [Fact]
    public void A_run_limited_item_announces_its_id_then_its_backup_id_when_it_runs_out()
    {
        var heard = new List<string>();
        m_Rig.Requestor.OnRunCountdownExpired += heard.Add;
        // A count of 0 is used up at the next raid start, while the gate's 2 only drops to 1 and
        // is not announced.
        m_Rig.Requestor.SetRunExpiryItemWithBackupTimer("door", 1, 0, TimeSpan.FromHours(8));
        m_Rig.Requestor.SetRunExpiryItem("gate", 1, 2);

        m_Rig.Requestor.ProgressRunPersistence();
        Assert.Equal(new[] { "door", "door--BackupTimer" }, heard);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("door"));
        Assert.Equal(1, m_Rig.Cache.TryGetPersistenceItem("gate")!.Expiry);
        Assert.Empty(Queue.CountDowns);
    }

    [Fact]
    public void A_value_set_again_without_expiry_keeps_the_kind_and_count_it_was_made_with()
    {
        m_Rig.Requestor.SetRunExpiryItem("door", 1, 3);
        // The item exists already, so only its value changes to 2. Its run limit of 3 stays,
        // despite the name of the method called.
        var item = m_Rig.Requestor.SetNoExpiryItem("door", 2);
        Assert.Equal((PersistenceType.RunExpiry, 3L, 2), (item.PersistenceType, item.Expiry, item.Value));

        // A null id is a plain miss: the call returns false and fills the outputs with -1 and
        // Locked.
        Assert.False(m_Rig.Cache.TryGetPersistenceValue(null, out var value, out var lockState));
        Assert.Equal((-1, Game.Player.Interactables.LockState.Locked), (value, lockState));
    }
}
