using System.Globalization;
using Engine;
using Engine.UI;
using Game.Loadout;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Characters;

/// <summary>The character collection popup: one line per playable character the player owns; its back button closes it.</summary>
public class CharacterMenuViewModel : CollectionMenuViewModel
{
    [Required] public CharacterPanelViewModel m_CharacterPanel = null!;
}

/// <summary>Lays out a line for every character the blueprints cache holds, in the collection's order, each time it is shown.</summary>
public class CharacterPanelViewModel : Component
{
    [Required] public CharacterUIDataCollection m_CharacterUIDataCollection = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Required] public Transform m_ContentRoot = null!;
    [Required] public CharacterItemViewModel m_CharacterPrefab = null!;

    public List<CharacterItemViewModel> Items { get; } = new();

    protected override void OnEnable() => CreateCharacters();

    public void CreateCharacters()
    {
        CollectionMenuViewModel.Rebuild(m_ContentRoot, m_CharacterPrefab, m_CharacterUIDataCollection.Characters, m_BlueprintsCache, Items, static (item, character) => item.Setup(character));
    }
}

/// <summary>
/// One character line: picture, name, level ("new" before the first craft) and how many of its token the player holds;
/// from level 1 an information button asks for the character's progress popup.
/// </summary>
public class CharacterItemViewModel : Component
{
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Required] public ResourceUIDataCollection? m_ResourcesUIDataCollection;
    [Required] public Image? m_CharacterImage;
    [Required] public TextBase? m_TitleText;
    [Required] public TextBase? m_LevelText;
    [Required] public Image? m_TokenImage;
    [Required] public TextBase? m_TokenCountText;
    [Required] public Button? m_InfoButton;
    [Required] public BlueprintEvent? m_ProgressInfoEvent;
    [RunTime] public CharacterUIData? m_CharacterUIData;

    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor.BlueprintsCache;

    public MetagameMergeGameCache? MergeGameCache => m_MetagameBlueprintsRequestor.MergeGameCache;

    public MetagameResourcesCache? ResourcesCache => m_MetagameBlueprintsRequestor.ResourcesCache ?? m_MetagameResourcesRequestor.Cache;

    public CharacterUIData? CharacterUIData => m_CharacterUIData;

    protected override void Awake() => m_InfoButton?.OnClick.AddListener(ShowInfo);

    public void Setup(CharacterUIData character)
    {
        m_CharacterUIData = character;
        var level = BlueprintsCache?.GetLevelForBlueprint(character.ID) ?? 0;
        if (m_CharacterImage is not null) m_CharacterImage.Sprite = character.Sprite;
        UIText.ShowKey(m_TitleText, character.LocalizationID);
        UIText.Show(m_LevelText, TextUtils.GetLevel(level));
        m_InfoButton?.SceneObject.SetActive(level > 0);
        if (m_TokenImage is not null && m_ResourcesUIDataCollection is not null && m_ResourcesUIDataCollection.TryFindResourceData(character.m_Token, out var token) && token is not null)
            m_TokenImage.Sprite = token.Icon;
        var owned = character.m_Token is null ? 0 : ResourcesCache?.GetQuantityForResource(character.m_Token) ?? 0;
        UIText.Show(m_TokenCountText, owned.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowInfo()
    {
        if (m_CharacterUIData is not null) m_ProgressInfoEvent?.RaiseEvent(m_CharacterUIData);
    }
}
