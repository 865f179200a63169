using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Protos;
using Protos.V1;

namespace MetagameClient.Tests.Server;

/// <summary>The login exchanges a game client makes, on a connected test client.</summary>
public static class LoginFlow
{
    public const string Authenticate = "metagame.authenticationHandler.authenticate";
    public const string CreateAccount = "metagame.authenticationHandler.createAccount";
    public const string GetConfigs = "metagame.configurationHandler.getConfigs";

    public static readonly string[] PayloadTypes =
    {
        "protos.Player", "protos.PlayerMergeBoardResponse", "protos.PlayerWishlistResponse", "protos.PlayerResourcesResponse",
        "protos.PlayerBlueprintsResponse", "protos.PlayerQuestsResponse", "protos.PlayerDiscoveredMaterialsResponse",
        "protos.PersistenceCacheResponse", "protos.CountdownTimersResponse", "protos.PlayerMapLocationsResponse",
        "protos.ZoneLootDataResponse", "protos.PlayerMarketOffersResponse", "protos.PlayerOrderBoardResponse",
    };

    public static Task<CreateAccountResponse> CreateAsync(TestClient client, string privateId = "private-id-1") =>
        client.CallAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = privateId });

    public static Task<AuthenticateResponse> AuthenticateAsync(TestClient client, string id, string token) =>
        client.CallAsync<AuthenticateResponse>(Authenticate, new AuthenticateArgs { Id = id, SecurityToken = token });

    /// <summary>Logs in again on a fresh connection and returns the payload; the account's older sessions are replaced (kicked).</summary>
    public static async Task<Intermediate> ReloginAsync(int port, CreateAccountResponse account)
    {
        using var client = new TestClient();
        await client.ConnectAsync(port);
        var reply = await AuthenticateAsync(client, account.Id, account.SecurityToken);
        return Intermediate.Parser.ParseFrom(reply.AdditionalPayload);
    }

    /// <summary>
    /// Logs in again on the client's own connection and returns the payload. A login on a fresh connection replaces
    /// the older sessions of the account (they are kicked); this one keeps the client's session going.
    /// </summary>
    public static async Task<Intermediate> PayloadAsync(TestClient client, CreateAccountResponse account)
    {
        var reply = await AuthenticateAsync(client, account.Id, account.SecurityToken);
        return Intermediate.Parser.ParseFrom(reply.AdditionalPayload);
    }

    public static T Unpack<T>(Intermediate payload) where T : IMessage, new()
    {
        var descriptor = new T().Descriptor;
        var any = payload.Values.First(v => v.TypeUrl.EndsWith("/" + descriptor.FullName, StringComparison.Ordinal));
        var message = new T();
        message.MergeFrom(any.Value);
        return message;
    }
}
