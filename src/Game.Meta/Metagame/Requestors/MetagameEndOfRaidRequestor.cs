using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Map;
using Game.Metagame.Quests;
using Game.World;
using Game.World.Loot;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// Applies a finished raid to the caches at once (the map locations that open now, the launcher items, the blueprints
/// found, the resources earned and the quest progress of the loot) and sends the whole result, with the player's
/// balances, as one request. The reply is awaited and not read: the caches keep every change whatever it says.
/// </summary>
public class MetagameEndOfRaidRequestor : MetagameRequestor
{
    [Required] public CampaignsData m_Campaigns = null!;
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Required] public MetagameMapCache m_MapCache = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Required] public MetagameResourcesCache m_ResourcesCache = null!;
    [Optional] public QuestSystem? m_QuestSystem;

    public MetagameMapCache MapCache => m_MapCache;

    public CampaignsData Campaigns => m_Campaigns;

    private static T Need<T>(T? reference, string name) where T : class =>
        reference ?? throw new InvalidOperationException($"The end-of-raid requestor has no {name}.");

    /// <summary>Applies the raid's outcome to the caches and sends it on the end-of-raid route.</summary>
    public async Task SaveRaidResultAsync(IReadOnlyList<MergeGridCacheItem> launcherItems, IReadOnlyList<BlueprintData> discoveredBlueprints, IReadOnlyList<Loot> earnedResources)
    {
        var request = CreateEndOfRaidRequest();
        UnlockMapLocations(request);
        AddItemsToLauncher(launcherItems, request);
        DiscoverBlueprints(discoveredBlueprints, request);
        AcquireResources(earnedResources, request);
        if (m_QuestSystem?.QuestsCache is { } quests) request.UpdatedQuests.AddDirtyQuests(quests);
        await RequestAsync<BaseResponse>(Endpoints.EndOfRaidSave, request);
    }

    /// <summary>The balances, the two clocks, the discovered materials (as they are before the raid's items) and the raid count.</summary>
    public PlayerEndOfRaidRequest CreateEndOfRaidRequest()
    {
        var player = Need(m_PlayerCache, "player cache");
        var request = new PlayerEndOfRaidRequest
        {
            DiscoveredMaterial = Need(m_MetagameMergeGameRequestor, "merge-game requestor").CreateDiscoveredMaterialUpdateRequest(),
            RaidCount = (uint)Math.Max(0, player.RaidCount),
        };
        request.AddCurrencyData(player);
        return request;
    }

    /// <summary>Marks the zones and levels the campaign's rules open now; the ones not open before go in the request.</summary>
    public void UnlockMapLocations(PlayerEndOfRaidRequest request)
    {
        var map = Need(m_MapCache, "map cache");
        var campaign = Need(m_Campaigns, "campaign");
        map.StartTransaction();
        try
        {
            var zones = campaign.GetUnlockedZonesList();
            foreach (var zone in zones)
                if (map.UnlockZone(zone.Name)) request.UnlockedZoneMapLocationIds.Add(zone.Name);
            foreach (var level in campaign.GetLevelsCompletedList(zones))
                if (map.UnlockLevel(level.Name)) request.UnlockedLevelMapLocationIds.Add(level.Name);
        }
        finally
        {
            map.CommitAndNotify();
        }
    }

    public void AddItemsToLauncher(IReadOnlyList<MergeGridCacheItem> items, PlayerEndOfRaidRequest request)
    {
        var board = Need(m_MergeGameCache, "merge-game cache");
        board.StartTransaction();
        try
        {
            foreach (var item in items)
            {
                board.AddMaterialToLauncher(item);
                request.LauncherItemIDs.Add(item.MaterialID ?? "");
            }
        }
        finally
        {
            board.CommitAndNotify();
        }
    }

    /// <summary>Each blueprint found becomes craftable; its row carries only the id and that state.</summary>
    public void DiscoverBlueprints(IReadOnlyList<BlueprintData> blueprints, PlayerEndOfRaidRequest request)
    {
        var cache = Need(m_BlueprintsCache, "blueprints cache");
        // the raid's finds go to the server now: none of them is undone any more
        cache.KeepRaidChanges();
        cache.StartTransaction();
        try
        {
            foreach (var blueprint in blueprints)
            {
                cache.SetBlueprintState(blueprint.ID, BlueprintState.Craftable);
                request.UpdatedBlueprints.Add(new BlueprintsChange { BlueprintID = blueprint.ID, State = (int)BlueprintState.Craftable });
            }
        }
        finally
        {
            cache.CommitAndNotify();
        }
    }

    /// <summary>Adds each loot entry to its resource (a row per entry, with the total after it), then the loot's quest progress.</summary>
    public void AcquireResources(IReadOnlyList<Loot> loot, PlayerEndOfRaidRequest request)
    {
        var cache = Need(m_ResourcesCache, "resources cache");
        cache.StartTransaction();
        try
        {
            foreach (var entry in loot)
            {
                if (entry.Resource is null) continue;
                request.UpdatedResources.AddResourceData(cache.AddQuantityToResource(entry.Resource.ID, entry.Quantity));
            }
            m_QuestSystem?.ProgressCollectedLootQuests(loot);
        }
        finally
        {
            cache.CommitAndNotify();
        }
    }
}
