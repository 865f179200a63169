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

/// <summary>A failure the player must see: its kind and the network error code text (may be empty).</summary>
public sealed class ConnectionErrorEvent : GenericEvent<ConnectionErrorType, string> { }
