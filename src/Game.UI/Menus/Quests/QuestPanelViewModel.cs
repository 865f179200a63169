using Engine;
using Engine.UI;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Quests;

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
    [Required] public MenuTypeEvent? m_MenuTypeEvent;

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
