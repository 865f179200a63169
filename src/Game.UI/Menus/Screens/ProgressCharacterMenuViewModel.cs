/*
 * Hands the character it is opened with to its panel, and leaves the panel as it is for any other
 * data.
 */
using Engine;

namespace Game.UI.Data.Screens;

public class ProgressCharacterMenuViewModel : ProgressInfoMenuViewModel
{
    [Required] public ProgressCharacterPanelViewModel m_ProgressCharacterPanelView = null!;

    public override void Init(object? data)
    {
        if (data is CharacterUIData character) m_ProgressCharacterPanelView.SetUp(character);
    }
}
