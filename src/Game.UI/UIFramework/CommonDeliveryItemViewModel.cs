/*
 * Shows or hides a delivered item's picture by switching the image's own scene object, after
 * setting its sprite, which may be null.
 */
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>The image of a delivered item.</summary>
public class CommonDeliveryItemViewModel : Component
{
    [Required] public Image m_Image = null!;

    public Image Image => m_Image;

    public void SetUp(Sprite? sprite, bool startActive)
    {
        m_Image.Sprite = sprite;
        Show(startActive);
    }

    public void Show(bool active) => m_Image.SceneObject.SetActive(active);
}
