using Engine.UI;

namespace Game.UI.Data;

/// <summary>An egg: its picture changes while it hatches and once it has.</summary>
public class EggMaterialUIData : MaterialUIData
{
    public Sprite? m_OpeningSprite;
    public Sprite? m_OpenedSprite;

    public Sprite? OpeningSprite => m_OpeningSprite;
    public Sprite? OpenedSprite => m_OpenedSprite;
}
