using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Quests;

/// <summary>
/// One quest list collecting quest points: above the quests, a bar of the points gathered with the list's reward boxes
/// placed along it at the share of the points that opens each. It follows the quests and the points while shown.
/// </summary>
public class PointsQuestListViewModel : QuestListViewModel
{
    [Required] public ProgressBarUI m_ProgressBar = null!;
    [Required] public Transform m_RewardContentRoot = null!;
    [Required] public QuestListRewardViewModel m_RewardItemPrefab = null!;
    [Required] public RectPositioner m_PingPongPositioner = null!;
    [RunTime] public QuestListCacheItem? QuestListCacheItem;

    private bool m_Listening;

    public override void Init(QuestList questList)
    {
        base.Init(questList);
        QuestListCacheItem = m_MetagameQuestsCache.GetQuestList(questList.Id);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_QuestList?.RewardType != RewardMode.Points) return;
        SubscribeToQuestsChanges();
        SetupProgressBar();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_QuestList?.RewardType == RewardMode.Points) UnbsubscribeToQuestsChanges();
    }

    public override void SubscribeToQuestsChanges()
    {
        base.SubscribeToQuestsChanges();
        if (QuestListCacheItem is null || m_Listening) return;
        QuestListCacheItem.PointsChanged += UpdateProgress;
        m_Listening = true;
    }

    public override void UnbsubscribeToQuestsChanges()
    {
        base.UnbsubscribeToQuestsChanges();
        if (QuestListCacheItem is not null && m_Listening) QuestListCacheItem.PointsChanged -= UpdateProgress;
        m_Listening = false;
    }

    public override void GenerateViews()
    {
        GenerateRewardsViews();
        base.GenerateViews();
    }

    public void GenerateRewardsViews()
    {
        if (m_QuestList is not { RewardType: RewardMode.Points } list || QuestListCacheItem is null) return;
        var max = list.GetMaxPossibleQuestPoints();
        var progress = 0f;
        for (var i = 0; i < list.RewardBoxes.Length; i++)
        {
            var view = Instantiate(m_RewardItemPrefab, m_RewardContentRoot);
            view.m_MetagameQuestRequestor ??= m_MetagameQuestRequestor;
            view.Init(QuestListCacheItem, i);
            QuestRewardsViews.Add(view);
            // a list whose quests give no points has nowhere to place its boxes: they stay at the start
            if (max > 0) progress += (float)(list.RewardBoxes[i]?.PointsRequired ?? 0) / max;
            m_PingPongPositioner.PositionTransform(RectTransform.Of(view.SceneObject), progress, i);
        }
    }

    public void SetupProgressBar()
    {
        if (m_QuestList is null) return;
        m_ProgressBar.Minimum = 0;
        m_ProgressBar.Maximum = m_QuestList.GetMaxPossibleQuestPoints();
        UpdateProgress();
    }

    public void UpdateProgress(QuestListCacheItem _) => UpdateProgress();

    public void UpdateProgress()
    {
        m_ProgressBar.Current = QuestListCacheItem?.CurrentQuestPoints ?? 0;
    }
}
