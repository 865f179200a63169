namespace Game.Metagame.Caches;

/// <summary>The player's level of each blueprint, as the metagame saved it; the gadgets' level tables read it.</summary>
public interface IBlueprintLevels
{
    /// <summary>The saved level of the blueprint, 0 when the player has none.</summary>
    int GetLevelForBlueprint(string? blueprintID);
}
