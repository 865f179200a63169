/*
 * Passes a client's connection notifications on to subscribers. The client's side reports through
 * the interface methods; one implementation raises the matching event synchronously on the calling
 * thread, the other discards the notification. To hear of a lost connection, subscribe to
 * OnDisconnectedEvent, since neither implementation raises Disconnected.
 */
using Zorrat;

namespace Corvane.MetagameBase;

/// <summary>Receives the server client's connection notifications.</summary>
public interface IMetagameClientStatusHandler
{
    event Action<IMetagameClient, NetworkError>? Disconnected;
    void OnConnected(IMetagameClient client);
    void OnFailedToConnect(IMetagameClient client, NetworkError error);
    void OnReconnected(IMetagameClient client);
    void OnDisconnected(IMetagameClient client, NetworkError error);
    void OnKicked(IMetagameClient client);
}

/// <summary>Turns each notification into an event of its name plus "Event".</summary>
public class MetagameClientStatusEventHandler : IMetagameClientStatusHandler
{
    // kept for listeners that subscribe to it; never raised
#pragma warning disable CS0067
    public event Action<IMetagameClient, NetworkError>? Disconnected;
#pragma warning restore CS0067

    public event Action<IMetagameClient>? OnConnectedEvent;
    public event Action<IMetagameClient, NetworkError>? OnFailedToConnectEvent;
    public event Action<IMetagameClient>? OnReconnectedEvent;
    public event Action<IMetagameClient, NetworkError>? OnDisconnectedEvent;
    public event Action<IMetagameClient>? OnKickedEvent;

    /// <summary>
    /// Without subscribers nothing happens. Otherwise they run in the order they subscribed, and an
    /// exception from one skips the rest and reaches the notifying caller; the methods below behave
    /// alike.
    /// </summary>
    public void OnConnected(IMetagameClient client) => OnConnectedEvent?.Invoke(client);
    public void OnFailedToConnect(IMetagameClient client, NetworkError error) => OnFailedToConnectEvent?.Invoke(client, error);
    public void OnReconnected(IMetagameClient client) => OnReconnectedEvent?.Invoke(client);
    public void OnDisconnected(IMetagameClient client, NetworkError error) => OnDisconnectedEvent?.Invoke(client, error);
    public void OnKicked(IMetagameClient client) => OnKickedEvent?.Invoke(client);
}

/// <summary>
/// Fits where a handler is required but nobody listens: the empty bodies neither raise nor log
/// anything.
/// </summary>
public class NullMetagameClientStatusHandler : IMetagameClientStatusHandler
{
#pragma warning disable CS0067
    /// <summary>
    /// Present because the interface demands it, hence the suppressed warning about an unused
    /// event.
    /// </summary>
    public event Action<IMetagameClient, NetworkError>? Disconnected;
#pragma warning restore CS0067

    public void OnConnected(IMetagameClient client) { }
    public void OnFailedToConnect(IMetagameClient client, NetworkError error) { }
    public void OnReconnected(IMetagameClient client) { }
    public void OnDisconnected(IMetagameClient client, NetworkError error) { }
    public void OnKicked(IMetagameClient client) { }
}
