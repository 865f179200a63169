using Game.Player;

namespace Game.World;

/// <summary>A door the player and monsters pass through.</summary>
public class InteractableDoor : Interactable
{
    public float m_MonsterDoorBreakdownTimeModifier = 1f;

    public float MonsterDoorBreakdownTimeModifier => m_MonsterDoorBreakdownTimeModifier;
}
