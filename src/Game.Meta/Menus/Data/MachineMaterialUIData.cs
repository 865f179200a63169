using Engine.UI;

namespace Game.UI.Data;

/// <summary>A machine: its picture changes while it starts up and once it works.</summary>
public class MachineMaterialUIData : MaterialUIData
{
    public Sprite? m_OpeningSprite;
    public Sprite? m_OpenedSprite;

    public Sprite? OpeningSprite => m_OpeningSprite;
    public Sprite? OpenedSprite => m_OpenedSprite;
}
