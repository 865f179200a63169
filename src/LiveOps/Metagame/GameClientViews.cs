using Zorrat;
using GameError = Corvane.MetagameBase.MetagameError;
using GameStatusHandler = Corvane.MetagameBase.IMetagameClientStatusHandler;
using IGameClient = Corvane.MetagameBase.IMetagameClient;

namespace Corvane.Platform.Metagame;

// The platform client's work is done by the game client's code; these carry calls, answers and
// connection changes across the two clients' types.

/// <summary>Game client errors as platform errors and back; an error that is both is handed on as it is.</summary>
internal static class GameErrors
{
    public static Action<GameError> ToPlatform(Action<IMetagameError> failure) => error => failure(MetagameError.From(error));

    public static Action<IMetagameError> ToGame(Action<GameError> failure) => error => failure(MetagameError.From(error));

    /// <summary>An answer that is already there stays there: the task returned is complete as well.</summary>
    public static async Task<(T? Response, IMetagameError? Error)> ToPlatform<T>(Task<(T? Response, GameError? Error)> pending)
    {
        var (response, error) = await pending.ConfigureAwait(false);
        return (response, error == null ? null : MetagameError.From(error));
    }

    public static async Task<(T? Response, GameError? Error)> ToGame<T>(Task<(T? Response, IMetagameError? Error)> pending)
    {
        var (response, error) = await pending.ConfigureAwait(false);
        return (response, error == null ? null : MetagameError.From(error));
    }
}

/// <summary>
/// A platform client seen as the game client, for its requests, pushes and connection calls. Its
/// status handler is its own and never called: the platform client's connection changes go to
/// the platform client's handler only.
/// </summary>
internal sealed class GameClientView : IGameClient
{
    private readonly IMetagameClient client;

    public GameClientView(IMetagameClient client) => this.client = client ?? throw new ArgumentNullException(nameof(client));

    public GameStatusHandler StatusHandler { get; set; } = new Corvane.MetagameBase.NullMetagameClientStatusHandler();

    public void Request<T>(string route, object? parameters, Action<T> success, Action<GameError> failure) =>
        client.Request(route, parameters, success, GameErrors.ToGame(failure));

    public Task<(T? Response, GameError? Error)> Request<T>(string route, object? parameters) =>
        GameErrors.ToGame(client.Request<T>(route, parameters));

    public void Subscribe<T>(string route, Action<T> callback) => client.Subscribe(route, callback);
    public void Unsubscribe(string route) => client.Unsubscribe(route);
    public bool IsConnected() => client.IsConnected();
    public bool IsDisconnected() => client.IsDisconnected();
    public void Connect() => client.Connect();
    public void Reconnect() => client.Reconnect();
    public void Disconnect() => client.Disconnect();
    public void ForceDisconnect() => client.ForceDisconnect();
    public void ClearCallbacks() => client.ClearCallbacks();
    public void Destroy() => client.Destroy();
}

/// <summary>Hands a game client's notifications on to a platform client's current status handler, naming the platform client; none set, none told.</summary>
internal sealed class StatusRelay : GameStatusHandler
{
    private readonly IMetagameClient owner;

    public StatusRelay(IMetagameClient owner) => this.owner = owner;

#pragma warning disable CS0067 // part of the handler contract; never raised
    public event Action<IGameClient, NetworkError>? Disconnected;
#pragma warning restore CS0067

    public void OnConnected(IGameClient client) => owner.StatusHandler?.OnConnected(owner);
    public void OnFailedToConnect(IGameClient client, NetworkError error) => owner.StatusHandler?.OnFailedToConnect(owner, error);
    public void OnReconnected(IGameClient client) => owner.StatusHandler?.OnReconnected(owner);
    public void OnDisconnected(IGameClient client, NetworkError error) => owner.StatusHandler?.OnDisconnected(owner, error);
    public void OnKicked(IGameClient client) => owner.StatusHandler?.OnKicked(owner);
}
