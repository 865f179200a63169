/*
 * Holds the route strings as compile-time constants, with no logic or state. The constant's name
 * matters only to C# callers, while its text is what identifies the route, so a constant can be
 * renamed freely but a change of text changes the protocol. The compiler copies a const into each
 * assembly that uses it, so after a change of text the dependent projects must be rebuilt, or the
 * two ends may disagree on the route.
 */
namespace Protos;

/// <summary>
/// The game's server routes: "metagame." + handler + "." + method. The game sends on them and the stand-in
/// server answers them; both take the names from here, so a route is spelled once.
/// </summary>
public static class Endpoints
{
    public const string TutorialStateGet = "metagame.playerHandler.getPlayerTutorialState";
    public const string TutorialStateUpdate = "metagame.playerHandler.updatePlayerTutorialState";
    public const string CurrenciesUpdate = "metagame.playerHandler.updatePlayerCurrencies";
    public const string UnlockCharacter = "metagame.playerHandler.unlockCharacter";
    /// <summary>
    /// The name and the route differ here: the text says current loadout, so a search for "gadget"
    /// among route strings will not find it.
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
    /// The constants say OrderBoard or Order, but the handler segment is the plural
    /// orderBoardsHandler.
    /// </summary>
    public const string OrderBoardReset = "metagame.orderBoardsHandler.resetOrders";
    public const string OrderComplete = "metagame.orderBoardsHandler.completeOrders";
    public const string ResourceBalanceUpdate = "metagame.resourcesHandler.updatePlayerResourcesBalance";
    public const string BlueprintsGet = "metagame.blueprintsHandler.getPlayerBlueprints";
    public const string BlueprintsUpdate = "metagame.blueprintsHandler.updatePlayerBlueprints";
    public const string QuestsGet = "metagame.questsHandler.getPlayerQuests";
    /// <summary>
    /// Quest lists have a handler of their own, questListsHandler, apart from the questsHandler
    /// that QuestsGet uses.
    /// </summary>
    public const string QuestListRestart = "metagame.questListsHandler.restartQuestList";
    public const string ClaimQuestListReward = "metagame.questListsHandler.claimReward";
    public const string AcquisitionsAcquire = "metagame.acquisitionsHandler.acquire";
    /// <summary>
    /// Saving maps to the method postResults, so this route does not follow the get and update
    /// wording of its neighbours.
    /// </summary>
    public const string EndOfRaidSave = "metagame.endOfRaidHandler.postResults";
    public const string PersistenceCacheGet = "metagame.persistenceCacheHandler.getPersistenceCache";
    public const string PersistenceCacheUpdate = "metagame.persistenceCacheHandler.updatePersistenceCache";
    public const string CountdownTimersGet = "metagame.countdownTimersHandler.getCountdownTimers";
    public const string CountdownTimersUpdate = "metagame.countdownTimersHandler.updateCountdownTimers";
    public const string MarketOffersReset = "metagame.marketOffersHandler.resetMarketOffers";
    public const string MapLocationGet = "metagame.mapLocationsHandler.getPlayerMapLocations";
    public const string MapLocationUnlock = "metagame.mapLocationsHandler.unlock";
    /// <summary>
    /// Unlock, reveal and view are separate methods on one handler, so each needs its own route.
    /// </summary>
    public const string MapLocationReveal = "metagame.mapLocationsHandler.reveal";
    public const string MapLocationView = "metagame.mapLocationsHandler.view";
    /// <summary>
    /// Passed and completed rewards are claimed through different methods; swapping the two texts
    /// would still compile.
    /// </summary>
    public const string MapLocationClaimPassedReward = "metagame.mapLocationsHandler.claimPassedReward";
    public const string MapLocationClaimCompletedReward = "metagame.mapLocationsHandler.claimCompletedReward";
    public const string ZoneLootDataGet = "metagame.zoneLootDataHandler.getZoneLootData";
    public const string ZoneLootDataUpdate = "metagame.zoneLootDataHandler.updateZoneLootData";
}
