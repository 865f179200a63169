/*
 * Puts the sprite of a found blueprint on the panel's image; without an image or a sprite, the
 * picture already there stays.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Caches;

namespace Game.UI.Data.Screens;

/// <summary>The picture of a blueprint found during the raid.</summary>
public class UnlockableGameFoundPanelViewModel : Component
{
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public Image? BlueprintImage;

    public void UpdateBlueprint(BlueprintUIData blueprint)
    {
        if (BlueprintImage is not null && blueprint.Sprite is not null) BlueprintImage.Sprite = blueprint.Sprite;
    }
}
