using Engine.UI;

namespace Game.UIFramework.HUD;

/// <summary>A hint's icon with its small status icon.</summary>
public sealed class HintSprite
{
    public HintSprite(Sprite? sprite) => Sprite = sprite;

    public HintSprite(Sprite? sprite, Sprite? statusSprite)
    {
        Sprite = sprite;
        StatusSprite = statusSprite;
    }

    public Sprite? Sprite { get; }

    public Sprite? StatusSprite { get; }
}
