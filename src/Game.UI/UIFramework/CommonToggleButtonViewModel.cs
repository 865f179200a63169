using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>A toggle whose image shows the state; its owner handles the clicks.</summary>
public class CommonToggleButtonViewModel : Component
{
    [Optional] public Image? m_Image;
    public Sprite? m_OnSprite;
    public Sprite? m_OffSprite;
    [Required] public Button m_Button = null!;
    public bool m_Toggle;

    public Button Button => m_Button;

    public bool Toggle
    {
        get => m_Toggle;
        set
        {
            m_Toggle = value;
            if (m_Image is not null) m_Image.Sprite = value ? m_OnSprite : m_OffSprite;
        }
    }
}
