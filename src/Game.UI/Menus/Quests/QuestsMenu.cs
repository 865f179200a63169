using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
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
    [Optional] public SceneObject? m_QuestCount;
    [Optional] public TextBase? m_QuestCountText;
    [Optional] public Image? m_QuestImage;
    [Optional] public TextBase? m_QuestTitleText;
    [Optional] public FeatureUnlockedChecker? m_FeatureUnlockedChecker;
    [Optional] public CanvasGroup? m_ContentsCanvsGroup;
    [Required] public MetagameQuestsCache m_MetagameQuestsCache = null!;
    [Optional] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Optional] public VoidEvent? m_ProgressCheckFeatureStateEvent;

    // the quest items whose completion and claim the badge follows (the cache makes new ones at every login)
    private readonly List<QuestCacheItem> m_Followed = new();

    protected override void Start() => m_Button.OnClick.AddListener(ShowQuests);

    protected override void OnEnable()
    {
        if (m_ProgressCheckFeatureStateEvent is not null) m_ProgressCheckFeatureStateEvent.OnEventRaised += CheckState;
        m_MetagameQuestsCache.CacheChanged += OnQuestsChanged;
        FollowQuests();
        CheckState();
    }

    protected override void OnDisable()
    {
        if (m_ProgressCheckFeatureStateEvent is not null) m_ProgressCheckFeatureStateEvent.OnEventRaised -= CheckState;
        m_MetagameQuestsCache.CacheChanged -= OnQuestsChanged;
        UnfollowQuests();
    }

    public void ShowQuests() => m_ShowMenuTypeEvent?.RaiseEvent(Menus.Quests);

    /// <summary>The badge shows n when n is above 0.</summary>
    public void SetQuestCount(int amount)
    {
        m_QuestCount?.SetActive(amount > 0);
        if (amount > 0 && m_QuestCountText is not null) m_QuestCountText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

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

/// <summary>The quests menu: one tab per quest list over the quest panel, and a back button.</summary>
public class QuestsMenuViewModel : PopupMenuViewModel
{
    [Optional] public Button? m_BackButton;
    [Required] public QuestPanelViewModel m_QuestsPanel = null!;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_BackButton?.OnClick.AddListener(CloseMenu);
    }
}

/// <summary>
/// The quest panel: a list view and a tab for every quest list, built anew from the caches each time the panel is
/// enabled; only the chosen tab's list view is active. The first list is chosen when the panel opens.
/// </summary>
public class QuestPanelViewModel : Component
{
    [Required] public QuestSystem m_QuestSystem = null!;
    [Required] public MetagameQuestRequestor m_MetagameQuestRequestor = null!;
    [Required] public MetagameQuestsCache m_MetagameQuestsCache = null!;

    /// <summary>The list template of each reward mode, indexed by <see cref="RewardMode"/>.</summary>
    public QuestListViewModel[] m_QuestListItemPrefabsPerType = Array.Empty<QuestListViewModel>();
    [Required] public Transform m_QuestListContentRoot = null!;
    [Required] public CommonButtonWithTextViewModel m_TabPrefab = null!;
    [Required] public Transform m_TabParent = null!;
    [Optional] public MenuTypeEvent? m_MenuTypeEvent;

    /// <summary>The chosen tab's picture and the others'; a tab keeps its own when these are empty.</summary>
    public Sprite? m_SelectedTabSprite;
    public Sprite? m_NormalTabSprite;

    [RunTime] public List<QuestListViewModel> m_QuestListViews = new();
    [RunTime] public List<CommonButtonWithTextViewModel> m_Tabs = new();

    public IReadOnlyList<QuestListViewModel> QuestListViews => m_QuestListViews;

    public IReadOnlyList<CommonButtonWithTextViewModel> Tabs => m_Tabs;

    /// <summary>The active list view; none before the panel has built them.</summary>
    public QuestListViewModel? ShownList => m_QuestListViews.FirstOrDefault(v => v.SceneObject.ActiveSelf);

    protected override void OnEnable()
    {
        ClearQuests();
        GenerateQuestListViews();
    }

    protected override void OnDisable() => ClearQuests();

    public void RefreshQuests()
    {
        ClearQuests();
        GenerateQuestListViews();
    }

    public void GenerateQuestListViews()
    {
        foreach (var list in m_QuestSystem.QuestLists)
        {
            if (list is null) continue;
            var index = (int)list.RewardType;
            if (index < 0 || index >= m_QuestListItemPrefabsPerType.Length || m_QuestListItemPrefabsPerType[index] is not { } template)
            {
                Log.Warning($"The quest panel has no list template for the reward mode {list.RewardType} of the quest list '{list.Name}'.");
                continue;
            }
            // the copy starts inactive: only the chosen tab's list is built and listens
            var wasActive = template.SceneObject.ActiveSelf;
            template.SceneObject.SetActive(false);
            var view = Instantiate(template, m_QuestListContentRoot);
            template.SceneObject.SetActive(wasActive);
            view.Init(list);
            m_QuestListViews.Add(view);
            var tab = Instantiate(m_TabPrefab, m_TabParent);
            tab.Text = LocalizationWrapper.LocalizeOrKeep(list.DisplayNameKey);
            var shown = view;
            tab.Button.OnClick.AddListener(() => Select(shown));
            m_Tabs.Add(tab);
        }
        if (m_QuestListViews.Count > 0) Select(m_QuestListViews[0]);
    }

    /// <summary>Activates the list view and deactivates every other one; the tabs follow.</summary>
    public void Select(QuestListViewModel view)
    {
        // the others first: a list that goes stops listening before the new one builds
        for (var i = 0; i < m_QuestListViews.Count; i++)
            if (!ReferenceEquals(m_QuestListViews[i], view)) m_QuestListViews[i].SceneObject.SetActive(false);
        view.SceneObject.SetActive(true);
        for (var i = 0; i < m_Tabs.Count && i < m_QuestListViews.Count; i++)
        {
            var selected = ReferenceEquals(m_QuestListViews[i], view);
            if (m_Tabs[i].Button.SceneObject.GetComponent<Image>() is { } image && (selected ? m_SelectedTabSprite : m_NormalTabSprite) is { } sprite) image.Sprite = sprite;
        }
    }

    public void ClearQuests()
    {
        foreach (var view in m_QuestListViews)
        {
            if (!view.IsAlive()) continue;
            view.ClearRewardsViews();
            view.ClearQuestsViews();
            view.SceneObject.SetActive(false);
            Destroy(view.SceneObject);
        }
        m_QuestListViews.Clear();
        foreach (var tab in m_Tabs)
        {
            if (!tab.IsAlive()) continue;
            tab.SceneObject.SetActive(false);
            Destroy(tab.SceneObject);
        }
        m_Tabs.Clear();
    }
}

/// <summary>
/// One quest list paying each quest's reward directly: its quests, completed first, then available, locked and
/// claimed (each group in designer order), at most the list's maximum. It shows the state of the moment it was
/// enabled or refreshed.
/// </summary>
public class QuestListViewModel : Component
{
    [Required] public Transform m_QuestContentRoot = null!;
    [Required] public QuestItemViewModel m_QuestItemPrefab = null!;
    [Required] public MetagameQuestRequestor m_MetagameQuestRequestor = null!;
    [Required] public MetagameQuestsCache m_MetagameQuestsCache = null!;
    [RunTime] public List<QuestItemViewModel> m_QuestViews = new();
    [RunTime] public List<QuestListRewardViewModel> QuestRewardsViews = new();
    [RunTime] public QuestList? m_QuestList;

    // the cache items whose changes rebuild the quest views
    private readonly List<QuestCacheItem> m_Subscribed = new();

    public QuestList? QuestList => m_QuestList;

    public IReadOnlyList<QuestItemViewModel> QuestViews => m_QuestViews;

    public virtual void Init(QuestList questList) => m_QuestList = questList;

    protected override void OnEnable()
    {
        ClearRewardsViews();
        ClearQuestsViews();
        GenerateViews();
    }

    protected override void OnDisable() => ClearViews();

    public virtual void SubscribeToQuestsChanges()
    {
        if (m_QuestList is null) return;
        foreach (var quest in m_QuestList.Quests)
            if (quest is not null && m_MetagameQuestsCache.GetQuest(quest.Id) is { } item) SubscribeToChanges(item);
        ClearQuestsViews();
        GenerateQuestViews();
    }

    public virtual void UnbsubscribeToQuestsChanges()
    {
        foreach (var item in m_Subscribed.ToArray()) UnbsubscribeToChanges(item);
    }

    public virtual void GenerateViews() => GenerateQuestViews();

    public void SubscribeToChanges(QuestCacheItem item)
    {
        UnbsubscribeToChanges(item);
        item.Available += OnQuestChanged;
        item.Completed += OnQuestChanged;
        item.Claimed += OnQuestChanged;
        m_Subscribed.Add(item);
    }

    public void UnbsubscribeToChanges(QuestCacheItem item)
    {
        item.Available -= OnQuestChanged;
        item.Completed -= OnQuestChanged;
        item.Claimed -= OnQuestChanged;
        m_Subscribed.Remove(item);
    }

    public void OnQuestChanged(QuestCacheItem _)
    {
        ClearQuestsViews();
        GenerateQuestViews();
    }

    public void Refresh()
    {
        ClearViews();
        GenerateViews();
    }

    public void ClearViews()
    {
        ClearRewardsViews();
        ClearQuestsViews();
    }

    public void GenerateQuestViews()
    {
        if (m_QuestList is null) return;
        var max = m_QuestList.MaxQuestsToShow;
        foreach (var quest in GetSortedAndTrimmedListOfQuests())
        {
            if (max >= 1 && m_QuestViews.Count >= max) break;
            if (m_MetagameQuestsCache.GetQuest(quest.Id) is not { } item) continue;
            var view = Instantiate(m_QuestItemPrefab, m_QuestContentRoot);
            view.m_MetagameQuestRequestor ??= m_MetagameQuestRequestor;
            view.Init(quest, item);
            m_QuestViews.Add(view);
        }
    }

    /// <summary>
    /// The list's quests as the cache has them now: completed, then available, then locked (when the list shows locked
    /// quests), then claimed (when it shows claimed ones), each group by ascending sorting order. New quests and quests
    /// the cache does not hold are left out.
    /// </summary>
    public IEnumerable<QuestData> GetSortedAndTrimmedListOfQuests()
    {
        if (m_QuestList is null) yield break;
        var completed = new List<QuestData>();
        var available = new List<QuestData>();
        var locked = new List<QuestData>();
        var claimed = new List<QuestData>();
        var visibility = m_QuestList.QuestVisibility;
        foreach (var quest in m_QuestList.Quests)
        {
            if (quest is null || m_MetagameQuestsCache.GetQuest(quest.Id) is not { } item) continue;
            switch (item.QuestState)
            {
                case QuestState.Completed: completed.Add(quest); break;
                case QuestState.Available: available.Add(quest); break;
                case QuestState.Locked when visibility.HasFlag(QuestVisibility.VisibleWhileLocked): locked.Add(quest); break;
                case QuestState.Claimed when visibility.HasFlag(QuestVisibility.VisibleWhenClaimed): claimed.Add(quest); break;
            }
        }
        foreach (var group in new[] { completed, available, locked, claimed })
            foreach (var quest in group.OrderBy(q => q.SortingOrder))
                yield return quest;
    }

    public void ClearQuestsViews()
    {
        foreach (var view in m_QuestViews)
        {
            if (!view.IsAlive()) continue;
            // out of the layout at once; the object goes at the end of the frame
            view.SceneObject.SetActive(false);
            Destroy(view.SceneObject);
        }
        m_QuestViews.Clear();
    }

    public void ClearRewardsViews()
    {
        foreach (var view in QuestRewardsViews)
        {
            if (!view.IsAlive()) continue;
            view.SceneObject.SetActive(false);
            Destroy(view.SceneObject);
        }
        QuestRewardsViews.Clear();
    }

    /// <summary>The number of the list's quests whose reward waits to be claimed.</summary>
    public int ClaimableQuestCount()
    {
        if (m_QuestList is null) return 0;
        var count = 0;
        foreach (var quest in m_QuestList.Quests)
            if (quest is not null && m_MetagameQuestsCache.GetQuest(quest.Id) is { QuestState: QuestState.Completed }) count++;
        return count;
    }
}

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

/// <summary>One quest: its description, a progress bar and text, and a button that claims it once completed.</summary>
public class QuestItemViewModel : Component
{
    public const string ProgressFormat = "{0} / {1}{2}State: {3}";

    [Required] public Button m_Button = null!;
    [Optional] public TextBase? m_ButtonText;
    [Optional] public TextBase? m_Reward;
    [Optional] public TextBase? m_Description;
    [Optional] public ProgressBarUI? m_ProgressBar;
    public string m_ClaimLocalizationId = "";
    public string m_GotoLocalizationId = "";

    /// <summary>The button's picture when the quest can be claimed and when not; the button keeps its own when these are empty.</summary>
    public Sprite? m_ClaimSprite;
    public Sprite? m_GotoSprite;
    [Optional] public MetagameQuestRequestor? m_MetagameQuestRequestor;
    [RunTime] public QuestData? QuestData;
    [RunTime] public QuestCacheItem? QuestSaveData;

    private QuestCacheItem? m_Listened;

    public bool CanBeClaimed => QuestSaveData is { QuestState: QuestState.Completed };

    public void Init(QuestData questData, QuestCacheItem questSaveData)
    {
        QuestData = questData;
        QuestSaveData = questSaveData;
        UIText.Show(m_Description, TextUtils.GetQuestDescription(questData.LocalizationId));
        OnQuestChanged();
        Listen();
    }

    protected override void OnEnable()
    {
        m_Button.OnClick.AddListener(ButtonPressed);
        Listen();
    }

    protected override void OnDisable()
    {
        m_Button.OnClick.RemoveListener(ButtonPressed);
        Unlisten();
    }

    private void Listen()
    {
        Unlisten();
        if (QuestSaveData is null || !IsActiveAndEnabled) return;
        QuestSaveData.Changed += OnQuestChanged;
        m_Listened = QuestSaveData;
    }

    private void Unlisten()
    {
        if (m_Listened is not null) m_Listened.Changed -= OnQuestChanged;
        m_Listened = null;
    }

    public void OnQuestChanged(QuestCacheItem _) => OnQuestChanged();

    public void OnQuestChanged()
    {
        if (QuestData is null || QuestSaveData is null) return;
        if (m_ProgressBar is not null)
        {
            m_ProgressBar.Current = QuestSaveData.CurrentProgress;
            m_ProgressBar.Maximum = QuestData.ObjectiveTargetAmount;
        }
        if (m_Reward is not null)
            m_Reward.Text = string.Format(CultureInfo.InvariantCulture, ProgressFormat, QuestSaveData.CurrentProgress, QuestData.ObjectiveTargetAmount, "\n", QuestSaveData.QuestState);
        var claim = CanBeClaimed;
        UIText.Show(m_ButtonText, LocalizationWrapper.LocalizeOrKeep(claim ? m_ClaimLocalizationId : m_GotoLocalizationId));
        if (m_Button.SceneObject.GetComponent<Image>() is { } image && (claim ? m_ClaimSprite : m_GotoSprite) is { } sprite) image.Sprite = sprite;
    }

    /// <summary>A completed quest is claimed through the quest requestor (not awaited); any other does nothing.</summary>
    public void ButtonPressed()
    {
        if (!CanBeClaimed || QuestData is null || m_MetagameQuestRequestor is null) return;
        _ = m_MetagameQuestRequestor.ClaimQuestRewardAsync(QuestData);
    }
}

/// <summary>One reward box of a point list: it takes a tap once the points reach it and until it is claimed.</summary>
public class QuestListRewardViewModel : Component
{
    [Required] public Button m_Button = null!;
    [Optional] public Image? m_Reward;

    /// <summary>Shown over a box that has been claimed.</summary>
    [Optional] public SceneObject? m_ClaimedMark;
    [Optional] public MetagameQuestRequestor? m_MetagameQuestRequestor;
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

/// <summary>Places one of a row of views along a progress between 0 and 1.</summary>
public abstract class RectPositioner : Component
{
    public abstract void PositionTransform(RectTransform rect, float progress, int index);
}

/// <summary>
/// Places views up a vertical track, alternately right and left of it: x is the width to the right for even indexes
/// and to the left for odd ones (the other way round when the first goes on the negative side), y rises from the
/// minimum height by the total height times the progress.
/// </summary>
public class ProgressivePingPongPositioner : RectPositioner
{
    public float m_Width;
    public float m_MinimumHeight;
    public float m_TotalHeight;
    public bool m_IsFirstElementOnNegativeSide;

    public override void PositionTransform(RectTransform rect, float progress, int index)
    {
        var side = index % 2 == 0 ? 1f : -1f;
        if (m_IsFirstElementOnNegativeSide) side = -side;
        rect.AnchoredPosition = new Vector2(m_Width * side, m_MinimumHeight + m_TotalHeight * progress);
    }
}
