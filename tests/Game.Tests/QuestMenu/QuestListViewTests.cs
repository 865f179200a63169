/*
 * Checks the quest list views against data the tests write themselves. Each test builds a quest
 * list with List or PointsList, which adds it to the kit's quest system and then logs in so that
 * the kit's cache holds its state. Show then makes a view from a shipped template, hands it that
 * cache and the list, and enables it. Later steps change the cache directly and read the view
 * again, to see what follows at once and what waits for the next enabling.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Tests.Metagame.Quests;
using Game.UI.Data.Quests;
using static Game.Tests.Metagame.Quests.QuestKit;

namespace Game.Tests.QuestMenu;

/// <summary>
/// The shipped list templates over quest lists built in code and a real quests cache: which quests a list shows and
/// in what order, where the reward boxes sit along the points bar and when each takes a tap.
/// </summary>
public sealed class QuestListViewTests : IDisposable
{
    private readonly QuestKit m_Kit;
    private readonly Canvas m_Canvas;

    public QuestListViewTests()
    {
        // The reset comes before the kit and the canvas are built, so both belong to the fresh
        // runtime and not to what an earlier test left behind.
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        m_Kit = new QuestKit();
        m_Canvas = new SceneObject("UI").AddComponent<Canvas>();
    }

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Makes a copy of the template under the canvas and gives it its cache and its list before
    /// switching it on, because enabling is the moment a direct list sorts and fills its rows. A
    /// view enabled first would have nothing to read.
    /// </summary>
    private T Show<T>(string template, QuestList list) where T : QuestListViewModel
    {
        var view = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>(template), m_Canvas.Transform).GetComponent<T>()!;
        view.m_MetagameQuestsCache = m_Kit.Cache;
        view.Init(list);
        view.SceneObject.SetActive(true);
        return view;
    }

    /// <summary>"id:State:order" entries; a Locked quest waits for a level the player has not reached.</summary>
    private QuestList List(string quests, QuestVisibility visibility, int max)
    {
        // The state goes to the log-in as a row and not onto the quest itself. "b:Completed:1"
        // becomes a quest of sorting order 1 and the row (b, 5, Completed), 5 being the full
        // objective; the other states get a progress of 0.
        var rows = new List<(string, int, string)>();
        var data = new List<QuestData>();
        foreach (var entry in quests.Split(' '))
        {
            var parts = entry.Split(':');
            var quest = parts[1] == "Locked" ? Quest(parts[0], QuestObjective.MaterialMerged, 5, Level(9)) : Quest(parts[0], QuestObjective.MaterialMerged, 5);
            quest.m_SortingOrder = int.Parse(parts[2]);
            data.Add(quest);
            rows.Add((parts[0], parts[1] == "Completed" ? 5 : 0, parts[1]));
        }
        var list = QuestKit.List("list", RewardMode.Direct, data.ToArray());
        list.m_QuestVisibility = visibility;
        list.m_MaxQuestsToShow = max;
        // The list has to be in the system before the log-in, since the log-in brings the states
        // for the quests of the lists known by then.
        m_Kit.System.QuestLists.Add(list);
        m_Kit.LogIn(rows.ToArray());
        return list;
    }

    /// <summary>A point list of four quests of 10 points each (40 in all), with boxes needing 10 and then 20 more.</summary>
    private QuestList PointsList()
    {
        // With 10 points a quest the bar ends at 40. The needs of the boxes add up, so the first
        // opens at 10 points and the second at 10 + 20 = 30.
        var quests = Enumerable.Range(0, 4).Select(i => Quest($"q{i}", QuestObjective.MaterialMerged, 1)).ToArray();
        foreach (var q in quests) q.m_QuestPointsRewardAmount = 10;
        var list = QuestKit.List("points", RewardMode.Points, quests);
        list.m_RewardBoxes = new[] { Box(10), Box(20) };
        m_Kit.System.QuestLists.Add(list);
        m_Kit.LogIn();
        return list;
    }

    private const QuestVisibility All = QuestVisibility.VisibleWhileLocked | QuestVisibility.VisibleWhenClaimed | QuestVisibility.VisibleWhenFailed;
    /// <summary>
    /// The negative orders are there to show that state outranks order: g has the lowest order of
    /// all (-5) and still comes after the locked c, while f (-1) passes a (0) but not the completed
    /// b (1).
    /// </summary>
    private const string Mixed = "a:Available:0 b:Completed:1 c:Locked:2 d:Claimed:3 e:Completed:4 f:Available:-1 g:Claimed:-5";

    /// <summary>
    /// A maximum of -1 and one of 0 both mean no limit, as the third row shows with six quests. The
    /// visibility flags drop the locked or the claimed quests before the rest is laid out.
    /// </summary>
    [Theory]
    // completed before available whatever their orders, then locked, then claimed
    [InlineData(Mixed, All, -1, "b e f a c g d")]
    [InlineData(Mixed, QuestVisibility.VisibleWhileLocked, -1, "b e f a c")]
    [InlineData(Mixed, QuestVisibility.VisibleWhenClaimed, 0, "b e f a g d")]
    [InlineData(Mixed, All, 3, "b e f")]
    // five completed, three shown: those with the lowest orders
    [InlineData("a:Completed:4 b:Completed:2 c:Completed:5 d:Completed:1 e:Completed:3", All, 3, "d b e")]
    public void A_list_shows_its_quests_by_state_then_sorting_order_up_to_its_maximum(string quests, QuestVisibility visibility, int max, string shown)
    {
        var view = Show<QuestListViewModel>("UI/Quests/DirectList.json", List(quests, visibility, max));
        Assert.Equal(shown.Split(' '), view.QuestViews.Select(v => v.QuestData!.Id));
        // The content root may hold nothing beside the rows, so a sample row or one left over from
        // an earlier fill would break this.
        Assert.Equal(view.QuestViews.Count, view.m_QuestContentRoot!.ChildCount);
        // The claimable count covers the whole list and not just the rows on show: in the last
        // case three rows are visible but five quests are counted.
        Assert.Equal(quests.Split(' ').Count(q => q.Contains(":Completed:")), view.ClaimableQuestCount());
    }

    [Fact]
    public void A_direct_list_keeps_what_it_showed_until_it_is_enabled_again()
    {
        // Both quests are unlocked and there is no limit, so nothing but the order of the rows can
        // change here.
        var list = List("a:Available:0 b:Completed:1", All, -1);
        var view = Show<QuestListViewModel>("UI/Quests/DirectList.json", list);
        m_Kit.Item(list.Quests[0]).QuestState = QuestState.Completed;
        // Now that a is completed too, its order 0 would put it ahead of b (order 1), yet the rows
        // stay as they were when the view was enabled. After the view goes off and on again below,
        // a comes first.
        Assert.Equal(new[] { "b", "a" }, view.QuestViews.Select(v => v.QuestData!.Id));
        // the row itself follows its quest
        Assert.Equal("0 / 5\nState: Completed", view.QuestViews[1].m_Reward!.Text);
        Assert.Equal(Game.Foundation.Utilities.LocalizationWrapper.LocalizeOrKeep("claim"), view.QuestViews[1].m_ButtonText!.Text);
        view.SceneObject.SetActive(false);
        view.SceneObject.SetActive(true);
        Assert.Equal(new[] { "a", "b" }, view.QuestViews.Select(v => v.QuestData!.Id));
    }

    [Theory]
    // first box on the negative side?
    [InlineData(false)]
    [InlineData(true)]
    public void Reward_boxes_sit_at_the_share_of_points_that_opens_them_and_alternate_sides(bool firstNegative)
    {
        var list = PointsList();
        // The flag is set on the loaded template before Show makes a copy of it, so the copy
        // carries it. Setting it on the view afterwards would come too late for the first layout.
        var template = AssetDatabase.Load<SceneObject>("UI/Quests/PointsList.json").GetComponent<ProgressivePingPongPositioner>()!;
        template.m_IsFirstElementOnNegativeSide = firstNegative;
        var view = Show<PointsQuestListViewModel>("UI/Quests/PointsList.json", list);
        var place = view.GetComponent<ProgressivePingPongPositioner>()!;
        var side = firstNegative ? -1f : 1f;

        Assert.Equal(2, view.QuestRewardsViews.Count);
        // The height is the share of all points at which the box opens: 10 of 40 gives 0.25, and
        // 30 of 40 gives 0.75 for the next one, which also takes the opposite sign in x.
        Assert.Equal(new Vector2(side * place.m_Width, place.m_MinimumHeight + place.m_TotalHeight * 0.25f), RectTransform.Of(view.QuestRewardsViews[0].SceneObject).AnchoredPosition);
        Assert.Equal(new Vector2(-side * place.m_Width, place.m_MinimumHeight + place.m_TotalHeight * 0.75f), RectTransform.Of(view.QuestRewardsViews[1].SceneObject).AnchoredPosition);
        Assert.Equal((0, 40, 0), (view.m_ProgressBar!.Minimum, view.m_ProgressBar.Maximum, view.m_ProgressBar.Current));
    }

    [Theory]
    // points gathered, which boxes take a tap
    [InlineData(9, false, false)]
    [InlineData(10, true, false)]
    [InlineData(29, true, false)]
    // the second box needs 10 + 20
    [InlineData(30, true, true)]
    public void A_box_takes_a_tap_once_the_points_reach_it_and_the_boxes_before_it(int points, bool first, bool second)
    {
        // The view is shown while the list has no points, so what is checked below comes from the
        // change in the cache and not from the first fill.
        var list = PointsList();
        var view = Show<PointsQuestListViewModel>("UI/Quests/PointsList.json", list);

        m_Kit.Cache.GetQuestList("points")!.CurrentQuestPoints = points;
        // At 29 points the second box is still closed although 29 is more than its own need of 20,
        // because the 10 of the box before it count as well.
        Assert.Equal(new[] { first, second }, view.QuestRewardsViews.Select(b => b.m_Button!.Interactable));
        Assert.Equal(points, view.m_ProgressBar!.Current);
        // a claimed box takes no more taps, whatever the points
        m_Kit.Cache.GetQuestList("points")!.ClaimedBoxesFlags = 1;
        m_Kit.Cache.GetQuestList("points")!.CurrentQuestPoints = points;
        // Flag value 1 marks the first box. In the row with 9 points the button was off already;
        // the rows from 10 up are the ones that prove the claim closes it.
        Assert.False(view.QuestRewardsViews[0].m_Button!.Interactable);
        Assert.True(view.QuestRewardsViews[0].m_ClaimedMark!.ActiveSelf);
    }
}
