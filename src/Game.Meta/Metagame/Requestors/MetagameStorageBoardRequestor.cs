using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// The storage board: fetched once after login (it is not part of the login payload) and saved whole after every
/// change: every slot the player has bought (not Blocked), in slot order, with the balances of the moment.
/// </summary>
public class MetagameStorageBoardRequestor : MetagameRequestor
{
    [Required] public MetagameMergeGameCache m_MetagameMergeGameCache = null!;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;

    public MetagameMergeGameCache MergeGameCache => m_MetagameMergeGameCache;

    public List<MergeGridCacheItem?>? StorageBoard => m_MetagameMergeGameCache.StorageBoard;

    private MetagameMergeGameCache Board => m_MetagameMergeGameCache;

    /// <summary>
    /// Fetches the board and stores each listed slot; true when the request succeeded. A row naming a slot off the
    /// board, or a slot listed before, is bad server data: that row is dropped (and logged) and the rest stored.
    /// </summary>
    public async Task<bool> PopulateStorageBoardFromServerAsync()
    {
        var result = await RequestAsync(Route.StorageBoardGet);
        if (!result.Success || result.Data is null) return false;
        LoginPayloadCheck.CheckStorageBoard(result.Data);
        PopulateStorageBoardCache(result.Data);
        return true;
    }

    /// <summary>Stores each listed slot one by one (one notification each); unlisted slots keep what they hold.</summary>
    public void PopulateStorageBoardCache(PlayerStorageBoardResponse response)
    {
        var cache = Board;
        foreach (var slot in response.StorageItems)
        {
            cache.SetMaterialAt(GridType.Storage, slot.StorageIndex, new MergeGridCacheItem
            {
                MaterialID = slot.ItemID,
                MergeGridState = (MergeGridState)slot.GridState,
                MergeItemState = (MergeItemState)slot.ItemState,
                SpawnCount = slot.SpawnCount,
                WarmUpTime = slot.WarmupTime,
            });
        }
    }

    /// <summary>Makes the item the slot's item (a bought slot is an empty Default item), then saves the board.</summary>
    public Task AddStorageItemAsync(int index, MergeGridCacheItem material)
    {
        Board.SetMaterialAt(GridType.Storage, index, material);
        return SaveStorageBoardAsync();
    }

    /// <summary>Sets only the slot's material (marking it discovered), then saves the board.</summary>
    public Task AddStorageItemAsync(int index, string materialName)
    {
        Board.SetMaterialAt(GridType.Storage, index, materialName);
        return SaveStorageBoardAsync();
    }

    /// <summary>Clears the slot's material; the slot keeps its record (states, spawns, warm-up), then saves the board.</summary>
    public Task RemoveStorageItemAsync(int positionIndex)
    {
        Board.SetMaterialAt(GridType.Storage, positionIndex, "");
        return SaveStorageBoardAsync();
    }

    public Task RemoveStorageItemAsync(int row, int column) =>
        RemoveStorageItemAsync(row * MetagameMergeGameCache.StorageColumns + column);

    public async Task SaveStorageBoardAsync() =>
        await RequestAsync(Route.StorageBoardUpdate, StorageBoardUpdateRequest());

    /// <summary>Every bought slot in slot order (empty ones with an empty id) and the balances of this moment.</summary>
    public PlayerStorageBoardUpdateRequest StorageBoardUpdateRequest()
    {
        var request = new PlayerStorageBoardUpdateRequest();
        var storage = Board.StorageGridItems;
        for (var i = 0; i < storage.Count; i++)
            if (storage[i] is { } slot && slot.MergeGridState != MergeGridState.Blocked) request.Changes.AddChangedStorageBoardItem(slot, i);
        AddCurrencyBalances(request);
        return request;
    }

    public void AddCurrencyBalances(PlayerStorageBoardUpdateRequest request)
    {
        request.AddCurrencyData(m_MetagamePlayerCache);
    }

    /// <summary>
    /// Empties every slot but keeps the 50 slot records and their grid states (a Blocked slot stays Blocked), so
    /// later slot look-ups and saves still find every slot.
    /// </summary>
    public void Clear()
    {
        var storage = Board.StorageBoard;
        for (var i = 0; i < storage.Count; i++)
            storage[i] = new MergeGridCacheItem { MaterialID = "", MergeGridState = storage[i]?.MergeGridState ?? MergeGridState.Blocked };
    }
}
