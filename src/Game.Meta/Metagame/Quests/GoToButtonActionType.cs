namespace Game.Metagame.Quests;

/// <summary>Where a quest's go-to button leads.</summary>
public enum GoToButtonActionType
{
    Merge = 0,
    Raid = 1,
}
