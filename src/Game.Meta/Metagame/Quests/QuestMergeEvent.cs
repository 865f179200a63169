using Game.Foundation.Events;
using Game.Metagame.Cache.Data;

namespace Game.Metagame.Quests;

/// <summary>What a merge produced.</summary>
public sealed class QuestMergeEventArgs
{
    public MaterialData? MaterialType { get; set; }
}

/// <summary>The merge grid raises it on every merge; the tutorial and the merge sounds listen.</summary>
public sealed class QuestMergeEvent : GenericEvent<QuestMergeEventArgs> { }
