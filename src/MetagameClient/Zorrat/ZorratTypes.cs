namespace Zorrat;

/// <summary>A change of the connection, as listeners of the client's network-state event receive it.</summary>
public enum ZorratNetWorkState
{
    Closed = 0,
    Connecting = 1,
    FailToConnect = 2,
    Connected = 3,
    Disconnected = 4,
    Timeout = 5,
    Error = 6,
    Kicked = 7,
}

/// <summary>The client's own state.</summary>
public enum ZorratClientState
{
    Inited = 0,
    Connecting = 1,
    Connected = 2,
    Disconnecting = 3,
    Unknown = 4,
}

// NetworkError lives in the platform assembly, beside the platform client interface that names it.

/// <summary>A failed request: the server's error or a local failure of the client.</summary>
public sealed class ZorratError
{
    /// <summary>Message of every failure that the client reports itself.</summary>
    public const string InternalMessage = "Internal Zorrat error";

    /// <summary>The request was made while no connection was up.</summary>
    public const string NotConnectedCode = "-1";

    /// <summary>The connection ended before the request was answered.</summary>
    public const string ConnectionLostCode = "-2";

    /// <summary>The reply could not be decoded into the asked type.</summary>
    public const string UndecodableReplyCode = "-3";

    /// <summary>The request's own time-out ran out before the reply came.</summary>
    public const string TimedOutCode = "-4";

    public ZorratError() { }

    public ZorratError(string code, string msg, Dictionary<string, string>? metadata = null)
    {
        Code = code;
        Msg = msg;
        Metadata = metadata;
    }

    public string Code { get; set; } = "";
    public string Msg { get; set; } = "";
    public Dictionary<string, string>? Metadata { get; set; }

    internal static ZorratError Internal(string code) => new(code, InternalMessage);

    public override string ToString() => $"{Code}: {Msg}";
}
