using Google.Protobuf.Collections;
using Protos;

namespace Game.Metagame;

/// <summary>
/// The one wire form of each cache record: conversions that append a row to a request's repeated field or set a
/// request's fields. None of them sends anything.
/// </summary>
public static class ProtobufExtensions
{
    /// <summary>The seven balance fields, read from the player cache at the moment of the call.</summary>
    public static void AddCurrencyData(this PlayerAcquisitionAcquireRequest request, MetagamePlayerCache cache)
    {
        request.SoftCurrencyBalance = cache.SoftCurrency?.Balance ?? 0;
        request.HardCurrencyBalance = cache.HardCurrency?.Balance ?? 0;
        request.XPCurrencyBalance = cache.PlayerXP?.Balance ?? 0;
        request.StabilizerCurrencyBalance = cache.Stablizer?.Balance ?? 0;
        request.LastStabilizerTick = cache.LastStabilizerTickTimestamp;
        request.TicketCurrencyBalance = cache.Tickets?.Balance ?? 0;
        request.LastTicketTick = cache.LastTicketTickTimestamp;
    }

    public static void AddCurrencyData(this PlayerCurrencies currencies, MetagamePlayerCache cache)
    {
        currencies.SoftCurrencyBalance = cache.SoftCurrency?.Balance ?? 0;
        currencies.HardCurrencyBalance = cache.HardCurrency?.Balance ?? 0;
        currencies.XpCurrencyBalance = cache.PlayerXP?.Balance ?? 0;
        currencies.StabilizerCurrencyBalance = cache.Stablizer?.Balance ?? 0;
        currencies.LastStabilizerTick = cache.LastStabilizerTickTimestamp;
        currencies.TicketCurrencyBalance = cache.Tickets?.Balance ?? 0;
        currencies.LastTicketTick = cache.LastTicketTickTimestamp;
    }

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

    /// <summary>A server object id: the GUID as 36 lower-case characters with hyphens.</summary>
    public static Uuid ToUuid(this Guid guid) => new(guid);
}
