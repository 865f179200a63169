using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.UI.Data.Quests;

/// <summary>
/// The quests button of the main screen: a tap opens the quests menu; its badge counts the quests whose reward waits
/// to be claimed, while the quests feature is open (locked, the button is dimmed and shows no badge).
/// </summary>
public class QuestsViewModel : Component
{
    [Required] public Button m_Button = null!;
    [Required] public SceneObject? m_QuestCount;
    [Required] public TextBase? m_QuestCountText;
    [Required] public Image? m_QuestImage;
    [Required] public TextBase? m_QuestTitleText;
    [Required] public FeatureUnlockedChecker? m_FeatureUnlockedChecker;
    [Required] public CanvasGroup? m_ContentsCanvsGroup;
    [Required] public MetagameQuestsCache m_MetagameQuestsCache = null!;
    [Required] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Required] public VoidEvent? m_ProgressCheckFeatureStateEvent;

    // the quest items whose completion and claim the badge follows (the cache makes new ones at every login)
    private readonly List<QuestCacheItem> m_Followed = new();

    protected override void Start() => m_Button.OnClick.AddListener(ShowQuests);

    protected override void OnEnable()
    {
        m_ProgressCheckFeatureStateEvent?.Listen(this, CheckState);
        m_MetagameQuestsCache.CacheChanged += OnQuestsChanged;
        FollowQuests();
        CheckState();
    }

    protected override void OnDisable()
    {
        m_MetagameQuestsCache.CacheChanged -= OnQuestsChanged;
        UnfollowQuests();
    }

    public void ShowQuests() => m_ShowMenuTypeEvent?.RaiseEvent(Menus.Quests);

    /// <summary>The badge shows n when n is above 0.</summary>
    public void SetQuestCount(int amount) => UIText.ShowCount(m_QuestCount, m_QuestCountText, amount);

    /// <summary>Draws the button locked or open; the badge counts the claimable quests, none while locked.</summary>
    public void CheckState() => SetQuestCount(UpdateVisualsLocked() ? m_MetagameQuestsCache.GetClaimableQuestsCount() : 0);

    /// <summary>Re-checks the feature: locked, the contents are at half alpha without picture or title. Answers whether it is open.</summary>
    public bool UpdateVisualsLocked() => FeatureUnlockedChecker.ShowFeatureButton(m_FeatureUnlockedChecker, m_ContentsCanvsGroup, m_QuestImage, m_QuestTitleText);

    private void OnQuestsChanged(MetagameQuestsCache _)
    {
        FollowQuests();
        CheckState();
    }

    private void OnQuestStateChanged(QuestCacheItem _) => CheckState();

    private void FollowQuests()
    {
        UnfollowQuests();
        foreach (var item in m_MetagameQuestsCache.Quests)
        {
            item.Completed += OnQuestStateChanged;
            item.Claimed += OnQuestStateChanged;
            m_Followed.Add(item);
        }
    }

    private void UnfollowQuests()
    {
        foreach (var item in m_Followed)
        {
            item.Completed -= OnQuestStateChanged;
            item.Claimed -= OnQuestStateChanged;
        }
        m_Followed.Clear();
    }
}
