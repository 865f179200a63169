using Game.Player;

namespace Game.World;

/// <summary>A loot container the player opens.</summary>
public class InteractableLoot : Interactable
{
    public bool m_IsBigLoot;

    public bool IsBigLoot => m_IsBigLoot;
}
