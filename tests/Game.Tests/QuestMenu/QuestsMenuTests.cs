/*
 * Plays the quests menu the way a player does, on a logged-in headless game that each test gets
 * anew. Progress is fed straight into the quest system, Open presses the menu button and waits for
 * the panel, and rows, tabs and boxes are then pressed through their own buttons. Results are read
 * in three places: the views, the local quests cache, and the responses stored by the embedded
 * server. The views and the cache need at most a step of the host, while the server's copy is
 * waited for.
 */
using Engine;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Shell;
using Game.Tests.MenuScreens;
using Game.UI.Data;
using Game.UI.Data.Quests;
using Game.UIFramework;
using Protos;
using static Game.Tests.Metagame.Quests.ShippedQuests;

namespace Game.Tests.QuestMenu;

/// <summary>
/// The shipped quests menu in the shipped main menu, logged in headless to the App's embedded server: the quests
/// button and its badge, the tabs, claims of quests and of reward boxes as a player's taps make them, and what the
/// server stores of them.
/// </summary>
public sealed class QuestsMenuTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each starts from its
    /// own log-in and claims do not leak into the next.
    /// </summary>
    private readonly LoggedInGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private HeadlessHost Host => m_Game.Host;

    /// <summary>
    /// This and the lookups below are properties so that they are resolved on each use. A static
    /// field would be filled once for the process and keep objects of an earlier test's runtime.
    /// </summary>
    private static QuestSystem System => AssetDatabase.Load<QuestSystem>("Data/Metagame/QuestSystem.json");

    private static MetagameQuestsCache Cache => AssetDatabase.Load<MetagameQuestsCache>("Data/Metagame/QuestsCache.json");

    private static QuestsViewModel Button => EngineObject.FindFirstOfType<QuestsViewModel>()!;

    /// <summary>
    /// Null stands for a hidden badge, which keeps it apart from a badge that shows 0.
    /// </summary>
    private static int? Badge => Button.m_QuestCount!.ActiveSelf ? int.Parse(Button.m_QuestCountText!.Text) : null;

    /// <summary>Merges on the board, one at a time, as the merge rules report them.</summary>
    private static void Merge(int times)
    {
        // Only the objectives are told of a merge; no item on the board is touched, so the
        // launcher counts compared later are not disturbed by it.
        for (var i = 0; i < times; i++) System.ProgressMergeItemObjectives();
    }

    private QuestPanelViewModel Open(int tab = 0)
    {
        Button.m_Button!.Press();
        // The menu has to exist and its canvas group has to accept input before anything is
        // pressed. On a timeout the logged errors become the failure message.
        Assert.True(Host.StepUntil(() => EngineObject.FindFirstOfType<QuestsMenuViewModel>() is { CanvasGroup.Interactable: true }, 100), string.Join("\n", m_Game.Errors));
        var panel = EngineObject.FindFirstOfType<QuestsMenuViewModel>()!.m_QuestsPanel!;
        // The menu opens on tab 0, so a press is needed only for the others.
        if (tab != 0) panel.Tabs[tab].Button!.Press();
        Host.Step();
        return panel;
    }

    /// <summary>
    /// Looks in the list now on show, so the quest's tab must be open first. Single also fails the
    /// test when a quest appears twice.
    /// </summary>
    private QuestItemViewModel Row(QuestPanelViewModel panel, string questId) => panel.ShownList!.QuestViews.Single(v => v.QuestData!.Id == questId);

    /// <summary>Steps until the server holds the quest in the state.</summary>
    private bool Stored(string questId, string state) =>
        Host.StepUntil(() => m_Game.Run.Stored<PlayerQuestsResponse>().Quests.Any(q => q.QuestId == questId && q.State == state), TimeSpan.FromSeconds(30));

    [Fact]
    public void The_menu_has_a_tab_per_list_and_opens_on_the_first_with_its_reward_boxes()
    {
        var panel = Open();
        Assert.Equal(System.QuestLists.Select(l => LocalizationWrapper.LocalizeOrKeep(l.DisplayNameKey)), panel.Tabs.Select(t => t.Text));
        // The line before compares the tabs with the localized names, which would still pass if
        // localization gave back the bare keys; the literal names here rule that out.
        Assert.Equal(new[] { "Daily", "Weekly", "Milestones" }, panel.Tabs.Select(t => t.Text));
        Assert.Same(panel.QuestListViews[0], panel.ShownList);
        Assert.Equal(new[] { true, false, false }, panel.QuestListViews.Select(v => v.SceneObject.ActiveSelf));
        Assert.Equal(System.QuestLists[0].Quests.Count, panel.ShownList!.QuestViews.Count);
        Assert.Equal(3, panel.ShownList.QuestRewardsViews.Count);

        panel.Tabs[2].Button!.Press();
        Assert.Same(panel.QuestListViews[2], panel.ShownList);
        // Leaving a tab empties its list, so rows of a hidden list must not be held on to.
        Assert.Empty(panel.QuestListViews[0].QuestViews);
        Assert.Equal(System.QuestLists[2].Quests.Count, panel.ShownList!.QuestViews.Count);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Tapping_a_completed_quest_claims_it_once_and_an_unfinished_one_claims_nothing()
    {
        // Ten merges complete two quests in different lists, the daily one (10 / 10) and the first
        // milestone. The badge counts over all lists: 2 here, 1 after the daily claim, and hidden
        // after the milestone's.
        Merge(10);
        Host.Step();
        Assert.Equal(2, Badge);
        var panel = Open();
        var rows = panel.ShownList!.QuestViews;
        Assert.Equal(DailyMerge, rows[0].QuestData!.Id);
        Assert.Equal("Claim", rows[0].m_ButtonText!.Text);
        Assert.Equal("10 / 10\nState: Completed", rows[0].m_Reward!.Text);

        // an available quest: its button leads nowhere and nothing is paid or sent
        var dna = Row(panel, DailyDna);
        Assert.Equal("Go", dna.m_ButtonText!.Text);
        dna.m_Button!.Press();
        Assert.Equal(QuestState.Available, Cache.GetQuest(DailyDna)!.QuestState);

        rows[0].m_Button!.Press();
        Host.Step();
        Assert.Equal(QuestState.Claimed, Cache.GetQuest(DailyMerge)!.QuestState);
        // Claiming the quest is what adds its 10 points to the list; completing it did not.
        Assert.Equal(10, Cache.GetQuestList(DailyList)!.CurrentQuestPoints);
        // the point list follows its quests: the claimed quest goes to the end
        Assert.Equal(DailyMerge, panel.ShownList!.QuestViews[^1].QuestData!.Id);
        Assert.Equal(10, ((PointsQuestListViewModel)panel.ShownList).m_ProgressBar!.Current);
        Assert.Equal(1, Badge);
        // The cache changes at once, but the server's copy arrives later, hence a wait here and
        // not a plain comparison.
        Assert.True(Stored(DailyMerge, "Claimed"));

        // the milestone list shows the moment it was opened; a second tap on the claimed row pays nothing
        panel.Tabs[2].Button!.Press();
        var first = Row(panel, FirstMerge);
        // The count is taken before the claim, so that the rewards of exactly one claim can be
        // compared after two taps.
        var launcher = AssetDatabase.Load<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json").LauncherGridItems.Count;
        first.m_Button!.Press();
        // The second press comes before the host steps, so the guard against paying twice has to
        // work within the same frame.
        first.m_Button!.Press();
        Host.Step();
        Assert.Equal(QuestState.Claimed, Cache.GetQuest(FirstMerge)!.QuestState);
        Assert.Equal(launcher + System.AllQuests.Single(q => q.Id == FirstMerge).MaterialRewards.Count,
            AssetDatabase.Load<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json").LauncherGridItems.Count);
        Assert.Null(Badge);
        Assert.True(Stored(FirstMerge, "Claimed"));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_reward_box_takes_a_tap_once_its_points_are_reached_and_only_once()
    {
        Merge(10);
        // Twenty looted DNA complete the daily DNA quest, so two quests are ready to claim when
        // the menu opens.
        System.ProgressDNALootedObjectives(20);
        var panel = Open();
        var boxes = panel.ShownList!.QuestRewardsViews;
        // Completed quests alone open no box: the points come with the claims below, 10 + 10 = 20,
        // and that reaches the first box only.
        Assert.All(boxes, b => Assert.False(b.m_Button!.Interactable));
        Row(panel, DailyMerge).m_Button!.Press();
        Host.Step();
        Row(panel, DailyDna).m_Button!.Press();
        Host.Step();
        Assert.Equal(20, Cache.GetQuestList(DailyList)!.CurrentQuestPoints);
        Assert.Equal(new[] { true, false, false }, boxes.Select(b => b.m_Button!.Interactable));

        // a box the points do not reach is not claimed
        boxes[1].ClaimReward();
        // ClaimReward was called directly, past the disabled button, so the points must be checked
        // by the claim itself.
        Assert.Equal(0, Cache.GetQuestList(DailyList)!.ClaimedBoxesFlags);

        boxes[0].m_Button!.Press();
        // The flags hold one bit per box, and 1 is the first box.
        Assert.Equal(1, Cache.GetQuestList(DailyList)!.ClaimedBoxesFlags);
        Assert.False(boxes[0].m_Button!.Interactable);
        Assert.True(boxes[0].m_ClaimedMark!.ActiveSelf);
        // The balance is read after the first claim, so the comparison below is about the second
        // claim alone.
        var soft = AssetDatabase.Load<Game.MergeGame.Currency>("Data/Metagame/Currencies/SoftCurrency.json").Balance;
        boxes[0].ClaimReward();
        Assert.Equal(soft, AssetDatabase.Load<Game.MergeGame.Currency>("Data/Metagame/Currencies/SoftCurrency.json").Balance);
        Assert.True(Host.StepUntil(() => m_Game.Run.Stored<PlayerQuestsResponse>().QuestLists.Any(l => l.ScriptableObjectID == DailyList && l.ClaimedRewards == 1), TimeSpan.FromSeconds(30)));
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    // the level the quests feature opens at, the badge shown
    [InlineData(1, 2)]
    [InlineData(5, null)]
    public void The_badge_counts_claimable_quests_only_while_the_feature_is_open(int opensAt, int? badge)
    {
        var table = AssetDatabase.Load<PlayerLevelUIData>("UI/Merge/Data/PlayerLevelUIData.json");
        // The loaded table is changed in place, and the button reads the same one. A newly made
        // player has reached level 1 but not 5.
        table.FeatureUnlocks.Single(f => f.Feature == Feature.Quests).LevelToUnlock = opensAt;
        Merge(10);
        Host.Step();
        Assert.Equal(badge, Badge);
        // A closed feature leaves the button on screen, half transparent and not pressable; just
        // the badge disappears, although the merges were reported as in the open case.
        Assert.Equal(badge is not null, Button.m_Button!.Interactable);
        Assert.Equal(badge is not null ? 1f : 0.5f, Button.m_ContentsCanvsGroup!.Alpha);
    }
}
