using Game.Player;

namespace Game.World;

/// <summary>The level's way out.</summary>
public class InteractableExit : Interactable
{
}
