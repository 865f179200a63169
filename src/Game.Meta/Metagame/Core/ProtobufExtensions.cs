using Game.Metagame.Caches;
using Google.Protobuf.Collections;
using Protos;

namespace Game.Metagame.Core;

/// <summary>
/// The one wire form of each cache record: conversions that append a row to a request's repeated field or set a
/// request's fields. None of them sends anything.
/// </summary>
public static class ProtobufExtensions
{
    // The seven balance fields every delta carries, read from the player cache at the moment of the call: the five
    // balances (a currency the cache lacks counts 0) and the two regeneration clocks.
    private static (int Soft, int Hard, int Xp, int Stabilizer, long StabilizerTick, int Tickets, long TicketTick) Balances(MetagamePlayerCache cache) =>
        (cache.SoftCurrency?.Balance ?? 0, cache.HardCurrency?.Balance ?? 0, cache.PlayerXP?.Balance ?? 0, cache.Stablizer?.Balance ?? 0,
            cache.LastStabilizerTickTimestamp, cache.Tickets?.Balance ?? 0, cache.LastTicketTickTimestamp);

    public static void AddCurrencyData(this PlayerAcquisitionAcquireRequest r, MetagamePlayerCache cache) =>
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XPCurrencyBalance, r.StabilizerCurrencyBalance, r.LastStabilizerTick, r.TicketCurrencyBalance, r.LastTicketTick) = Balances(cache);

    public static void AddCurrencyData(this PlayerAcquisitionClaimQuestListRewardRequest r, MetagamePlayerCache cache) =>
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XPCurrencyBalance, r.StabilizerCurrencyBalance, r.LastStabilizerTick, r.TicketCurrencyBalance, r.LastTicketTick) = Balances(cache);

    public static void AddCurrencyData(this PlayerCurrencies r, MetagamePlayerCache cache) =>
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XpCurrencyBalance, r.StabilizerCurrencyBalance, r.LastStabilizerTick, r.TicketCurrencyBalance, r.LastTicketTick) = Balances(cache);

    public static void AddCurrencyData(this PlayerCurrenciesUpdateRequest r, MetagamePlayerCache cache) =>
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XpCurrencyBalance, r.StabilizerCurrencyBalance, r.LastStabilizerTick, r.TicketCurrencyBalance, r.LastTicketTick) = Balances(cache);

    public static void AddCurrencyData(this PlayerMergeBoardUpdateRequest r, MetagamePlayerCache cache) =>
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XPCurrencyBalance, r.StabilizerCurrencyBalance, r.LastStabilizerTick, r.TicketCurrencyBalance, r.LastTicketTick) = Balances(cache);

    public static void AddCurrencyData(this PlayerStorageBoardUpdateRequest r, MetagamePlayerCache cache) =>
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XPCurrencyBalance, r.StabilizerCurrencyBalance, r.LastStabilizerTick, r.TicketCurrencyBalance, r.LastTicketTick) = Balances(cache);

    public static void AddCurrencyData(this PlayerBlueprintsUpdateRequest r, MetagamePlayerCache cache) =>
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XPCurrencyBalance, r.StabilizerCurrencyBalance, r.LastStabilizerTick, r.TicketCurrencyBalance, r.LastTicketTick) = Balances(cache);

    public static void AddCurrencyData(this PlayerEndOfRaidRequest r, MetagamePlayerCache cache) =>
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XPCurrencyBalance, r.StabilizerCurrencyBalance, r.LastStabilizerTick, r.TicketCurrencyBalance, r.LastTicketTick) = Balances(cache);

    /// <summary>A blueprint row carries the record's id, level, state and pin (never a deletion).</summary>
    public static void AddBlueprintData(this ICollection<BlueprintsChange> rows, SaveDataBlueprintItem item) =>
        rows.Add(new BlueprintsChange { BlueprintID = item.ID ?? "", Level = item.Level, State = (int)item.State, Pinned = item.Pinned });

    /// <summary>A storage row carries the remaining warm-up seconds as they are and always a present item.</summary>
    public static void AddChangedStorageBoardItem(this RepeatedField<StorageBoardChange> changes, MergeGridCacheItem item, int storageIndex)
    {
        ArgumentNullException.ThrowIfNull(item);
        changes.Add(new StorageBoardChange
        {
            StorageIndex = storageIndex,
            ItemID = item.MaterialID ?? "",
            GridState = (int)item.MergeGridState,
            ItemState = (int)item.MergeItemState,
            WarmupTime = item.WarmUpTime,
            SpawnCount = item.SpawnCount,
        });
    }

    public static void AddMergeGridCacheItem(this PlayerMergeBoardUpdateRequest request, MergeGridCacheItem? item, int row, int column) =>
        request.Changes.AddChangedMergeGridCacheItem(item, new GridPosition(row, column));

    public static void AddMergeGridCacheItem(this PlayerMergeBoardUpdateRequest request, MergeGridCacheItem? item, GridPosition position) =>
        request.Changes.AddChangedMergeGridCacheItem(item, position);

    /// <summary>A merge row carries an absolute expiry; an emptied cell is a row with only its position and Delete.</summary>
    public static void AddChangedMergeGridCacheItem(this RepeatedField<MergeBoardChange> changes, MergeGridCacheItem? item, GridPosition position)
    {
        var row = new MergeBoardChange { Position = new Point { X = (uint)position.Column, Y = (uint)position.Row } };
        if (item is null)
        {
            row.Delete = true;
        }
        else
        {
            row.ItemID = item.MaterialID ?? "";
            row.ItemState = (int)item.MergeItemState;
            row.GridState = (int)item.MergeGridState;
            row.GeneratedItemsCount = item.SpawnCount;
            row.ExpirationTime = ToUnix(item.WarmUpTime);
        }
        changes.Add(row);
    }

    /// <summary>The Unix second a warm-up of that many seconds ends at; 0 for no warm-up.</summary>
    public static long ToUnix(int warmUpSeconds, DateTimeOffset? now = null) =>
        warmUpSeconds == 0 ? 0 : (now ?? DateTimeOffset.UtcNow).AddSeconds(warmUpSeconds).ToUnixTimeSeconds();

    /// <summary>A resource row carries the balance after the change, never the amount changed.</summary>
    public static void AddResourceData(this ICollection<PlayerResource> rows, ResourceCacheItem item) =>
        rows.Add(new PlayerResource { ResourceId = item.ID, Balance = item.Quantity });

    /// <summary>A quest row: its id, progress and the name of its state.</summary>
    public static void AddQuestDataItem(this ICollection<PlayerQuest> rows, QuestCacheItem quest) =>
        rows.Add(new PlayerQuest { QuestId = quest.Id, Progress = quest.CurrentProgress, State = quest.QuestState.ToString() });

    /// <summary>Every quest changed since it was last sent, in the order they changed; the changed set is emptied.</summary>
    public static void AddDirtyQuests(this ICollection<PlayerQuest> rows, MetagameQuestsCache cache)
    {
        foreach (var quest in cache.DirtyQuests) rows.AddQuestDataItem(quest);
        cache.ClearDirtyQuests();
    }

    /// <summary>The first row of the quest (ids compared ignoring case).</summary>
    public static bool TryGetQuestData(this IEnumerable<PlayerQuest> rows, string questId, out PlayerQuest? row)
    {
        foreach (var r in rows)
            if (string.Equals(r.QuestId, questId, StringComparison.OrdinalIgnoreCase))
            {
                row = r;
                return true;
            }
        row = null;
        return false;
    }

    /// <summary>The first record of the quest list (ids compared ignoring case).</summary>
    public static bool TryGetQuestData(this IEnumerable<PlayerQuestList> rows, string questListId, out PlayerQuestList? row)
    {
        foreach (var r in rows)
            if (string.Equals(r.ScriptableObjectID, questListId, StringComparison.OrdinalIgnoreCase))
            {
                row = r;
                return true;
            }
        row = null;
        return false;
    }

    /// <summary>A market row: the slot's server id and index, its item, currency and purchases left.</summary>
    public static void AddMarketOfferData(this ICollection<PlayerMarketOffer> rows, MarketCacheItem slot, int slotIndex) =>
        rows.Add(new PlayerMarketOffer
        {
            ID = slot.ServerID.ToUuid(),
            SlotIndex = slotIndex,
            CurrencyType = slot.CurrencyTypeID ?? "",
            RemainingPurchasesCount = slot.NumPurchasesAvailable,
            PurchaseableMaterialID = slot.PurchaseableMaterialID ?? "",
        });

    /// <summary>One row per slot of the board, in slot order.</summary>
    public static void AddMarketOfferData(this ICollection<PlayerMarketOffer> rows, IReadOnlyList<MarketCacheItem> board)
    {
        for (var i = 0; i < board.Count; i++) rows.AddMarketOfferData(board[i], i);
    }

    /// <summary>An order row: the order's server id, its slot number, its item and whether it was delivered.</summary>
    public static void AddOrderData(this ICollection<OrderBoardItem> rows, OrderCacheItem order, int slotIndex) =>
        rows.Add(new OrderBoardItem { ID = order.ServerID.ToUuid(), SlotNumber = slotIndex, GameItemId = order.GameItemID ?? "", IsClaimed = order.IsClaimed });

    /// <summary>The prize row of a board, at the prize's slot number.</summary>
    public static void AddOrderPrizeData(this ICollection<OrderBoardItem> rows, OrderPrizeCacheItem prize, int prizeSlot) =>
        rows.Add(new OrderBoardItem { ID = prize.ServerID.ToUuid(), SlotNumber = prizeSlot, GameItemId = prize.PrizeID ?? "", IsClaimed = prize.IsClaimed });

    /// <summary>One row per order in slot order, then the prize's row.</summary>
    public static void AddOrdersData(this ICollection<OrderBoardItem> rows, IReadOnlyList<OrderCacheItem> orders, OrderPrizeCacheItem prize, int prizeSlot)
    {
        for (var i = 0; i < orders.Count; i++) rows.AddOrderData(orders[i], i);
        rows.AddOrderPrizeData(prize, prizeSlot);
    }

    /// <summary>A server object id: the GUID as 36 lower-case characters with hyphens.</summary>
    public static Uuid ToUuid(this Guid guid) => new(guid);
}
