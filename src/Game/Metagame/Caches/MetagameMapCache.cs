/*
 * Holds map progress as two tables of bit flags, one for zones and one for levels. At login each
 * location's booleans are packed into one flag set, sent to the table its location type picks, and
 * merged with the bits already there. AddFlag does the merging for both tables and notifies
 * observers; Reset empties both without notifying.
 */
namespace Game.Metagame;

/// <summary>
/// Each flag is its own power of two, so a set fits in one number: Unlocked with Viewed is 1 + 4 =
/// 5.
/// </summary>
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

/// <summary>The server's record of the map: flags per zone and per level, keyed by their names (exact text).</summary>
public class MetagameMapCache : MetagameCache<MetagameMapCache>
{
    public readonly Dictionary<string, MapFlags> ZoneFlags = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MapFlags> LevelFlags = new(StringComparer.Ordinal);

    public override MetagameMapCache Self => this;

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

    public void AddZoneFlag(string name, MapFlags flags) => AddFlag(ZoneFlags, name, flags);

    public void AddLevelFlag(string name, MapFlags flags) => AddFlag(LevelFlags, name, flags);

    /// <summary>
    /// True when all the asked bits are held: with 3 held, asking for 5 fails, since 3 &amp; 5 is
    /// 1. Asking for None succeeds for a recorded name and fails for an unknown one.
    /// </summary>
    public bool CheckZoneFlags(string name, MapFlags flags) => ZoneFlags.TryGetValue(name, out var held) && (held & flags) == flags;

    public bool CheckLevelFlags(string name, MapFlags flags) => LevelFlags.TryGetValue(name, out var held) && (held & flags) == flags;

    public MapFlags GetZoneFlags(string name) => ZoneFlags.TryGetValue(name, out var held) ? held : MapFlags.None;

    private void AddFlag(Dictionary<string, MapFlags> table, string name, MapFlags flags)
    {
        if (table.TryGetValue(name, out var held))
        {
            // Nothing new to store, so observers are not disturbed.
            if ((held & flags) == flags) return;
            table[name] = held | flags;
        }
        else
        {
            // A first entry is stored and announced even when its flags are None.
            table[name] = flags;
        }
        NotifyObservers();
    }

    public void Reset()
    {
        ZoneFlags.Clear();
        LevelFlags.Clear();
    }

    /// <summary>The login fill, as one change: the payload's flags are added to those already held.</summary>
    public void PopulateFromData(Protos.PlayerMapLocationsResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        // A location missing from the payload keeps its flags, and a false boolean clears no held
        // bit.
        foreach (var location in response.PlayerMapLocations)
        {
            var flags = DecodeMapFlags(location);
            if (location.LocationType == Protos.MapLocationType.Zone) AddZoneFlag(location.MapLocationId, flags);
            else if (location.LocationType == Protos.MapLocationType.Level) AddLevelFlag(location.MapLocationId, flags);
        }
        CommitAndNotify();
    }
}
