/*
 * Switches a badge between two looks: a gadget's picture on the unlocked background, or the locked
 * picture on the locked background. Both methods write the same two images, so either call fully
 * replaces the look the other left.
 */
using Engine;
using Engine.UI;
using Game.UI.Data;

namespace Game.Loadout;

/// <summary>A slot's gadget badge on the map's level details.</summary>
public class LoadoutGadgetMapViewModel : Component
{
    [Required] public Image? m_GadgetImage;
    public Sprite? m_LockedImageSprite;
    [Required] public Image? m_Background;
    public Sprite? m_UnlockedSprite;
    public Sprite? m_LockedSprite;

    public void UpdateDetails(GadgetUIData gadget)
    {
        if (m_GadgetImage is not null) m_GadgetImage.Sprite = gadget.Sprite;
        if (m_Background is not null) m_Background.Sprite = m_UnlockedSprite;
    }

    public void Disable()
    {
        if (m_GadgetImage is not null) m_GadgetImage.Sprite = m_LockedImageSprite;
        if (m_Background is not null) m_Background.Sprite = m_LockedSprite;
    }
}
