using System.Collections.ObjectModel;
using Game.Metagame.Core;

namespace Game.Metagame.Caches;

public enum BlueprintState
{
    Purchasable = 0,
    Craftable = 1,
    Completed = 2,
}

/// <summary>The player's record of one blueprint; the cache hands out its own records.</summary>
public sealed class SaveDataBlueprintItem
{
    public string? ID;
    public int Level;
    public BlueprintState State = BlueprintState.Purchasable;
    public bool Pinned;
}

/// <summary>A blueprint's level changed: its id, the level before and the level now.</summary>
public delegate void BlueprintLevelChange(string blueprintID, int previousLevel, int newLevel);

/// <summary>
/// The player's blueprints (monsters, gadgets, characters, locks) with their levels, states and pins, in the
/// order they were added; ids compare ignoring case and a lookup finds the first record of an id.
/// </summary>
public class MetagameBlueprintsCache : MetagameCache<MetagameBlueprintsCache>, IBlueprintLevels
{
    private readonly List<SaveDataBlueprintItem> m_Blueprints = new();
    private readonly ReadOnlyCollection<SaveDataBlueprintItem> m_ReadonlyBlueprints;

    public MetagameBlueprintsCache() => m_ReadonlyBlueprints = m_Blueprints.AsReadOnly();

    public override MetagameBlueprintsCache Self => this;

    public ReadOnlyCollection<SaveDataBlueprintItem> Blueprints => m_ReadonlyBlueprints;

    /// <summary>Raised synchronously by every level change, also inside a transaction and also when the level stays.</summary>
    public event BlueprintLevelChange? BlueprintLevelChanged;

    /// <summary>Raised synchronously with the id of a blueprint just added.</summary>
    public event Action<string>? BlueprintDiscovered;

    public bool TryGetBlueprint(string? blueprintID, out SaveDataBlueprintItem? blueprintItem)
    {
        blueprintItem = null;
        foreach (var b in m_Blueprints)
        {
            if (!string.Equals(b.ID, blueprintID, StringComparison.OrdinalIgnoreCase)) continue;
            blueprintItem = b;
            return true;
        }
        return false;
    }

    /// <summary>Whether the player has a record of the blueprint, whatever its state and level.</summary>
    public bool IsGadgetUnlocked(string blueprintID) => TryGetBlueprint(blueprintID, out _);

    /// <summary>The saved level; 0 when there is no record.</summary>
    public int GetLevelForBlueprint(string? blueprintID) => TryGetBlueprint(blueprintID, out var b) ? b!.Level : 0;

    public int GetLevelForBlueprint(string? blueprintID, int maxLevel) => Math.Min(GetLevelForBlueprint(blueprintID), maxLevel);

    /// <summary>Whether the saved level is at least the level.</summary>
    public bool HasGadgetOfLevel(string blueprintID, int level) => GetLevelForBlueprint(blueprintID, level) == level;

    public bool GetPinnedForBlueprint(string blueprintID) => TryGetBlueprint(blueprintID, out var b) && b!.Pinned;

    /// <summary>The record of the id; a missing one is appended and announced (no notification).</summary>
    public SaveDataBlueprintItem GetOrAddBlueprint(string blueprintID)
    {
        if (TryGetBlueprint(blueprintID, out var item)) return item!;
        item = new SaveDataBlueprintItem { ID = blueprintID };
        m_Blueprints.Add(item);
        BlueprintDiscovered?.Invoke(blueprintID);
        return item;
    }

    public void SetBlueprintState(string blueprintID, BlueprintState state)
    {
        GetOrAddBlueprint(blueprintID).State = state;
        NotifyObservers();
    }

    // the states a raid's locks set in the cache alone, by blueprint, with the state each had before (null: no record)
    private readonly Dictionary<string, BlueprintState?> m_RaidChanges = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A state set during a raid in the cache alone: the server hears of it only with the raid's save, so the state
    /// from before is remembered until the raid is kept or undone.
    /// </summary>
    public void SetBlueprintStateForRaid(string blueprintID, BlueprintState state)
    {
        if (!m_RaidChanges.ContainsKey(blueprintID)) m_RaidChanges[blueprintID] = TryGetBlueprint(blueprintID, out var before) ? before!.State : null;
        SetBlueprintState(blueprintID, state);
    }

    /// <summary>The raid was escaped: its save carries what it found, so nothing is undone.</summary>
    public void KeepRaidChanges() => m_RaidChanges.Clear();

    /// <summary>The raid was lost or quit: what it found goes back to how the server holds it (a record it added is removed).</summary>
    public void RevertRaidChanges()
    {
        if (m_RaidChanges.Count == 0) return;
        StartTransaction();
        try
        {
            foreach (var (id, before) in m_RaidChanges)
            {
                if (before is { } state) SetBlueprintState(id, state);
                else m_Blueprints.RemoveAll(b => string.Equals(b.ID, id, StringComparison.OrdinalIgnoreCase));
            }
            m_RaidChanges.Clear();
        }
        finally
        {
            CommitAndNotify();
        }
    }

    public void SetBlueprintLevel(string blueprintID, int level)
    {
        var item = GetOrAddBlueprint(blueprintID);
        var previous = item.Level;
        item.Level = level;
        NotifyObservers();
        BlueprintLevelChanged?.Invoke(blueprintID, previous, level);
    }

    public void SetBlueprintPinned(string blueprintID, bool pinned)
    {
        GetOrAddBlueprint(blueprintID).Pinned = pinned;
        NotifyObservers();
    }

    public void Clear()
    {
        m_Blueprints.Clear();
        NotifyObservers();
    }

    /// <summary>
    /// The login fill, as one change: the payload's records in order, duplicates kept, nothing announced. A payload
    /// without a blueprints message leaves the list as it is.
    /// </summary>
    public void PopulateFromData(Protos.PlayerBlueprintsResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        m_Blueprints.Clear();
        foreach (var b in response.BlueprintItems)
            m_Blueprints.Add(new SaveDataBlueprintItem { ID = b.BlueprintID, Level = b.Level, State = (BlueprintState)b.State, Pinned = b.Pinned });
        CommitAndNotify();
    }

    protected override void OnDisable()
    {
        m_Blueprints.Clear();
        m_RaidChanges.Clear();
    }
}
