using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;

namespace Game.UI.Data.Quests;

/// <summary>One reward box of a point list: it takes a tap once the points reach it and until it is claimed.</summary>
public class QuestListRewardViewModel : Component
{
    [Required] public Button m_Button = null!;
    [Required] public Image? m_Reward;

    /// <summary>Shown over a box that has been claimed.</summary>
    [Required] public SceneObject? m_ClaimedMark;
    [Required] public MetagameQuestRequestor? m_MetagameQuestRequestor;
    [RunTime] public QuestListCacheItem? m_QuestListSaveData;
    [RunTime] public int m_Index;

    private QuestListCacheItem? m_Listened;

    public int Index => m_Index;

    public void Init(QuestListCacheItem questListSaveData, int index)
    {
        m_QuestListSaveData = questListSaveData;
        m_Index = index;
        if (m_Reward is not null && index >= 0 && index < questListSaveData.RewardBoxes.Length) m_Reward.Sprite = questListSaveData.RewardBoxes[index]?.Icon;
        Refresh();
        Listen();
    }

    protected override void OnEnable()
    {
        m_Button.OnClick.AddListener(ClaimReward);
        Listen();
    }

    protected override void OnDisable()
    {
        m_Button.OnClick.RemoveListener(ClaimReward);
        Unlisten();
    }

    private void Listen()
    {
        Unlisten();
        if (m_QuestListSaveData is null || !IsActiveAndEnabled) return;
        m_QuestListSaveData.PointsChanged += OnQuestListPointsChanged;
        m_Listened = m_QuestListSaveData;
    }

    private void Unlisten()
    {
        if (m_Listened is not null) m_Listened.PointsChanged -= OnQuestListPointsChanged;
        m_Listened = null;
    }

    /// <summary>The box exists, the points reach the boxes up to it together, and it is not claimed yet.</summary>
    public bool CanBeClaimed() => m_QuestListSaveData?.CanClaimIndex(m_Index) == true;

    /// <summary>A reachable box is claimed through the quest requestor (not awaited); the button follows at once.</summary>
    public void ClaimReward()
    {
        if (!CanBeClaimed() || m_QuestListSaveData is null || m_MetagameQuestRequestor is null) return;
        // the box's bit is set before the request leaves
        _ = m_MetagameQuestRequestor.ClaimQuestListRewardBoxAsync(m_QuestListSaveData.Id, m_Index);
        Refresh();
    }

    public void OnQuestListPointsChanged(QuestListCacheItem _) => Refresh();

    public void Refresh()
    {
        m_Button.Interactable = CanBeClaimed();
        m_ClaimedMark?.SetActive(m_QuestListSaveData?.HasIndexBeenClaimedAlready(m_Index) == true);
    }
}
