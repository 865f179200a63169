/*
 * Follows quest progress, claims and list restarts from the client to the server and back. Each
 * test builds a rig, often with seeded quest rows, acts through the requestor or the quest system,
 * and compares the one request sent with an expected message. Expected messages are partly built
 * from the client's state after the action, so they must be put together after it. A new login
 * then reads the stored state back. Quests changed locally are held as dirty in the cache until a
 * request such as a merge board update carries them.
 */
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Game.Tests.Metagame.Boards;
using Game.Tests.Metagame.Economy;
using Protos;
using static Game.Tests.Metagame.Quests.ShippedQuests;

namespace Game.Tests.Metagame.Quests;

/// <summary>The shipped quests against the stand-in server: restarts at the first login, claims of quests and reward boxes, all read back at the next login.</summary>
public sealed class QuestServerTests : IDisposable
{
    /// <summary>
    /// One value for the whole class, because it is both seeded as the lists' expiry and expected
    /// again in the claim request. Lying a day ahead, it keeps the lists from running out during a
    /// test.
    /// </summary>
    private static readonly long DayAhead = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds();

    /// <summary>
    /// Seeds four completed quests under the name of the response that delivers them. The property
    /// builds a new dictionary on each read, so rigs do not share one.
    /// </summary>
    private static Dictionary<string, string> Completed => new()
    {
        ["PlayerQuestsResponse"] = $$"""
            { "Quests": [
                { "QuestId": "{{FirstMerge}}", "Progress": 1, "State": "Completed" },
                { "QuestId": "{{FirstRaid}}", "Progress": 1, "State": "Completed" },
                { "QuestId": "{{DailyMerge}}", "Progress": 10, "State": "Completed" },
                { "QuestId": "{{DailyDna}}", "Progress": 25, "State": "Completed" } ],
              "QuestLists": {{ListRecords(DayAhead)}} }
            """,
    };

    /// <summary>
    /// Empty until a test builds it, since each test needs its own seed or login. Every property
    /// below relies on it, so it has to be set first. Dispose accepts a test that failed before
    /// that.
    /// </summary>
    private EconomyRig? m_Rig;

    public void Dispose() => m_Rig?.Dispose();

    private EconomyRig Rig => m_Rig!;
    private MetagameQuestsCache Cache => Rig.Quests;
    private MetagameQuestRequestor Requestor => Rig.Asset<MetagameQuestRequestor>("QuestRequestor");
    /// <summary>
    /// Inside this class the name hides the System namespace, so a name qualified with System would
    /// be looked up on the quest system.
    /// </summary>
    private QuestSystem System => Rig.Asset<QuestSystem>("QuestSystem");
    /// <summary>
    /// Throws when the id is missing or found twice, so a change in the shipped quests shows up
    /// here.
    /// </summary>
    private QuestData Data(string id) => System.AllQuests.Single(q => q.Id == id);

    [Fact]
    public void A_new_players_first_login_restarts_both_point_lists_once_and_the_next_login_keeps_them()
    {
        // Built without a login, so that the very first one is driven and checked by the test
        // itself.
        m_Rig = new EconomyRig(logIn: false);
        Rig.Rig.Start();
        Rig.Rig.WaitFor(ConnectionStatus.Completed);

        // The expected request is put together from the cache as the login left it, so the states
        // and expiry times are the client's own and need no fixed numbers.
        var expected = new QuestListRestartRequest();
        // Only lists that pay in points are restarted. A list that pays directly keeps no list
        // state, as the last check confirms.
        foreach (var list in System.QuestLists.Where(l => l.RewardType == RewardMode.Points))
            foreach (var quest in list.Quests)
                expected.UpdatedQuests.Add(new PlayerQuest { QuestId = quest.Id, State = Cache.GetQuest(quest.Id)!.QuestState.ToString() });
        foreach (var id in new[] { DailyList, WeeklyList })
            expected.QuestListRestarts.Add(new QuestListRestartRequest.Types.QuestListRestart { ScriptableObjectID = id, ExpireAtUnixTimeSeconds = Cache.GetQuestList(id)!.UnixDateTimeInSeconds });
        Assert.Contains(expected.UpdatedQuests, q => q.State == "Locked");  // decided again before they were sent
        Rig.AssertSentOnce(Endpoints.QuestListRestart, expected);
        // Kept as a value before the second login, so that it can be compared with what that login
        // brings.
        var restart = Cache.GetQuestList(WeeklyList)!.RestartDateTime;
        Assert.True(restart > DateTime.UtcNow);

        Rig.LogInAgain();
        Assert.Empty(Rig.Bodies(Endpoints.QuestListRestart));
        Assert.Equal(restart, Cache.GetQuestList(WeeklyList)!.RestartDateTime);
        Assert.Equal(QuestState.Available, Cache.GetQuest(DailyMerge)!.QuestState);
        Assert.Null(Cache.GetQuestList("67e92df9-acf0-59c4-b6d2-08e950f033f0"));  // the milestones pay directly: no list state
    }

    /// <summary>
    /// Launcher items are compared in order, so each array has to follow the order in which the
    /// quest pays them.
    /// </summary>
    public static TheoryData<string, int, string[]> Rewards => new()
    {
        // quest, soft currency gained, launcher items gained in order
        { FirstMerge, 0, new[] { "tesla_part_2", "air_part_1" } },
        { FirstRaid, 100, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_completed_quest_pays_its_reward_once_and_is_sent_claimed_with_the_balances_after_it(string questId, int soft, string[] launcher)
    {
        m_Rig = new EconomyRig(Completed);
        // The launcher may already hold items, so the count is kept and only what comes after it
        // is compared.
        var before = Rig.Boards.LauncherGridItems.Count;

        // For the first raid quest the soft currency goes from the starting 250 to 350 and the
        // launcher gains nothing. The first merge quest leaves it at 250 and adds two items.
        Assert.True(Rig.Run(Requestor.ClaimQuestRewardAsync(Data(questId))));
        Assert.Equal(250 + soft, Rig.Player.SoftCurrency!.Balance);
        Assert.Equal(launcher, Rig.Boards.LauncherGridItems.Skip(before).Select(i => i.MaterialID));
        Assert.Equal(QuestState.Claimed, Cache.GetQuest(questId)!.QuestState);
        var expected = new PlayerAcquisitionAcquireRequest();
        expected.LauncherItemIDs.AddRange(launcher);
        // Fills in the balances from the rig, so it must come after the claim: the request is
        // expected to carry the balances with the reward included.
        expected.WithBalances(Rig);
        expected.UpdatedQuests.Add(new PlayerQuest { QuestId = questId, Progress = 1, State = "Claimed" });
        Rig.AssertSentOnce(Endpoints.AcquisitionsAcquire, expected);
        // Forgets the first claim's request, so that the check for nothing sent covers the second
        // claim alone.
        Rig.Clear();

        // a second claim pays nothing and sends nothing
        Assert.False(Rig.Run(Requestor.ClaimQuestRewardAsync(Data(questId))));
        Assert.Equal(250 + soft, Rig.Player.SoftCurrency!.Balance);
        Assert.Equal(before + launcher.Length, Rig.Boards.LauncherGridItems.Count);
        Rig.AssertNothingSent();

        Rig.LogInAgain();
        Assert.Equal(QuestState.Claimed, Cache.GetQuest(questId)!.QuestState);
        Assert.Equal(250 + soft, Rig.Player.SoftCurrency!.Balance);
        Assert.Equal(launcher, Rig.Boards.LauncherGridItems.Skip(before).Select(i => i.MaterialID));
    }

    [Fact]
    public void Quest_points_open_a_reward_box_whose_claim_pays_what_it_draws_and_survives_the_next_login()
    {
        m_Rig = new EconomyRig(Completed);
        var daily = Cache.GetQuestList(DailyList)!;
        Assert.Equal(0, daily.CurrentQuestPoints);
        // The points of one claimed quest are not enough for box 0. The second claim brings the
        // list to 20, which opens box 0 but not box 1.
        Assert.True(Rig.Run(Requestor.ClaimQuestRewardAsync(Data(DailyMerge))));
        Assert.False(Cache.CanClaimQuestListRewardBox(DailyList, 0));
        Assert.True(Rig.Run(Requestor.ClaimQuestRewardAsync(Data(DailyDna))));
        Assert.Equal(20, daily.CurrentQuestPoints);
        Assert.True(Cache.CanClaimQuestListRewardBox(DailyList, 0));
        Assert.False(Cache.CanClaimQuestListRewardBox(DailyList, 1));
        // The two quest claims have sent requests of their own. They are let through and
        // forgotten, so that only the box's request is counted below.
        Rig.Sync();
        Rig.Clear();
        var launcher = Rig.Boards.LauncherGridItems.Count;

        Rig.Run(Requestor.ClaimQuestListRewardBoxAsync(DailyList, 0));
        // What the box holds is not fixed in the test. The items and the soft currency are read
        // off as differences from before, and at least one of them must be there.
        var drawn = Rig.Boards.LauncherGridItems.Skip(launcher).Select(i => i.MaterialID!).ToList();
        var gained = Rig.Player.SoftCurrency!.Balance - 250;
        Assert.True(drawn.Count + (gained > 0 ? 1 : 0) >= 1, "the box paid nothing");
        // Box 0 claimed alone is stored as 1, the same value the list shows after the next login.
        // The expiry goes back unchanged.
        var expected = new PlayerAcquisitionClaimQuestListRewardRequest
        {
            UpdatedQuestList = new PlayerQuestList { ScriptableObjectID = DailyList, ClaimedRewards = 1, ExpireAtUnixTimeSeconds = DayAhead },
        };
        expected.LauncherItemIDs.AddRange(drawn);
        expected.WithBalances(Rig);
        Rig.AssertSentOnce(Endpoints.ClaimQuestListReward, expected);
        Rig.Clear();

        // claimed again: nothing paid, the list's state sent as it is
        Rig.Run(Requestor.ClaimQuestListRewardBoxAsync(DailyList, 0));
        Assert.Equal(launcher + drawn.Count, Rig.Boards.LauncherGridItems.Count);
        Assert.Equal(250 + gained, Rig.Player.SoftCurrency!.Balance);
        // The same message serves again without its items. Its balances still fit, because the
        // second claim changes none.
        expected.LauncherItemIDs.Clear();
        Rig.AssertSentOnce(Endpoints.ClaimQuestListReward, expected);

        Rig.LogInAgain();
        // Fetched again, so that the checks read the state the login delivered and not the object
        // held from before it.
        daily = Cache.GetQuestList(DailyList)!;
        Assert.Equal(1, daily.ClaimedBoxesFlags);
        Assert.Equal(20, daily.CurrentQuestPoints);  // the points of its claimed quests
        Assert.False(Cache.CanClaimQuestListRewardBox(DailyList, 0));
        Assert.Equal(250 + gained, Rig.Player.SoftCurrency!.Balance);
    }

    [Fact]
    public void Quests_decided_or_advanced_since_the_last_send_ride_on_the_next_board_update()
    {
        m_Rig = new EconomyRig(Completed);
        // Drops what the login itself marked as changed, so that the dirty quests below come from
        // the raid event alone.
        Cache.ClearDirtyQuests();
        System.ProgressRaidStartedObjectives();
        // Copied now, because sending the board update empties the dirty list.
        var dirty = Cache.DirtyQuests.Select(q => q.Id).ToList();
        Assert.Contains(FiveRaids, dirty);

        // the merge advances the weekly merge quest and carries everything changed before it
        Rig.Boards.SetMaterialAt(GridType.Merge, 0, 0, new MergeGridCacheItem { MaterialID = "air_part_1" });
        Rig.Boards.SetMaterialAt(GridType.Merge, 0, 1, new MergeGridCacheItem { MaterialID = "air_part_1" });
        Rig.Boards.SetMaterialAt(GridType.Merge, 1, 0, new MergeGridCacheItem { MaterialID = "air_part_1" });
        // The cells (0,0), (0,1) and (1,0) each hold an air_part_1 and are merged into one
        // air_part_2. The merge counts for the weekly merge quest before the update is sent.
        Assert.True(Rig.Merge.MergeItems(new MergeGridCacheItem { MaterialID = "air_part_2" }, 0, 0, 0, 1, 1, 0));
        var body = Assert.Single(Rig.Bodies(Endpoints.MergeBoardUpdate));
        var sent = PlayerMergeBoardUpdateRequest.Parser.ParseFrom(body);
        // The order counts too: the quests changed earlier come first, then the one this merge
        // advanced.
        Assert.Equal(dirty.Concat(new[] { WeeklyMerge }), sent.UpdatedQuests.Select(q => q.QuestId));
        Assert.Empty(Cache.DirtyQuests);

        Rig.LogInAgain();
        // The raid progress was never sent by itself, so a 1 here proves that the board update
        // carried it to the server.
        Assert.Equal(1, Cache.GetQuest(FiveRaids)!.CurrentProgress);
        Assert.Equal(1, Cache.GetQuest(WeeklyMerge)!.CurrentProgress);
    }

    /// <summary>
    /// The larger of the two progress values wins. With 4 on the server and 2 held locally the
    /// quest stays at 4 and nothing needs sending. With 1 on the server and 3 held locally it
    /// becomes 3, and that goes out with the next board update.
    /// </summary>
    [Theory]
    // server, held unsent by the old object at the in-game restart, sent with the next board update
    [InlineData(4, 2, 4)]
    [InlineData(1, 3, 3)]
    public void Progress_left_unsent_at_an_in_game_restart_moves_onto_the_new_quest_and_is_sent_once(int server, int unsent, int sent)
    {
        m_Rig = new EconomyRig(new Dictionary<string, string>
        {
            ["PlayerQuestsResponse"] = $$"""
                { "Quests": [ { "QuestId": "{{FiveRaids}}", "Progress": {{server}}, "State": "Available" } ], "QuestLists": {{ListRecords(DayAhead)}} }
                """,
        });
        Rig.Sync();
        Cache.ClearDirtyQuests();
        var old = Cache.GetQuest(FiveRaids)!;
        // Set directly and then marked as dirty, which leaves progress in the cache that no
        // request has carried yet.
        old.CurrentProgress = unsent;
        Cache.MarkQuestAsDirty(old);

        // the error menu's restart: the caches stay, the login fills them again
        Rig.Rig.Quit();
        Rig.LogIn();
        var fresh = Cache.GetQuest(FiveRaids)!;
        Assert.NotSame(old, fresh);
        // Compared by reference, because the old and the new quest share an id. The old object
        // left in the list would be sent beside the new one with outdated progress.
        Assert.DoesNotContain(Cache.DirtyQuests, q => ReferenceEquals(q, old));
        Assert.Equal(sent, fresh.CurrentProgress);

        Rig.Boards.SetMaterialAt(GridType.Merge, 0, 0, new MergeGridCacheItem { MaterialID = "air_part_1" });
        Rig.Boards.SetMaterialAt(GridType.Merge, 0, 1, new MergeGridCacheItem { MaterialID = "air_part_1" });
        Rig.Boards.SetMaterialAt(GridType.Merge, 1, 0, new MergeGridCacheItem { MaterialID = "air_part_1" });
        // The merge matters only because it sends a board update, which is what takes dirty quests
        // along.
        Assert.True(Rig.Merge.MergeItems(new MergeGridCacheItem { MaterialID = "air_part_2" }, 0, 0, 0, 1, 1, 0));
        var rows = PlayerMergeBoardUpdateRequest.Parser.ParseFrom(Rig.Bodies(Endpoints.MergeBoardUpdate).Last()).UpdatedQuests.Where(q => q.QuestId == FiveRaids).ToList();
        // The update also carries the weekly merge quest, so the rows are filtered first. A row
        // for the raid quest may appear only when the client was ahead of the server.
        if (sent > server) Assert.Equal(sent, Assert.Single(rows).Progress);
        else Assert.Empty(rows);
        // Both cases end with the server holding the larger value, whether it had it already or
        // was just sent it.
        Assert.Equal(sent, Rig.Stored<PlayerQuestsResponse>().Quests.Single(q => q.QuestId == FiveRaids).Progress);
    }
}
