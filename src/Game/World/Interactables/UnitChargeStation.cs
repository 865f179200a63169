using Engine;

namespace Game.World;

/// <summary>A station that recharges the player's battery units while the player stands in it.</summary>
public class UnitChargeStation : Component
{
    [RunTime] public bool m_Occupied;

    public bool Occupied => m_Occupied;

    public void OnPlayerEnter() => m_Occupied = true;

    public void OnPlayerExit() => m_Occupied = false;
}
