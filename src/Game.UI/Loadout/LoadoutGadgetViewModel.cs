/*
 * Runs one gadget slot of the loadout. The gadgets of the slot's type are listed once;
 * SetInitialGadget or the arrows pick one as BlueprintData, and UpdateDetailsPanel derives
 * BlueprintState and m_CurrentLevel from the caches before drawing. GetSelectedGadget judges
 * ownership by those two derived values, so each change of BlueprintData has to be followed by
 * UpdateDetailsPanel, as the methods here do.
 */
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Gadgets;

namespace Game.Loadout;

/// <summary>
/// One gadget slot: browses the gadgets of its type; only a gadget the player owns (discovered and above level 0) is
/// taken along, so leaving on any other saves the slot empty.
/// </summary>
public class LoadoutGadgetViewModel : Component
{
    public GadgetType m_GadgetType;
    [Required] public MetagameMergeGameCache m_MetagameMergeGameCache = null!;
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Required] public GadgetUIDataCollection m_GadgetUIDataCollection = null!;
    [Required] public GadgetCollection m_GadgetCollection = null!;
    [Required] public Image? BlueprintImage;
    [Required] public SceneObject? Level;
    [Required] public TextBase? m_LevelText;
    public Sprite? m_UndiscoveredSprite;
    [Required] public TextBase? m_GadgetName;
    [Required] public SceneObject? m_UndiscoveredText;
    [Required] public Button? m_InfoButton;
    [Required] public Button? m_NextButton;
    [Required] public Button? m_PrevButton;
    [Required] public BlueprintEvent? m_ProgressInfoRequestEvent;

    [RunTime] public int m_CurrentLevel;
    /// <summary>
    /// Index into m_SlotGadgets, kept within its range by Step and SetInitialGadget.
    /// </summary>
    [RunTime] public int m_CurrentGadget;
    /// <summary>
    /// Built on first use and then kept for the component's life, so a later change of m_GadgetType
    /// or of the collection does not reach it.
    /// </summary>
    private List<GadgetUIData>? m_SlotGadgets;

    public MetagameMergeGameCache MergeGameCache => m_MetagameMergeGameCache;

    public MetagameResourcesCache? ResourcesCache => m_MetagameResourcesRequestor.Cache;

    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor.BlueprintsCache;

    public GadgetUIData? BlueprintData { get; private set; }

    public BlueprintUiState BlueprintState { get; private set; }

    public IReadOnlyList<GadgetUIData> SlotGadgets => m_SlotGadgets ??= GetGadgetDataForGadgetType();

    protected override void Awake()
    {
        m_InfoButton?.OnClick.AddListener(InfoButtonClicked);
        m_PrevButton?.OnClick.AddListener(SelectPrevGadget);
        m_NextButton?.OnClick.AddListener(SelectNextGadget);
    }

    protected override void OnEnable() => InitializeSlotGadgetData();

    /// <summary>
    /// The pattern drops null entries and entries without a Gadget, which lets SetInitialGadget
    /// read g.Gadget.m_Id unchecked.
    /// </summary>
    public List<GadgetUIData> GetGadgetDataForGadgetType() =>
        m_GadgetUIDataCollection.Gadgets.Where(g => g?.Gadget is { } gadget && gadget.m_GadgetType == m_GadgetType).ToList() ?? new List<GadgetUIData>();

    public void InitializeSlotGadgetData()
    {
        m_SlotGadgets ??= GetGadgetDataForGadgetType();
        // With one gadget or none there is nothing to step to, so both arrows are hidden.
        var several = m_SlotGadgets.Count > 1;
        m_PrevButton?.SceneObject.SetActive(several);
        m_NextButton?.SceneObject.SetActive(several);
    }

    /// <summary>
    /// A null gadget, or one not in this slot's list, leaves the current entry in place; the panel
    /// is still refreshed, so newer cache values show.
    /// </summary>
    public void SetInitialGadget(Gadget? gadget)
    {
        if (gadget is not null)
        {
            InitializeSlotGadgetData();
            var index = m_SlotGadgets!.FindIndex(g => g.Gadget.m_Id == gadget.m_Id);
            if (index >= 0)
            {
                m_CurrentGadget = index;
                BlueprintData = m_SlotGadgets[index];
            }
        }
        UpdateDetailsPanel();
    }

    public Gadget? GetSelectedGadget()
    {
        // An entry that is merely being browsed gives null here, and so does a slot with no entry.
        if (BlueprintData is null || BlueprintState == BlueprintUiState.Undiscovered || m_CurrentLevel <= 0) return null;
        return m_GadgetCollection.GetGadgetWithID(BlueprintData.ID);
    }

    public void SelectPrevGadget() => Step(-1);

    public void SelectNextGadget() => Step(1);

    private void Step(int by)
    {
        InitializeSlotGadgetData();
        if (m_SlotGadgets!.Count == 0) return;
        // Wraps both ways. With 3 gadgets, stepping back from 0 gives -1 % 3 = -1, then (-1 + 3) %
        // 3 = 2; stepping on from 2 gives 0, then (0 + 3) % 3 = 0.
        m_CurrentGadget = ((m_CurrentGadget + by) % m_SlotGadgets.Count + m_SlotGadgets.Count) % m_SlotGadgets.Count;
        BlueprintData = m_SlotGadgets[m_CurrentGadget];
        UpdateDetailsPanel();
    }

    public void SetData(GadgetUIData blueprint)
    {
        BlueprintData = blueprint;
        UpdateDetailsPanel();
    }

    public void InfoButtonClicked()
    {
        // The method is public and can be called without a click, so it checks that the button is
        // visible and interactable itself.
        if (m_InfoButton is { Interactable: true } && m_InfoButton.SceneObject.ActiveInHierarchy && BlueprintData is not null)
            m_ProgressInfoRequestEvent?.RaiseEvent(BlueprintData);
    }

    public virtual void UpdateDetailsPanel()
    {
        // A missing cache is treated like a missing gadget, as neither state nor level can be
        // worked out without both caches.
        if (BlueprintData is null || ResourcesCache is null || BlueprintsCache is null)
        {
            SetNoGadgetDetails();
            return;
        }
        // State and level must both be set before SetCommonDetails, which reads them to decide
        // what to show.
        BlueprintState = BlueprintData.CalculateBlueprintUiState(ResourcesCache, BlueprintsCache, MergeGameCache);
        m_CurrentLevel = BlueprintsCache.GetLevelForBlueprint(BlueprintData.ID, BlueprintData.MaxLevel);
        SetCommonDetails();
    }

    /// <summary>
    /// Expects BlueprintData to be set, which UpdateDetailsPanel checks before calling.
    /// </summary>
    public void SetCommonDetails()
    {
        // Three looks follow. Undiscovered is a black picture with the undiscovered text;
        // discovered at level 0 is a picture in normal colours without level, name or info button;
        // discovered above level 0 shows them all.
        var owned = BlueprintState != BlueprintUiState.Undiscovered && m_CurrentLevel > 0;
        if (BlueprintImage is not null)
        {
            BlueprintImage.Enabled = true;
            BlueprintImage.Sprite = BlueprintData?.Sprite;
            BlueprintImage.Color = BlueprintState != BlueprintUiState.Undiscovered ? Color.White : new Color(0, 0, 0, 1);
        }
        Level?.SetActive(owned);
        m_InfoButton?.SceneObject.SetActive(owned);
        m_GadgetName?.SceneObject.SetActive(owned);
        m_UndiscoveredText?.SetActive(BlueprintState == BlueprintUiState.Undiscovered);
        // The level and name texts are left unwritten for an undiscovered gadget, whose name
        // object is already hidden above.
        if (BlueprintState == BlueprintUiState.Undiscovered) return;
        UIText.Show(m_LevelText, TextUtils.GetLevel(m_CurrentLevel));
        UIText.ShowKey(m_GadgetName, BlueprintData!.LocalizationID);
    }

    public void SetNoGadgetDetails()
    {
        // BlueprintData may still be set when a cache was missing; this state and level 0 make
        // GetSelectedGadget return null even then.
        BlueprintState = BlueprintUiState.Undiscovered;
        m_CurrentLevel = 0;
        if (BlueprintImage is not null)
        {
            BlueprintImage.Sprite = m_UndiscoveredSprite;
            // Undoes the black tint an undiscovered gadget may have left, so the placeholder
            // sprite shows in its own colours.
            BlueprintImage.Color = Color.White;
        }
        m_UndiscoveredText?.SetActive(true);
        Level?.SetActive(false);
        m_InfoButton?.SceneObject.SetActive(false);
        m_GadgetName?.SceneObject.SetActive(false);
    }
}
