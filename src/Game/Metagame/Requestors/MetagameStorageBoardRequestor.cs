using Protos;

namespace Game.Metagame;

/// <summary>
/// The storage board: fetched once after login (it is not part of the login payload) and saved whole after every
/// change.
/// </summary>
public class MetagameStorageBoardRequestor : MetagameRequestor
{
    [Engine.Required] public MetagameMergeGameCache? m_MetagameMergeGameCache;
    public MetagamePlayerCache? m_MetagamePlayerCache;

    public MetagameMergeGameCache? MergeGameCache => m_MetagameMergeGameCache;

    public List<MergeGridCacheItem?>? StorageBoard => m_MetagameMergeGameCache?.StorageBoard;

    /// <summary>
    /// Fetches the board and stores each listed slot; true when the request succeeded. A reply that names a slot
    /// off the board, or one slot twice, is bad server data: nothing of it is stored and it fails with an error
    /// naming the row.
    /// </summary>
    public async Task<bool> PopulateStorageBoardFromServerAsync()
    {
        var result = await RequestAsync<PlayerStorageBoardResponse>(Endpoints.StorageBoardGet);
        if (!result.Success || result.Data is null) return false;
        LoginPayloadCheck.CheckStorageBoard(result.Data);
        PopulateStorageBoardCache(result.Data);
        return true;
    }

    /// <summary>Stores each listed slot one by one (one notification each); unlisted slots keep what they hold.</summary>
    public void PopulateStorageBoardCache(PlayerStorageBoardResponse response)
    {
        var cache = m_MetagameMergeGameCache ?? throw new InvalidOperationException("The storage board requestor has no merge-game cache.");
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
}
