/*
 * Sends one update the server must refuse over a live client connection and checks that nothing it
 * carried was kept. Build turns a Hostile case into a route and request, and the theory's data
 * pairs that case with the field name expected in both the error and the log. The order of calls
 * matters: the account and its "dna" resource come first, then the snapshots, then the hostile
 * request, then the same reads again for comparison. A valid update at the end goes over the same
 * connection and is read back through a new login.
 */
using System.Collections.Concurrent;
using Google.Protobuf;
using MetagameClient.Tests.Server;
using Protos;

namespace Server.Tests;

/// <summary>
/// Updates carrying a value the game refuses when it logs in: each one is answered with an error carrying the refusal code, names its
/// field in the server's log, and leaves what the next login (and the storage board) shows as it was.
/// </summary>
public class HostileUpdateTests
{
    /// <summary>Later than the last second a date can hold.</summary>
    private const long FarFuture = 300_000_000_000;

    /// <summary>
    /// A new member needs an arm in Build, or it reaches the throw there, and an InlineData row, or
    /// it is never run.
    /// </summary>
    public enum Hostile
    {
        NegativeBalance,
        CellOffTheGrid,
        /// <summary>
        /// The bad index sits second, behind a change to slot 3, so a server that applied changes
        /// one by one before refusing would leave slime_1 in the storage board.
        /// </summary>
        StorageSlotFifty,
        SixWishes,
        RestockTimeNotANumber,
        ResourceDifferingInCase,
        /// <summary>
        /// 300,000,000,000 seconds lies past 253,402,300,799, the end of year 9999. The weekly time
        /// is an ordinary one, so the daily field is the one to be named.
        /// </summary>
        OrderBoardResetFarFuture,
        MarketResetFarFuture,
        CellExpiryFarFuture,
    }

    private static (string Route, IMessage Body) Build(Hostile hostile) => hostile switch
    {
        Hostile.NegativeBalance => (Endpoints.CurrenciesUpdate, new PlayerCurrenciesUpdateRequest { SoftCurrencyBalance = -5, HardCurrencyBalance = 3 }),
        Hostile.CellOffTheGrid => (Endpoints.MergeBoardUpdate, new PlayerMergeBoardUpdateRequest { SoftCurrencyBalance = 7, Changes = { new MergeBoardChange { Position = new Point { X = 9, Y = 0 }, ItemID = "slime_1" } } }),
        Hostile.StorageSlotFifty => (Endpoints.StorageBoardUpdate, new PlayerStorageBoardUpdateRequest { Changes = { new StorageBoardChange { StorageIndex = 3, ItemID = "slime_1" }, new StorageBoardChange { StorageIndex = 50, ItemID = "slime_2" } } }),
        Hostile.SixWishes => (Endpoints.WishlistUpdate, new PlayerWishlistUpdateRequest { WishlistItem = { "a", "b", "c", "d", "e", "f" } }),
        Hostile.RestockTimeNotANumber => (Endpoints.ZoneLootDataUpdate, new ZoneLootDataUpdateRequest { ZoneLootDataChanges = { new ZoneLootDataUpdateRequest.Types.ZoneLootDataChange { ZoneID = "z", LootDataType = 1, LootDataKey = "cellar", LootDataValue = "soon" } } }),
        Hostile.ResourceDifferingInCase => (Endpoints.ResourceBalanceUpdate, new PlayerResourceUpdateRequest { Resources = { new PlayerResource { ResourceId = "DNA", Balance = 4 } } }),
        Hostile.OrderBoardResetFarFuture => (Endpoints.OrderBoardReset, new PlayerOrderBoardResetRequest { DailyResetAtUnixTime = FarFuture, WeeklyResetAtUnixTime = 1_700_000_000 }),
        Hostile.MarketResetFarFuture => (Endpoints.MarketOffersReset, new PlayerMarketOffersResetRequest { DailyResetAtUnixTime = FarFuture, FlashResetAtUnixTime = 1_700_000_000 }),
        Hostile.CellExpiryFarFuture => (Endpoints.MergeBoardUpdate, new PlayerMergeBoardUpdateRequest { Changes = { new MergeBoardChange { Position = new Point { X = 1, Y = 1 }, ItemID = "slime_1", ExpirationTime = FarFuture } } }),
        _ => throw new ArgumentOutOfRangeException(nameof(hostile)),
    };

    /// <summary>
    /// Field paths count from zero, so the second storage change is Changes[1]. The match is
    /// case-sensitive, so the lower-case start of softCurrencyBalance matters.
    /// </summary>
    [Theory]
    [InlineData(Hostile.NegativeBalance, "softCurrencyBalance")]
    [InlineData(Hostile.CellOffTheGrid, "Changes[0].Position")]
    [InlineData(Hostile.StorageSlotFifty, "Changes[1].StorageIndex")]
    [InlineData(Hostile.SixWishes, "WishlistItem")]
    [InlineData(Hostile.RestockTimeNotANumber, "ZoneLootDataChanges[0].LootDataValue")]
    [InlineData(Hostile.ResourceDifferingInCase, "Resources[0].ResourceId")]
    [InlineData(Hostile.OrderBoardResetFarFuture, "DailyResetAtUnixTime")]
    [InlineData(Hostile.MarketResetFarFuture, "DailyResetAtUnixTime")]
    [InlineData(Hostile.CellExpiryFarFuture, "Changes[0].ExpirationTime")]
    public async Task An_update_with_a_value_the_game_refuses_at_login_is_refused_with_its_code_and_changes_nothing(Hostile hostile, string field)
    {
        // The server may log from its own threads while the test reads, which a plain list would
        // not allow.
        var lines = new ConcurrentQueue<string>();
        await using var server = TestServer.Start(o => o.Log = lines.Enqueue);
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client);
        // a stored resource the hostile id differs from only in case
        await client.CallAsync<BaseResponse>(Endpoints.ResourceBalanceUpdate, new PlayerResourceUpdateRequest { Resources = { new PlayerResource { ResourceId = "dna", Balance = 1 } } });
        // Taken after the "dna" save, so that the setup does not show up as a difference.
        var before = await LoginFlow.PayloadAsync(client, account);
        var storageBefore = await client.CallAsync<PlayerStorageBoardResponse>(Endpoints.StorageBoardGet, null);

        var (route, body) = Build(hostile);
        var (reply, error) = await client.RequestAsync<BaseResponse>(route, body);

        // a refusal is an error answer, never a reply the client could count as saved
        Assert.Null(reply);
        Assert.Equal(Server.Routes.UpdateRules.ValueRefusedCode, error?.Code);
        Assert.Contains(field, error!.Msg);
        // Both texts must be in the same line; two separate lines do not pass.
        Assert.Contains(lines, l => l.Contains("not applied", StringComparison.Ordinal) && l.Contains(field, StringComparison.Ordinal));
        Assert.Equal(before, await LoginFlow.PayloadAsync(client, account));
        // Protobuf messages compare by content, so two separately received replies are equal when
        // their fields are.
        Assert.Equal(storageBefore, await client.CallAsync<PlayerStorageBoardResponse>(Endpoints.StorageBoardGet, null));
        // the session goes on: a good update is applied
        await client.CallAsync<BaseResponse>(Endpoints.CurrenciesUpdate, new PlayerCurrenciesUpdateRequest { SoftCurrencyBalance = 11 });
        // 11 appears in no hostile request, so it can only come from the good update.
        Assert.Equal(11, LoginFlow.Unpack<Protos.Player>(await LoginFlow.ReloginAsync(server.Port, account)).SoftCurrencyBalance);
    }
}
