using Engine;
using Game.Metagame;
using Game.Metagame.Caches;

namespace Game.World.Loot;

/// <summary>A weighted list of things a raid can hand out.</summary>
public class Deck : DataAsset
{
    public List<DeckItem> m_Items = new();

    public List<DeckItem> Items => m_Items;
}

/// <summary>One entry of a deck: a resource, how many units one draw stands for, and its draw weight.</summary>
public sealed class DeckItem : IResourceItem
{
    [Required] public Resource? m_Resource;
    public int m_Quantity = 1;
    public float m_Weight = 1f;
    public bool m_Dropped;

    public Resource? Resource { get => m_Resource; set => m_Resource = value; }

    public int Quantity { get => m_Quantity; set => m_Quantity = value; }

    public float Weight { get => m_Weight; set => m_Weight = value; }

    /// <summary>A flag the raid HUD clears; nothing here sets it.</summary>
    public bool Dropped { get => m_Dropped; set => m_Dropped = value; }

    /// <summary>Equal when the resource ids, the quantities and the dropped flags are.</summary>
    public override bool Equals(object? obj) =>
        obj is DeckItem other && string.Equals(m_Resource?.ID, other.m_Resource?.ID, StringComparison.Ordinal)
        && m_Quantity == other.m_Quantity && m_Dropped == other.m_Dropped;

    public override int GetHashCode() => HashCode.Combine(m_Resource?.ID, m_Quantity);

    /// <summary>A new item with the same resource (shared), quantity, weight and flag.</summary>
    public DeckItem DeepClone() => new() { m_Resource = m_Resource, m_Quantity = m_Quantity, m_Weight = m_Weight, m_Dropped = m_Dropped };
}

/// <summary>One deck of a drop table and the chance of drawing from it.</summary>
public sealed class LootDeckDropItem
{
    [Required] public Deck? m_Deck;
    public float m_Probability = 1f;

    public Deck? Deck => m_Deck;

    public float Probability => m_Probability;
}

/// <summary>
/// Decks with probabilities: <see cref="GenerateLoot"/> makes a number of draws, each from a deck picked by
/// probability and then by item weight, with the weights of wish-listed materials raised. Draws work on clones; the
/// authored decks never change.
/// </summary>
public class LootDeckDropTable : DataAsset
{
    public List<LootDeckDropItem> m_Items = new();
    [Optional] public MetagameMergeGameCache? m_MetagameMergeGameCache;
    public float m_WishlistIncreasePercent = 10f;
    public int m_MinDroppable = 1;
    public int m_MaxDroppable = 3;

    public List<LootDeckDropItem> Items { get => m_Items; set => m_Items = value; }

    public MetagameMergeGameCache? MetagameMergeGameCache { get => m_MetagameMergeGameCache; set => m_MetagameMergeGameCache = value; }

    public float WishlistIncreasePercent => m_WishlistIncreasePercent;

    /// <summary>A new list of the drawn loot: between the minimum and the maximum (excluded) draws; a draw without a resource adds nothing.</summary>
    public List<DeckLoot> GenerateLoot()
    {
        var count = Rand.Range(m_MinDroppable, m_MaxDroppable);
        var loot = new List<DeckLoot>(Math.Max(0, count));
        for (var i = 0; i < count; i++)
        {
            var deck = ChooseDeck();
            if (deck is null) continue;
            var item = DrawItem(deck);
            if (item?.Resource is null) continue;
            loot.Add(new DeckLoot(item));
        }
        return loot;
    }

    /// <summary>A deck by probability: the first whose running sum passes the draw (a zero-probability deck is never taken this way), else the last.</summary>
    public Deck? ChooseDeck()
    {
        if (m_Items.Count == 0) return null;
        var total = 0f;
        foreach (var item in m_Items) total += item?.Probability ?? 0f;
        var r = Rand.Range(0f, total);
        var sum = 0f;
        foreach (var item in m_Items)
        {
            if (item is null) continue;
            sum += item.Probability;
            if (sum > r) return item.Deck;
        }
        return m_Items[^1]?.Deck;
    }

    /// <summary>One item of the deck by weight, with the wish list's boost.</summary>
    public DeckItem? DrawItem(Deck deck)
    {
        var modified = new ModifiedWeightsDeck(deck, m_MetagameMergeGameCache?.WishListGridItems, m_WishlistIncreasePercent);
        return modified.GetDeckItemByWeightIndex(Rand.Range(0f, modified.TotalWeight));
    }
}

/// <summary>The clones of one deck's items for one draw, with the weights of wish-listed materials raised.</summary>
public sealed class ModifiedWeightsDeck
{
    private readonly List<DeckItem> m_Items;

    public ModifiedWeightsDeck(Deck deck, IReadOnlyList<MergeGridCacheItem?>? wishlist, float percent)
    {
        m_Items = new List<DeckItem>(deck.Items.Count);
        foreach (var item in deck.Items)
            if (item is not null) m_Items.Add(item.DeepClone());
        if (wishlist is not null) ModifyWeight(wishlist, percent);
    }

    public List<DeckItem> Items => m_Items;

    public float TotalWeight
    {
        get
        {
            var total = 0f;
            foreach (var item in m_Items) total += item.Weight;
            return total;
        }
    }

    /// <summary>Raises by the percent the weight of every item whose material a wish-list cell names, once per cell (compounding).</summary>
    public void ModifyWeight(IReadOnlyList<MergeGridCacheItem?> wishlist, float percent)
    {
        foreach (var cell in wishlist)
        {
            if (cell is null) continue;
            foreach (var item in m_Items)
            {
                var material = item.Resource?.MaterialData;
                if (material is null || !string.Equals(material.ID, cell.MaterialID, StringComparison.Ordinal)) continue;
                item.Weight += percent / 100f * item.Weight;
            }
        }
    }

    /// <summary>The first item whose running weight sum reaches the draw (a boundary draw takes the earlier item); none without items.</summary>
    public DeckItem? GetDeckItemByWeightIndex(float randomWeight)
    {
        var sum = 0f;
        foreach (var item in m_Items)
        {
            sum += item.Weight;
            if (randomWeight <= sum) return item;
        }
        return null;
    }
}

/// <summary>One entry drawn from a deck (the draw's clone, so its weight is the boosted one).</summary>
public sealed class DeckLoot
{
    public DeckLoot(DeckItem item) => Item = item;

    public DeckItem Item { get; }
}
