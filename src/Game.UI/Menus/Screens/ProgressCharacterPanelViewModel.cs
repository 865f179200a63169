/*
 * Passes the character to the inherited ShowCommon and uses the level it returns to show the arrow
 * and the next-level panel only while Crafting still has a row at that index; the statistic is
 * switched off for characters.
 */
using Engine;
using Game.World.Gadgets;

namespace Game.UI.Data.Screens;

public class ProgressCharacterPanelViewModel : ProgressPanelViewModel
{
    [Required] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [Required] public ProgressCharacterUnlockPanelViewModel? m_NextLevelCharacter;
    [Optional] public ProgressStatViewModel? m_Stat;
    [Required] public SceneObject? m_NextArrow;

    public void SetUp(CharacterUIData character)
    {
        var level = ShowCommon(character, character.Sprite);
        m_Stat?.SceneObject.SetActive(false);
        var next = level < character.Crafting.Count;
        m_NextArrow?.SetActive(next);
        m_NextLevelCharacter?.SceneObject.SetActive(next);
        if (next) m_NextLevelCharacter?.SetUp(character, level);
    }
}
