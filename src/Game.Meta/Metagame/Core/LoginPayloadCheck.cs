using System.Globalization;
using Game.Metagame.Caches;
using Protos;

namespace Game.Metagame.Core;

/// <summary>Server data the caches cannot hold: the message and field are named, and nothing of it was filled.</summary>
public sealed class LoginPayloadException : Exception
{
    public LoginPayloadException(string message) : base(message) { }
}

/// <summary>
/// Checks the login payload before anything is filled, so a payload the caches cannot hold changes nothing: a
/// negative balance, a board cell off its grid or taken twice, more wish-list ids than slots, an id twice where a
/// cache keeps one record per id, or a restock time that is no number.
/// </summary>
public static class LoginPayloadCheck
{
    private static void Fail(string message) => throw new LoginPayloadException(message);

    public static void CheckPlayer(Protos.Player? player)
    {
        if (player is null) Fail("The login payload has no Player message.");
        CheckBalance(player!.SoftCurrencyBalance, "softCurrencyBalance");
        CheckBalance(player.HardCurrencyBalance, "hardCurrencyBalance");
        CheckBalance(player.StabilizerCurrencyBalance, "stabilizerCurrencyBalance");
        CheckBalance(player.XpCurrencyBalance, "xpCurrencyBalance");
        CheckBalance(player.TicketCurrencyBalance, "ticketCurrencyBalance");
    }

    private static void CheckBalance(int value, string field)
    {
        if (value < 0) Fail($"Player.{field}: the balance {value} is negative.");
    }

    public static void CheckMergeBoard(PlayerMergeBoardResponse? board, PlayerWishlistResponse? wishlist)
    {
        if (wishlist is not null && wishlist.WishlistItem.Count > MetagameMergeGameCache.WishListColumns)
            Fail($"PlayerWishlistResponse.wishlistItem: {wishlist.WishlistItem.Count} ids for a wish list of {MetagameMergeGameCache.WishListColumns} slots.");
        if (board is null) return;
        var taken = new HashSet<(uint, uint)>();
        for (var i = 0; i < board.BoardItems.Count; i++)
        {
            var at = board.BoardItems[i].Position ?? new Point();
            if (at.X >= MetagameMergeGameCache.Columns || at.Y >= MetagameMergeGameCache.Rows)
                Fail($"PlayerMergeBoardResponse.BoardItems[{i}].Position: column {at.X}, row {at.Y} is off the {MetagameMergeGameCache.Columns} x {MetagameMergeGameCache.Rows} merge grid.");
            if (!taken.Add((at.X, at.Y)))
                Fail($"PlayerMergeBoardResponse.BoardItems[{i}].Position: column {at.X}, row {at.Y} holds two items.");
        }
    }

    public static void CheckResources(PlayerResourcesResponse? resources)
    {
        if (resources is null) return;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < resources.Resources.Count; i++)
            if (!seen.Add(resources.Resources[i].ResourceId))
                Fail($"PlayerResourcesResponse.Resources[{i}].ResourceId: \"{resources.Resources[i].ResourceId}\" is listed twice.");
    }

    public static void CheckPersistence(PersistenceCacheResponse? persistence)
    {
        if (persistence is null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < persistence.CacheItems.Count; i++)
            if (!seen.Add(persistence.CacheItems[i].ItemID))
                Fail($"PersistenceCacheResponse.CacheItems[{i}].ItemID: \"{persistence.CacheItems[i].ItemID}\" is listed twice.");
    }

    public static void CheckZoneLoot(ZoneLootDataResponse? zoneLoot)
    {
        if (zoneLoot is null) return;
        var lists = new HashSet<string>(StringComparer.Ordinal);
        var times = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < zoneLoot.ZoneLootDataItems.Count; i++)
        {
            var row = zoneLoot.ZoneLootDataItems[i];
            var field = $"ZoneLootDataResponse.ZoneLootDataItems[{i}]";
            if (row.LootDataType == MetagameZoneLootCache.LootListRow && !lists.Add(row.LootDataKey))
                Fail($"{field}.LootDataKey: the loot list \"{row.LootDataKey}\" is listed twice.");
            if (row.LootDataType != MetagameZoneLootCache.RestockTimeRow) continue;
            if (!times.Add(row.LootDataKey)) Fail($"{field}.LootDataKey: the restock time \"{row.LootDataKey}\" is listed twice.");
            if (!float.TryParse(row.LootDataValue, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                Fail($"{field}.LootDataValue: the restock time \"{row.LootDataValue}\" is not a number.");
        }
    }

    /// <summary>The storage board fetched after login: every slot on the 5 x 10 board, none twice.</summary>
    public static void CheckStorageBoard(PlayerStorageBoardResponse storage)
    {
        const int slots = MetagameMergeGameCache.StorageRows * MetagameMergeGameCache.StorageColumns;
        var seen = new HashSet<int>();
        for (var i = 0; i < storage.StorageItems.Count; i++)
        {
            var index = storage.StorageItems[i].StorageIndex;
            if (index < 0 || index >= slots) Fail($"PlayerStorageBoardResponse.StorageItems[{i}].StorageIndex: {index} is off the {slots}-slot storage board.");
            if (!seen.Add(index)) Fail($"PlayerStorageBoardResponse.StorageItems[{i}].StorageIndex: slot {index} is listed twice.");
        }
    }
}
