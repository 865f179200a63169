using Engine;
using Engine.UI;

namespace Game.UI.Data;

/// <summary>The overlay pictures of Blocked, Hidden and bubble cells; each call draws one at random.</summary>
public class MergeGridItemUIData : DataAsset
{
    public List<Sprite> m_BlockSprites = new();
    public List<Sprite> m_HiddenSprites = new();
    public List<Sprite> m_BubbleSprites = new();

    public Sprite GetBlockingSprite() => Pick(m_BlockSprites);

    public Sprite GetHiddenSprite() => Pick(m_HiddenSprites);

    public Sprite GetBubbleSprite() => Pick(m_BubbleSprites);

    private static Sprite Pick(List<Sprite> sprites) => sprites[Rand.Range(0, sprites.Count)];
}
