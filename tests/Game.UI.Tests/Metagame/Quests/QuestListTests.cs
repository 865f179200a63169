/*
 * Exercises point-paying quest lists: which reward boxes the points reach, the bits that record
 * claims, restart times, and the changed quests sent out as rows. The tests that need a logged-in
 * player fill m_Kit.System.QuestLists first, call LogIn, then drive the cache or the system and
 * read the outcome back through m_Kit.Item and GetQuestList. The arithmetic tests build a bare
 * list and skip the login. Quests and caches belong to the kit, but the device clock is static, so
 * Dispose puts the system clock back.
 */
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;
using Game.Metagame.Quests;
using Protos;
using static Game.Tests.Metagame.Quests.QuestKit;

namespace Game.Tests.Metagame.Quests;

/// <summary>Point lists: their reward boxes and claimed bits, the quests that count boxes, their restarts and restart moments.</summary>
public sealed class QuestListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so quests, lists and dirty
    /// marks in this kit never carry over to another case.
    /// </summary>
    private readonly QuestKit m_Kit = new();

    public void Dispose()
    {
        m_Kit.Dispose();
        // The provider is static, so a clock left there by one test would still be ticking for the
        // next.
        DeviceClock.Provider = TimeProvider.System;
    }

    /// <summary>
    /// Each number is what that box needs on top of the boxes before it, not a total, so 10, 10, 20
    /// gives thresholds of 10, 20 and 40.
    /// </summary>
    private static QuestListCacheItem BoxesOf(params int[] points) => new() { Id = "list", RewardBoxes = points.Select(Box).ToArray() };

    /// <summary>
    /// The rows sit on both sides of the thresholds 10, 20 and 40: 9 reaches nothing, 39 is one
    /// short of the last box, and 500 stays on index 2 rather than running past the end. An
    /// available box of -1 means none is reached.
    /// </summary>
    public static TheoryData<int, int, bool[]> Points => new()
    {
        // boxes needing 10, 10 and 20 more points: points -> the available box, and which boxes can be claimed
        { 0, -1, new[] { false, false, false } },
        { 9, -1, new[] { false, false, false } },
        { 10, 0, new[] { true, false, false } },
        { 39, 1, new[] { true, true, false } },
        { 40, 2, new[] { true, true, true } },
        { 500, 2, new[] { true, true, true } },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Box_requirements_add_up_from_the_first_box(int points, int available, bool[] claimable)
    {
        var list = BoxesOf(10, 10, 20);
        list.CurrentQuestPoints = points;
        Assert.Equal(available, list.GetCurrentlyAvailableBox());
        Assert.Equal(claimable, Enumerable.Range(0, 3).Select(list.CanClaimIndex).ToArray());
        // Index 3 is one past the last box and must answer false at every point total, even 500,
        // instead of throwing.
        Assert.False(list.CanClaimIndex(3));
    }

    [Fact]
    public void A_box_is_claimed_once_in_any_order_and_claiming_leaves_the_points_alone()
    {
        var list = BoxesOf(10, 10, 20);
        // 25 points pass the thresholds 10 and 20 but not 40, so boxes 0 and 1 can be claimed and
        // box 2 cannot.
        list.CurrentQuestPoints = 25;
        Assert.NotNull(list.ClaimIndex(1));  // box 1 before box 0: both reached
        // Box i owns bit i, so claiming box 1 sets 1 << 1 and leaves bit 0 free for box 0.
        Assert.Equal(0b010, list.ClaimedBoxesFlags);
        Assert.False(list.CanClaimIndex(1));
        Assert.True(list.CanClaimIndex(0));
        // A repeated claim returns null and leaves the bits as they were, which is how a caller
        // tells it from a paid one.
        Assert.Null(list.ClaimIndex(1));
        Assert.Equal(0b010, list.ClaimedBoxesFlags);
        Assert.NotNull(list.ClaimIndex(0));
        Assert.Equal(0b011, list.ClaimedBoxesFlags);
        Assert.Equal(25, list.CurrentQuestPoints);
        // The available box follows from the points alone: it is still 1 although boxes 0 and 1
        // are both claimed by now.
        Assert.Equal(1, list.GetCurrentlyAvailableBox());
    }

    [Fact]
    public void A_quest_counting_boxes_gains_one_step_per_box_reached_and_nothing_when_its_list_restarts()
    {
        var worth = Quest("worth", QuestObjective.MaterialMerged, 1);
        worth.m_RewardType = QuestRewardType.QuestPoints;
        worth.m_QuestPointsRewardAmount = 25;
        var daily = List("daily", RewardMode.Points, worth);
        daily.m_RewardBoxes = new[] { Box(10), Box(10), Box(20) };
        // The target of 5 is more than the three boxes can give, so the counter never completes
        // here and its progress shows every step.
        var counter = Quest("counter", QuestObjective.UnlockedRewardBoxFromQuestList, 5);
        counter.m_TargetQuestList = daily;
        // The counter sits in a second list, so restarting the daily list does not reset the
        // counter along with its own quests.
        m_Kit.System.QuestLists.AddRange(new[] { daily, List("weekly", RewardMode.Direct, counter) });
        m_Kit.LogIn();
        var list = m_Kit.Cache.GetQuestList("daily")!;
        var moves = new List<(int, int)>();
        // Subscribed after the login, so the login's own move from 0 to -1 is not among the
        // recorded moves.
        list.OnAvailableBoxChanged += (_, from, to) => moves.Add((from, to));
        Assert.Equal(0, m_Kit.Item(counter).CurrentProgress);  // the login's first point change (0 -> -1) gives nothing

        // From 0 to 25 points the available box goes from -1 to 1, and the counter gains the
        // difference, 2.
        m_Kit.Cache.ClaimQuestPoints("worth", 25);  // two boxes reached at once
        Assert.Equal(2, m_Kit.Item(counter).CurrentProgress);
        // 29 points are still short of 40, so the box stays at 1, no move is recorded and the
        // counter stands still.
        m_Kit.Cache.ClaimQuestPoints("worth", 4);
        Assert.Equal(2, m_Kit.Item(counter).CurrentProgress);
        // 29 + 11 = 40 lands exactly on the last threshold, which counts as reached.
        m_Kit.Cache.ClaimQuestPoints("worth", 11);
        Assert.Equal(3, m_Kit.Item(counter).CurrentProgress);

        m_Kit.System.RestartQuestList(daily);
        // The restart does raise a move, from 2 back to -1, so the counter has to ignore backward
        // moves; subtracting the difference would take its 3 steps away again.
        Assert.Equal(new[] { (-1, 1), (1, 2), (2, -1) }, moves);
        Assert.Equal(0, list.CurrentQuestPoints);
        Assert.Equal(3, m_Kit.Item(counter).CurrentProgress);
    }

    [Fact]
    public void A_restart_sets_the_lists_quests_back_to_new_decides_them_again_and_arms_the_next_restart()
    {
        // A fixed time makes the next restart predictable: with the restarting hour at 5, a
        // restart at 10:00 on the 10th must arm 05:00 on the 11th.
        SetClock.Install("2026-06-10 10:00:00", TimeZoneInfo.Utc);
        var b = Quest("b", QuestObjective.RaidStarted, 1);
        // Quest a carries a level condition and b has none, so after the restart a goes back to
        // Locked while b goes straight to Available.
        var a = Quest("a", QuestObjective.MaterialMerged, 2, Level(3));
        var daily = List("daily", RewardMode.Points, a, b);
        daily.m_RestartingHour = 5;
        daily.m_RewardBoxes = new[] { Box(1) };
        m_Kit.System.QuestLists.Add(daily);
        m_Kit.LogIn(("a", 2, "Completed"), ("b", 1, "Claimed"));
        var list = m_Kit.Cache.GetQuestList("daily")!;
        Assert.Equal(1, list.CurrentQuestPoints);  // the claimed quest's points
        // Empties the dirty set so that what is read from it below was marked by the restart and
        // not by the login.
        m_Kit.Cache.ClearDirtyQuests();

        m_Kit.System.RestartQuestList(daily);
        Assert.Equal((QuestState.Locked, 0), (m_Kit.Item(a).QuestState, m_Kit.Item(a).CurrentProgress));  // its level condition is watched again
        Assert.Equal((QuestState.Available, 0), (m_Kit.Item(b).QuestState, m_Kit.Item(b).CurrentProgress));
        // The order is that of the list (a, b), not that in which the quests were created above.
        Assert.Equal(new[] { "a", "b" }, m_Kit.Cache.DirtyQuests.Select(q => q.Id));
        Assert.Equal((0, 0), (list.CurrentQuestPoints, list.ClaimedBoxesFlags));
        Assert.Equal(new DateTime(2026, 6, 11, 5, 0, 0, DateTimeKind.Utc), list.RestartDateTime);
        Assert.Equal(new[] { "daily" }, m_Kit.System.ArmedRestarts);

        // the restarted quest opens by its condition and is held once in the bucket however often it restarts
        m_Kit.System.RestartQuestList(daily);
        // The level is raised between two restarts, so a is opened once by its condition and once
        // by a restart that finds the condition already met.
        m_Kit.SetLevel(3);
        m_Kit.System.RestartQuestList(daily);
        // A quest held twice in the bucket would be stepped twice by this one merge; its target of
        // 2 leaves room for that to show as 2 instead of 1.
        m_Kit.System.ProgressMergeItemObjectives();
        Assert.Equal(1, m_Kit.Item(a).CurrentProgress);
        Assert.Single(m_Kit.System.AvailableQuests, m => m.Configuration.Id == "a");
    }

    /// <summary>
    /// The daily rows name Sunday yet expect a Tuesday, so the restarting day must have no effect
    /// on a daily list.
    /// </summary>
    public static TheoryData<RestartPeriod, DayOfWeek, string, string> Restarts => new()
    {
        // a daily list restarts on the next UTC day even before today's time; a weekly one on its day, a week ahead on the day itself
        { RestartPeriod.Daily, DayOfWeek.Sunday, "2026-06-08 03:00:00", "2026-06-09 05:30:00" },
        { RestartPeriod.Daily, DayOfWeek.Sunday, "2026-06-08 23:00:00", "2026-06-09 05:30:00" },
        { RestartPeriod.Weekly, DayOfWeek.Monday, "2026-06-08 03:00:00", "2026-06-15 05:30:00" },  // a Monday
        { RestartPeriod.Weekly, DayOfWeek.Monday, "2026-06-14 23:00:00", "2026-06-15 05:30:00" },  // a Sunday
        { RestartPeriod.Weekly, DayOfWeek.Wednesday, "2026-06-08 12:00:00", "2026-06-10 05:30:00" },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_list_restarts_at_its_utc_time_on_the_next_day_or_its_next_weekday(RestartPeriod period, DayOfWeek day, string now, string expected)
    {
        var list = List("l", RewardMode.Points);
        (list.m_RestartPeriod, list.m_RestartingDay, list.m_RestartingHour, list.m_RestartingMinute) = (period, day, 5, 30);
        var next = list.GetNextRestartDateTime(SetClock.Local(now, TimeZoneInfo.Utc));
        Assert.Equal(SetClock.Local(expected, TimeZoneInfo.Utc).UtcDateTime, next);
        // DateTime equality compares ticks and ignores the kind, so the check above would pass for
        // a local or unspecified time too.
        Assert.Equal(DateTimeKind.Utc, next.Kind);
    }

    [Fact]
    public void A_list_without_a_restart_period_cannot_restart_and_its_points_are_capped()
    {
        // Three quests worth 3, 4 and 5 points add up to 12; a maximum of 10 then cuts that sum,
        // while the maximum left unset does not.
        var q = new[] { 3, 4, 5 }.Select(p => { var x = Quest($"q{p}", QuestObjective.RaidStarted, 1); x.m_QuestPointsRewardAmount = p; return x; }).ToArray();
        var list = List("l", RewardMode.Points, q);
        Assert.Equal(12, list.GetMaxPossibleQuestPoints());
        list.m_MaxQuestPoints = 10;
        Assert.Equal(10, list.GetMaxPossibleQuestPoints());
        // With no period there is no date to return, so the call throws instead of giving a
        // default that would arm a timer.
        list.m_RestartPeriod = RestartPeriod.None;
        Assert.Equal("Restart Frequency \"None\" not setup in code", Assert.Throws<InvalidOperationException>(() => list.GetNextRestartDateTime()).Message);
    }

    [Fact]
    public void The_restarts_armed_at_a_login_are_disarmed_by_the_next_login()
    {
        var daily = List("daily", RewardMode.Points, Quest("a", QuestObjective.RaidStarted, 1));
        m_Kit.System.QuestLists.Add(daily);
        m_Kit.LogIn();
        m_Kit.LogIn();
        var runner = NonPersistentCountdownRunner.Instance;
        // The first login's countdown is still queued after the second login: disarming makes it
        // harmless when it runs out, it does not take it out of the runner.
        Assert.Equal(2, runner.Count);
        // The queue is drained before anything runs out, because a countdown running out restarts
        // the list and arms another, which this loop would then pick up.
        var entries = new List<NonPersistentCountdownRunner.NonPersistableCountdownItem>();
        while (runner.DequeueNextCountdown() is { } entry) entries.Add(entry);
        m_Kit.Cache.ClearDirtyQuests();

        foreach (var entry in entries) entry.RunOut();
        // only this login's timer restarted the list: its quest was marked once
        Assert.Single(m_Kit.Cache.DirtyQuests);
        Assert.Single(m_Kit.System.ArmedRestarts);
    }

    /// <summary>
    /// Empty, null and unknown names fall back to New instead of throwing, so an unfamiliar state
    /// from the server does not stop the read.
    /// </summary>
    public static TheoryData<string?, QuestState> States => new()
    {
        { "Completed", QuestState.Completed }, { "claimed", QuestState.Claimed }, { "LOCKED", QuestState.Locked },
        { "", QuestState.New }, { null, QuestState.New }, { "Done", QuestState.New },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_state_name_from_the_server_reads_exactly_then_ignoring_case(string? text, QuestState state) =>
        Assert.Equal(state, MetagameQuestsCache.ParseQuestState(text));

    [Fact]
    public void A_quest_item_raises_its_state_event_before_changed_and_nothing_for_the_same_state()
    {
        var item = m_Kit.Cache.CreateQuest("q");
        var heard = new List<string>();
        item.Changed += _ => heard.Add("changed");
        item.Available += _ => heard.Add("available");
        item.Completed += _ => heard.Add("completed");
        item.Claimed += _ => heard.Add("claimed");
        // Locked has no event of its own here, so it adds just "changed". The three later states
        // add two entries apiece and the repeated Available adds none, giving seven.
        item.QuestState = QuestState.Locked;
        item.QuestState = QuestState.Available;
        item.QuestState = QuestState.Available;
        item.QuestState = QuestState.Completed;
        item.QuestState = QuestState.Claimed;
        Assert.Equal(new[] { "changed", "available", "changed", "completed", "changed", "claimed", "changed" }, heard);
        // The first call registered "q" in the cache, and an id can be registered once.
        Assert.Throws<InvalidOperationException>(() => m_Kit.Cache.CreateQuest("q"));
    }

    [Fact]
    public void Changed_quests_go_out_once_each_in_the_order_they_changed_and_the_set_empties()
    {
        var cache = m_Kit.Cache;
        var (x, y, z) = (cache.CreateQuest("x"), cache.CreateQuest("y"), cache.CreateQuest("z"));
        // Marking again keeps the first place, so y, x, y, z, y goes out as y, x, z.
        foreach (var item in new[] { y, x, y, z, y }) cache.MarkQuestAsDirty(item);
        // Changed after the marking, yet the new values appear in the rows: a row is filled when
        // it is sent, not when the quest is marked.
        x.CurrentProgress = 4;
        z.QuestState = QuestState.Completed;
        var rows = new List<PlayerQuest>();
        rows.AddDirtyQuests(cache);
        Assert.Equal(new[] { new PlayerQuest { QuestId = "y", State = "New" }, new PlayerQuest { QuestId = "x", Progress = 4, State = "New" }, new PlayerQuest { QuestId = "z", State = "Completed" } }, rows);
        Assert.Empty(cache.DirtyQuests);
        // The set was emptied by the first call, so a second one appends nothing and the count
        // stays at 3.
        rows.AddDirtyQuests(cache);
        Assert.Equal(3, rows.Count);

        Assert.True(new[] { new PlayerQuest { QuestId = "AbC" } }.TryGetQuestData("abc", out var found));
        Assert.Equal("AbC", found!.QuestId);
    }
}
