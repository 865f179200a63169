/*
 * Puts a caption on the base button; without a text component the caption reads as an empty
 * string.
 */
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>A popping button with a caption.</summary>
public class CommonButtonWithTextViewModel : CommonButtonViewModel
{
    [Required] public TextBase? m_Text;

    public string Text
    {
        get => m_Text?.Text ?? "";
        set => UIText.Show(m_Text, value);
    }
}
