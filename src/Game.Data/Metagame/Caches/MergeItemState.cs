/*
 * Item state in the merge game; new backpacks and boosters start Closed.
 */
namespace Game.Metagame.Caches;

public enum MergeItemState
{
    Default = 0,
    Closed = 1,
}
