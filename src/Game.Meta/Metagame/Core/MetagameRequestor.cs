using Corvane.MetagameBase;
using Engine;
using Game.Metagame.Config;
using Game.Telemetry;
using Google.Protobuf;
using Protos;

namespace Game.Metagame.Core;

/// <summary>The answer of one game request: whether a reply arrived, and the reply.</summary>
public sealed class RequestResult<T>
{
    public RequestResult(bool success, T? data, MetagameError? error = null)
    {
        Success = success;
        Data = data;
        Error = error;
    }

    public RequestResult(bool success) : this(success, default) { }

    public bool Success { get; }

    public T? Data { get; }

    /// <summary>Why the request failed, when it did and the reason is known.</summary>
    public MetagameError? Error { get; }

    /// <summary>
    /// The server answered with a refusal. A request that got no answer (not sent, the connection lost before the
    /// answer, timed out) is not refused: the server may or may not have stored it.
    /// </summary>
    public bool Refused => !Success && MetagameRequestor.IsRefusal(Error);

    /// <summary>No connection: nothing was sent.</summary>
    public static RequestResult<T> Offline() => new(false);
}

/// <summary>
/// The base of the game's requestors: keeps the server client and request queue of the current login and sends
/// one game request at a time through the queue. It never throws for a network or server failure; the caller's
/// cache changes stay whatever the answer (nothing is rolled back or retried).
/// </summary>
public abstract class MetagameRequestor : DataAsset
{
    public const string OfflineErrorCode = "Qelm-Offline";
    public const string OfflineErrorMessage = "Metagame client is not connected";

    [Required] public DefaultGameData? m_DefaultGameData;

    private IMetagameClient? m_Client;
    private IMetagameRequestHandler? m_RequestHandler;

    public DefaultGameData? DefaultGameData => m_DefaultGameData;

    /// <summary>Told of a request made after the connection of its login ended (with its route): the connection layer shows the error.</summary>
    public static event Action<string>? OfflineRequest;

    /// <summary>The client of the current login, none before the first one.</summary>
    public IMetagameClient? Client => m_Client;

    public IMetagameRequestHandler? RequestHandler => m_RequestHandler;

    /// <summary>Takes the client and queue of a new login.</summary>
    public void Init(IMetagameClient client, IMetagameRequestHandler requestHandler)
    {
        m_Client = client;
        m_RequestHandler = requestHandler;
    }

    public Task<RequestResult<T>> RequestAsync<T>(string route) where T : class => RequestAsync<T>(route, EmptyParams());

    /// <summary>A request without parameters on the route: an empty body, answered with the route's reply.</summary>
    public Task<RequestResult<TResponse>> RequestAsync<TResponse>(RouteDescriptor<BaseResponse, TResponse> route) where TResponse : class, IMessage<TResponse>, new() =>
        RequestAsync<TResponse>(route.Name, EmptyParams());

    /// <summary>The route's request, answered with the route's reply (see <see cref="RequestAsync{T}(string, object)"/>).</summary>
    public Task<RequestResult<TResponse>> RequestAsync<TRequest, TResponse>(RouteDescriptor<TRequest, TResponse> route, TRequest parameters)
        where TRequest : class, IMessage<TRequest>, new() where TResponse : class, IMessage<TResponse>, new() =>
        RequestAsync<TResponse>(route.Name, parameters);

    /// <summary>
    /// A message read back from where it waited (the outbox) on its route: it must be the route's request and the
    /// route must answer <typeparamref name="TResponse"/>.
    /// </summary>
    public Task<RequestResult<TResponse>> RequestAsync<TResponse>(RouteDescriptor route, IMessage parameters, RequestOptions options) where TResponse : class
    {
        if (route.ResponseType != typeof(TResponse))
            throw new InvalidOperationException($"The route {route.Name} answers {route.ResponseType.Name}, not {typeof(TResponse).Name}.");
        if (parameters.GetType() != route.RequestType)
            throw new InvalidOperationException($"The route {route.Name} takes {route.RequestType.Name}, not {parameters.GetType().Name}.");
        return RequestAsync<TResponse>(route.Name, parameters, options);
    }

    /// <summary>
    /// Queues the message on the route. The queue reads the message when it actually sends it, so a change made
    /// to it before then is sent too. Completes on the main thread with the reply, or without one.
    /// </summary>
    public Task<RequestResult<T>> RequestAsync<T>(string route, object parameters) where T : class =>
        RequestAsync<T>(route, parameters, new RequestOptions(true));

    /// <summary>
    /// As <see cref="RequestAsync{T}(string, object)"/>; a request whose options skip the error rule fails alone when
    /// the server refuses it (the queue and the connection go on).
    /// </summary>
    public Task<RequestResult<T>> RequestAsync<T>(string route, object parameters, RequestOptions options) where T : class
    {
        var client = m_Client;
        var queue = m_RequestHandler;
        if (client is null || queue is null) return Task.FromResult(RequestResult<T>.Offline());
        if (!client.IsConnected())
        {
            var offline = new MetagameError(OfflineErrorCode, OfflineErrorMessage, null);
            LogError(offline);
            OfflineRequest?.Invoke(route);
            return Task.FromResult(new RequestResult<T>(false, default, offline));
        }
        var wait = new TaskCompletionSource<RequestResult<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            queue.Request<T>(route, options, () => parameters,
                reply => wait.TrySetResult(new RequestResult<T>(true, reply)),
                error =>
                {
                    LogError(error);
                    wait.TrySetResult(new RequestResult<T>(false, default, error));
                });
        }
        catch (Exception e)
        {
            // a request the queue refuses outright is a failed request, not a crash of the caller
            LogError(new MetagameError(MetagameError.ClientExceptionCode, e.GetType().Name + ": " + e.Message, null));
            wait.TrySetResult(new RequestResult<T>(false));
        }
        return wait.Task;
    }

    /// <summary>
    /// The error is the server's answer refusing the request (not a request that got no answer, was never sent or
    /// could not be read, which the server may or may not have stored).
    /// </summary>
    public static bool IsRefusal(MetagameError? error) => error is not null && error.Code is not (null
        or Zorrat.ZorratError.NotConnectedCode or Zorrat.ZorratError.ConnectionLostCode or Zorrat.ZorratError.UndecodableReplyCode
        or Zorrat.ZorratError.TimedOutCode or MetagameError.ClientExceptionCode or MetagameError.RequestDroppedCode
        or OfflineErrorCode);

    /// <summary>The body of a request without parameters.</summary>
    public static BaseResponse EmptyParams() => new();

    public static void LogError(MetagameError error) =>
        CrashMonitor.Breadcrumb("[Metagame] Metagame request error. Error code: " + error.Code + " - Error message: " + error.Msg);
}
