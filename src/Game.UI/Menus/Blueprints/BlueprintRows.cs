using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data.Blueprints;

/// <summary>A gear card's prerequisite row: a player level, or a level of another blueprint, with whether it is met.</summary>
public class BlueprintPrerequisiteViewModel : Component
{
    [Required] public TextBase? m_LevelText;
    [Required] public StyleUIData? m_StyleUIData;

    public bool Met { get; private set; }

    public bool SetUp(BlueprintPrerequisiteData prerequisite, int currentLevel)
    {
        var required = prerequisite.BlueprintRequired;
        var name = required is null ? "" : TextUtils.GetLocalized(required.LocalizationID);
        return Show(TextUtils.GetLocalized("item_level_required", name, prerequisite.MinimumLevel), currentLevel >= prerequisite.MinimumLevel);
    }

    /// <summary>Met one level early: a player one level short of the required level may already take the step.</summary>
    public bool SetUpPlayerLevel(int requiredLevel, int currentLevel) =>
        Show(TextUtils.GetLocalized("player_level_required", requiredLevel), currentLevel >= requiredLevel - 1);

    private bool Show(string text, bool met)
    {
        Met = met;
        UIText.Show(m_LevelText, text);
        if (m_LevelText is not null && m_StyleUIData is not null) m_LevelText.Color = m_StyleUIData.GetColor(met ? StyleUIData.Colors.Positive : StyleUIData.Colors.Negative);
        return met;
    }
}

/// <summary>A gear card's resource row: the resource's icon, how much is held of how much is needed, and its use mark.</summary>
public class BlueprintRequiredResourceViewModel : Component
{
    [Required] public Image? m_ResourceImage;
    [Required] public TextBase? m_TitleText;
    [Required] public MaterialUseableViewModel? m_Useable;
    [Required] public StyleUIData? m_StyleUIData;

    public void SetUp(ResourceUIData resource)
    {
        if (m_ResourceImage is not null) m_ResourceImage.Sprite = resource.Icon;
    }

    public bool SetProgress(int owned, int needed)
    {
        var met = owned >= needed;
        UIText.Show(m_TitleText, TextUtils.GetLocalized("fraction", owned, needed));
        if (m_Useable is not null) m_Useable.GridUseState = met ? GridUseState.UseToComplete : GridUseState.Default;
        return met;
    }
}

/// <summary>A resource's progress bar (a monster's DNA or candy): the resource's icon and colour, held against needed.</summary>
public class BlueprintDNAViewModel : Component
{
    [Required] public ProgressBar? m_ProgressBar;
    [Required] public Image? m_FillImage;
    [Required] public StyleUIData? m_StyleUIData;
    [Required] public Image? m_ResourceImage;

    public void SetUp(ResourceUIData resource)
    {
        if (m_FillImage is not null && m_StyleUIData is not null) m_FillImage.Color = m_StyleUIData.GetColor(resource.OverrideColor);
        if (m_ResourceImage is not null) m_ResourceImage.Sprite = resource.Icon;
    }

    public void SetProgress(float current, float maximum)
    {
        if (m_ProgressBar is null) return;
        m_ProgressBar.MaxValue = maximum;
        m_ProgressBar.OverrrideValue(current);
    }
}
