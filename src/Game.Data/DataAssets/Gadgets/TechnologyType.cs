namespace Game.DataAssets.Gadgets;

/// <summary>The gadget technologies; a character template exists per technology.</summary>
public enum TechnologyType
{
    Tesla = 1,
    Slime = 2,
    Air = 3,
}
