/*
 * Fills a RouteTable with the handlers that read and change one player's stored messages. The
 * table runs each handler under that player's lock; for an update it then collects the changed
 * messages and saves them, so nothing here saves or locks. An exception thrown part-way through an
 * update makes the table drop the in-memory copy, which is why a handler may edit one message
 * before a later check refuses the request. Keyed rows go through Put and Apply, which both search
 * with IndexOf, while whole sets are cleared and refilled. Two handlers also share a flag on the
 * session: a zone-loot save sets it and the next persistence update consumes it.
 */
using Google.Protobuf.Collections;
using Protos;
using Server.Store;

namespace Server.Routes;

/// <summary>
/// The game's routes. Each update is applied to the stored state so that the next login payload
/// shows it: removal rows delete, balances are absolute, snapshots replace the whole collection.
/// An update that fails leaves the stored state as it was; one carrying a value the game refuses at login is not
/// applied (<see cref="UpdateRules"/>).
/// </summary>
public static class GameRoutes
{
    /// <summary>
    /// Call this once per table: RouteTable.Add throws InvalidOperationException when a route name
    /// is added a second time.
    /// </summary>
    public static void Register(RouteTable routes)
    {
        // reads: the state the login payload carries, and the storage board fetched after login
        routes.Read(Route.TutorialStateGet, p => new PlayerTutorialStateResponse { TutorialState = p.Get<Player>().TutorialState });
        // The reply leaves the player's lock before it is used, so it has to be a copy; handing
        // out the stored message would let a later update change it while it is being sent.
        routes.Read(Route.StorageBoardGet, p => p.Get<PlayerStorageBoardResponse>().Clone());
        routes.Read(Route.WishlistGet, p => p.Get<PlayerWishlistResponse>().Clone());
        routes.Read(Route.MergeBoardGet, p => p.Get<PlayerMergeBoardResponse>().Clone());
        // The launcher has no message of its own in the state: its ids live inside the merge board
        // message. The collection initializer copies them into a new reply, so no clone of the
        // board is needed.
        routes.Read(Route.LauncherGet, p => new PlayerLauncherResponse { Items = { p.Get<PlayerMergeBoardResponse>().LauncherItemsIDs } });
        routes.Read(Route.BlueprintsGet, p => p.Get<PlayerBlueprintsResponse>().Clone());
        routes.Read(Route.QuestsGet, p => p.Get<PlayerQuestsResponse>().Clone());
        routes.Read(Route.PersistenceCacheGet, p => p.Get<PersistenceCacheResponse>().Clone());
        routes.Read(Route.CountdownTimersGet, p => p.Get<CountdownTimersResponse>().Clone());
        routes.Read(Route.MapLocationGet, p => p.Get<PlayerMapLocationsResponse>().Clone());
        routes.Read(Route.ZoneLootDataGet, p => p.Get<ZoneLootDataResponse>().Clone());

        // player record
        routes.Update(Route.TutorialStateUpdate, (p, r) => p.Edit<Player>().TutorialState = r.TutorialState);
        routes.Update(Route.CurrenciesUpdate, (p, r) =>
            SetBalances(p, r.SoftCurrencyBalance, r.HardCurrencyBalance, r.StabilizerCurrencyBalance, r.XpCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick));
        routes.Update(Route.LastUsedGadgets, (p, r) =>
        {
            var player = p.Edit<Player>();
            player.CurrentCharacter = r.CharacterID;
            player.CurrentGadget1 = r.Gadget1ID;
            player.CurrentGadget2 = r.Gadget2ID;
        });
        routes.Update(Route.UnlockCharacter, (p, r) =>
        {
            var unlocked = p.Edit<Player>().UnlockedCharacters;
            // Each id is added before the next one is tested, so this also drops duplicates within
            // the request: with A stored, a request of B, B, A leaves A, B.
            foreach (var id in r.CharacterId) if (!unlocked.Contains(id)) unlocked.Add(id);
            UpsertResources(p, r.Resources);
        });
        routes.Update(Route.ResourceBalanceUpdate, (p, r) => UpsertResources(p, r.Resources));

        // boards
        routes.Update(Route.MergeBoardUpdate, (p, r) =>
        {
            // The balances are checked only after the cells have been edited. If that check
            // throws, the table discards the whole in-memory copy before any save, so the cell
            // changes do not survive on their own.
            ApplyMergeChanges(p, r.Changes);
            SetBalances(p, r.SoftCurrencyBalance, r.HardCurrencyBalance, r.StabilizerCurrencyBalance, r.XPCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick);
            UpsertQuests(p, r.UpdatedQuests);
            UpsertResources(p, r.UpdatedResources);
            SetDiscovered(p, r.DiscoveredMaterial);
        });
        routes.Update(Route.LauncherAdd, (p, r) =>
        {
            // An empty id adds nothing to the launcher, but the discovered list that came with it
            // is still stored.
            if (!string.IsNullOrEmpty(r.ItemID)) p.Edit<PlayerMergeBoardResponse>().LauncherItemsIDs.Add(r.ItemID);
            SetDiscovered(p, r.DiscoveredMaterial);
        });
        routes.Update(Route.LauncherPop, (p, _) =>
        {
            // Takes the item added last, since additions go to the end. The request's content is
            // not looked at, so every pop that arrives removes one more item; on an empty launcher
            // it changes nothing and still succeeds.
            var launcher = p.Edit<PlayerMergeBoardResponse>().LauncherItemsIDs;
            if (launcher.Count > 0) launcher.RemoveAt(launcher.Count - 1);
        });
        routes.Update(Route.StorageBoardUpdate, (p, r) =>
        {
            // a snapshot of every bought slot
            UpdateRules.StorageChanges(r.Changes, "Changes");
            var storage = p.Edit<PlayerStorageBoardResponse>().StorageItems;
            storage.Clear();
            // Deleted rows are dropped first, then the last row for each index wins and the result
            // is sorted by index. Rows 2:A, 0:B, 2:C and a delete of 1 are stored as 0:B, 2:C. A
            // request with no rows empties the storage, unlike ApplyStorageChanges, which treats
            // that as no change.
            foreach (var change in r.Changes.Where(c => !c.Delete).GroupBy(c => c.StorageIndex).Select(g => g.Last()).OrderBy(c => c.StorageIndex))
                storage.Add(ToStorageItem(change));
            SetBalances(p, r.SoftCurrencyBalance, r.HardCurrencyBalance, r.StabilizerCurrencyBalance, r.XPCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick);
        });
        routes.Update(Route.WishlistUpdate, (p, r) =>
        {
            UpdateRules.Wishlist(r.WishlistItem);
            var wishlist = p.Edit<PlayerWishlistResponse>().WishlistItem;
            wishlist.Clear();
            wishlist.Add(r.WishlistItem);
        });

        // orders and market
        routes.Update(Route.OrderBoardReset, (p, r) =>
        {
            UpdateRules.Time("DailyResetAtUnixTime", r.DailyResetAtUnixTime);
            UpdateRules.Time("WeeklyResetAtUnixTime", r.WeeklyResetAtUnixTime);
            var boards = p.Edit<PlayerOrderBoardResponse>();
            // An empty list means this board was not reset, so its stored rows stay. Both reset
            // times are written either way, so the request must carry the current time of the
            // board it leaves alone.
            if (r.DailyOrderBoardItems.Count > 0) Replace(boards.DailyOrderBoardItems, r.DailyOrderBoardItems);
            if (r.WeeklyOrderBoardItems.Count > 0) Replace(boards.WeeklyOrderBoardItems, r.WeeklyOrderBoardItems);
            var player = p.Edit<Player>();
            player.OrderBoardDailyResetAtUnixTimeSeconds = r.DailyResetAtUnixTime;
            player.OrderBoardWeeklyResetAtUnixTimeSeconds = r.WeeklyResetAtUnixTime;
        });
        routes.Update(Route.OrderComplete, (p, r) =>
        {
            var boards = p.Edit<PlayerOrderBoardResponse>();
            // Only the slots named in the request are replaced; the other orders on the board stay
            // as they are.
            foreach (var order in r.DailyOrders) UpsertBySlot(boards.DailyOrderBoardItems, order);
            foreach (var order in r.WeeklyOrders) UpsertBySlot(boards.WeeklyOrderBoardItems, order);
            // A missing currencies message has to be skipped: balances are absolute, so there is
            // no neutral set of numbers to write in its place.
            if (r.UpdatedCurrencies != null) SetBalances(p, r.UpdatedCurrencies);
            ApplyMergeChanges(p, r.MergeBoardChanges);
            ApplyStorageChanges(p, r.StorageBoardChanges);
        });
        routes.Update(Route.MarketOffersReset, (p, r) =>
        {
            UpdateRules.Time("DailyResetAtUnixTime", r.DailyResetAtUnixTime);
            UpdateRules.Time("FlashResetAtUnixTime", r.FlashResetAtUnixTime);
            var market = p.Edit<PlayerMarketOffersResponse>();
            // Same rule as for the order boards: an empty list keeps the stored offers, while both
            // reset times below are overwritten in every case.
            if (r.DailyMarketOffers.Count > 0) Replace(market.DailyMarketOffers, r.DailyMarketOffers);
            if (r.FlashMarketOffers.Count > 0) Replace(market.FlashMarketOffers, r.FlashMarketOffers);
            var player = p.Edit<Player>();
            player.MarketOffersDailyResetAtUnixTime = r.DailyResetAtUnixTime;
            player.MarketOffersFlashResetAtUnixTime = r.FlashResetAtUnixTime;
            if (r.UpdatedCurrencies != null) SetBalances(p, r.UpdatedCurrencies);
        });

        // acquisitions and quests
        routes.Update(Route.AcquisitionsAcquire, (p, r) =>
        {
            PushLauncher(p, r.LauncherItemIDs);
            SetBalances(p, r.SoftCurrencyBalance, r.HardCurrencyBalance, r.StabilizerCurrencyBalance, r.XPCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick);
            UpsertQuests(p, r.UpdatedQuests);
            SetDiscovered(p, r.DiscoveredMaterial);
            // The market message is opened for editing only when there are offers to write, and
            // the order boards below follow the same pattern.
            if (r.UpdatedDailyMarketOffers.Count > 0 || r.UpdatedFlashMarketOffers.Count > 0)
            {
                var market = p.Edit<PlayerMarketOffersResponse>();
                foreach (var offer in r.UpdatedDailyMarketOffers) UpsertBySlot(market.DailyMarketOffers, offer);
                foreach (var offer in r.UpdatedFlashMarketOffers) UpsertBySlot(market.FlashMarketOffers, offer);
            }
            if (r.UpdatedDailyOrderBoardItems.Count > 0 || r.UpdatedWeeklyOrderBoardItems.Count > 0)
            {
                var boards = p.Edit<PlayerOrderBoardResponse>();
                foreach (var order in r.UpdatedDailyOrderBoardItems) UpsertBySlot(boards.DailyOrderBoardItems, order);
                foreach (var order in r.UpdatedWeeklyOrderBoardItems) UpsertBySlot(boards.WeeklyOrderBoardItems, order);
            }
        });
        routes.Update(Route.ClaimQuestListReward, (p, r) =>
        {
            PushLauncher(p, r.LauncherItemIDs);
            SetBalances(p, r.SoftCurrencyBalance, r.HardCurrencyBalance, r.StabilizerCurrencyBalance, r.XPCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick);
            // The clone gives the state its own copy, because UpsertQuestList stores the object it
            // is handed.
            if (r.UpdatedQuestList != null) UpsertQuestList(p, r.UpdatedQuestList.Clone());
        });
        routes.Update(Route.QuestListRestart, (p, r) =>
        {
            // A restart replaces the stored list entry whole, which puts its claimed rewards back
            // to 0 and sets the new expiry. The quests belonging to it are not derived here; their
            // new rows come in UpdatedQuests.
            foreach (var restart in r.QuestListRestarts)
                UpsertQuestList(p, new PlayerQuestList { ScriptableObjectID = restart.ScriptableObjectID, ClaimedRewards = 0, ExpireAtUnixTimeSeconds = restart.ExpireAtUnixTimeSeconds });
            UpsertQuests(p, r.UpdatedQuests);
        });

        // blueprints and end of raid
        routes.Update(Route.BlueprintsUpdate, (p, r) =>
        {
            var blueprints = p.Edit<PlayerBlueprintsResponse>().BlueprintItems;
            foreach (var change in r.Changes)
            {
                // The id is the key, and a change that is not a delete replaces level, state and
                // pin together. The end-of-raid save treats a blueprint that is already stored
                // differently.
                Apply(blueprints, b => b.BlueprintID == change.BlueprintID, change.Delete,
                    () => new PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = change.BlueprintID, Level = change.Level, State = change.State, Pinned = change.Pinned });
            }
            SetBalances(p, r.SoftCurrencyBalance, r.HardCurrencyBalance, r.StabilizerCurrencyBalance, r.XPCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick);
            SetDiscovered(p, r.DiscoveredMaterial);
        });
        routes.Update(Route.EndOfRaidSave, (c, p, r) =>
        {
            SetBalances(p, r.SoftCurrencyBalance, r.HardCurrencyBalance, r.StabilizerCurrencyBalance, r.XPCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick);
            p.Edit<Player>().RaidCount = r.RaidCount;
            if (r.UpdatedBlueprints.Count > 0)
            {
                // a raid only reports blueprints it found, with their new state: level and pin stay as stored
                var blueprints = p.Edit<PlayerBlueprintsResponse>().BlueprintItems;
                foreach (var change in r.UpdatedBlueprints.Where(c => !c.Delete))
                {
                    // Looked up by hand rather than through Put, which would replace the whole
                    // row. Stored at level 3 and pinned, a blueprint reported with a new state
                    // stays at level 3 and pinned; only an unknown one takes its level and pin
                    // from the request. Rows marked as deletes are ignored.
                    int index = IndexOf(blueprints, b => b.BlueprintID == change.BlueprintID);
                    if (index >= 0) blueprints[index].State = change.State;
                    else blueprints.Add(new PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = change.BlueprintID, Level = change.Level, State = change.State, Pinned = change.Pinned });
                }
            }
            UpsertQuests(p, r.UpdatedQuests);
            UpsertResources(p, r.UpdatedResources);
            PushLauncher(p, r.LauncherItemIDs);
            SetDiscovered(p, r.DiscoveredMaterial);
            // a raid result is stored whole: an unlocked id that is not on the map is left out (and logged), not refused
            foreach (var id in r.UnlockedZoneMapLocationIds) UnlockOnMap(c, p, id, MapLocationType.Zone);
            // Level ids are handled after zone ids, and an id that is skipped does not stop the
            // ones after it.
            foreach (var id in r.UnlockedLevelMapLocationIds) UnlockOnMap(c, p, id, MapLocationType.Level);
        });

        // raid-world persistence. The end-of-raid snapshot and the in-raid row updates are the same message on
        // the same route; the snapshot always follows a zone-loot save on the session (which marks it), and an
        // in-raid update carries exactly one value row or only removal rows.
        routes.Update(Route.PersistenceCacheUpdate, (context, p, r) =>
        {
            // The mark is read and cleared before anything else, so it covers exactly one
            // persistence update; the next one is judged by its rows again unless another
            // zone-loot save comes in between.
            bool marked = context.PersistenceSnapshotNext;
            context.PersistenceSnapshotNext = false;
            var items = p.Edit<PersistenceCacheResponse>().CacheItems;
            bool removals = r.CacheChanges.Any(c => c.Delete);
            // Clearing first turns the request into a full replacement. One value row without the
            // mark is merged into the stored rows; the same row with the mark becomes the only row
            // left. Three value rows replace everything, and so does an empty request. Any delete
            // row rules out clearing, even when the mark is set, so the rows are applied one by
            // one.
            if (!removals && (marked || r.CacheChanges.Count != 1)) items.Clear();
            foreach (var change in r.CacheChanges)
            {
                Apply(items, i => i.ItemID == change.ItemID, change.Delete, () => new PersistenceCacheResponse.Types.CacheItem
                {
                    ItemID = change.ItemID,
                    ZoneID = change.ZoneID,
                    Value = change.Value,
                    Expiry = change.Expiry,
                    ItemType = change.ItemType,
                    LockState = change.LockState,
                });
            }
        });
        routes.Update(Route.CountdownTimersUpdate, (p, r) =>
        {
            var timers = p.Edit<CountdownTimersResponse>().CountdownTimerItems;
            foreach (var change in r.CountdownTimerChanges)
            {
                // Timers are matched by item id alone, so an item has one timer: a change with
                // another zone or countdown type replaces it instead of adding a second.
                Apply(timers, t => t.ItemID == change.ItemID, change.Delete,
                    () => new CountdownTimersResponse.Types.CountdownTimerItem { ItemID = change.ItemID, ZoneID = change.ZoneID, CountdownTypeID = change.CountdownTypeID, Expiry = change.Expiry });
            }
        });
        routes.Update(Route.ZoneLootDataUpdate, (context, p, r) =>
        {
            // only the end-of-raid save sends zone loot, always the whole set; the persistence snapshot comes next
            UpdateRules.RestockTimes(r.ZoneLootDataChanges);
            var items = p.Edit<ZoneLootDataResponse>().ZoneLootDataItems;
            items.Clear();
            foreach (var change in r.ZoneLootDataChanges.Where(c => !c.Delete))
            {
                // The key is the type and the key together; the zone is not part of it. Two rows
                // that agree on both collapse into one, with the later row's zone and value in the
                // earlier row's position.
                Put(items, i => i.LootDataType == change.LootDataType && i.LootDataKey == change.LootDataKey,
                    new ZoneLootDataResponse.Types.ZoneLootDataItem { ZoneID = change.ZoneID, LootDataType = change.LootDataType, LootDataKey = change.LootDataKey, LootDataValue = change.LootDataValue });
            }
            // Set last, so a request refused by the restock check above does not mark the session.
            context.PersistenceSnapshotNext = true;
        });

        // map flags: the requests name a location by id only; the server's map gives its type
        routes.Update(Route.MapLocationUnlock, (c, p, r) => SetMapFlag(p, r.MapLocationID, TypeOnMap(c, r.MapLocationID), l => l.IsUnlocked = true));
        routes.Update(Route.MapLocationReveal, (c, p, r) => SetMapFlag(p, r.MapLocationID, TypeOnMap(c, r.MapLocationID), l => l.IsRevealed = true));
        routes.Update(Route.MapLocationView, (c, p, r) => SetMapFlag(p, r.MapLocationID, TypeOnMap(c, r.MapLocationID), l => l.IsViewed = true));
        routes.Update(Route.MapLocationClaimPassedReward, (c, p, r) => SetMapFlag(p, r.MapLocationID, TypeOnMap(c, r.MapLocationID), l => l.IsPassRewardClaimed = true));
        routes.Update(Route.MapLocationClaimCompletedReward, (c, p, r) => SetMapFlag(p, r.MapLocationID, TypeOnMap(c, r.MapLocationID), l => l.IsCompletionRewardClaimed = true));
    }

    public const string NotOnMapCode = "404";

    /// <summary>The id's type on the server's map; none when the server has no map. An id that is not on it is not stored (the reply says "404").</summary>
    private static MapLocationType? TypeOnMap(RouteContext context, string id)
    {
        var map = context.Server.Options.Map;
        if (map is null) return null;
        // A null result is kept for the case of no map, where SetMapFlag then works without a
        // type. An unknown id on a loaded map must not return null as well, or it would be stored
        // as both a zone and a level, so it throws.
        return map.TypeOf(id) ?? throw new UpdateNotAppliedException(NotOnMapCode, $"\"{id}\" is not a location of the map");
    }

    /// <summary>
    /// The end-of-raid counterpart of TypeOnMap: it logs and returns where that one throws, because
    /// an exception would discard the balances, quests and other results of the same raid.
    /// </summary>
    private static void UnlockOnMap(RouteContext context, PlayerState state, string id, MapLocationType listedAs)
    {
        var map = context.Server.Options.Map;
        // The server's map outranks the list the id came in: an id sent among the zones that the
        // map knows as a level is stored as a level. The list decides only when there is no map.
        var type = map is null ? listedAs : map.TypeOf(id);
        if (type is null)
        {
            context.Server.Log($"end of raid: \"{id}\" is not a location of the map; its unlock is not stored");
            return;
        }
        SetMapFlag(state, id, type, l => l.IsUnlocked = true);
    }

    private static void SetBalances(PlayerState state, int soft, int hard, int stabilizer, int xp, int ticket, long lastStabilizerTick, long lastTicketTick)
    {
        // Checked before the player record is opened. The values then overwrite the stored ones,
        // so a caller must pass all seven; a 0 is stored as 0, not read as unchanged.
        UpdateRules.Balances(soft, hard, stabilizer, xp, ticket);
        var player = state.Edit<Player>();
        player.SoftCurrencyBalance = soft;
        player.HardCurrencyBalance = hard;
        player.StabilizerCurrencyBalance = stabilizer;
        player.XpCurrencyBalance = xp;
        player.TicketCurrencyBalance = ticket;
        player.LastStabilizerTick = lastStabilizerTick;
        player.LastTicketTick = lastTicketTick;
    }

    private static void SetBalances(PlayerState state, PlayerCurrencies c) =>
        SetBalances(state, c.SoftCurrencyBalance, c.HardCurrencyBalance, c.StabilizerCurrencyBalance, c.XpCurrencyBalance, c.TicketCurrencyBalance, c.LastStabilizerTick, c.LastTicketTick);

    private static void SetDiscovered(PlayerState state, PlayerDiscoveredMaterialUpdateRequest? discovered)
    {
        // always the whole list when present
        if (discovered == null) return;
        var list = state.Edit<PlayerDiscoveredMaterialsResponse>().MaterialIDs;
        list.Clear();
        foreach (var id in discovered.MaterialIDs.Distinct()) list.Add(id);
    }

    /// <summary>
    /// Appends in request order, so the last id pushed is the first one LauncherPop removes. Empty
    /// ids are skipped, and repeated ids are kept because the launcher may hold several of the same
    /// item.
    /// </summary>
    private static void PushLauncher(PlayerState state, RepeatedField<string> items)
    {
        if (items.Count == 0) return;
        var launcher = state.Edit<PlayerMergeBoardResponse>().LauncherItemsIDs;
        foreach (var id in items.Where(i => !string.IsNullOrEmpty(i))) launcher.Add(id);
    }

    private static void ApplyMergeChanges(PlayerState state, RepeatedField<MergeBoardChange> changes)
    {
        // No rows means no change here; the board is never cleared, only edited cell by cell.
        if (changes.Count == 0) return;
        UpdateRules.MergeChanges(changes, "Changes");
        var cells = state.Edit<PlayerMergeBoardResponse>().BoardItems;
        foreach (var change in changes)
        {
            // A change without a position counts as cell 0,0, and stored cells are compared in the
            // same way below, so a stored item with no position and a change for 0,0 meet in one
            // cell instead of making two.
            uint x = change.Position?.X ?? 0, y = change.Position?.Y ?? 0;
            // Changes are applied in the order sent, each seeing the result of the one before.
            // Moving an item from 1,1 to 2,1 takes a delete for 1,1 and a value row for 2,1; when
            // two rows name the same cell, the later one decides.
            Apply(cells, c => (c.Position?.X ?? 0) == x && (c.Position?.Y ?? 0) == y, change.Delete, () => new MergeBoardItem
            {
                Position = new Point { X = x, Y = y },
                ItemID = change.ItemID,
                ExpirationTime = change.ExpirationTime,
                ItemState = change.ItemState,
                GridState = change.GridState,
                GeneratedItemsCount = change.GeneratedItemsCount,
            });
        }
    }

    private static void ApplyStorageChanges(PlayerState state, RepeatedField<StorageBoardChange> changes)
    {
        if (changes.Count == 0) return;
        UpdateRules.StorageChanges(changes, "StorageBoardChanges");
        var slots = state.Edit<PlayerStorageBoardResponse>().StorageItems;
        // Slots that are not named keep their items, so this suits the partial changes an order
        // sends, not the full snapshot of the storage route.
        foreach (var change in changes) Apply(slots, s => s.StorageIndex == change.StorageIndex, change.Delete, () => ToStorageItem(change));
    }

    private static PlayerStorageBoardResponse.Types.StorageItem ToStorageItem(StorageBoardChange change) => new()
    {
        StorageIndex = change.StorageIndex,
        ItemID = change.ItemID,
        GridState = change.GridState,
        ItemState = change.ItemState,
        WarmupTime = change.WarmupTime,
        SpawnCount = change.SpawnCount,
    };

    private static void UpsertResources(PlayerState state, RepeatedField<PlayerResource> rows)
    {
        if (rows.Count == 0) return;
        // The check is given the stored resources along with the new rows, so it has to run before
        // the loop below changes them.
        UpdateRules.Resources(state.Get<PlayerResourcesResponse>().Resources, rows, "Resources");
        var resources = state.Edit<PlayerResourcesResponse>().Resources;
        foreach (var row in rows) Put(resources, r => r.ResourceId == row.ResourceId, row.Clone());
    }

    private static void UpsertQuests(PlayerState state, RepeatedField<PlayerQuest> rows)
    {
        if (rows.Count == 0) return;
        var quests = state.Edit<PlayerQuestsResponse>().Quests;
        foreach (var row in rows) Put(quests, q => q.QuestId == row.QuestId, row.Clone());
    }

    private static void UpsertQuestList(PlayerState state, PlayerQuestList list)
    {
        var lists = state.Edit<PlayerQuestsResponse>().QuestLists;
        // Ids that differ only in letter case are the same list. The new row replaces the old one
        // whole, so the spelling sent last is the one stored. The object goes in without a copy,
        // so callers must pass one that nothing else holds.
        Put(lists, l => string.Equals(l.ScriptableObjectID, list.ScriptableObjectID, StringComparison.OrdinalIgnoreCase), list);
    }

    private static void UpsertBySlot(RepeatedField<OrderBoardItem> board, OrderBoardItem row) => Put(board, o => o.SlotNumber == row.SlotNumber, row.Clone());

    private static void UpsertBySlot(RepeatedField<PlayerMarketOffer> board, PlayerMarketOffer row) => Put(board, o => o.SlotIndex == row.SlotIndex, row.Clone());

    /// <summary>
    /// Clones each row so that the state does not share objects with the request. The source must
    /// not be the target itself, since clearing the target would empty both.
    /// </summary>
    private static void Replace<T>(RepeatedField<T> target, RepeatedField<T> source) where T : Google.Protobuf.IDeepCloneable<T>
    {
        target.Clear();
        foreach (var item in source) target.Add(item.Clone());
    }

    /// <summary>
    /// Sets a flag on a map location. The routes do not say whether the id is a zone or a level: an
    /// id already stored keeps its rows; an id never seen gets a zone row and a level row, so the
    /// client finds the flag whichever the id names.
    /// </summary>
    private static void SetMapFlag(PlayerState state, string id, MapLocationType? type, Action<PlayerMapLocation> set)
    {
        // An empty id is ignored without an error, so the route still answers as a success.
        if (string.IsNullOrEmpty(id)) return;
        var locations = state.Edit<PlayerMapLocationsResponse>().PlayerMapLocations;
        // With no type, all stored rows of the id match, zone and level alike. With a type, only
        // rows of that type do.
        var rows = locations.Where(l => l.MapLocationId == id && (type == null || l.LocationType == type)).ToList();
        if (rows.Count == 0)
        {
            // Reached only when no row matched. If the type is Level and only a zone row is stored
            // for the id, a level row is added and the zone row stays untouched. New rows join the
            // list being edited, so the loop at the end sets the flag on them too.
            foreach (var kind in type == null ? new[] { MapLocationType.Zone, MapLocationType.Level } : new[] { type.Value })
            {
                var row = new PlayerMapLocation { MapLocationId = id, LocationType = kind };
                locations.Add(row);
                rows.Add(row);
            }
        }
        foreach (var row in rows) set(row);
    }

    /// <summary>
    /// A linear search that returns the first match, or -1. It runs once per changed row, so the
    /// cost of an update grows with stored rows times changes.
    /// </summary>
    private static int IndexOf<T>(RepeatedField<T> list, Func<T, bool> match)
    {
        for (int i = 0; i < list.Count; i++) if (match(list[i])) return i;
        return -1;
    }

    /// <summary>Replaces the first row that matches, or adds the row when none does.</summary>
    private static void Put<T>(RepeatedField<T> list, Func<T, bool> match, T row)
    {
        int index = IndexOf(list, match);
        // Replacing in place keeps the row's position in the list. If several stored rows match,
        // only the first is replaced.
        if (index >= 0) list[index] = row;
        else list.Add(row);
    }

    /// <summary>Applies one keyed change: a delete removes the matching row; any other change puts the row built for it.</summary>
    private static void Apply<T>(RepeatedField<T> list, Func<T, bool> match, bool delete, Func<T> row)
    {
        // The row is built only when it will be stored; a delete needs nothing but the key.
        if (!delete)
        {
            Put(list, match, row());
            return;
        }
        int index = IndexOf(list, match);
        // Deleting a row that is not there does nothing, so the same delete can be sent twice.
        if (index >= 0) list.RemoveAt(index);
    }
}
