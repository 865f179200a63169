using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>Changes the wish list one slot at a time and saves the whole list (5 ids, in slot order).</summary>
public class MetagameWishlistRequestor : MetagameRequestor
{
    [Required] public MetagameMergeGameCache m_MetagameMergeGameCache = null!;

    private MetagameMergeGameCache Board => m_MetagameMergeGameCache;

    /// <summary>
    /// Names the material of a slot (the id counts as discovered) and saves the list; returns at once. A slot off the
    /// 5-slot list changes nothing; a failure reaches no caller (it is logged).
    /// </summary>
    public void ReplaceWishlistItemAtIndexAsync(int index, string newWishlistItemID) => _ = ReplaceAsync(index, newWishlistItemID);

    private async Task ReplaceAsync(int index, string newWishlistItemID)
    {
        try
        {
            if (index < 0 || index >= MetagameMergeGameCache.WishListColumns)
            {
                Log.Warning($"Wish-list slot {index} does not exist (the list has {MetagameMergeGameCache.WishListColumns}); nothing was changed");
                return;
            }
            Board.SetMaterialAt(GridType.WishList, index, newWishlistItemID ?? "");
            await SaveWishlistAsync();
        }
        catch (Exception e)
        {
            Log.Error($"The wish list could not be changed: {e.Message}");
        }
    }

    public async Task SaveWishlistAsync() => await RequestAsync(Route.WishlistUpdate, WishlistUpdateRequest());

    /// <summary>The 5 slots in order; a slot that holds nothing goes as an empty id, so the next login keeps every slot in its place.</summary>
    public PlayerWishlistUpdateRequest WishlistUpdateRequest()
    {
        var request = new PlayerWishlistUpdateRequest();
        foreach (var slot in Board.WishListGridItems) request.WishlistItem.Add(slot?.MaterialID ?? "");
        return request;
    }
}
