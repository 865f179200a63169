using Engine;
using Game.MergeGame;
using Game.Metagame.Cache.Data;

namespace Game.World.Loot;

/// <summary>One reward of a loot table, with its draw weight and how often one draw may give it (0 or less: no limit).</summary>
public abstract class LootTableElement
{
    public int m_MinimumLevel;
    public int m_MaximumLevel;
    public int m_ProbabilityWeight = 1;
    public int m_MaxTimesPerDraw;

    public int ProbabilityWeight => m_ProbabilityWeight;

    public int MaxTimesPerDraw => m_MaxTimesPerDraw;
}

/// <summary>A reward of one merge material.</summary>
public sealed class MaterialDataLootTableElement : LootTableElement
{
    public MaterialData? m_MaterialData;

    public MaterialData? MaterialData => m_MaterialData;
}

/// <summary>A reward of an amount of a currency, drawn from a range (the maximum excluded).</summary>
public sealed class CurrencyLootTableElement : LootTableElement
{
    public Currency? m_Currency;
    public int m_MinimumAmount;
    public int m_MaximumAmount;

    public CurrencyReward CurrencyValue => new(m_Currency, Rand.Range(m_MinimumAmount, m_MaximumAmount));
}

/// <summary>An amount of a currency waiting to be claimed; claiming pays it once.</summary>
public struct CurrencyReward
{
    public CurrencyReward(Currency? currency, int amount) => (Currency, Amount) = (currency, amount);

    public Currency? Currency { get; }

    public int Amount { get; private set; }

    /// <summary>Adds the amount to the currency's balance (capped at its maximum) and empties the reward.</summary>
    public void Claim()
    {
        if (Currency is not null) Currency.Balance += Amount;
        Amount = 0;
    }
}

/// <summary>A designer reward table of the metagame (a quest list's reward box holds one).</summary>
public class LootTable : DataAsset
{
    public List<LootTableElement>? m_TableElements;
    public int m_MinimumDraws = 1;
    public int m_MaximumDraws = 2;

    public IReadOnlyList<LootTableElement>? TableElements => m_TableElements;

    /// <summary>
    /// A new list of drawn elements (one may come out several times, up to its limit). The draws stop early when
    /// every element has reached its limit.
    /// </summary>
    public List<LootTableElement> GetRewards()
    {
        var candidates = new List<RandomLootElement>();
        if (m_TableElements is not null)
            foreach (var element in m_TableElements)
                if (element is not null) candidates.Add(new RandomLootElement(element));
        var draws = Rand.Range(m_MinimumDraws, m_MaximumDraws);
        var rewards = new List<LootTableElement>(Math.Max(0, draws));
        for (var i = 0; i < draws && candidates.Count > 0; i++)
        {
            var index = SelectElementIndex(candidates);
            var candidate = candidates[index];
            rewards.Add(candidate.Element);
            var keep = candidate.ShouldKeepDrawing();
            candidates[index] = candidate;
            if (!keep) candidates.RemoveAt(index);
        }
        return rewards;
    }

    /// <summary>A candidate by weight: a draw scaled by the total, less each weight in turn, until it reaches 0.</summary>
    public static int SelectElementIndex(List<RandomLootElement> candidates)
    {
        var total = 0;
        foreach (var c in candidates) total += c.Element.ProbabilityWeight;
        var v = Rand.Value * total;
        for (var i = 0; i < candidates.Count; i++)
        {
            v -= candidates[i].Element.ProbabilityWeight;
            if (v < float.Epsilon) return i;
        }
        return candidates.Count - 1;
    }

    public void AddMaterialElement() => (m_TableElements ??= new()).Add(new MaterialDataLootTableElement());

    public void AddCurrencyElement() => (m_TableElements ??= new()).Add(new CurrencyLootTableElement());
}

/// <summary>An element of one draw with the number of times it came out.</summary>
public struct RandomLootElement
{
    public RandomLootElement(LootTableElement element) => (Element, m_CurrentDrawCount) = (element, 0);

    public LootTableElement Element { get; }

    public int m_CurrentDrawCount;

    /// <summary>Counts one more draw; whether the element may still come out.</summary>
    public bool ShouldKeepDrawing()
    {
        m_CurrentDrawCount++;
        return Element.MaxTimesPerDraw <= 0 || m_CurrentDrawCount < Element.MaxTimesPerDraw;
    }
}
