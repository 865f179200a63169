using System.Globalization;
using Google.Protobuf.Collections;
using Protos;
using Server.Store;

namespace Server.Routes;

/// <summary>
/// The values the game refuses when it logs in, checked on the way in: an update that would store one is not
/// applied (the route answers an error with <see cref="ValueRefusedCode"/>), so no single update can leave an account that
/// fails every later login. The limits are the ones a seed file is held to.
/// </summary>
public static class UpdateRules
{
    public const string ValueRefusedCode = "422";

    /// <summary>The zone-loot row type whose value is a restock time (seconds, a number).</summary>
    public const int RestockTimeRow = 1;

    /// <summary>The times the game can turn into a date: anything beyond them throws when it is converted.</summary>
    public static readonly long MinUnixSeconds = DateTimeOffset.MinValue.ToUnixTimeSeconds();
    public static readonly long MaxUnixSeconds = DateTimeOffset.MaxValue.ToUnixTimeSeconds();

    private static void Refuse(string field, string problem) => throw new UpdateNotAppliedException(ValueRefusedCode, $"{field}: {problem}");

    public static void Balances(int soft, int hard, int stabilizer, int xp, int ticket)
    {
        foreach (var (field, value) in new[] { ("softCurrencyBalance", soft), ("hardCurrencyBalance", hard), ("stabilizerCurrencyBalance", stabilizer), ("xpCurrencyBalance", xp), ("ticketCurrencyBalance", ticket) })
            if (value < 0) Refuse(field, $"a balance cannot be negative ({value})");
    }

    public static void Time(string field, long unixSeconds)
    {
        if (unixSeconds < MinUnixSeconds || unixSeconds > MaxUnixSeconds)
            Refuse(field, $"{unixSeconds} is not a time (seconds from {MinUnixSeconds} to {MaxUnixSeconds})");
    }

    public static void MergeChanges(RepeatedField<MergeBoardChange> changes, string field)
    {
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if (change.Delete) continue;
            uint x = change.Position?.X ?? 0, y = change.Position?.Y ?? 0;
            if (x >= PlayerSeed.MergeColumns || y >= PlayerSeed.MergeRows)
                Refuse($"{field}[{i}].Position", $"column {x}, row {y} is off the {PlayerSeed.MergeColumns} x {PlayerSeed.MergeRows} merge grid");
            Time($"{field}[{i}].ExpirationTime", change.ExpirationTime);
        }
    }

    public static void StorageChanges(RepeatedField<StorageBoardChange> changes, string field)
    {
        for (var i = 0; i < changes.Count; i++)
        {
            var index = changes[i].StorageIndex;
            if (!changes[i].Delete && index is < 0 or >= PlayerSeed.StorageSlots)
                Refuse($"{field}[{i}].StorageIndex", $"{index} is off the {PlayerSeed.StorageSlots}-slot storage board");
        }
    }

    public static void Wishlist(RepeatedField<string> ids)
    {
        if (ids.Count > PlayerSeed.WishlistSlots) Refuse("WishlistItem", $"{ids.Count} ids for a wish list of {PlayerSeed.WishlistSlots} slots");
    }

    /// <summary>A resource is kept once per id whatever its case: an id that differs from a stored one only in case is refused.</summary>
    public static void Resources(RepeatedField<PlayerResource> stored, RepeatedField<PlayerResource> rows, string field)
    {
        var ids = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var row in stored) ids.TryAdd(row.ResourceId, row.ResourceId);
        for (var i = 0; i < rows.Count; i++)
        {
            var id = rows[i].ResourceId;
            if (ids.TryGetValue(id, out var known) && !string.Equals(known, id, StringComparison.Ordinal))
                Refuse($"{field}[{i}].ResourceId", $"\"{id}\" differs from the resource \"{known}\" only in case");
            ids.TryAdd(id, id);
        }
    }

    public static void RestockTimes(RepeatedField<ZoneLootDataUpdateRequest.Types.ZoneLootDataChange> changes)
    {
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if (change.Delete || change.LootDataType != RestockTimeRow) continue;
            if (!float.TryParse(change.LootDataValue, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                Refuse($"ZoneLootDataChanges[{i}].LootDataValue", $"the restock time \"{change.LootDataValue}\" is not a number");
        }
    }
}
