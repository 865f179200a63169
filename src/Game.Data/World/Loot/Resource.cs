using Engine;
using Game.Metagame.Cache.Data;

namespace Game.World.Loot;

/// <summary>What kind of thing a resource is.</summary>
public enum ResourceType
{
    Material = 1,
    DNA = 2,
    TPH = 3,
    Intel = 4,
    Fragment = 5,
    Token = 6,
}

/// <summary>How a resource is worth and spawned: by its own value and template, or by its merge material's.</summary>
public enum ResourceStyle
{
    Normal = 0,
    Material = 1,
}

/// <summary>One kind of thing that can be picked up in a raid, and the pickup it spawns as.</summary>
public class Resource : DataAsset
{
    public string m_ID = "";
    public ResourceStyle m_ResourceStyle;
    public ResourceType m_ResourceType = ResourceType.Material;
    public float m_ResourceValue;
    [Optional] public ILootPickup? m_LootTemplate;
    [Optional] public MaterialRaidAssetLookup? m_MaterialRaidAssetLookup;
    [Optional] public MaterialData? m_MaterialData;

    public string ID { get => m_ID; set => m_ID = value; }

    public ResourceStyle ResourceStyle { get => m_ResourceStyle; set => m_ResourceStyle = value; }

    public ResourceType ResourceType { get => m_ResourceType; set => m_ResourceType = value; }

    public MaterialData? MaterialData { get => m_MaterialData; set => m_MaterialData = value; }

    /// <summary>The worth of one unit: the material's value for a material resource, else the resource's own.</summary>
    public float ResourceValue => m_ResourceStyle == ResourceStyle.Material ? m_MaterialData?.MaterialValue ?? 0f : m_ResourceValue;

    /// <summary>The pickup spawned for one unit: the resource's own, or the lookup's template for its material (its fallback without one).</summary>
    public ILootPickup? LootTemplate
    {
        get
        {
            if (m_ResourceStyle != ResourceStyle.Material) return m_LootTemplate;
            var template = m_MaterialRaidAssetLookup?.GetTemplate(m_MaterialData);
            return template?.GetComponent<ILootPickup>();
        }
    }
}

/// <summary>One material and the pickup template that stands for it in a raid.</summary>
public sealed class MaterialDataTemplate
{
    [Required] public MaterialData? Material;
    [Required] public SceneObject? Template;
}

/// <summary>The pickup templates of merge materials in a raid, with a fallback for materials without their own.</summary>
public class MaterialRaidAssetLookup : DataAsset
{
    [Required] public SceneObject? m_FallbackTemplate;
    public List<MaterialDataTemplate> m_MaterialDataTemplates = new();

    private Dictionary<MaterialData, SceneObject?>? m_Map;

    public SceneObject? FallbackTemplate => m_FallbackTemplate;

    /// <summary>The templates by material asset (by identity); the first entry of a material wins.</summary>
    public IReadOnlyDictionary<MaterialData, SceneObject?> MaterialDataTemplates
    {
        get
        {
            if (m_Map is null)
            {
                m_Map = new Dictionary<MaterialData, SceneObject?>(ReferenceEqualityComparer.Instance);
                foreach (var entry in m_MaterialDataTemplates)
                    if (entry?.Material is not null) m_Map.TryAdd(entry.Material, entry.Template);
            }
            return m_Map;
        }
    }

    /// <summary>The template held for the material asset, else the fallback.</summary>
    public SceneObject? GetTemplate(MaterialData? material) =>
        material is not null && MaterialDataTemplates.TryGetValue(material, out var template) ? template : m_FallbackTemplate;

    /// <summary>The template of the first entry whose material has the same id (ordinal), else the fallback.</summary>
    public SceneObject? GetTemplateById(MaterialData material)
    {
        foreach (var (key, template) in MaterialDataTemplates)
            if (string.Equals(key.ID, material.ID, StringComparison.Ordinal)) return template;
        return m_FallbackTemplate;
    }
}
