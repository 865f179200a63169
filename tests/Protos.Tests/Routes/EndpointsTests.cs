/*
 * Pins the constants of Endpoints to a hand-written table of route texts. The single test reads
 * the constants by reflection, turns them into a name-to-route dictionary and compares that with
 * Wire as a whole. No server is started, so only the names and texts are checked, not whether a
 * route is handled. Adding, renaming or removing a constant therefore needs the same change in
 * Wire.
 */
using System.Reflection;

namespace Protos.Tests.Routes;

/// <summary>The route names the game and the stand-in server share.</summary>
public class EndpointsTests
{
    // the text on the wire: a server of the game answers exactly these routes, so a renamed constant or a
    // changed route shows up here rather than as a request nobody answers
    private static readonly Dictionary<string, string> Wire = new()
    {
        ["TutorialStateGet"] = "metagame.playerHandler.getPlayerTutorialState",
        ["TutorialStateUpdate"] = "metagame.playerHandler.updatePlayerTutorialState",
        ["CurrenciesUpdate"] = "metagame.playerHandler.updatePlayerCurrencies",
        ["UnlockCharacter"] = "metagame.playerHandler.unlockCharacter",
        ["LastUsedGadgets"] = "metagame.playerHandler.updatePlayerCurrentLoadout",
        ["StorageBoardGet"] = "metagame.storageBoardHandler.getPlayerStorageBoard",
        ["StorageBoardUpdate"] = "metagame.storageBoardHandler.updatePlayerStorageBoard",
        ["WishlistGet"] = "metagame.wishlistHandler.getPlayerWishlist",
        ["WishlistUpdate"] = "metagame.wishlistHandler.updatePlayerWishlist",
        ["MergeBoardGet"] = "metagame.mergeBoardHandler.getPlayerMergeBoard",
        ["MergeBoardUpdate"] = "metagame.mergeBoardHandler.updatePlayerMergeBoard",
        ["LauncherPop"] = "metagame.launcherHandler.popFromLauncher",
        ["LauncherAdd"] = "metagame.launcherHandler.addToPlayerLauncher",
        ["LauncherGet"] = "metagame.launcherHandler.getPlayerLauncher",
        ["OrderBoardReset"] = "metagame.orderBoardsHandler.resetOrders",
        ["OrderComplete"] = "metagame.orderBoardsHandler.completeOrders",
        ["ResourceBalanceUpdate"] = "metagame.resourcesHandler.updatePlayerResourcesBalance",
        ["BlueprintsGet"] = "metagame.blueprintsHandler.getPlayerBlueprints",
        ["BlueprintsUpdate"] = "metagame.blueprintsHandler.updatePlayerBlueprints",
        ["QuestsGet"] = "metagame.questsHandler.getPlayerQuests",
        ["QuestListRestart"] = "metagame.questListsHandler.restartQuestList",
        ["ClaimQuestListReward"] = "metagame.questListsHandler.claimReward",
        ["AcquisitionsAcquire"] = "metagame.acquisitionsHandler.acquire",
        ["EndOfRaidSave"] = "metagame.endOfRaidHandler.postResults",
        ["PersistenceCacheGet"] = "metagame.persistenceCacheHandler.getPersistenceCache",
        ["PersistenceCacheUpdate"] = "metagame.persistenceCacheHandler.updatePersistenceCache",
        ["CountdownTimersGet"] = "metagame.countdownTimersHandler.getCountdownTimers",
        ["CountdownTimersUpdate"] = "metagame.countdownTimersHandler.updateCountdownTimers",
        ["MarketOffersReset"] = "metagame.marketOffersHandler.resetMarketOffers",
        ["MapLocationGet"] = "metagame.mapLocationsHandler.getPlayerMapLocations",
        ["MapLocationUnlock"] = "metagame.mapLocationsHandler.unlock",
        ["MapLocationReveal"] = "metagame.mapLocationsHandler.reveal",
        ["MapLocationView"] = "metagame.mapLocationsHandler.view",
        ["MapLocationClaimPassedReward"] = "metagame.mapLocationsHandler.claimPassedReward",
        ["MapLocationClaimCompletedReward"] = "metagame.mapLocationsHandler.claimCompletedReward",
        ["ZoneLootDataGet"] = "metagame.zoneLootDataHandler.getZoneLootData",
        ["ZoneLootDataUpdate"] = "metagame.zoneLootDataHandler.updateZoneLootData",
    };

    /// <summary>
    /// Both directions are covered by one comparison. A constant added to Endpoints but not to Wire
    /// is an extra pair in the table, one deleted from Endpoints is a missing pair, and a rename
    /// shows up as both at once.
    /// </summary>
    [Fact]
    public void Every_route_name_carries_the_route_the_server_expects_and_no_route_is_missing_or_extra()
    {
        // IsLiteral keeps const fields and drops static readonly ones, so a route declared as
        // static readonly would count as missing here. GetRawConstantValue reads the value from
        // metadata, and the cast to string throws if a public constant of another type is added to
        // Endpoints.
        var table = typeof(Endpoints).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

        // Sorting by name puts both sides in the same order, since a dictionary promises none and
        // reflection does not promise declaration order. The pairs are then compared one by one,
        // so a changed route text fails even when its name is unchanged.
        Assert.Equal(Wire.OrderBy(p => p.Key), table.OrderBy(p => p.Key));
    }
}
