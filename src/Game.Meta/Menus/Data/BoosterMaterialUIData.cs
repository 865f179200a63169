using Engine.UI;

namespace Game.UI.Data;

/// <summary>A booster: an opened one blinks between its two pictures while it is active.</summary>
public class BoosterMaterialUIData : MaterialUIData
{
    public Sprite? m_ActiveSprite;

    public Sprite? ActiveSprite => m_ActiveSprite;
}
