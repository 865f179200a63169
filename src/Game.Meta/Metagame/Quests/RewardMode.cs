namespace Game.Metagame.Quests;

/// <summary>Whether a list pays each quest's reward directly or collects quest points towards its reward boxes.</summary>
public enum RewardMode
{
    Direct = 0,
    Points = 1,
}
