namespace Server;

/// <summary>How the stand-in server is started.</summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 3250;

    /// <summary>TCP port on both loopback addresses; 0 picks a free one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>SQLite database file.</summary>
    public string DatabasePath { get; set; } = "zorrat-server.db";

    /// <summary>
    /// A database file that is not a database, or a damaged one, is renamed beside it (kept, with the time it was
    /// found) and the server starts on a fresh file; off, such a file stops the start with a <see cref="Store.DamagedStoreException"/>.
    /// </summary>
    public bool SetAsideDamagedDatabase { get; set; }

    /// <summary>Seconds a new connection has to send its handshake.</summary>
    public int HandshakeTimeoutSeconds { get; set; } = 10;

    /// <summary>How long a new connection has to send its handshake (set from <see cref="HandshakeTimeoutSeconds"/> unless given).</summary>
    public TimeSpan? HandshakeTimeout { get; set; }

    /// <summary>
    /// A session that sends nothing for this long is closed. Clients send heartbeats when they have nothing
    /// else to send, well within it.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Once a frame has begun, the rest of it must arrive within this time, or the session is closed.</summary>
    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Connections held open at once; the one over it is refused with "503".</summary>
    public int MaxConnections { get; set; } = 1024;

    /// <summary>Connections held open at once from one remote address; the one over it is refused with "503".</summary>
    public int MaxConnectionsPerAddress { get; set; } = 512;

    /// <summary>
    /// The most one update may carry, and the most its stored changes may write: the store writes for every player
    /// in turn, so a larger one is answered "413" (as a reply, nothing stored) instead of holding up the others.
    /// </summary>
    public int MaxUpdateBytes { get; set; } = 1024 * 1024;

    /// <summary>What a request frame may carry beyond its update: the route, the request id and the envelope.</summary>
    public const int RequestEnvelopeBytes = 4 * 1024;

    /// <summary>What all connections together may hold for request frames still arriving.</summary>
    public long MaxHeldFrameBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>
    /// Told when a player's stored row that does not decode was kept aside: the message kind and the file that keeps
    /// it. Nothing on the wire tells the player; a server inside the game passes this on in-process.
    /// </summary>
    public Action<string, string>? StoredRowKeptAside { get; set; }

    /// <summary>Told when the damaged database was set aside at the start (with <see cref="SetAsideDamagedDatabase"/>): where it is kept.</summary>
    public Action<string>? DatabaseSetAside { get; set; }

    /// <summary>Accounts one connection may create over its life; the one over it is refused with "429".</summary>
    public int MaxAccountsPerConnection { get; set; } = 128;

    /// <summary>Accounts the server creates at once before <see cref="AccountCreationsPerSecond"/> bounds them; then "429".</summary>
    public int AccountCreationBurst { get; set; } = 256;

    /// <summary>New accounts a second the server makes over time, from all connections together.</summary>
    public double AccountCreationsPerSecond { get; set; } = 64;

    /// <summary>
    /// The most a player's stored state may take: the login reply carries it whole in one frame, so an
    /// update that would grow it past this is refused and the state stays as it was.
    /// </summary>
    public int MaxPlayerStateBytes { get; set; } = Store.PlayerState.DefaultMaxBytes;

    /// <summary>Sessions closed for malformed input are logged one by one up to this many, then in a summary line.</summary>
    public int MalformedLogBurst { get; set; } = 5;

    /// <summary>How often, at most, the summary of malformed sessions is logged.</summary>
    public TimeSpan MalformedLogInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The "player" configuration document given to new accounts (UTF-8 JSON).</summary>
    public string PlayerConfigJson { get; set; } = "{}";

    /// <summary>The "characters" configuration document given to new accounts (UTF-8 JSON).</summary>
    public string CharactersConfigJson { get; set; } = "{\"Characters\":[]}";

    /// <summary>What a new account starts with (stored messages); none starts it empty.</summary>
    public Store.PlayerSeed? NewPlayerSeed { get; private set; }

    /// <summary>New accounts start from the seed: its messages, and its two configuration documents.</summary>
    public ServerOptions UseSeed(Store.PlayerSeed seed)
    {
        NewPlayerSeed = seed;
        PlayerConfigJson = seed.PlayerConfigJson;
        CharactersConfigJson = seed.CharactersConfigJson;
        return this;
    }

    /// <summary>
    /// The campaign's locations by id, so the map routes (which name a location by id alone) store a flag on the
    /// location's own type and refuse an id that is not on the map; without one an unknown id gets a zone row and a
    /// level row.
    /// </summary>
    public Store.MapSeed? Map { get; private set; }

    public ServerOptions UseMap(Store.MapSeed map)
    {
        Map = map;
        return this;
    }

    /// <summary>Where the server's log lines go; none keeps it quiet.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Told of every request a session receives (route and body bytes, on the session's thread) before it is handled.</summary>
    public Action<string, byte[]>? RequestReceived { get; set; }

    /// <summary>Test switches, all off by default.</summary>
    public ServerSwitches Switches { get; } = new();
}

/// <summary>Switches for tests; they can be flipped while the server runs.</summary>
public sealed class ServerSwitches
{
    private volatile bool maintenance;
    private volatile bool forceUpdate;
    private volatile int replyDelayMilliseconds;
    private volatile string? kickOnRoute;
    private volatile bool dummyAccountRecovery;
    private volatile bool developerCheats;
    private RouteFault? fault;

    /// <summary>Authenticate, create-account and get-configs answer "ZRT-503".</summary>
    public bool Maintenance { get => maintenance; set => maintenance = value; }

    /// <summary>Authenticate, create-account and get-configs answer "ZRT-426".</summary>
    public bool ForceUpdate { get => forceUpdate; set => forceUpdate = value; }

    /// <summary>Every reply waits this long before it is sent.</summary>
    public int ReplyDelayMilliseconds { get => replyDelayMilliseconds; set => replyDelayMilliseconds = Math.Max(0, value); }

    /// <summary>A request on this route is not answered: the session is kicked instead.</summary>
    public string? KickOnRoute { get => kickOnRoute; set => kickOnRoute = value; }

    /// <summary>Developer switch: the account-recovery routes link and find the developer dummy identity.</summary>
    public bool DummyAccountRecovery { get => dummyAccountRecovery; set => dummyAccountRecovery = value; }

    /// <summary>Developer switch: the profile cheat routes may create and change other accounts' profiles, and the inventory cheat routes may make items.</summary>
    public bool DeveloperCheats { get => developerCheats; set => developerCheats = value; }

    /// <summary>A fault to play on one route (see <see cref="RouteFault"/>); none plays no fault.</summary>
    public RouteFault? Fault { get => Volatile.Read(ref fault); set => Volatile.Write(ref fault, value); }

    private volatile AnswerInstead? answerInstead;

    /// <summary>Test switch: the next request on the route is not handled; the route answers these bytes instead (once).</summary>
    public AnswerInstead? AnswerInstead { get => answerInstead; set => answerInstead = value; }

    /// <summary>The bytes to answer this request with instead of handling it, once; none when the switch is off or for another route.</summary>
    internal byte[]? TakeAnswerInstead(string route)
    {
        var current = answerInstead;
        if (current is null || !string.Equals(current.Route, route, StringComparison.Ordinal)) return null;
        return Interlocked.CompareExchange(ref answerInstead, null, current) == current ? current.Body : null;
    }

    /// <summary>The fault that applies to this request on the route, counting it; none when there is none (or it is spent).</summary>
    internal RouteFault? TakeFault(string route)
    {
        var current = Fault;
        if (current is null || !string.Equals(current.Route, route, StringComparison.Ordinal)) return null;
        return current.Take() ? current : null;
    }
}

/// <summary>An answer a route gives in place of its own (a malformed one, say).</summary>
public sealed record AnswerInstead(string Route, byte[] Body);

/// <summary>What a faulty route does to a request.</summary>
public enum FaultKind
{
    /// <summary>Answers with an error; nothing is stored.</summary>
    Refuse,

    /// <summary>Closes the connection before the request is handled; nothing is stored.</summary>
    DropConnection,

    /// <summary>Handles and stores the request, then closes the connection instead of answering.</summary>
    DropAnswer,

    /// <summary>Holds the request, unhandled, until <see cref="RouteFault.Release"/>; then handles and answers it.</summary>
    Stall,
}

/// <summary>
/// A fault on one route: the first <paramref name="skip"/> requests on it go through, the next <paramref name="times"/>
/// get the fault, the rest go through again.
/// </summary>
public sealed class RouteFault(string route, FaultKind kind, int skip = 0, int times = 1)
{
    public const string RefusedCode = "ZRT-500";

    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int seen;

    public string Route { get; } = route;
    public FaultKind Kind { get; } = kind;

    /// <summary>Requests that got the fault so far.</summary>
    public int Hits => Math.Clamp(Volatile.Read(ref seen) - skip, 0, times);

    /// <summary>Lets the stalled requests go on.</summary>
    public void Release() => released.TrySetResult();

    internal Task Released => released.Task;

    internal bool Take()
    {
        int n = Interlocked.Increment(ref seen);
        return n > skip && n <= skip + times;
    }
}
