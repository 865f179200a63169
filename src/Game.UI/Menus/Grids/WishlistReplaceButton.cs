/*
 * Switches the swap button's label, background and icon between its two modes, and separately
 * whether it can be clicked.
 */
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Grids;

/// <summary>The swap button of a wished slot: "Select" while a material waits to be placed, "Replace" otherwise.</summary>
public class WishlistReplaceButton : Component
{
    [Required] public Button Button = null!;
    [Optional] public Image? m_Image;
    [Required] public TextBase? m_Label;
    [Required] public Image? m_ButtonImage;
    public Sprite? m_RedButtonSprite;
    public Sprite? m_GreenButtonSprite;
    [Optional] public Image? m_IconImage;
    public Sprite? m_RedIconSprite;
    public Sprite? m_GreenIconSprite;

    /// <summary>
    /// Changes the look only; whether the button reacts to clicks is left to SetInteractable.
    /// </summary>
    public void SetSelecting(bool selecting)
    {
        UIText.Show(m_Label, TextUtils.GetLocalized(selecting ? "select" : "replace"));
        if (m_ButtonImage is not null) m_ButtonImage.Sprite = selecting ? m_GreenButtonSprite : m_RedButtonSprite;
        // The icon takes the opposite colour to the button: red on green while selecting, green on
        // red otherwise.
        if (m_IconImage is not null) m_IconImage.Sprite = selecting ? m_RedIconSprite : m_GreenIconSprite;
    }

    public void SetInteractable(bool interactable)
    {
        Button.Interactable = interactable;
    }
}
