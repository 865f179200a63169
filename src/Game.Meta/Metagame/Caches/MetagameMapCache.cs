using Game.Metagame.Core;

namespace Game.Metagame.Caches;

[Flags]
public enum MapFlags
{
    None = 0,
    Unlocked = 1,
    Revealed = 2,
    Viewed = 4,
    PassRewardClaimed = 8,
    CompleteRewardClaimed = 16,
}

/// <summary>
/// The server's record of the map: flags per zone and per level, keyed by their names (exact text). A record, not
/// a rule: whether a location may open is decided by the campaign data, and the end of every raid writes it here.
/// </summary>
public class MetagameMapCache : MetagameCache<MetagameMapCache>
{
    public readonly Dictionary<string, MapFlags> ZoneFlags = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MapFlags> LevelFlags = new(StringComparer.Ordinal);

    public override MetagameMapCache Self => this;

    public bool IsZoneUnlocked(string name) => CheckZoneFlags(name, MapFlags.Unlocked);

    public bool IsZoneRevealed(string name) => CheckZoneFlags(name, MapFlags.Revealed);

    public bool IsZoneViewed(string name) => CheckZoneFlags(name, MapFlags.Viewed);

    public bool IsZonePassClaimed(string name) => CheckZoneFlags(name, MapFlags.PassRewardClaimed);

    public bool IsZoneCompleteClaimed(string name) => CheckZoneFlags(name, MapFlags.CompleteRewardClaimed);

    public bool IsLevelUnlocked(string name) => CheckLevelFlags(name, MapFlags.Unlocked);

    public bool IsLevelRevealed(string name) => CheckLevelFlags(name, MapFlags.Revealed);

    public bool IsLevelViewed(string name) => CheckLevelFlags(name, MapFlags.Viewed);

    public bool IsLevelPassClaimed(string name) => CheckLevelFlags(name, MapFlags.PassRewardClaimed);

    public bool IsLevelCompleteClaimed(string name) => CheckLevelFlags(name, MapFlags.CompleteRewardClaimed);

    /// <summary>The entry exists and holds every bit of the flags.</summary>
    public bool CheckZoneFlags(string name, MapFlags flags) => Check(ZoneFlags, name, flags);

    public bool CheckLevelFlags(string name, MapFlags flags) => Check(LevelFlags, name, flags);

    public MapFlags GetZoneFlags(string name) => ZoneFlags.TryGetValue(name, out var held) ? held : MapFlags.None;

    public void AddZoneFlag(string name, MapFlags flags) => AddFlag(ZoneFlags, name, flags);

    public void AddLevelFlag(string name, MapFlags flags) => AddFlag(LevelFlags, name, flags);

    public void RemoveZoneFlag(string name, MapFlags flags) => RemoveFlag(ZoneFlags, name, flags);

    public void RemoveLevelFlag(string name, MapFlags flags) => RemoveFlag(LevelFlags, name, flags);

    /// <summary>True when the zone became unlocked by this call.</summary>
    public bool UnlockZone(string name) => Unlock(ZoneFlags, name);

    public bool UnlockLevel(string name) => Unlock(LevelFlags, name);

    /// <summary>Empties both tables without notifying.</summary>
    public void Reset()
    {
        ZoneFlags.Clear();
        LevelFlags.Clear();
    }

    public static MapFlags DecodeMapFlags(Protos.PlayerMapLocation location)
    {
        var flags = MapFlags.None;
        if (location.IsUnlocked) flags |= MapFlags.Unlocked;
        if (location.IsRevealed) flags |= MapFlags.Revealed;
        if (location.IsViewed) flags |= MapFlags.Viewed;
        if (location.IsPassRewardClaimed) flags |= MapFlags.PassRewardClaimed;
        if (location.IsCompletionRewardClaimed) flags |= MapFlags.CompleteRewardClaimed;
        return flags;
    }

    /// <summary>
    /// The login fill, as one change. The tables are emptied first, so flags of an account logged in before (another
    /// environment, a recovered account) do not survive into this one; locations of another type are skipped.
    /// </summary>
    public void PopulateFromData(Protos.PlayerMapLocationsResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        Reset();
        foreach (var location in response.PlayerMapLocations)
        {
            var flags = DecodeMapFlags(location);
            if (location.LocationType == Protos.MapLocationType.Zone) AddZoneFlag(location.MapLocationId, flags);
            else if (location.LocationType == Protos.MapLocationType.Level) AddLevelFlag(location.MapLocationId, flags);
        }
        CommitAndNotify();
    }

    private static bool Check(Dictionary<string, MapFlags> table, string name, MapFlags flags) =>
        table.TryGetValue(name, out var held) && (held & flags) == flags;

    private void AddFlag(Dictionary<string, MapFlags> table, string name, MapFlags flags)
    {
        if (table.TryGetValue(name, out var held))
        {
            if ((held & flags) == flags) return;
            table[name] = held | flags;
        }
        else
        {
            table[name] = flags;
        }
        NotifyObservers();
    }

    private void RemoveFlag(Dictionary<string, MapFlags> table, string name, MapFlags flags)
    {
        if (flags == MapFlags.None || !table.TryGetValue(name, out var held) || (held & flags) != flags) return;
        var rest = held & ~flags;
        if (rest == MapFlags.None) table.Remove(name);
        else table[name] = rest;
        NotifyObservers();
    }

    private bool Unlock(Dictionary<string, MapFlags> table, string name)
    {
        if (table.TryGetValue(name, out var held) && (held & MapFlags.Unlocked) != 0) return false;
        table[name] = held | MapFlags.Unlocked;
        NotifyObservers();
        return true;
    }

    protected override void OnDisable() => Reset();
}
