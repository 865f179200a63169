using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.World.Gadgets;

/// <summary>
/// A world object the aimed gadgets act on from a distance: per technology it is moved (vacuum, blast), used (the
/// interaction on the same object) or stunned through; the tongue grabs it at its attach point.
/// </summary>
public interface IRangeTarget
{
    SceneObject SceneObject { get; }

    Transform Transform { get; }

    /// <summary>The interaction on the same object, when it has one.</summary>
    IInteraction? Interactable { get; }

    bool CanInteractWithTechnology(DamageType technology);

    Vector3 GetTongueAttachPosition();

    bool CanMove(DamageType technology);

    bool CanInteract(DamageType technology);

    bool CanStunFromDistance(DamageType technology);

    bool HasObstructionsTowards(Vector3 point);

    /// <summary>Starts a ranged use of the interaction on the same object.</summary>
    void Interact();

    /// <summary>How long the stun gadget's ranged use of the interaction takes with the gadget's charge.</summary>
    float CalculateChargeTime(float incomingCharge);

    void VacuumTo(Vector3 target, VacuumGadget vacuumGadget);

    void BlastTowards(Vector3 direction, AirBlastGadget airBlastGadget);

    /// <summary>The vacuum's word that this object, being pulled, touched the player.</summary>
    void SuckedUpByPlayer();
}
