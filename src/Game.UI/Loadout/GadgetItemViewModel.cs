using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data;
using Game.UIFramework;
using Game.Shell;
using Game.Navigation;

namespace Game.Loadout;

/// <summary>One gadget card: picture, name, level, and its fragment with how many the player holds.</summary>
public class GadgetItemViewModel : Component
{
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Optional] public ResourceUIDataCollection? m_ResourcesCollection;
    [Optional] public Image? m_GadgetImage;
    [Optional] public TextBase? m_TitleText;
    [Optional] public TextBase? m_LevelText;
    [Optional] public Button? m_InfoButton;
    [Optional] public Image? m_FragmentImage;
    [Optional] public TextBase? m_FragmentCountText;
    [Optional] public BlueprintEvent? m_ProgressInfoEvent;
    [RunTime] public GadgetUIData? m_GadgetUIData;

    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor.BlueprintsCache;

    public MetagameResourcesCache? ResourcesCache => m_MetagameResourcesRequestor.Cache;

    protected override void Awake() => m_InfoButton?.OnClick.AddListener(ShowInfo);

    public void Setup(GadgetUIData gadget)
    {
        m_GadgetUIData = gadget;
        if (m_GadgetImage is not null) m_GadgetImage.Sprite = gadget.Sprite;
        UIText.ShowKey(m_TitleText, gadget.LocalizationID);
        var level = BlueprintsCache?.GetLevelForBlueprint(gadget.ID) ?? 0;
        UIText.Show(m_LevelText, TextUtils.GetLevel(level));
        m_InfoButton?.SceneObject.SetActive(level > 0);
        if (m_FragmentImage is not null && m_ResourcesCollection is not null && m_ResourcesCollection.TryFindResourceData(gadget.Fragment, out var fragment) && fragment is not null)
            m_FragmentImage.Sprite = fragment.Icon;
        UIText.Show(m_FragmentCountText, (ResourcesCache?.GetQuantityForResource(gadget.Fragment) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ShowInfo()
    {
        if (m_GadgetUIData is not null) m_ProgressInfoEvent?.RaiseEvent(m_GadgetUIData);
    }
}
