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
/// balances, as one request. The caches keep every change whatever the reply says; the request waits in the outbox
/// until the server acknowledges it, and a later login settles it when it does not.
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
    [Required] public QuestSystem? m_QuestSystem;

    public MetagameMapCache MapCache => m_MapCache;

    public CampaignsData Campaigns => m_Campaigns;

    private static T Need<T>(T? reference, string name) where T : class =>
        reference ?? throw new InvalidOperationException($"The end-of-raid requestor has no {name}.");

    /// <summary>Applies the raid's outcome to the caches and sends it on the end-of-raid route (through the outbox).</summary>
    public async Task SaveRaidResultAsync(IReadOnlyList<MergeGridCacheItem> launcherItems, IReadOnlyList<BlueprintData> discoveredBlueprints, IReadOnlyList<Loot> earnedResources) =>
        await SaveRaidAsync(null, launcherItems, discoveredBlueprints, earnedResources);

    /// <summary>
    /// The end of a raid as one save: the zone loot and the persistence set (when a persistence requestor is given)
    /// and the raid result, all three written to the outbox before the first is sent, then sent in that order. The raid
    /// result is marked with what it leaves in the stored state: the raid count of a counted raid, else the launcher's
    /// length once its items are in. True when the server acknowledged all three.
    /// </summary>
    public async Task<bool> SaveRaidAsync(MetagamePersistenceRequestor? persistence, IReadOnlyList<MergeGridCacheItem> launcherItems,
        IReadOnlyList<BlueprintData> discoveredBlueprints, IReadOnlyList<Loot> earnedResources)
    {
        var entries = new List<OutboxEntry>();
        if (persistence is not null)
        {
            entries.Add(MetagameOutbox.Entry(Route.ZoneLootDataUpdate, persistence.ZoneLootUpdateUpdateAllRequest()));
            entries.Add(MetagameOutbox.Entry(Route.PersistenceCacheUpdate, persistence.PersistenceCacheUpdateAllRequest()));
        }
        var player = Need(m_PlayerCache, "player cache");
        // a raid started outside the tutorial counted itself: its result is the first to carry this count
        var counted = player.RaidCount > player.SentRaidCount;
        var request = BuildRaidResult(launcherItems, discoveredBlueprints, earnedResources);
        player.SentRaidCount = Math.Max(player.SentRaidCount, (int)request.RaidCount);
        entries.Add(MetagameOutbox.Entry(Route.EndOfRaidSave, request, RaidResultMark(request, counted)));
        // the world saves follow their raid result at a later login: sent with it, kept aside with it
        var save = Guid.NewGuid().ToString("N");
        foreach (var entry in entries) entry.Batch = save;
        MetagameOutbox.Add(entries);
        return await MetagameOutbox.SendAsync(this, entries);
    }

    /// <summary>Applies the raid's outcome to the caches and gives the request that carries it.</summary>
    public PlayerEndOfRaidRequest BuildRaidResult(IReadOnlyList<MergeGridCacheItem> launcherItems, IReadOnlyList<BlueprintData> discoveredBlueprints, IReadOnlyList<Loot> earnedResources)
    {
        var request = CreateEndOfRaidRequest();
        UnlockMapLocations(request);
        AddItemsToLauncher(launcherItems, request);
        DiscoverBlueprints(discoveredBlueprints, request);
        AcquireResources(earnedResources, request);
        if (m_QuestSystem?.QuestsCache is { } quests) request.UpdatedQuests.AddDirtyQuests(quests);
        return request;
    }

    /// <summary>
    /// What shows the raid result stored: a counted raid sets a raid count no earlier result set; a raid of the
    /// tutorial (not counted) that adds launcher items leaves the launcher that long. Either way its launcher items end
    /// the launcher at that length. A result of the tutorial without launcher items sets only totals and flags, so
    /// sending it twice changes nothing: it needs no mark.
    /// </summary>
    public OutboxMark? RaidResultMark(PlayerEndOfRaidRequest request, bool counted)
    {
        // the items close the launcher once stored: a launcher that reached the mark with other items there got there
        // without this result (another device played meanwhile)
        var items = request.LauncherItemIDs.Count == 0 ? null : request.LauncherItemIDs.ToList();
        var length = items is null ? (int?)null : Need(m_MergeGameCache, "merge-game cache").LauncherGridItems.Count;
        if (counted) return new OutboxMark { RaidCountAtLeast = request.RaidCount, LauncherItems = items, LauncherEnd = length };
        if (items is null) return null;
        return new OutboxMark { LauncherCountAtLeast = length, LauncherItems = items };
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
