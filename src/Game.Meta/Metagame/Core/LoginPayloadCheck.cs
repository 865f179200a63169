using System.Globalization;
using Engine;
using Game.Metagame.Caches;
using Protos;

namespace Game.Metagame.Core;

/// <summary>A login payload with nothing to fill from: the message is named.</summary>
public sealed class LoginPayloadException : Exception
{
    public LoginPayloadException(string message) : base(message) { }
}

/// <summary>
/// Mends the login payload before anything is filled, so one bad stored value never stops a login: a negative
/// balance is read as 0, a time past what a date can hold as none set, and a row the caches cannot hold (a board
/// cell off its grid or taken twice, wish-list ids past its slots, an id twice where a cache keeps one record per
/// id, a restock time that is no number) is dropped. Each is logged with its message and field; the rest fills as
/// sent. Only a payload without its Player message fails.
/// </summary>
public static class LoginPayloadCheck
{
    /// <summary>The unix times a date can hold.</summary>
    public static readonly long MinUnixSeconds = DateTimeOffset.MinValue.ToUnixTimeSeconds();
    public static readonly long MaxUnixSeconds = DateTimeOffset.MaxValue.ToUnixTimeSeconds();

    private static void Mended(string field, string problem, string action) =>
        Log.Warning($"The login payload was mended: {field}: {problem}; {action}.");

    public static void CheckPlayer(Protos.Player? player)
    {
        if (player is null) throw new LoginPayloadException("The login payload has no Player message.");
        player.SoftCurrencyBalance = Balance(player.SoftCurrencyBalance, "softCurrencyBalance");
        player.HardCurrencyBalance = Balance(player.HardCurrencyBalance, "hardCurrencyBalance");
        player.StabilizerCurrencyBalance = Balance(player.StabilizerCurrencyBalance, "stabilizerCurrencyBalance");
        player.XpCurrencyBalance = Balance(player.XpCurrencyBalance, "xpCurrencyBalance");
        player.TicketCurrencyBalance = Balance(player.TicketCurrencyBalance, "ticketCurrencyBalance");
        player.OrderBoardDailyResetAtUnixTimeSeconds = Time(player.OrderBoardDailyResetAtUnixTimeSeconds, "Player.orderBoardDailyResetAtUnixTimeSeconds");
        player.OrderBoardWeeklyResetAtUnixTimeSeconds = Time(player.OrderBoardWeeklyResetAtUnixTimeSeconds, "Player.orderBoardWeeklyResetAtUnixTimeSeconds");
        player.MarketOffersDailyResetAtUnixTime = Time(player.MarketOffersDailyResetAtUnixTime, "Player.marketOffersDailyResetAtUnixTime");
        player.MarketOffersFlashResetAtUnixTime = Time(player.MarketOffersFlashResetAtUnixTime, "Player.marketOffersFlashResetAtUnixTime");
    }

    private static int Balance(int value, string field)
    {
        if (value >= 0) return value;
        Mended($"Player.{field}", $"the balance {value} is negative", "it is read as 0");
        return 0;
    }

    /// <summary>
    /// The time, or 0 (none set) when no date can hold it: a reset then falls due at once and a cell has no
    /// warm-up, where the date's last second would keep a board or a cell waiting for good.
    /// </summary>
    public static long Time(long unixSeconds, string field)
    {
        if (unixSeconds >= MinUnixSeconds && unixSeconds <= MaxUnixSeconds) return unixSeconds;
        Mended(field, $"the time {unixSeconds} is past what a date can hold", "it is read as 0 (none set)");
        return 0;
    }

    public static void CheckMergeBoard(PlayerMergeBoardResponse? board, PlayerWishlistResponse? wishlist)
    {
        if (wishlist is not null && wishlist.WishlistItem.Count > MetagameMergeGameCache.WishListColumns)
        {
            Mended("PlayerWishlistResponse.wishlistItem", $"{wishlist.WishlistItem.Count} ids for a wish list of {MetagameMergeGameCache.WishListColumns} slots", $"the ids past slot {MetagameMergeGameCache.WishListColumns} are dropped");
            while (wishlist.WishlistItem.Count > MetagameMergeGameCache.WishListColumns) wishlist.WishlistItem.RemoveAt(wishlist.WishlistItem.Count - 1);
        }
        if (board is null) return;
        var taken = new HashSet<(uint, uint)>();
        var items = board.BoardItems;
        for (int i = 0, row = 0; i < items.Count; row++)
        {
            var field = $"PlayerMergeBoardResponse.BoardItems[{row}]";
            var at = items[i].Position ?? new Point();
            if (at.X >= MetagameMergeGameCache.Columns || at.Y >= MetagameMergeGameCache.Rows)
                Drop(items, i, $"{field}.Position", $"column {at.X}, row {at.Y} is off the {MetagameMergeGameCache.Columns} x {MetagameMergeGameCache.Rows} merge grid");
            else if (!taken.Add((at.X, at.Y)))
                Drop(items, i, $"{field}.Position", $"column {at.X}, row {at.Y} holds two items");
            else
            {
                items[i].ExpirationTime = Time(items[i].ExpirationTime, $"{field}.ExpirationTime");
                i++;
            }
        }
    }

    private static void Drop<T>(IList<T> rows, int index, string field, string problem)
    {
        Mended(field, problem, "the row is dropped");
        rows.RemoveAt(index);
    }

    /// <summary>Drops, after the first, every row whose key was seen already.</summary>
    private static void DropRepeats<T>(IList<T> rows, Func<T, string?> key, StringComparer comparer, string field, string what)
    {
        var seen = new HashSet<string>(comparer);
        for (int i = 0, row = 0; i < rows.Count; row++)
        {
            var id = key(rows[i]);
            if (id is null || seen.Add(id)) i++;
            else Drop(rows, i, $"{field}[{row}]", $"{what} \"{id}\" is listed twice");
        }
    }

    public static void CheckResources(PlayerResourcesResponse? resources)
    {
        if (resources is null) return;
        DropRepeats(resources.Resources, r => r.ResourceId, StringComparer.OrdinalIgnoreCase, "PlayerResourcesResponse.Resources", "the resource id");
    }

    public static void CheckPersistence(PersistenceCacheResponse? persistence)
    {
        if (persistence is null) return;
        DropRepeats(persistence.CacheItems, c => c.ItemID, StringComparer.Ordinal, "PersistenceCacheResponse.CacheItems", "the item id");
    }

    public static void CheckZoneLoot(ZoneLootDataResponse? zoneLoot)
    {
        if (zoneLoot is null) return;
        var rows = zoneLoot.ZoneLootDataItems;
        for (int i = 0, row = 0; i < rows.Count; row++)
        {
            var item = rows[i];
            if (item.LootDataType == MetagameZoneLootCache.RestockTimeRow && !double.TryParse(item.LootDataValue, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                Drop(rows, i, $"ZoneLootDataResponse.ZoneLootDataItems[{row}].LootDataValue", $"the restock time \"{item.LootDataValue}\" is not a number");
            else i++;
        }
        DropRepeats(rows, r => r.LootDataType == MetagameZoneLootCache.LootListRow ? r.LootDataKey : null, StringComparer.Ordinal, "ZoneLootDataResponse.ZoneLootDataItems", "the loot list");
        DropRepeats(rows, r => r.LootDataType == MetagameZoneLootCache.RestockTimeRow ? r.LootDataKey : null, StringComparer.Ordinal, "ZoneLootDataResponse.ZoneLootDataItems", "the restock time");
    }

    /// <summary>The storage board fetched after login: a slot off the 5 x 10 board, or one listed twice, is dropped.</summary>
    public static void CheckStorageBoard(PlayerStorageBoardResponse storage)
    {
        const int slots = MetagameMergeGameCache.StorageRows * MetagameMergeGameCache.StorageColumns;
        var seen = new HashSet<int>();
        var items = storage.StorageItems;
        for (int i = 0, row = 0; i < items.Count; row++)
        {
            var index = items[i].StorageIndex;
            var field = $"PlayerStorageBoardResponse.StorageItems[{row}].StorageIndex";
            if (index < 0 || index >= slots) Drop(items, i, field, $"{index} is off the {slots}-slot storage board");
            else if (!seen.Add(index)) Drop(items, i, field, $"slot {index} is listed twice");
            else i++;
        }
    }
}
