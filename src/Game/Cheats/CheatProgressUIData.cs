using Engine;
using Game.Foundation.Scenes;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Config;
using Game.UI.Data;

namespace Game.Cheats;

/// <summary>A default blueprint as the developer views show it.</summary>
public sealed class CheatBlueprintData
{
    public BlueprintUIData? BlueprintUIData;
    public int Level;
}

/// <summary>A default merge-grid cell as the developer views show it (no material for an empty cell).</summary>
public sealed class CheatMaterialData
{
    public MaterialUIData? MaterialUIData;
    public MergeGridState GridState;
}

/// <summary>One row of the default merge grid, left to right.</summary>
public sealed class CheatMaterialRowData
{
    public List<CheatMaterialData> Materials = new();
}

/// <summary>A character as the developer views show it.</summary>
public sealed class CheatCharacterData
{
    public CharacterUIData? CharacterUIData;
    public int Level;
}

/// <summary>
/// Read-only developer views of the default game data, with the display data of its blueprints, materials and
/// characters looked up by id. An id missing from its collection, or an id the collection holds twice, throws.
/// </summary>
public class CheatProgressUIData : DataAsset
{
    [Required] public DefaultGameData m_DefaltGameData = null!;
    [Required] public MaterialUIDataCollection m_MaterialUIDataCollection = null!;
    [Required] public BlueprintUIDataCollection m_BlueprintUIDataCollection = null!;
    [Required] public CharacterUIDataCollection m_CharacterUIDataCollection = null!;

    private Dictionary<string, MaterialUIData>? m_MaterialsById;
    private Dictionary<string, BlueprintUIData>? m_BlueprintsById;
    private Dictionary<string, CharacterUIData>? m_CharactersById;

    private DefaultGameData Defaults => m_DefaltGameData;

    public List<DefaultResourceData> GetResources() => Defaults.Resources;

    public List<DefaultCurrencyData> GetCurrencies() => Defaults.Currency;

    public List<GameScene> GetZones() => Defaults.Zones;

    public List<CheatBlueprintData> GetBlueprints()
    {
        m_BlueprintsById ??= ById(m_BlueprintUIDataCollection.Blueprints, b => b.ID, "blueprint");
        return Defaults.Blueprints.Select(entry => new CheatBlueprintData
        {
            BlueprintUIData = Find(m_BlueprintsById, entry.DefaultBlueprint?.ID, "blueprint"),
            Level = entry.Level,
        }).ToList();
    }

    public List<CheatMaterialRowData> GetMaterialsGrid()
    {
        m_MaterialsById ??= ById(m_MaterialUIDataCollection.Materials, m => m.ID, "material");
        return Defaults.MaterialGrid.Select(row => new CheatMaterialRowData
        {
            Materials = row.Materials.Select(entry => new CheatMaterialData
            {
                MaterialUIData = entry.Material is null ? null : Find(m_MaterialsById, entry.Material.ID, "material"),
                GridState = entry.GridState,
            }).ToList(),
        }).ToList();
    }

    /// <summary>The characters by id (built once).</summary>
    public Dictionary<string, CharacterUIData> BuildCharactersDictionary() =>
        m_CharactersById ??= ById(m_CharacterUIDataCollection.Characters, c => c.ID, "character");

    private static Dictionary<string, T> ById<T>(IEnumerable<T?>? items, Func<T, string> id, string kind) where T : class
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var item in items ?? [])
        {
            if (item is null) continue;
            if (!map.TryAdd(id(item), item)) throw new InvalidOperationException($"The {kind} id '{id(item)}' is in its collection twice.");
        }
        return map;
    }

    private static T Find<T>(Dictionary<string, T> map, string? id, string kind) where T : class =>
        id is not null && map.TryGetValue(id, out var found) ? found : throw new KeyNotFoundException($"No {kind} display data has the id '{id}'.");
}
