using Engine;

namespace Game.World.Gadgets;

/// <summary>The interactables' state channel as the player's gadgets hear it: every interaction that completes.</summary>
public interface IInteractionCompletions
{
    /// <summary>
    /// For the owner's enabled lifetime (subscribe from its OnEnable): <paramref name="onCompleted"/> with the object
    /// whose interaction completed.
    /// </summary>
    void ListenForCompletions(Component owner, Action<Component?> onCompleted);
}
