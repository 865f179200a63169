/*
 * Holds the table of server routes in two layers: Endpoints has the route names as constants, and
 * Route pairs each name with its request and answer types and, for some, an outbox flag. Route's
 * static fields are created first, then All collects them by reflection, then ByName indexes All
 * for Find. Code that knows its route uses the typed field, while code that has only a name goes
 * through Find and gets the untyped descriptor. A constant without a matching field in Route is
 * therefore unknown to All and Find.
 */
namespace Protos;

/// <summary>
/// The game's server routes: "metagame." + handler + "." + method. The game sends on them and the stand-in
/// server answers them; both take the names from here, so a route is spelled once. Each has its messages in
/// <see cref="Route"/> below.
/// </summary>
public static class Endpoints
{
    /// <summary>
    /// These are compile-time constants, so their text is copied into the assemblies that use them.
    /// After changing one, rebuild both the sending and the answering side, or they will disagree
    /// on the route.
    /// </summary>
    public const string TutorialStateGet = "metagame.playerHandler.getPlayerTutorialState";
    public const string TutorialStateUpdate = "metagame.playerHandler.updatePlayerTutorialState";
    public const string CurrenciesUpdate = "metagame.playerHandler.updatePlayerCurrencies";
    public const string UnlockCharacter = "metagame.playerHandler.unlockCharacter";
    /// <summary>
    /// The constant's name and the route's method differ here: LastUsedGadgets stands for
    /// updatePlayerCurrentLoadout. Route text can't be worked out from the constant's name, so
    /// search for the string when tracing a call.
    /// </summary>
    public const string LastUsedGadgets = "metagame.playerHandler.updatePlayerCurrentLoadout";
    public const string StorageBoardGet = "metagame.storageBoardHandler.getPlayerStorageBoard";
    public const string StorageBoardUpdate = "metagame.storageBoardHandler.updatePlayerStorageBoard";
    public const string WishlistGet = "metagame.wishlistHandler.getPlayerWishlist";
    public const string WishlistUpdate = "metagame.wishlistHandler.updatePlayerWishlist";
    public const string MergeBoardGet = "metagame.mergeBoardHandler.getPlayerMergeBoard";
    public const string MergeBoardUpdate = "metagame.mergeBoardHandler.updatePlayerMergeBoard";
    public const string LauncherPop = "metagame.launcherHandler.popFromLauncher";
    public const string LauncherAdd = "metagame.launcherHandler.addToPlayerLauncher";
    public const string LauncherGet = "metagame.launcherHandler.getPlayerLauncher";
    /// <summary>
    /// The handler part is plural in this route and the next, while the storage and merge board
    /// routes use a singular one. The text must match exactly, since Find compares names by ordinal
    /// value.
    /// </summary>
    public const string OrderBoardReset = "metagame.orderBoardsHandler.resetOrders";
    public const string OrderComplete = "metagame.orderBoardsHandler.completeOrders";
    public const string ResourceBalanceUpdate = "metagame.resourcesHandler.updatePlayerResourcesBalance";
    public const string BlueprintsGet = "metagame.blueprintsHandler.getPlayerBlueprints";
    public const string BlueprintsUpdate = "metagame.blueprintsHandler.updatePlayerBlueprints";
    public const string QuestsGet = "metagame.questsHandler.getPlayerQuests";
    public const string QuestListRestart = "metagame.questListsHandler.restartQuestList";
    /// <summary>
    /// Shares its handler with restartQuestList above, not with questsHandler, which serves only
    /// the quest read.
    /// </summary>
    public const string ClaimQuestListReward = "metagame.questListsHandler.claimReward";
    public const string AcquisitionsAcquire = "metagame.acquisitionsHandler.acquire";
    /// <summary>
    /// Another pair of differing names: the constant says save, the route's method is postResults.
    /// </summary>
    public const string EndOfRaidSave = "metagame.endOfRaidHandler.postResults";
    public const string PersistenceCacheGet = "metagame.persistenceCacheHandler.getPersistenceCache";
    public const string PersistenceCacheUpdate = "metagame.persistenceCacheHandler.updatePersistenceCache";
    public const string CountdownTimersGet = "metagame.countdownTimersHandler.getCountdownTimers";
    public const string CountdownTimersUpdate = "metagame.countdownTimersHandler.updateCountdownTimers";
    public const string MarketOffersReset = "metagame.marketOffersHandler.resetMarketOffers";
    public const string MapLocationGet = "metagame.mapLocationsHandler.getPlayerMapLocations";
    public const string MapLocationUnlock = "metagame.mapLocationsHandler.unlock";
    public const string MapLocationReveal = "metagame.mapLocationsHandler.reveal";
    public const string MapLocationView = "metagame.mapLocationsHandler.view";
    public const string MapLocationClaimPassedReward = "metagame.mapLocationsHandler.claimPassedReward";
    public const string MapLocationClaimCompletedReward = "metagame.mapLocationsHandler.claimCompletedReward";
    public const string ZoneLootDataGet = "metagame.zoneLootDataHandler.getZoneLootData";
    public const string ZoneLootDataUpdate = "metagame.zoneLootDataHandler.updateZoneLootData";
}

/// <summary>
/// Every game route with its request and answer messages and whether the outbox carries it (a read route sends an
/// empty <see cref="BaseResponse"/>). The game's requestors, the outbox and the stand-in server's handlers all take
/// their route from here, so a new route is its name above and its line here.
/// </summary>
public static class Route
{
    /// <summary>
    /// Static initialisers run from top to bottom, so a route field must stand above All. One
    /// placed below it would still be null when All reads the fields, and building ByName would
    /// then fail on its Name, which makes the whole class unusable. The field must also be public,
    /// because All asks only for public static fields.
    /// </summary>
    public static readonly RouteDescriptor<BaseResponse, PlayerTutorialStateResponse> TutorialStateGet = new(Endpoints.TutorialStateGet);
    /// <summary>
    /// The request type here is the message that TutorialStateGet returns, so the client sends the
    /// state back in the form it was read. A change to PlayerTutorialStateResponse affects both
    /// directions.
    /// </summary>
    public static readonly RouteDescriptor<PlayerTutorialStateResponse, BaseResponse> TutorialStateUpdate = new(Endpoints.TutorialStateUpdate);
    /// <summary>
    /// Not flagged for the outbox, unlike ResourceBalanceUpdate below. An update in the name says
    /// nothing about the flag, so check the line itself.
    /// </summary>
    public static readonly RouteDescriptor<PlayerCurrenciesUpdateRequest, BaseResponse> CurrenciesUpdate = new(Endpoints.CurrenciesUpdate);
    public static readonly RouteDescriptor<UnlockCharacterRequest, BaseResponse> UnlockCharacter = new(Endpoints.UnlockCharacter);
    public static readonly RouteDescriptor<PlayerLoadoutUpdateRequest, BaseResponse> LastUsedGadgets = new(Endpoints.LastUsedGadgets);
    public static readonly RouteDescriptor<BaseResponse, PlayerStorageBoardResponse> StorageBoardGet = new(Endpoints.StorageBoardGet);
    public static readonly RouteDescriptor<PlayerStorageBoardUpdateRequest, BaseResponse> StorageBoardUpdate = new(Endpoints.StorageBoardUpdate);
    public static readonly RouteDescriptor<BaseResponse, PlayerWishlistResponse> WishlistGet = new(Endpoints.WishlistGet);
    public static readonly RouteDescriptor<PlayerWishlistUpdateRequest, BaseResponse> WishlistUpdate = new(Endpoints.WishlistUpdate);
    public static readonly RouteDescriptor<BaseResponse, PlayerMergeBoardResponse> MergeBoardGet = new(Endpoints.MergeBoardGet);
    /// <summary>
    /// The first of seven routes that pass outbox: true. All seven answer with a plain
    /// BaseResponse, so none of them returns data of its own to the sender.
    /// </summary>
    public static readonly RouteDescriptor<PlayerMergeBoardUpdateRequest, BaseResponse> MergeBoardUpdate = new(Endpoints.MergeBoardUpdate, outbox: true);
    /// <summary>
    /// Uses BaseResponse both ways although it isn't a get route: the request carries no launcher
    /// data, and the answer type has no field for a popped item. LauncherGet is the route whose
    /// answer is typed for the launcher's content.
    /// </summary>
    public static readonly RouteDescriptor<BaseResponse, BaseResponse> LauncherPop = new(Endpoints.LauncherPop);
    public static readonly RouteDescriptor<PlayerAddToLauncherRequest, BaseResponse> LauncherAdd = new(Endpoints.LauncherAdd, outbox: true);
    public static readonly RouteDescriptor<BaseResponse, PlayerLauncherResponse> LauncherGet = new(Endpoints.LauncherGet);
    public static readonly RouteDescriptor<PlayerOrderBoardResetRequest, BaseResponse> OrderBoardReset = new(Endpoints.OrderBoardReset);
    public static readonly RouteDescriptor<PlayerOrderCompleteRequest, BaseResponse> OrderComplete = new(Endpoints.OrderComplete);
    public static readonly RouteDescriptor<PlayerResourceUpdateRequest, BaseResponse> ResourceBalanceUpdate = new(Endpoints.ResourceBalanceUpdate, outbox: true);
    public static readonly RouteDescriptor<BaseResponse, PlayerBlueprintsResponse> BlueprintsGet = new(Endpoints.BlueprintsGet);
    public static readonly RouteDescriptor<PlayerBlueprintsUpdateRequest, BaseResponse> BlueprintsUpdate = new(Endpoints.BlueprintsUpdate, outbox: true);
    public static readonly RouteDescriptor<BaseResponse, PlayerQuestsResponse> QuestsGet = new(Endpoints.QuestsGet);
    public static readonly RouteDescriptor<QuestListRestartRequest, BaseResponse> QuestListRestart = new(Endpoints.QuestListRestart);
    /// <summary>
    /// The request type is named after acquisitions, but the route belongs to questListsHandler. Go
    /// by the constant, not the message name, to find the handler.
    /// </summary>
    public static readonly RouteDescriptor<PlayerAcquisitionClaimQuestListRewardRequest, BaseResponse> ClaimQuestListReward = new(Endpoints.ClaimQuestListReward);
    public static readonly RouteDescriptor<PlayerAcquisitionAcquireRequest, BaseResponse> AcquisitionsAcquire = new(Endpoints.AcquisitionsAcquire);
    public static readonly RouteDescriptor<PlayerEndOfRaidRequest, BaseResponse> EndOfRaidSave = new(Endpoints.EndOfRaidSave, outbox: true);
    public static readonly RouteDescriptor<BaseResponse, PersistenceCacheResponse> PersistenceCacheGet = new(Endpoints.PersistenceCacheGet);
    /// <summary>
    /// Carried by the outbox, whereas CountdownTimersUpdate just below has the same get and update
    /// shape and isn't.
    /// </summary>
    public static readonly RouteDescriptor<PersistenceCacheUpdateRequest, BaseResponse> PersistenceCacheUpdate = new(Endpoints.PersistenceCacheUpdate, outbox: true);
    public static readonly RouteDescriptor<BaseResponse, CountdownTimersResponse> CountdownTimersGet = new(Endpoints.CountdownTimersGet);
    public static readonly RouteDescriptor<CountdownTimersUpdateRequest, BaseResponse> CountdownTimersUpdate = new(Endpoints.CountdownTimersUpdate);
    public static readonly RouteDescriptor<PlayerMarketOffersResetRequest, BaseResponse> MarketOffersReset = new(Endpoints.MarketOffersReset);
    public static readonly RouteDescriptor<BaseResponse, PlayerMapLocationsResponse> MapLocationGet = new(Endpoints.MapLocationGet);
    /// <summary>
    /// Unlock, reveal and view share one request type, so the message type doesn't say which action
    /// is meant; only the route name does.
    /// </summary>
    public static readonly RouteDescriptor<PlayerMapLocationUpdateRequest, BaseResponse> MapLocationUnlock = new(Endpoints.MapLocationUnlock);
    public static readonly RouteDescriptor<PlayerMapLocationUpdateRequest, BaseResponse> MapLocationReveal = new(Endpoints.MapLocationReveal);
    public static readonly RouteDescriptor<PlayerMapLocationUpdateRequest, BaseResponse> MapLocationView = new(Endpoints.MapLocationView);
    /// <summary>
    /// The two claim routes also share a request type and differ only by name. Swapping their
    /// constants would still compile and would claim the other reward.
    /// </summary>
    public static readonly RouteDescriptor<PlayerMapLocationClaimRewardRequest, BaseResponse> MapLocationClaimPassedReward = new(Endpoints.MapLocationClaimPassedReward);
    public static readonly RouteDescriptor<PlayerMapLocationClaimRewardRequest, BaseResponse> MapLocationClaimCompletedReward = new(Endpoints.MapLocationClaimCompletedReward);
    public static readonly RouteDescriptor<BaseResponse, ZoneLootDataResponse> ZoneLootDataGet = new(Endpoints.ZoneLootDataGet);
    public static readonly RouteDescriptor<ZoneLootDataUpdateRequest, BaseResponse> ZoneLootDataUpdate = new(Endpoints.ZoneLootDataUpdate, outbox: true);

    /// <summary>Every route, in the order declared.</summary>
    public static IReadOnlyList<RouteDescriptor> All { get; } = typeof(Route).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => typeof(RouteDescriptor).IsAssignableFrom(f.FieldType)).Select(f => (RouteDescriptor)f.GetValue(null)!).ToList();

    /// <summary>
    /// Grouping first means that two fields with the same route name don't throw here, as a direct
    /// ToDictionary would: the one that comes first in All wins and Find never returns the other,
    /// though All still lists both. Keys are case-sensitive, so
    /// "metagame.launcherHandler.popfromlauncher" finds nothing. This must stay below All, which it
    /// reads while the class is being initialised.
    /// </summary>
    private static readonly Dictionary<string, RouteDescriptor> ByName = All.GroupBy(r => r.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);

    /// <summary>The route of that name, or none.</summary>
    public static RouteDescriptor? Find(string name) => ByName.GetValueOrDefault(name);
}
