/*
 * Follows quests from the login's decision, through their unlock conditions, to progress and
 * completion. Each test adds its lists to the kit's quest system, logs in, which decides the state
 * of the listed quests, and only then raises events and reads the cached items. Lives and Raids
 * are tables for the two theories, and Lives packs conditions, server row and events into short
 * strings that its test parses. The remaining tests build their quests by hand to pin down the
 * order of unlocking and which quests are marked dirty.
 */
using Game.Foundation.Match;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.World;
using Game.World.Loot;
using static Game.Tests.Metagame.Quests.QuestKit;

namespace Game.Tests.Metagame.Quests;

/// <summary>
/// One quest's life from the login's decision through its unlock conditions to progress and completion, driven by
/// the quest system's events. Quest "a" merges 10 items; quest "b", which some conditions name, starts one raid.
/// </summary>
public sealed class QuestStateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test and each table row, so no quest,
    /// level or dirty mark carries over from one to the next.
    /// </summary>
    private readonly QuestKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// The target of 10 explains the progress column: 9 stays open, 9 + 1 completes, and a saved 7
    /// plus 5 completes at 12 because the sum is kept as it is. The row with the lower-case
    /// "claimed" shows that the case of a state name does not matter, and the one with "Finished"
    /// that an unknown name loses the state but keeps the saved 3, which one merge raises to 4.
    /// </summary>
    public static TheoryData<string, string, int, string, string, QuestState, int> Lives => new()
    {
        // name, conditions of a ("all:" or "any:" then level5 / b / restart), level at login, a's row from the server, events, state, progress
        { "no condition opens at once", "all:", 1, "", "", QuestState.Available, 0 },
        { "a list-restart condition never holds a quest back", "all:restart", 1, "", "", QuestState.Available, 0 },
        { "a level not yet reached locks", "all:level5", 4, "", "", QuestState.Locked, 0 },
        { "reaching the level opens at once", "all:level5", 4, "", "level5", QuestState.Available, 0 },
        { "all: one condition of two is not enough", "all:level5,b", 5, "", "", QuestState.Locked, 0 },
        { "all: the second condition opens it", "all:level5,b", 5, "", "raid", QuestState.Available, 0 },
        { "any: one condition of two is enough", "any:level5,b", 5, "", "", QuestState.Available, 0 },
        { "any: the other condition opens it", "any:level5,b", 1, "", "raid", QuestState.Available, 0 },
        { "progress below the target", "all:", 1, "", "merge 9", QuestState.Available, 9 },
        { "progress reaching the target completes", "all:", 1, "", "merge 9,merge 1", QuestState.Completed, 10 },
        { "progress is not capped", "all:", 1, "a 7 Available", "merge 5", QuestState.Completed, 12 },
        { "a completed quest gains nothing more", "all:", 1, "a 10 Completed", "merge 5", QuestState.Completed, 10 },
        { "another objective gains nothing", "all:", 1, "", "raid,dna 5", QuestState.Available, 0 },
        { "a locked quest gains nothing", "all:level5", 1, "", "merge 5", QuestState.Locked, 0 },
        { "progress made while locked does not count once opened", "all:level5", 1, "", "merge 5,level5,merge 1", QuestState.Available, 1 },
        // its opening never reached the server: no later change of a condition that holds could open it, so it opens at the login
        { "a quest locked on the server opens when its condition already holds", "all:level5", 5, "a 0 Locked", "", QuestState.Available, 0 },
        { "a quest locked on the server stays locked while its condition does not hold", "all:level5", 4, "a 0 Locked", "", QuestState.Locked, 0 },
        { "a claimed quest from the server stays claimed", "all:", 1, "a 10 claimed", "merge 5", QuestState.Claimed, 10 },
        { "an unknown state from the server is decided again", "all:", 1, "a 3 Finished", "merge 1", QuestState.Available, 4 },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void A_quest_moves_through_its_states_by_its_conditions_and_events(string name, string conditions, int level, string row, string events, QuestState state, int progress)
    {
        // A target of 1 lets a single "raid" event complete b and so fulfil a condition that waits
        // for it.
        var b = Quest("b", QuestObjective.RaidStarted, 1);
        var all = conditions.StartsWith("all:", StringComparison.Ordinal);
        // Both prefixes are four characters long, so the rest is the bare list of conditions.
        // Dropping empty entries turns "all:" into no conditions at all, and a word other than
        // level5 or b becomes a list-restart condition.
        var a = Quest("a", QuestObjective.MaterialMerged, 10, conditions[4..].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => c switch
        {
            "level5" => Level(5),
            "b" => Done(b),
            _ => Restart(),
        }).ToArray());
        a.RequiredAllConditionsToUnlock = all;
        m_Kit.System.QuestLists.Add(List("list", RewardMode.Direct, a, b));
        // Set before the login, so the login already judges level conditions against it. Level 5
        // stands for (5 - 1) x 100 = 400 experience.
        m_Kit.SetLevel(level);
        // "a 7 Available" becomes the id, the progress and the state name. An empty string sends
        // no row, which makes a a new quest to the login.
        var rows = row.Length == 0 ? Array.Empty<(string, int, string)>() : new[] { (row.Split(' ')[0], int.Parse(row.Split(' ')[1]), row.Split(' ')[2]) };
        m_Kit.LogIn(rows);

        // Events run from left to right, which matters for "merge 5,level5,merge 1": the first
        // merge meets a locked quest and is lost, the last one counts.
        foreach (var e in events.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = e.Split(' ');
            switch (parts[0])
            {
                case "level5": m_Kit.SetLevel(5); break;
                case "raid": m_Kit.System.ProgressRaidStartedObjectives(); break;
                case "merge": m_Kit.System.ProgressObjectives(QuestObjective.MaterialMerged, int.Parse(parts[1])); break;
                case "dna": m_Kit.System.ProgressDNALootedObjectives(int.Parse(parts[1])); break;
            }
        }

        Assert.Equal(state, m_Kit.Item(a).QuestState);
        Assert.Equal(progress, m_Kit.Item(a).CurrentProgress);
    }

    [Fact]
    public void A_change_marks_the_quest_dirty_and_a_refused_event_marks_nothing()
    {
        var a = Quest("a", QuestObjective.MaterialMerged, 10, Level(5));
        var b = Quest("b", QuestObjective.MaterialMerged, 10);
        m_Kit.System.QuestLists.Add(List("list", RewardMode.Direct, a, b));
        m_Kit.LogIn(("b", 2, "Available"));
        // the login decided a (new, now locked); b came decided
        Assert.Equal(new[] { "a" }, m_Kit.Cache.DirtyQuests.Select(q => q.Id));

        // Removes the login's own mark, so what is dirty from here on comes from the events below.
        m_Kit.Cache.ClearDirtyQuests();
        // Neither quest has this objective, so the event changes no item and must mark none.
        m_Kit.System.ProgressObjectives(QuestObjective.RaidStarted, 1);
        Assert.Empty(m_Kit.Cache.DirtyQuests);

        m_Kit.System.ProgressMergeItemObjectives();
        m_Kit.System.ProgressMergeItemObjectives();
        m_Kit.SetLevel(5);
        // Two merges mark b only once, and a, still locked then, is not marked until level 5 opens
        // it. The quests are therefore listed in the order of their first change, not in that of
        // the list.
        Assert.Equal(new[] { "b", "a" }, m_Kit.Cache.DirtyQuests.Select(q => q.Id));
        Assert.Equal(QuestState.Available, m_Kit.Item(a).QuestState);
    }

    [Fact]
    public void A_quest_opened_by_a_completion_waits_for_the_next_event_and_the_completed_one_leaves_the_bucket_after_the_walk()
    {
        // All three quests count raids, so one event touches them together. The first raid
        // completes "first", and that opens "second" while the same event is still being handled.
        var first = Quest("first", QuestObjective.RaidStarted, 1);
        var second = Quest("second", QuestObjective.RaidStarted, 2, Done(first));
        var alongside = Quest("alongside", QuestObjective.RaidStarted, 5);
        m_Kit.System.QuestLists.Add(List("list", RewardMode.Direct, first, second, alongside));
        m_Kit.LogIn();
        Assert.Equal(QuestState.Locked, m_Kit.Item(second).QuestState);

        m_Kit.System.ProgressRaidStartedObjectives();
        Assert.Equal(QuestState.Completed, m_Kit.Item(first).QuestState);
        Assert.Equal(QuestState.Available, m_Kit.Item(second).QuestState);
        Assert.Equal(0, m_Kit.Item(second).CurrentProgress);
        Assert.Equal(1, m_Kit.Item(alongside).CurrentProgress);  // the walk went on past the completed quest
        // The item of "second" already says Available, but the quest is not yet in this bucket,
        // which is why the raid that opened it gave it no progress.
        Assert.Equal(new[] { "alongside" }, m_Kit.System.AvailableQuests.Select(m => m.Configuration.Id));

        // By this raid "second" takes part and reaches 1 of 2, while "first" has left the bucket
        // and stays at 1.
        m_Kit.System.ProgressRaidStartedObjectives();
        Assert.Equal(1, m_Kit.Item(first).CurrentProgress);
        Assert.Equal(1, m_Kit.Item(second).CurrentProgress);
        Assert.Equal(2, m_Kit.Item(alongside).CurrentProgress);
    }

    [Fact]
    public void A_quest_waiting_for_a_new_quest_is_decided_after_it_whatever_their_order()
    {
        // c waits for b, which waits for a: the login's passes settle them in a later pass each
        var a = Quest("a", QuestObjective.RaidStarted, 1, Level(9));
        var b = Quest("b", QuestObjective.RaidStarted, 1, Done(a));
        var c = Quest("c", QuestObjective.RaidStarted, 1);
        // Any one condition is enough for c. Level(1) holds without setting a level, because 0
        // experience already meets the kit's first threshold of 0, so c opens although b stays
        // locked.
        c.RequiredAllConditionsToUnlock = false;
        c.UnlockConditions.AddRange(new[] { Done(b), Level(1) });
        // Listed in reverse of the waiting order, so a single walk through the list would meet c
        // and b before the quests they depend on are decided.
        m_Kit.System.QuestLists.Add(List("list", RewardMode.Direct, c, b, a));
        m_Kit.LogIn();
        Assert.Equal(QuestState.Locked, m_Kit.Item(a).QuestState);
        Assert.Equal(QuestState.Locked, m_Kit.Item(b).QuestState);
        Assert.Equal(QuestState.Available, m_Kit.Item(c).QuestState);
    }

    /// <summary>
    /// Quitting outweighs the other two flags. A raid that was neither quit nor escaped counts even
    /// with an empty haul; only an escape needs something in it.
    /// </summary>
    public static TheoryData<bool, bool, bool, int> Raids => new()
    {
        // quit, escaped, something in the haul -> raids counted
        { false, false, false, 1 },
        { false, false, true, 1 },
        { false, true, true, 1 },
        { false, true, false, 0 },
        { true, false, true, 0 },
        { true, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Raids))]
    public void A_completed_raid_counts_unless_the_player_quit_or_escaped_empty_handed(bool quit, bool escaped, bool haul, int counted)
    {
        // The objective is RaidStarted, yet here the end of a raid advances it. The target of 5
        // keeps the quest open, so the progress is exactly the number of raids counted.
        var raids = Quest("raids", QuestObjective.RaidStarted, 5);
        m_Kit.System.QuestLists.Add(List("list", RewardMode.Direct, raids));
        m_Kit.LogIn();
        // A single material is enough for the haul to count as not empty.
        if (haul) m_Kit.Haul.AddMaterial(Engine.DataAsset.Create<Game.Metagame.Cache.Data.MaterialData>());

        m_Kit.System.ProgressRaidCompleteQuests(new MatchStatusCompletedState { PlayerQuit = quit, PlayerEscaped = escaped });
        Assert.Equal(counted, m_Kit.Item(raids).CurrentProgress);
    }

    [Fact]
    public void The_raids_loot_advances_the_dna_quests_then_the_candy_quests_by_what_was_earned()
    {
        // The targets of 100 are out of reach here, so both quests stay open and show the plain
        // sums.
        var dna = Quest("dna", QuestObjective.DNALooted, 100);
        var candy = Quest("candy", QuestObjective.CandyLooted, 100);
        m_Kit.System.QuestLists.Add(List("list", RewardMode.Direct, dna, candy));
        m_Kit.LogIn();
        m_Kit.Cache.ClearDirtyQuests();
        Resource Of(ResourceType type) { var r = Engine.DataAsset.Create<Resource>(); r.m_ResourceType = type; return r; }

        // The two DNA entries add up to 7 + 5 = 12, the TPH entry feeds the candy quest with 4,
        // and Intel belongs to neither.
        m_Kit.System.ProgressCollectedLootQuests(new[]
        {
            new Loot { Resource = Of(ResourceType.TPH), Quantity = 4 },
            new Loot { Resource = Of(ResourceType.DNA), Quantity = 7 },
            new Loot { Resource = Of(ResourceType.DNA), Quantity = 5 },
            new Loot { Resource = Of(ResourceType.Intel), Quantity = 30 },
        });
        Assert.Equal(12, m_Kit.Item(dna).CurrentProgress);
        Assert.Equal(4, m_Kit.Item(candy).CurrentProgress);
        // TPH comes first in the loot but "dna" is marked first, so the order follows the kind of
        // objective and not the loot.
        Assert.Equal(new[] { "dna", "candy" }, m_Kit.Cache.DirtyQuests.Select(q => q.Id));

        m_Kit.Cache.ClearDirtyQuests();
        // A DNA sum of 0 and loot without an objective must not mark a quest as changed.
        m_Kit.System.ProgressCollectedLootQuests(new[] { new Loot { Resource = Of(ResourceType.DNA), Quantity = 0 }, new Loot { Resource = Of(ResourceType.Intel), Quantity = 3 } });
        Assert.Empty(m_Kit.Cache.DirtyQuests);
    }
}
