using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The common part of the information panels: title, level, description and picture.</summary>
public abstract class ProgressPanelViewModel : Component
{
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;
    [Required] public TextBase? m_TitleText;
    [Required] public TextBase? m_LevelText;
    [Required] public TextBase? m_DescriptionText;
    [Required] public Image? m_Image;

    /// <summary>Fills the common texts and answers the blueprint's level (not capped).</summary>
    protected int ShowCommon(BlueprintUIData blueprint, Sprite? picture)
    {
        var level = m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID);
        UIText.ShowKey(m_TitleText, blueprint.LocalizationID);
        UIText.Show(m_LevelText, TextUtils.GetLevelFull(level));
        UIText.Show(m_DescriptionText, TextUtils.GetDescription(blueprint.LocalizationID));
        if (m_Image is not null && picture is not null) m_Image.Sprite = picture;
        return level;
    }
}
