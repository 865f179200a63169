using System.Numerics;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.World.Gadgets;

/// <summary>Something the player's gadgets can act on, kind by kind of technology; the tongue grabs it at its attach point.</summary>
public interface ITechnologyTarget
{
    bool CanInteractWithTechnology(DamageType technology);

    Vector3 GetTongueAttachPosition();
}
