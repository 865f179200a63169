/*
 * Takes the character in Init, puts it on the stage in ShowStart, and animates it in ShowEnd. When
 * the animation ends, it announces the changed blueprint list and closes itself.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;

namespace Game.UI.Data.Screens;

/// <summary>A character just unlocked, on the showcase stage.</summary>
public class ProgressUnlockCharacterMenuViewModel : CelebrationMenuViewModel
{
    [Required] public UpgradeCharacterItemViewModel m_CharacterItem = null!;
    [Required] public TextBase? m_UnlockName;
    [Required] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [RunTime] public CharacterUIData? m_CharacterUIData;

    public override void Init(object? data)
    {
        // Data of another type leaves the earlier character in place.
        if (data is CharacterUIData character) m_CharacterUIData = character;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_CharacterItem.Present(m_CharacterUIData, m_UnlockName);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_CharacterItem.ShowAnimation(() =>
        {
            // Raised before Close, so list listeners are notified before closing begins.
            m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
            Close();
        });
    }
}
