using Engine;
using Game.Foundation;

namespace Game.Metagame.Quests;

/// <summary>The quest system: advances quest objectives from what happens in the game.</summary>
public class QuestSystem : DataAsset
{
    /// <summary>Advances the raid quests when a raid completes (not after a quit or an empty-handed escape).</summary>
    public virtual void ProgressRaidCompleteQuests(MatchStatusCompletedState completed) { }
}
