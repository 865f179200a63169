using Engine;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.World;
using Game.World.Loot;

namespace Game.Metagame.Config;

public sealed class DefaultResourceData
{
    [Required] public Resource? Resource;
    public int Amount;
}

public sealed class DefaultCurrencyData
{
    [Required] public Currency? Currency;
    public int Amount;
}

public sealed class DefaultBlueprintData
{
    [Optional] public BlueprintData? DefaultBlueprint;
    public int Level;
}

public sealed class DefaultMaterialData
{
    [Optional] public MaterialData? Material;
    public MergeGridState GridState;
}

/// <summary>One merge-grid row, left to right.</summary>
public sealed class DefaultMaterialRowData
{
    public List<DefaultMaterialData> Materials = new();
}

/// <summary>
/// A designer-made starting set (resources, currencies, blueprints, a merge-grid layout, wish-list materials and
/// zones). Every requestor refers to it and the developer panel shows it; no running code reads the lists.
/// </summary>
public class DefaultGameData : DataAsset
{
    public List<DefaultResourceData> m_Resources = new();
    public List<DefaultCurrencyData> m_Currency = new();
    public List<DefaultBlueprintData> m_Blueprints = new();
    public List<DefaultMaterialRowData> m_MaterialsGrid = new();
    public List<MaterialData> m_DefaultWishListMaterial = new();
    public List<GameScene> m_Zones = new();

    public List<DefaultResourceData> Resources => m_Resources;
    public List<DefaultCurrencyData> Currency => m_Currency;
    public List<DefaultBlueprintData> Blueprints => m_Blueprints;
    public List<DefaultMaterialRowData> MaterialGrid => m_MaterialsGrid;
    public List<MaterialData> DefaultWishListMaterial => m_DefaultWishListMaterial;
    public List<GameScene> Zones => m_Zones;
}
