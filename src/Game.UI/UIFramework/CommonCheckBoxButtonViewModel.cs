/*
 * Keeps a check-box state that each button click flips, with the image sprite following it through
 * the Selected setter.
 */
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>A check box: a click flips it, and its image shows the state.</summary>
public class CommonCheckBoxButtonViewModel : Component
{
    [Required] public Button m_Button = null!;
    [Required] public Image m_ButtonImage = null!;
    public Sprite? m_SelectedSprite;
    public Sprite? m_UnSelectedSprite;
    /// <summary>
    /// Writing this field directly leaves the sprite as it was; go through Selected to change both.
    /// </summary>
    public bool m_Selected;

    public bool Selected
    {
        get => m_Selected;
        set
        {
            m_Selected = value;
            m_ButtonImage.Sprite = value ? m_SelectedSprite : m_UnSelectedSprite;
        }
    }

    protected override void Awake() => m_Button.OnClick.AddListener(ToggleCheckBox);

    public void ToggleCheckBox() => Selected = !Selected;
}
