using System.Transactions;
using Engine;
using Game.MergeGame;

namespace Game.UI.Data;

/// <summary>One possible result of a spawn: a material, what spawning it costs, and its chance.</summary>
public sealed class MaterialSpawnChanceItem
{
    [Required] public MaterialUIData? Material;
    [Required] public MaterialSpawnCost Cost = null!;
    public float Probability;
}

/// <summary>
/// A spawn table: the items a generator can produce with their chances, the chance that a spawned item arrives Blocked
/// and the chance that the spawn brings a wish-list material instead.
/// </summary>
public class MaterialSpawnChance : DataAsset
{
    public string m_TotalProbability = "";
    public List<MaterialSpawnChanceItem> m_SpawnChances = new();
    public float m_ProbBlocked;
    public float m_ProbWishListItem;

    public List<MaterialSpawnChanceItem> Items => m_SpawnChances;
    public float ProbBlocked => m_ProbBlocked;
    public float ProbWishListItem => m_ProbWishListItem;

    protected override void OnEnable() => RecalculateTotal();

    /// <summary>The sum of the chances with three decimals, as the designers see it.</summary>
    public void RecalculateTotal()
    {
        var total = 0f;
        foreach (var item in m_SpawnChances)
            if (item is not null) total += item.Probability;
        m_TotalProbability = total.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
    }

    public MaterialSpawnChanceItem? GetRandomItem() => GetRandomItem(Rand.Value);

    /// <summary>
    /// The first item at which the running sum of chances reaches <paramref name="roll"/> (a value in [0, 1]); none when
    /// the list ends first. Chances need not add up to 1: a smaller total leaves room for nothing.
    /// </summary>
    public MaterialSpawnChanceItem? GetRandomItem(float roll)
    {
        var sum = 0f;
        foreach (var item in m_SpawnChances)
        {
            if (item is null) continue;
            sum += item.Probability;
            if (sum >= roll) return item;
        }
        return null;
    }

    public void SetList(List<MaterialSpawnChanceItem> items)
    {
        m_SpawnChances = items;
        RecalculateTotal();
    }
}

/// <summary>What one spawn costs: amounts of currency types, paid all together or not at all. An empty list is free.</summary>
public class MaterialSpawnCost : DataAsset
{
    public sealed class SpawnCostItem
    {
        [Required] public CurrencyType? CurrencyType;
        public int Cost;
    }

    public List<SpawnCostItem> m_SpawnCostItems = new();

    public List<SpawnCostItem> Items => m_SpawnCostItems;

    /// <summary>The first store of the type; a type without a store is an error of the designer data.</summary>
    public static Currency GetCurrencyStore(IReadOnlyList<Currency> stores, CurrencyType? type)
    {
        foreach (var store in stores)
            if (store.IsAlive() && type is not null && ReferenceEquals(store.CurrencyType, type)) return store;
        throw new InvalidOperationException("Cannot find a currency store for the CurrencyType " + type?.ID);
    }

    /// <summary>
    /// Deducts every cost from its store inside one transaction scope (joining the caller's when one is open). A
    /// missing store or a balance too small ends the scope without completing it, which puts back what was taken.
    /// </summary>
    public bool TryDeductCost(IReadOnlyList<Currency> stores) =>
        CurrencyTransaction.TryAllOrNothing((this, stores), static s =>
        {
            foreach (var item in s.Item1.m_SpawnCostItems)
                if (item is not null) new CurrencyTransaction().DeductCostFromBalance(GetCurrencyStore(s.stores, item.CurrencyType), item.Cost);
        });
}
