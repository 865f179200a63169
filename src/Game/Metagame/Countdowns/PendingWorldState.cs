namespace Game.Metagame;

// What the quest system needs of the world-state work until that lands: its expiry-queue order and the blueprint
// level event. This file goes when the world state is merged.

public sealed class CountdownComparer<TKey> : IComparer<TKey> where TKey : IComparable<TKey>
{
    public int Compare(TKey? x, TKey? y)
    {
        var result = x is null ? (y is null ? 0 : -1) : x.CompareTo(y!);
        return result == 0 ? 1 : result;
    }
}

public delegate void BlueprintLevelChange(string blueprintID, int previousLevel, int newLevel);
