using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.World;
using Game.World.Loot;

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

/// <summary>An egg: its picture changes while it hatches and once it has.</summary>
public class EggMaterialUIData : MaterialUIData
{
    public Sprite? m_OpeningSprite;
    public Sprite? m_OpenedSprite;

    public Sprite? OpeningSprite => m_OpeningSprite;
    public Sprite? OpenedSprite => m_OpenedSprite;
}

/// <summary>A machine: its picture changes while it starts up and once it works.</summary>
public class MachineMaterialUIData : MaterialUIData
{
    public Sprite? m_OpeningSprite;
    public Sprite? m_OpenedSprite;

    public Sprite? OpeningSprite => m_OpeningSprite;
    public Sprite? OpenedSprite => m_OpenedSprite;
}

/// <summary>A booster: an opened one blinks between its two pictures while it is active.</summary>
public class BoosterMaterialUIData : MaterialUIData
{
    public Sprite? m_ActiveSprite;

    public Sprite? ActiveSprite => m_ActiveSprite;
}

/// <summary>A monster on the board: its level is its blueprint's; it makes items from its candy.</summary>
public class MonsterMaterialUIData : MaterialUIData
{
    [Optional] public TPHUIData? m_TPHData;
    [Optional] public ResourceUIData? m_ResourceUIData;
    [Optional] public MonsterUIData? m_MonsterUIData;
    [Optional] public ResourceUIData? m_UnlockResourceUIData;
    [Optional] public MonsterUIData? m_Monster;

    public TPHUIData? TPHData => m_TPHData;

    /// <summary>The monster's candy, spent once for every item it makes.</summary>
    public ResourceUIData? ResourceUIData => m_ResourceUIData;

    /// <summary>The monster's blueprint, whose level is the monster's level.</summary>
    public MonsterUIData? MonsterUIData => m_MonsterUIData;

    /// <summary>The resource that hatches the monster and opens its next level.</summary>
    public ResourceUIData? UnlockResourceUIData => m_UnlockResourceUIData;

    public MonsterUIData? Monster => m_Monster;
}

/// <summary>Every material the menus know, and the one look-up from a material id to its data.</summary>
public class MaterialUIDataCollection : DataAsset
{
    public List<MaterialUIData> m_Materials = new();

    public List<MaterialUIData> Materials => m_Materials;

    /// <summary>The first material with exactly that id.</summary>
    public bool TryFindMaterialData(string? materialId, out MaterialUIData? data)
    {
        data = null;
        if (string.IsNullOrEmpty(materialId)) return false;
        foreach (var m in m_Materials)
            if (m is not null && string.Equals(m.ID, materialId, StringComparison.Ordinal))
            {
                data = m;
                return true;
            }
        return false;
    }

    /// <summary>The first monster hatched by that resource asset.</summary>
    public bool TryFindMonsterForResource(Resource? resource, out MonsterMaterialUIData? monster) =>
        TryFindMonster(m => ReferenceEquals(m.UnlockResourceUIData?.m_Resource, resource), resource, out monster);

    /// <summary>The first monster fed with that candy asset.</summary>
    public bool TryFindMonsterForCandy(Resource? resource, out MonsterMaterialUIData? monster) =>
        TryFindMonster(m => ReferenceEquals(m.ResourceUIData?.m_Resource, resource), resource, out monster);

    private bool TryFindMonster(Func<MonsterMaterialUIData, bool> match, Resource? resource, out MonsterMaterialUIData? monster)
    {
        monster = null;
        if (resource is null) return false;
        foreach (var m in m_Materials)
            if (m is MonsterMaterialUIData mm && match(mm))
            {
                monster = mm;
                return true;
            }
        return false;
    }
}

/// <summary>The overlay pictures of Blocked, Hidden and bubble cells; each call draws one at random.</summary>
public class MergeGridItemUIData : DataAsset
{
    public List<Sprite> m_BlockSprites = new();
    public List<Sprite> m_HiddenSprites = new();
    public List<Sprite> m_BubbleSprites = new();

    public Sprite GetBlockingSprite() => Pick(m_BlockSprites);

    public Sprite GetHiddenSprite() => Pick(m_HiddenSprites);

    public Sprite GetBubbleSprite() => Pick(m_BubbleSprites);

    private static Sprite Pick(List<Sprite> sprites) => sprites[Rand.Range(0, sprites.Count)];
}

/// <summary>The price of ending a warm-up at once, by the time left.</summary>
public class WarmUpUIData : DataAsset
{
    public sealed class WarmUpCosts
    {
        public int Time;
        public CurrencyValue Cost = new();
    }

    /// <summary>Rows in ascending time.</summary>
    public List<WarmUpCosts> m_WarmUpCosts = new();

    /// <summary>The first row whose time covers the seconds left, else the last row (the list must not be empty).</summary>
    public CurrencyValue FindCostForTime(int secondsLeft)
    {
        foreach (var row in m_WarmUpCosts)
            if (row.Time >= secondsLeft) return row.Cost;
        return m_WarmUpCosts[^1].Cost;
    }
}
