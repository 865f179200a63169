using Engine;

namespace Game.Player;

/// <summary>The interactables' state channel as the player's states hear it: the action an interaction starts, and any interaction stopping.</summary>
public interface IInteractionActions
{
    /// <summary>
    /// For the owner's enabled lifetime (subscribe from its OnEnable): <paramref name="onStarted"/> with the action
    /// state of an interaction that starts with one, <paramref name="onStopped"/> when an interaction stops.
    /// </summary>
    void ListenForActions(Component owner, Action<PlayerActionState> onStarted, Action onStopped);
}
