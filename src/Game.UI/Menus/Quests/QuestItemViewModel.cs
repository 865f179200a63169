/*
 * Shows one quest from two objects: the quest data gives the fixed text and target, the cache item
 * gives progress and state. Init stores both, draws them and subscribes to the cache item, whose
 * Changed event then redraws everything but the description. The subscription exists only while
 * the component is active, so Init and OnEnable both try to make it and whichever comes second
 * succeeds.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Quests;

/// <summary>One quest: its description, a progress bar and text, and a button that claims it once completed.</summary>
public class QuestItemViewModel : Component
{
    /// <summary>
    /// Filled with progress, target, a line break and the state: 3 of 10 gives "3 / 10" with the
    /// state on the next line.
    /// </summary>
    public const string ProgressFormat = "{0} / {1}{2}State: {3}";

    [Required] public Button m_Button = null!;
    [Required] public TextBase? m_ButtonText;
    [Required] public TextBase? m_Reward;
    [Required] public TextBase? m_Description;
    [Required] public ProgressBarUI? m_ProgressBar;
    public string m_ClaimLocalizationId = "";
    public string m_GotoLocalizationId = "";

    /// <summary>The button's picture when the quest can be claimed and when not; the button keeps its own when these are empty.</summary>
    public Sprite? m_ClaimSprite;
    public Sprite? m_GotoSprite;
    [Required] public MetagameQuestRequestor? m_MetagameQuestRequestor;
    [RunTime] public QuestData? QuestData;
    [RunTime] public QuestCacheItem? QuestSaveData;

    /// <summary>
    /// The item actually subscribed to, kept apart from QuestSaveData because Init can replace that
    /// one while the old subscription still stands.
    /// </summary>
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
        // Dropping any earlier subscription first means repeated calls never leave the handler
        // attached twice.
        Unlisten();
        // While inactive nothing is subscribed; OnEnable calls this again later.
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
        // Before Init there is nothing to draw.
        if (QuestData is null || QuestSaveData is null) return;
        if (m_ProgressBar is not null)
        {
            m_ProgressBar.Current = QuestSaveData.CurrentProgress;
            m_ProgressBar.Maximum = QuestData.ObjectiveTargetAmount;
        }
        if (m_Reward is not null)
            m_Reward.Text = string.Format(CultureInfo.InvariantCulture, ProgressFormat, QuestSaveData.CurrentProgress, QuestData.ObjectiveTargetAmount, "\n", QuestSaveData.QuestState);
        // Only the Completed state selects the claim text and picture; any other state, including
        // one after claiming, gets the goto pair.
        var claim = CanBeClaimed;
        UIText.Show(m_ButtonText, LocalizationWrapper.LocalizeOrKeep(claim ? m_ClaimLocalizationId : m_GotoLocalizationId));
        if (m_Button.SceneObject.GetComponent<Image>() is { } image && (claim ? m_ClaimSprite : m_GotoSprite) is { } sprite) image.Sprite = sprite;
    }

    /// <summary>A completed quest is claimed through the quest requestor (not awaited); any other does nothing.</summary>
    public void ButtonPressed()
    {
        // The state is checked again at the press, since the button stays pressable in every
        // state. The discarded task means that a failure in it does not surface here.
        if (!CanBeClaimed || QuestData is null || m_MetagameQuestRequestor is null) return;
        _ = m_MetagameQuestRequestor.ClaimQuestRewardAsync(QuestData);
    }
}
