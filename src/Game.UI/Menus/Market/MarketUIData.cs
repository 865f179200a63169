using System.Globalization;
using Engine;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;

namespace Game.UI.Data.Market;

/// <summary>One entry of a market spawn table: a material and its chance.</summary>
public sealed class MarketSpawnChanceItem
{
    [Required] public MaterialUIData? Material;
    public float Probability;
}

/// <summary>A weighted table of materials for one player level; its chances are meant to add up to 1.</summary>
public class MarketSpawnUIData : DataAsset
{
    public List<MarketSpawnChanceItem> m_SpawnChances = new();
    public string m_TotalProbability = "";

    public IReadOnlyList<MarketSpawnChanceItem> Items => m_SpawnChances;

    public void CalculateTotal() =>
        m_TotalProbability = m_SpawnChances.Sum(c => c.Probability).ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>The first entry whose running sum of chances reaches a uniform draw in [0, 1]; none when the chances fall short.</summary>
    public MarketSpawnChanceItem? GetRandomItem()
    {
        var value = Rand.Range(0f, 1f);
        var sum = 0f;
        foreach (var item in m_SpawnChances)
        {
            sum += item.Probability;
            if (sum >= value) return item;
        }
        return null;
    }

    public string? GetSingleRandomMarketID() => GetRandomItem()?.Material?.ID;

    public List<string> GetRandomMarketID(int amount)
    {
        var ids = new List<string>(amount);
        for (var i = 0; i < amount; i++)
            if (GetSingleRandomMarketID() is { } id) ids.Add(id);
        return ids;
    }

    /// <summary>
    /// A weighted pick among the entries whose material is not in <paramref name="used"/>, their chances taken
    /// relative to each other; none when no such entry is left.
    /// </summary>
    public MarketSpawnChanceItem? GetRandomItemExcept(ICollection<string> used)
    {
        var total = 0f;
        MarketSpawnChanceItem? last = null;
        foreach (var item in m_SpawnChances)
            if (item.Material is { } m && item.Probability > 0f && !used.Contains(m.ID)) { total += item.Probability; last = item; }
        if (last is null) return null;
        var value = Rand.Range(0f, total);
        var sum = 0f;
        foreach (var item in m_SpawnChances)
        {
            if (item.Material is not { } m || item.Probability <= 0f || used.Contains(m.ID)) continue;
            sum += item.Probability;
            if (sum >= value) return item;
        }
        return last;
    }
}

/// <summary>Spawn tables by player level; a level past the end uses the last table.</summary>
public class MarketSpawnUIDataCollection : DataAsset
{
    public List<MarketSpawnUIData> m_Items = new();

    public MarketSpawnUIData? GetTable(int level) => m_Items.Count == 0 ? null : m_Items[Math.Clamp(level, 0, m_Items.Count - 1)];

    public string? GetSingleRandomMarketID(int level) => GetTable(level)?.GetSingleRandomMarketID();

    public List<string> GetRandomMarketID(int level, int amount) => GetTable(level)?.GetRandomMarketID(amount) ?? new List<string>();
}

public enum MarketWeighting
{
    Recipes = 0,
    DailyOrderBoard = 1,
    WeeklyOrderBoard = 2,
    DefaultList = 3,
}

/// <summary>One entry of a section's weighting table.</summary>
public sealed class MarketWeightingData
{
    public MarketWeighting Weighting;
    public int ItemOffset;
    public float Probability;
}

/// <summary>
/// One market section's designer data and its board generator: an optional free item first, an optional special
/// item next, then regular offers that differ from each other and from the free and special ones.
/// </summary>
public class MarketSectionUIData : DataAsset
{
    public MarketType m_MarketType;
    public string m_LocalizationID = "";
    public int m_Duration;
    public float m_PriceModifier = 1f;
    public float m_OrderTotalModifier = 1f;
    [Required] public MarketSpawnUIDataCollection m_DefautlItemSpawns = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    public bool m_CanRefresh;
    public CurrencyValue m_RefreshCost = new();
    public bool m_HasFreeItem;
    [Optional] public MarketSpawnUIDataCollection? m_FreeItemSpawns;
    public bool m_HasSpecialItem;
    [Required] public MarketSpawnUIData? m_SpecialItems;
    public string m_TotalProbability = "";
    public List<MarketWeightingData> m_SpawnChances = new();

    public MarketType MarketType => m_MarketType;
    public bool HasFreeItem => m_HasFreeItem;
    public bool HasSpecialItem => m_HasSpecialItem;
    public bool CanRefresh => m_CanRefresh;
    public CurrencyValue RefreshCost => m_RefreshCost;
    public float PriceModifier => m_PriceModifier;
    public float OrderTotalModifier => m_OrderTotalModifier;

    public void CalculateTotal() =>
        m_TotalProbability = m_SpawnChances.Sum(c => c.Probability).ToString("F3", CultureInfo.InvariantCulture);

    public MarketWeightingData? GetRandomWeightingType()
    {
        var value = Rand.Range(0f, 1f);
        var sum = 0f;
        foreach (var entry in m_SpawnChances)
        {
            sum += entry.Probability;
            if (sum >= value) return entry;
        }
        return null;
    }

    public List<MarketWeightingData> GetRandomWeighted(int amount)
    {
        var picks = new List<MarketWeightingData>(amount);
        for (var i = 0; i < amount; i++)
            if (GetRandomWeightingType() is { } pick) picks.Add(pick);
        return picks;
    }

    /// <summary>
    /// A new board for the player's level with <paramref name="amount"/> regular offers. When the level's table has
    /// fewer unused materials than regular slots, the board gets fewer regular offers instead of drawing for ever.
    /// </summary>
    public List<MarketCacheItem> GenerateBoard(int level, int amount)
    {
        var ids = new List<string>();
        if (m_HasFreeItem && m_FreeItemSpawns?.GetSingleRandomMarketID(level) is { } free) ids.Add(free);
        if (m_HasSpecialItem && m_SpecialItems?.GetSingleRandomMarketID() is { } special) ids.Add(special);
        var table = m_DefautlItemSpawns.GetTable(level);
        if (table is not null)
        {
            for (var slot = 0; slot < amount; slot++)
            {
                // drawing again until a new id comes is the same as one draw among the unused entries
                if (table.GetRandomItemExcept(ids)?.Material?.ID is not { } id) break;
                ids.Add(id);
            }
        }
        return GenerateNumAvailableFromID(ids);
    }

    /// <summary>The offers for the ids whose material is known: purchases per cycle scaled by the section, one purchase for the free and the special offer.</summary>
    public List<MarketCacheItem> GenerateNumAvailableFromID(List<string> ids)
    {
        var offers = new List<MarketCacheItem>(ids.Count);
        var freeTaken = !m_HasFreeItem;
        var specialTaken = !m_HasSpecialItem;
        foreach (var id in ids)
        {
            if (!m_MaterialList.TryFindMaterialData(id, out var material) || material is null) continue;
            var purchases = Math.Max(1, (int)(m_OrderTotalModifier * material.MarketNumAvailablePerCycle));
            var currency = material.MarketCost.Count == 0 ? null : material.GetRandomCurrencyType()?.ID;
            if (!freeTaken) { freeTaken = true; purchases = 1; }
            else if (!specialTaken) { specialTaken = true; purchases = 1; }
            offers.Add(new MarketCacheItem { PurchaseableMaterialID = id, NumPurchasesAvailable = purchases, CurrencyTypeID = currency });
        }
        return offers;
    }
}
