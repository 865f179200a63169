/*
 * Fills one gadget card from the gadget's UI data and the player's caches. GadgetPanelViewModel
 * calls Setup on each card it creates; Setup keeps the gadget, so that a later press of the info
 * button can raise the progress event with it. The card reads levels and quantities only during
 * Setup, so it shows a change in them after the next Setup.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Loadout;

/// <summary>One gadget card: picture, name, level, and its fragment with how many the player holds.</summary>
public class GadgetItemViewModel : Component
{
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;
    [Required] public Image? m_GadgetImage;
    [Required] public TextBase? m_TitleText;
    [Required] public TextBase? m_LevelText;
    [Required] public Button? m_InfoButton;
    [Required] public Image? m_FragmentImage;
    [Required] public TextBase? m_FragmentCountText;
    [Required] public BlueprintEvent? m_ProgressInfoEvent;
    [RunTime] public GadgetUIData? m_GadgetUIData;

    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor.BlueprintsCache;

    public MetagameResourcesCache? ResourcesCache => m_MetagameResourcesRequestor.Cache;

    protected override void Awake() => m_InfoButton?.OnClick.AddListener(ShowInfo);

    public void Setup(GadgetUIData gadget)
    {
        m_GadgetUIData = gadget;
        if (m_GadgetImage is not null) m_GadgetImage.Sprite = gadget.Sprite;
        UIText.ShowKey(m_TitleText, gadget.LocalizationID);
        // Without a blueprints cache the level counts as 0, which also hides the info button
        // below.
        var level = BlueprintsCache?.GetLevelForBlueprint(gadget.ID) ?? 0;
        UIText.Show(m_LevelText, TextUtils.GetLevel(level));
        m_InfoButton?.SceneObject.SetActive(level > 0);
        // When no data is found for the fragment, the image keeps the sprite it had.
        if (m_FragmentImage is not null && m_ResourcesCollection is not null && m_ResourcesCollection.TryFindResourceData(gadget.Fragment, out var fragment) && fragment is not null)
            m_FragmentImage.Sprite = fragment.Icon;
        // Without a resources cache the count shows as 0.
        UIText.Show(m_FragmentCountText, (ResourcesCache?.GetQuantityForResource(gadget.Fragment) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ShowInfo()
    {
        // Does nothing until Setup has supplied a gadget.
        if (m_GadgetUIData is not null) m_ProgressInfoEvent?.RaiseEvent(m_GadgetUIData);
    }
}
