/*
 * Logs players in, creates accounts and hands out configuration documents that changed. Register
 * ties the handlers to their route names; each handler parses its request, lets SwitchedOff answer
 * first and then does its own checks. Login and creation bind the session to the player and reply
 * with the state that LoginPayload builds under the player's gate, while GetConfigs checks the
 * credentials again and binds nothing. Nothing is awaited inside a gate, so loading comes before
 * the lock and kicking after it.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Protos;
using Protos.V1;
using Server.Store;

namespace Server.Routes;

/// <summary>Authentication, account creation and the configuration documents.</summary>
public static class AccountRoutes
{
    public const string Authenticate = "metagame.authenticationHandler.authenticate";
    public const string CreateAccount = "metagame.authenticationHandler.createAccount";
    public const string GetConfigs = "metagame.configurationHandler.getConfigs";

    public const string MaintenanceCode = "ZRT-503";
    public const string MaintenanceMessage = "The server is under maintenance";
    public const string UpdateRequiredCode = "ZRT-426";
    public const string UpdateRequiredMessage = "A newer version of the game is required";
    public const string BadCredentialsCode = "401";
    public const string TooManyAccountsCode = GameServer.TooManyAccountsCode;
    public const string BadCredentialsMessage = "Unknown account or wrong security token";

    public const string ReplacedKickReason = "The account logged in on another device";

    public const string PlayerConfigName = "player";
    public const string CharactersConfigName = "characters";

    public static void Register(RouteTable routes)
    {
        routes.Add(Authenticate, AuthenticateAsync);
        routes.Add(CreateAccount, CreateAccountAsync);
        routes.Add(GetConfigs, GetConfigsAsync);
    }

    /// <summary>
    /// Null means the request may go on. With both switches on, maintenance is the answer given.
    /// </summary>
    private static RouteReply? SwitchedOff(RouteContext context)
    {
        var switches = context.Server.Switches;
        if (switches.Maintenance) return RouteReply.Fail(MaintenanceCode, MaintenanceMessage);
        if (switches.ForceUpdate) return RouteReply.Fail(UpdateRequiredCode, UpdateRequiredMessage);
        return null;
    }

    /// <summary>
    /// Checks the credentials, loads and binds the player, retires the account's other sessions,
    /// and only then kicks them and replies.
    /// </summary>
    private static async Task<RouteReply> AuthenticateAsync(RouteContext context, ByteString body)
    {
        var args = AuthenticateArgs.Parser.ParseFrom(body);
        if (SwitchedOff(context) is { } off) return off;
        // An unknown id, a wrong token and an empty field get the same reply, so it does not tell
        // which one was at fault.
        if (!await CheckCredentialsAsync(context, args.Id, args.SecurityToken).ConfigureAwait(false))
            return RouteReply.Fail(BadCredentialsCode, BadCredentialsMessage);
        var player = await context.Server.Players.GetAsync(args.Id).ConfigureAwait(false);
        context.Bind(args.Id);
        ByteString payload;
        List<Net.Session> replaced;
        // Retiring and building happen in one hold of the gate, so code that takes the same gate
        // cannot change the state between them. The state is turned into bytes in here, which lets
        // the reply be put together after the lock is released.
        lock (player.Gate)
        {
            // the newest login of an account is the one that counts: what the older sessions still send is not applied,
            // so a save that arrives late on one of them cannot land on top of what this login settles
            replaced = context.RetireOtherSessions(args.Id);
            payload = LoginPayload.Build(player).ToByteString();
        }
        // The kicks are awaited one after another before the reply is returned, so the new login
        // waits for them.
        foreach (var session in replaced)
        {
            context.Server.Log($"session {session.Id}: replaced by a newer login of its account on session {context.Session.Id}");
            await session.KickAsync(ReplacedKickReason).ConfigureAwait(false);
        }
        return RouteReply.Ok(new AuthenticateResponse
        {
            Code = RouteTable.OkCode,
            AdditionalPayload = payload,
            Time = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        });
    }

    /// <summary>
    /// Creates the account in the store first and in memory second. The request's own id is kept
    /// only as a digest; the player's id and token are made here.
    /// </summary>
    private static async Task<RouteReply> CreateAccountAsync(RouteContext context, ByteString body)
    {
        var args = CreateAccountArgs.Parser.ParseFrom(body);
        if (SwitchedOff(context) is { } off) return off;
        var limits = context.Server.Options;
        // With a limit of 3, counts 0, 1 and 2 pass and the fourth request is refused.
        if (context.AccountsCreated >= limits.MaxAccountsPerConnection)
        {
            context.Server.Incidents.Report($"session {context.Session.Id}: account creation refused, {context.AccountsCreated} made on this connection already");
            return RouteReply.Fail(TooManyAccountsCode, $"Too many new accounts: a connection makes at most {limits.MaxAccountsPerConnection}");
        }
        // Asked only after the connection's own limit has passed, so a connection over its limit
        // does not reach the server's allowance.
        if (!context.Server.TryTakeAccountCreation(out var refusal))
        {
            context.Server.Incidents.Report($"session {context.Session.Id}: account creation refused, {refusal}");
            return RouteReply.Fail(TooManyAccountsCode, "Too many new accounts: " + refusal);
        }
        // Counted before the store is written, so a creation that fails there still uses up one of
        // the connection's.
        context.AccountsCreated++;
        string id = Guid.NewGuid().ToString("D");
        // The store gets the salt and the hash only. The reply below is where this method hands
        // out the token itself, and it cannot be read back from the hash.
        string token = Credentials.NewToken();
        var salt = Credentials.NewSalt();
        var account = new AccountRecord(id, salt, Credentials.Hash(salt, token), Credentials.DigestPrivateId(args.Id), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var configs = DefaultConfigs(context.Server.Options);
        // Without a seed the player starts with no stored messages. The same dictionary feeds the
        // store and the player's state, so both begin alike.
        var seed = context.Server.Options.NewPlayerSeed?.ToStoredMessages() ?? new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // If this throws, no player has been added in memory and the session is not bound.
        await context.Server.Store.CreateAccountAsync(account, configs, seed.ToList()).ConfigureAwait(false);
        var player = context.Server.Players.Add(new PlayerState(id, seed, configs));
        context.Bind(id);
        ByteString payload;
        // Build requires the gate, and the player can already be reached through Players at this
        // point.
        lock (player.Gate) payload = LoginPayload.Build(player).ToByteString();
        context.Server.Log("account created");
        return RouteReply.Ok(new CreateAccountResponse
        {
            Code = RouteTable.OkCode,
            Id = id,
            SecurityToken = token,
            AdditionalPayload = payload,
            Time = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        });
    }

    private static async Task<RouteReply> GetConfigsAsync(RouteContext context, ByteString body)
    {
        var args = GetConfigsArgs.Parser.ParseFrom(body);
        if (SwitchedOff(context) is { } off) return off;
        if (!await CheckCredentialsAsync(context, args.Id, args.SecurityToken).ConfigureAwait(false))
            return RouteReply.Fail(BadCredentialsCode, BadCredentialsMessage);
        var player = await context.Server.Players.GetAsync(args.Id).ConfigureAwait(false);
        var response = new GetConfigsResponse();
        lock (player.Gate)
        {
            foreach (var spec in args.Configs)
            {
                // A name the player has no document for, or an empty document, is left out without
                // an error.
                if (!player.Configs.TryGetValue(spec.Name, out var config) || config.Data.Length == 0) continue;
                // Hex digits may differ in case: "AB12" matches "ab12" and the document is not
                // sent again. When nothing changed, the reply is an empty list.
                if (string.Equals(spec.Hash, config.Sha1, StringComparison.OrdinalIgnoreCase)) continue;
                response.UpdatedConfigs.Add(new Config { Name = config.Name, Data = ByteString.CopyFrom(config.Data), Hash = config.Sha1 });
            }
        }
        return RouteReply.Ok(response);
    }

    /// <summary>
    /// An empty id or token fails before the store is read.
    /// </summary>
    private static async Task<bool> CheckCredentialsAsync(RouteContext context, string id, string token)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token)) return false;
        var account = await context.Server.Store.GetAccountAsync(id).ConfigureAwait(false);
        return account != null && Credentials.Verify(account, token);
    }

    internal static List<ConfigDocument> DefaultConfigs(ServerOptions options) => new()
    {
        Document(PlayerConfigName, options.PlayerConfigJson),
        Document(CharactersConfigName, options.CharactersConfigJson),
    };

    /// <summary>
    /// The hash is taken over the same UTF-8 bytes that are sent, so a client can compare it with a
    /// hash of the data it holds.
    /// </summary>
    private static ConfigDocument Document(string name, string json)
    {
        var data = Encoding.UTF8.GetBytes(json);
        return new ConfigDocument(name, data, Credentials.Sha1Hex(data));
    }
}

/// <summary>The player's state as the login replies carry it: one packed value per message, empty ones included.</summary>
public static class LoginPayload
{
    /// <summary>Builds the payload; the caller holds the player's lock.</summary>
    public static Intermediate Build(PlayerState player)
    {
        // Any.Pack serializes the message on the spot and stores its type name with it, so later
        // edits do not reach the payload and a reader can tell the values apart by type. The
        // storage board is not among them; it has its own read route.
        var payload = new Intermediate();
        payload.Values.Add(Any.Pack(player.Get<Protos.Player>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerMergeBoardResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerWishlistResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerResourcesResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerBlueprintsResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerQuestsResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerDiscoveredMaterialsResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PersistenceCacheResponse>()));
        payload.Values.Add(Any.Pack(player.Get<CountdownTimersResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerMapLocationsResponse>()));
        payload.Values.Add(Any.Pack(player.Get<ZoneLootDataResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerMarketOffersResponse>()));
        payload.Values.Add(Any.Pack(player.Get<PlayerOrderBoardResponse>()));
        return payload;
    }
}
