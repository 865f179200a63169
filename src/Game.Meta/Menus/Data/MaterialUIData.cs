using Engine;
using Engine.UI;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;

namespace Game.UI.Data;

/// <summary>
/// Everything the menus show and do with one merge material: its picture and level in its chain, what it merges into,
/// what selling or claiming it grants, what it produces, its bubble and warm-up rules and its market and order values.
/// </summary>
public class MaterialUIData : MaterialData
{
    public enum MaterialTechnologyType
    {
        None = 0,
        Tesla = 1,
        Slime = 2,
        Air = 3,
    }

    public enum MaterialChainIndex
    {
        Primary = 0,
        Secondary = 1,
    }

    public StyleUIData.Colors m_OverrideColor;
    public StyleUIData.Colors m_OverrideAltColor;
    public Sprite? m_Sprite;
    [Optional] public ParticleSystem? m_MergeParticleSystem;
    public int m_Level;
    public MaterialTechnologyType m_TechnologyType;
    public MaterialChainIndex m_TechnologyChainIndex;
    [Optional] public MaterialUIData? m_MergesInto;
    public List<CurrencyValue> m_CurrencyValues = new();
    public List<ResourceValue> m_ResourceValues = new();
    public int m_SpawnCount;
    [Optional] public MaterialSpawnChance? m_SpawnTable;
    public float m_ProbByProduct;
    [Optional] public MaterialSpawnChance? m_ByProductSpawnTable;
    public float m_ProbBubble = 0.15f;
    public CurrencyValue m_BubbleCost = new();
    [Optional] public MaterialUIData? m_MaterialIfBubbleNotPopped;
    public int m_TimeToBurstBubble;
    public int m_WarmupTime;
    public List<CurrencyValue> m_MarketCost = new();
    public int m_MarketNumAvailablePerCycle = 5;
    public CurrencyValue m_OrderSellValue = new();

    public StyleUIData.Colors OverrideColor => m_OverrideColor;
    public StyleUIData.Colors OverrideAltColor => m_OverrideAltColor;
    public Sprite? Sprite => m_Sprite;
    public ParticleSystem? MergeParticleSystem => m_MergeParticleSystem;
    public int Level => m_Level;
    public MaterialTechnologyType TechnologyType => m_TechnologyType;
    public MaterialChainIndex TechnologyChainIndex => m_TechnologyChainIndex;
    public MaterialUIData? MergesInto => m_MergesInto;
    public List<CurrencyValue> CurrencyValues => m_CurrencyValues;
    public List<ResourceValue> ResourceValues => m_ResourceValues;
    public int SpawnCount => m_SpawnCount;
    public MaterialSpawnChance? SpawnTable => m_SpawnTable;
    public float ProbByProduct => m_ProbByProduct;
    public MaterialSpawnChance? ByProductSpawnTable => m_ByProductSpawnTable;
    public float ProbBubble => m_ProbBubble;
    public CurrencyValue BubbleCost => m_BubbleCost;
    public MaterialUIData? MaterialIfBubbleNotPopped => m_MaterialIfBubbleNotPopped;
    public int TimeToBurstBubble => m_TimeToBurstBubble;
    public int WarmupTime => m_WarmupTime;
    public List<CurrencyValue> MarketCost => m_MarketCost;
    public int MarketNumAvailablePerCycle => m_MarketNumAvailablePerCycle;
    public CurrencyValue OrderSellValue => m_OrderSellValue;

    /// <summary>The currency type of a market price drawn at random (the price list must not be empty).</summary>
    public CurrencyType? GetRandomCurrencyType() => m_MarketCost[Rand.Range(0, m_MarketCost.Count)].CurrencyType;

    /// <summary>The market price in a currency, by the type's id ignoring case; -1 and none when no price is in it.</summary>
    public int GetCurrencyIndexFromID(string currencyTypeId, out CurrencyValue? value)
    {
        for (var i = 0; i < m_MarketCost.Count; i++)
            if (m_MarketCost[i]?.CurrencyType is { } type && string.Equals(type.ID, currencyTypeId, StringComparison.OrdinalIgnoreCase))
            {
                value = m_MarketCost[i];
                return i;
            }
        value = null;
        return -1;
    }

    /// <summary>Backpacks and boosters sell only while closed, monsters never, every other chain always.</summary>
    public bool CanItemBeSold(MergeItemState state) => ChainType switch
    {
        MaterialChainType.TypeBackpack or MaterialChainType.TypeBooster => state == MergeItemState.Closed,
        MaterialChainType.TypeMonster => false,
        _ => true,
    };
}
