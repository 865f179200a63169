/*
 * Chains an upgraded character's showcase: Init must have stored the character before ShowStart
 * reads its level, and ShowEnd then runs the stage, the level change and the fade as nested
 * callbacks.
 */
using Engine;

namespace Game.UI.Data.Screens;

/// <summary>A character's new level on the showcase stage.</summary>
public class UpgradeCharacterMenuViewModel : CardUpgradeMenuViewModel
{
    [Required] public UpgradeCharacterItemViewModel m_CharacterItem = null!;
    [RunTime] public CharacterUIData? m_CharacterUIData;

    public override void Init(object? data)
    {
        // Other data leaves the earlier character in place.
        if (data is CharacterUIData character) m_CharacterUIData = character;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        ReadLevel(m_CharacterUIData);
        m_CharacterItem.Present(m_CharacterUIData, m_UpgradeName);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_CharacterItem.ShowAnimation(() => ChangeLevel(() => m_CharacterItem.HideAnimation(Finish)));
    }
}
