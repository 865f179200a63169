namespace Game.World.Gadgets;

/// <summary>Where a charge station finds the units of the player's character; none while no player is registered.</summary>
public interface IPlayerUnitsSource
{
    PlayerUnits? FirstPlayerUnits { get; }
}
