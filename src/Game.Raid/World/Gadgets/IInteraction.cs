using Engine;

namespace Game.World.Gadgets;

/// <summary>
/// An object's interaction as the player drives it: the character's trigger enters it when it comes in reach, starts
/// and stops it on the interact button and exits it when it leaves; the gadgets stop and leave the one they hold.
/// </summary>
public interface IInteraction
{
    SceneObject SceneObject { get; }

    Transform Transform { get; }

    /// <summary>Whether the player may use it through the character's trigger.</summary>
    bool CanInteractDirectly { get; }

    /// <summary>Whether it starts by itself as soon as the player reaches it.</summary>
    bool IsAutoInteracting { get; }

    bool AllowInteraction { get; }

    bool Interacting { get; }

    /// <summary>Told, with the interaction, when its component is disabled.</summary>
    event Action<IInteraction>? OnInteractableDisabled;

    void EnterInteract();

    void ExitInteract();

    void StartInteract();

    void StopInteract();
}
