using Game.Foundation.Events;


namespace Game.Metagame;

/// <summary>Where the connection to the game server stands.</summary>
public enum ConnectionStatus
{
    Disconnected = 0,
    Connecting = 1,
    LoadingProfile = 2,
    Completed = 3,
    // Kept for the wire of values; nothing sets it (maintenance is an error with status Disconnected).
    Maintenance = 4,
}

/// <summary>Why the player lost (or never got) the connection.</summary>
public enum ConnectionErrorType
{
    GenericError = 0,
    Maintenance = 1,
    UpdateRequired = 2,
}

/// <summary>
/// The one shared connection status: a channel that also keeps the current value and raises itself
/// whenever the value changes (writing the current value raises nothing). Only the connection manager writes it.
/// </summary>
public sealed class MetagameClientStatus : GenericEvent<MetagameClientStatus>
{
    public ConnectionStatus m_Status;

    public ConnectionStatus Status
    {
        get => m_Status;
        set
        {
            if (m_Status == value)
                return;
            m_Status = value;
            RaiseEvent(this);
        }
    }
}

public sealed class ConnectionStatusChangedEvent : GenericEvent<ConnectionStatus> { }

/// <summary>
/// A failure the player must see: its kind and the network error code text (may be empty). When the player can act on
/// the failure, <see cref="Cause"/> holds what to tell them while the error is raised.
/// </summary>
public sealed class ConnectionErrorEvent : GenericEvent<ConnectionErrorType, string>
{
    /// <summary>The cause of the error being raised (none for an error without one); listeners read it while they are told.</summary>
    public ConnectionErrorCause? Cause { get; private set; }

    public new void RaiseEvent(ConnectionErrorType type, string code) => RaiseEvent(type, code, null);

    public void RaiseEvent(ConnectionErrorType type, string code, ConnectionErrorCause? cause)
    {
        Cause = cause;
        Latest = (type, code);
        base.RaiseEvent(type, code);
    }

    /// <summary>
    /// The last error raised since the current connection attempt began, if any: a menu that comes up after it (at a
    /// start that failed at once, before the menus listened) shows it then.
    /// </summary>
    public (ConnectionErrorType Type, string Code)? Latest { get; private set; }

    /// <summary>A new connection attempt begins: the errors of the one before no longer stand.</summary>
    public void Forget() => Latest = null;
}

/// <summary>
/// What the player can do about a connection error: a localisation key and its arguments (a file's path, a refusal's
/// code and the server's reason, or none).
/// </summary>
public sealed record ConnectionErrorCause(string Key, string? Argument = null, string? Argument2 = null)
{
    /// <summary>The game cannot write its data folder (full, read-only, or not a folder): the folder and the cause.</summary>
    public const string DataFolderUnwritableKey = "data_folder_unwritable_message";

    /// <summary>The server refused a change: its code and the server's reason.</summary>
    public const string ChangeRefusedKey = "change_refused_message";

    /// <summary>The connection was found lost after the login: changes since the server's last answer may not be saved.</summary>
    public const string ConnectionLostUnsavedKey = "connection_lost_unsaved_message";

    /// <summary>The account file cannot be read: its path.</summary>
    public const string AccountFileDamagedKey = "account_file_damaged_message";

    /// <summary>The server does not know the stored account: the account file's path.</summary>
    public const string AccountUnknownKey = "account_unknown_message";

    /// <summary>The server's answer to the login could not be read.</summary>
    public const string LoginPayloadInvalidKey = "login_payload_invalid_message";
}
