using System.Globalization;
using Engine;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Map;
using Game.Player;

namespace Game.World.Loot;

/// <summary>A quantity of one merge material.</summary>
public sealed class MaterialLoot
{
    public MaterialLoot(MaterialData material, int quantity) => (Material, Quantity) = (material, quantity);

    public MaterialData Material { get; }

    public int Quantity { get; set; }
}

/// <summary>A quantity of one resource (built by the results and delivery layers).</summary>
public sealed class Loot
{
    public Resource? Resource { get; set; }

    public int Quantity { get; set; }
}

/// <summary>
/// What the current raid gained and lost: materials carried (one entry a unit, in pickup order) and lost, currencies
/// found, blueprints found and characters rescued, with the zone and level played. During a raid the gained list is
/// the truth; the gained quantities are made when the match ends. The results screen clears it.
/// </summary>
public class Haul : DataAsset
{
    [RunTime] public List<PlayerCharacter> m_PlayerCharactersRescued = new();
    [RunTime] public List<MaterialData> m_GainedMaterialData = new();
    [RunTime] public List<MaterialData> m_LostMaterialData = new();
    [RunTime] public List<CurrencyValue> m_CurrencyValues = new();
    [RunTime] public List<BlueprintData> m_UnlockablesFound = new();
    [Optional] public ZonesData? m_CurrentZonesData;
    [Optional] public LevelsData? m_CurrentLevelsData;
    public bool m_GrindMode;
    public bool m_DebugSimulateDisconnect;

    private Dictionary<string, MaterialLoot> m_MaterialsGained = new(StringComparer.Ordinal);
    private Dictionary<string, MaterialLoot> m_MaterialsLost = new(StringComparer.Ordinal);

    public List<PlayerCharacter> PlayerCharactersRescued => m_PlayerCharactersRescued;
    public List<MaterialData> GainedMaterialData => m_GainedMaterialData;
    public List<MaterialData> LostMaterialData => m_LostMaterialData;
    public List<CurrencyValue> CurrencyValues => m_CurrencyValues;
    public List<BlueprintData> UnlockablesFound => m_UnlockablesFound;
    public IReadOnlyDictionary<string, MaterialLoot> MaterialsGained => m_MaterialsGained;
    public IReadOnlyDictionary<string, MaterialLoot> MaterialsLost => m_MaterialsLost;
    public ZonesData? CurrentZonesData { get => m_CurrentZonesData; set => m_CurrentZonesData = value; }
    public LevelsData? CurrentLevelsData { get => m_CurrentLevelsData; set => m_CurrentLevelsData = value; }
    public bool GrindMode { get => m_GrindMode; set => m_GrindMode = value; }
    public bool DebugSimulateDisconnect { get => m_DebugSimulateDisconnect; set => m_DebugSimulateDisconnect = value; }

    /// <summary>Nothing rescued, gained, lost or found (the quantity maps are not consulted).</summary>
    public bool IsEmpty => m_PlayerCharactersRescued.Count == 0 && m_GainedMaterialData.Count == 0 && m_LostMaterialData.Count == 0
                           && m_CurrencyValues.Count == 0 && m_UnlockablesFound.Count == 0;

    public void AddMaterial(MaterialData material) => m_GainedMaterialData.Add(material);

    /// <summary>
    /// Adds the amount to the entry of the same currency kind, or keeps a copy of the value as a new entry (the
    /// caller's object never becomes the haul's, so later additions cannot change it).
    /// </summary>
    public void AddCurrency(CurrencyValue value)
    {
        foreach (var entry in m_CurrencyValues)
        {
            if (!ReferenceEquals(entry.CurrencyType, value.CurrencyType)) continue;
            entry.Amount += value.Amount;
            return;
        }
        m_CurrencyValues.Add(value.Copy());
    }

    public void AddUnlockable(BlueprintData blueprint) => m_UnlockablesFound.Add(blueprint);

    public void SetRescuedCharacter(PlayerCharacter character) => m_PlayerCharactersRescued.Add(character);

    public void AddHaulForFTUE(MaterialData material, int quantity) => AddTo(m_MaterialsGained, material, quantity);

    /// <summary>Counts every gained unit into the gained quantities; the list itself stays.</summary>
    public void TransferDeckLootToGainedLoot()
    {
        foreach (var material in m_GainedMaterialData) AddTo(m_MaterialsGained, material, 1);
    }

    /// <summary>Records units of a material as lost: the quantity into the lost map, the material once into the lost list.</summary>
    public void RecordLoss(MaterialData material, int quantity)
    {
        AddTo(m_MaterialsLost, material, quantity);
        m_LostMaterialData.Add(material);
    }

    private static void AddTo(Dictionary<string, MaterialLoot> map, MaterialData material, int quantity)
    {
        if (!map.TryGetValue(material.ID, out var entry)) map[material.ID] = entry = new MaterialLoot(material, 0);
        entry.Quantity += quantity;
    }

    /// <summary>Empties the maps and the lists; the zone, the level and the two flags stay.</summary>
    public void ResetAll()
    {
        m_MaterialsGained = new(StringComparer.Ordinal);
        m_MaterialsLost = new(StringComparer.Ordinal);
        m_PlayerCharactersRescued.Clear();
        m_GainedMaterialData.Clear();
        m_LostMaterialData.Clear();
        m_CurrencyValues.Clear();
        m_UnlockablesFound.Clear();
    }

    /// <summary>"zone - level" by their names; "RAID - " and the level asset when only the level is known; empty when neither is.</summary>
    public string CurrentLevelAndZoneID()
    {
        if (m_CurrentZonesData is null && m_CurrentLevelsData is null) return "";
        if (m_CurrentZonesData is null) return "RAID - " + m_CurrentLevelsData;
        return m_CurrentZonesData.Name + " - " + (m_CurrentLevelsData?.Name ?? "");
    }

    /// <summary>The share of the level's rooms that were played, as "33.333336%"; "N/A" without a level or when it has no rooms.</summary>
    public string RoomCompletionPercent(IReadOnlyCollection<string> scenesPlayed)
    {
        var rooms = m_CurrentLevelsData?.LevelRooms?.Length ?? 0;
        if (m_CurrentLevelsData is null || rooms == 0) return "N/A";
        var percent = (float)scenesPlayed.Count / rooms * 100f;
        return percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnDisable() => ResetAll();
}
