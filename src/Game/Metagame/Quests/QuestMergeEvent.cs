using Game.Foundation;
using Game.Metagame.Cache.Data;

namespace Game.Metagame.Quests;

/// <summary>What a finished merge on the board produced.</summary>
public sealed class QuestMergeEventArgs
{
    public QuestMergeEventArgs(MaterialData material) => Material = material;

    public MaterialData Material { get; }
}

/// <summary>A merge on the board has finished.</summary>
public sealed class QuestMergeEvent : GenericEvent<QuestMergeEventArgs> { }
