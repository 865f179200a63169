using Google.Protobuf;
using Server.Net;
using Server.Store;

namespace Server.Routes;

/// <summary>What a route answers: a reply message, or an error payload.</summary>
public readonly struct RouteReply
{
    private RouteReply(IMessage? message, Protos.Error? error)
    {
        Message = message;
        Error = error;
    }

    public IMessage? Message { get; }
    public Protos.Error? Error { get; }

    public static RouteReply Ok(IMessage message) => new(message, null);

    public static RouteReply Fail(string code, string msg) => new(null, new Protos.Error { Code = code, Msg = msg });

    /// <summary>The answer to a player route on a session that has not logged in.</summary>
    public static RouteReply NotLoggedIn() => Fail(RouteTable.NotAuthenticatedCode, RouteTable.NotAuthenticatedMessage);
}

/// <summary>One request as a route handler sees it.</summary>
public sealed class RouteContext
{
    internal RouteContext(GameServer server, Session session, string route)
    {
        Server = server;
        Session = session;
        Route = route;
    }

    public GameServer Server { get; }
    internal Session Session { get; }
    public string Route { get; }

    /// <summary>The player the session is bound to, or none before authenticate or createAccount.</summary>
    public async ValueTask<PlayerState?> GetPlayerAsync()
    {
        var id = Session.PlayerId;
        return id == null ? null : await Server.Players.GetAsync(id).ConfigureAwait(false);
    }

    /// <summary>The session is logged in as the player from now on (and no longer as the one before, if another).</summary>
    public void Bind(string playerId) => Session.Bind(playerId);

    /// <summary>A newer login replaced this session: nothing it sends is applied any more. Read under the player's lock.</summary>
    public bool Replaced => Session.Retired;

    /// <summary>
    /// Retires every other session logged in as the player (the caller holds the player's lock, so no update of
    /// theirs is half applied) and gives them, to be kicked once the lock is let go.
    /// </summary>
    internal List<Session> RetireOtherSessions(string playerId)
    {
        var retired = new List<Session>();
        foreach (var other in Server.Sessions)
        {
            if (ReferenceEquals(other, Session) || other.Retired || !string.Equals(other.PlayerId, playerId, StringComparison.Ordinal)) continue;
            other.Retired = true;
            retired.Add(other);
        }
        return retired;
    }

    /// <summary>Accounts this session has created so far.</summary>
    internal int AccountsCreated
    {
        get => Session.AccountsCreated;
        set => Session.AccountsCreated = value;
    }

    /// <summary>
    /// Set by a zone-loot save: the persistence update that follows on this session is the end-of-raid
    /// snapshot, whatever its rows look like.
    /// </summary>
    public bool PersistenceSnapshotNext
    {
        get => Session.PersistenceSnapshotNext;
        set => Session.PersistenceSnapshotNext = value;
    }
}

/// <summary>
/// Thrown by an update before it changes anything: nothing is stored and the route answers an error with the code and
/// the reason, as for every refusal: a client that reads only whether a reply came must not take it for a save.
/// </summary>
public sealed class UpdateNotAppliedException : Exception
{
    public UpdateNotAppliedException(string code, string message) : base(message) => Code = code;

    public string Code { get; }
}

public delegate Task<RouteReply> RouteHandler(RouteContext context, ByteString body);

/// <summary>Route names and their handlers.</summary>
public sealed class RouteTable
{
    public const string OkCode = "200";
    public const string NotAuthenticatedCode = "401";
    public const string NotAuthenticatedMessage = "The session is not logged in";
    public const string StoreFailedCode = "500";
    public const string SessionReplacedCode = "409";
    public const string SessionReplacedMessage = "The account logged in again on another connection: this one applies nothing more";

    private readonly Dictionary<string, RouteHandler> handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> described = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Routes => handlers.Keys;

    /// <summary>The routes whose handler was added by their descriptor (the game's routes).</summary>
    public IReadOnlyCollection<string> DescribedRoutes => described;

    public bool TryGet(string route, out RouteHandler handler) => handlers.TryGetValue(route, out handler!);

    public void Add(string route, RouteHandler handler)
    {
        if (!handlers.TryAdd(route, handler)) throw new InvalidOperationException($"route {route} added twice");
    }

    /// <summary>
    /// An update route of a logged-in player: the request is applied to the player's state, the
    /// changed messages are committed, and only then the route answers <see cref="Protos.BaseResponse"/>.
    /// </summary>
    public void Update<TRequest>(Protos.RouteDescriptor<TRequest, Protos.BaseResponse> route, Action<PlayerState, TRequest> apply) where TRequest : IMessage<TRequest>, new() =>
        Update(route, (_, player, request) => apply(player, request));

    /// <summary>An update route whose change also depends on the session it arrives on.</summary>
    public void Update<TRequest>(Protos.RouteDescriptor<TRequest, Protos.BaseResponse> route, Action<RouteContext, PlayerState, TRequest> apply) where TRequest : IMessage<TRequest>, new()
    {
        Update(route.Name, apply);
        described.Add(route.Name);
    }

    /// <summary>An update route of the framework's modules (the game's routes have descriptors).</summary>
    public void Update<TRequest>(string route, Action<PlayerState, TRequest> apply) where TRequest : IMessage<TRequest>, new() =>
        Update<TRequest>(route, (_, player, request) => apply(player, request));

    private void Update<TRequest>(string route, Action<RouteContext, PlayerState, TRequest> apply) where TRequest : IMessage<TRequest>, new() =>
        Add(route, async (context, body) =>
        {
            // one player's large writes would hold up everyone's small ones on the one store: refused before any work
            int most = context.Server.Options.MaxUpdateBytes;
            if (body.Length > most)
            {
                context.Server.Log($"not applied on {Net.Session.Quote(route)}: the update is {body.Length} bytes, more than the {most} one update may write");
                return RouteReply.Fail(StateTooLargeCode, $"The update is {body.Length} bytes, more than the {most} one update may write; nothing was changed");
            }
            var request = new TRequest();
            request.MergeFrom(body);
            Task save;
            while (true)
            {
                var player = await context.GetPlayerAsync().ConfigureAwait(false);
                if (player == null) return RouteReply.NotLoggedIn();
                lock (player.Gate)
                {
                    // dropped by another session's failed update after this one fetched it
                    if (player.Retired) continue;
                    if (context.Replaced) return RouteReply.Fail(SessionReplacedCode, SessionReplacedMessage);
                    try
                    {
                        apply(context, player, request);
                    }
                    catch (UpdateNotAppliedException refused)
                    {
                        Retire(context, player);
                        context.Server.Log($"not applied on {Net.Session.Quote(route)}: {refused.Message}");
                        return RouteReply.Fail(refused.Code, "The update was not applied: " + refused.Message);
                    }
                    catch
                    {
                        // the in-memory copy may be half changed: reload it from the store next time
                        Retire(context, player);
                        throw;
                    }
                    if (!TryTakeChanges(context, player, out var changes, out var refusal)) return refusal;
                    save = context.Server.Store.SaveMessagesAsync(player.PlayerId, changes);
                }
                try
                {
                    await save.ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    lock (player.Gate) Retire(context, player);
                    context.Server.Log($"store failed on {route}: {e.Message}");
                    return RouteReply.Fail(StoreFailedCode, "The update could not be stored");
                }
                return RouteReply.Ok(new Protos.BaseResponse { Code = OkCode });
            }
        });

    public const string StateTooLargeCode = "413";

    /// <summary>
    /// The changes of an applied update, unless they would grow the player's stored state past what one reply
    /// can carry: then the update is refused and the in-memory copy dropped, so the state stays as stored.
    /// (An update that leaves the state no larger always passes.) The caller holds the player's lock.
    /// </summary>
    public static bool TryTakeChanges(RouteContext context, PlayerState player, out List<KeyValuePair<string, byte[]>> changes, out RouteReply refusal)
    {
        long before = player.StoredBytes;
        changes = player.TakeChanges();
        long written = 0;
        foreach (var change in changes) written += change.Value.Length;
        int most = context.Server.Options.MaxUpdateBytes;
        if (written > most)
        {
            Retire(context, player);
            context.Server.Log($"not applied on {Net.Session.Quote(context.Route)}: it would write {written} bytes, more than the {most} one update may write");
            refusal = RouteReply.Fail(StateTooLargeCode, $"The update would write {written} bytes, more than the {most} one update may write; nothing was changed");
            changes = new List<KeyValuePair<string, byte[]>>();
            return false;
        }
        long limit = Math.Min(context.Server.Options.MaxPlayerStateBytes, PlayerState.DefaultMaxBytes);
        long size = player.StoredBytes;
        if (size <= limit || size <= before)
        {
            refusal = default;
            return true;
        }
        Retire(context, player);
        context.Server.Log($"refused {Net.Session.Quote(context.Route)}: the player's state would take {size} bytes, more than the {limit} a login reply may carry");
        refusal = RouteReply.Fail(StateTooLargeCode, $"The update would make the player's state larger than a login reply can carry ({size} of at most {limit} bytes); nothing was changed");
        changes = new List<KeyValuePair<string, byte[]>>();
        return false;
    }

    /// <summary>Drops the in-memory copy of the player; the caller holds its lock.</summary>
    public static void Retire(RouteContext context, PlayerState player)
    {
        player.Retired = true;
        context.Server.Players.Evict(player.PlayerId);
    }

    /// <summary>A game's read route of a logged-in player; the reply is built under the player's lock.</summary>
    public void Read<TResponse>(Protos.RouteDescriptor<Protos.BaseResponse, TResponse> route, Func<PlayerState, TResponse> read) where TResponse : IMessage<TResponse>, new()
    {
        Read(route.Name, player => read(player));
        described.Add(route.Name);
    }

    /// <summary>A read route of a logged-in player; the reply is built under the player's lock.</summary>
    public void Read(string route, Func<PlayerState, IMessage> read) =>
        Add(route, async (context, _) =>
        {
            var player = await context.GetPlayerAsync().ConfigureAwait(false);
            if (player == null) return RouteReply.NotLoggedIn();
            IMessage reply;
            lock (player.Gate) reply = read(player);
            return RouteReply.Ok(reply);
        });
}
