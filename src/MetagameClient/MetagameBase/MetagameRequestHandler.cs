/*
 * Sends a game client's requests by route: queued ones leave one at a time, off-queue ones at
 * once, and both wait while the client is disconnected. AddQueued sends a request only if it finds
 * the queue empty; after that, each completion drives the next send through FinishQueuedRequest
 * and TriggerQueue. A failed queued request goes to the error handler, which reaches back through
 * IMetagameClientQueueWriteAccess and decides whether the queue advances, is emptied or stays as
 * it is. After a reconnect ResumeRequests has to be called, because nothing here watches the
 * connection.
 */
using System.Text.RegularExpressions;
using Brask.Modules.Interface;
using Corvane.Logging;

namespace Corvane.MetagameBase;

/// <summary>The request queue as the SDK modules and the game see it.</summary>
public interface IMetagameRequestHandler
{
    /// <summary>
    /// The identifier returned is the one CancelRequest takes. The parameters function runs when
    /// the request is sent, which can be long after this call.
    /// </summary>
    int Request<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure);
    int Request<T>(string route, RequestOptions options, Func<object?> parameters, Action<T> success, Action<MetagameError> failure);
    IMetagameTaskRequestReadOnly<T> Request<T>(string route, Func<object?> parameters);
    IMetagameTaskRequestReadOnly<T> Request<T>(string route, RequestOptions options, Func<object?> parameters);
    IMetagameTaskRequestReadOnly<T> RequestOffQueue<T>(string route, Func<object?> parameters);
    int RequestOffQueue<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure);
    void SetErrorHandler(IErrorHandler errorHandler);
    void CancelRequest(int identifier);
    void ClearAllRequests();
    void ResumeRequests();
}

/// <summary>What the error handler may do to the queue.</summary>
public interface IMetagameClientQueueWriteAccess
{
    void FinishQueuedRequest();
    void ResetQueue();
}

public interface IErrorHandler
{
    /// <summary>
    /// The queue does not advance by itself after a failure: an implementation has to call
    /// FinishQueuedRequest or ResetQueue if the requests behind are to move.
    /// </summary>
    void HandleQueuedRequestFailed(IMetagameQueueRequest request, MetagameError error);
}

/// <summary>
/// First-in first-out request queue with one request in flight: the head is sent, the next one
/// leaves only when the head has been answered. Independent requests bypass the queue.
/// All operations run on one thread (the main thread in the game).
/// </summary>
public class MetagameRequestHandler : IMetagameRequestHandler, IMetagameClientQueueWriteAccess
{
    private readonly IMetagameClient client;
    private readonly IMetagameRequestFactory factory;
    private readonly ILogger logger;
    /// <summary>
    /// Read at the moment a request fails, so a handler set later also judges a request already in
    /// flight.
    /// </summary>
    private IErrorHandler errorHandler;
    private readonly Queue<IMetagameQueueRequest> requestQueue = new();
    /// <summary>
    /// Keyed by identifier. A canceled request keeps its entry until its completion runs or
    /// everything is cleared.
    /// </summary>
    private readonly Dictionary<int, IMetagameRequest> independentRequests = new();

    public MetagameRequestHandler(IMetagameClient client, IMetagameRequestFactory factory, IThreadDispatcher dispatcher, ILogger logger)
    {
        this.client = client;
        this.factory = factory;
        this.logger = logger;
        // The handler passes itself as write access, so the error rule works on this very queue.
        // The abort is a forced disconnect, whatever the request and the error were.
        errorHandler = new ErrorHandler(this, dispatcher, logger, (_, _) => client.ForceDisconnect());
    }

    public MetagameRequestHandler(IMetagameClient client, IMetagameRequestFactory factory)
        : this(client, factory, Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger)
    {
    }

    // the Debug lines run on every request: their arguments are only built when Debug is logged
    private bool DebugOn => logger.LogLevel <= LogLevel.Debug;

    /// <summary>Requests waiting in the queue, the one in flight included.</summary>
    public int QueueSize => requestQueue.Count;

    public int IndependentCount => independentRequests.Count;

    public int Request<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure) =>
        Request(route, new RequestOptions(true), parameters, success, failure);

    public int Request<T>(string route, RequestOptions options, Func<object?> parameters, Action<T> success, Action<MetagameError> failure)
    {
        var request = factory.BuildRequest(route, parameters, success, failure, options);
        // With an empty queue and a connected client this already executes the request, so a
        // callback request's body has been built before the identifier is returned.
        AddQueued(request);
        return request.Identifier;
    }

    public IMetagameTaskRequestReadOnly<T> Request<T>(string route, Func<object?> parameters) =>
        Request<T>(route, new RequestOptions(true), parameters);

    public IMetagameTaskRequestReadOnly<T> Request<T>(string route, RequestOptions options, Func<object?> parameters)
    {
        var request = factory.BuildTaskRequest<T>(route, parameters, options);
        AddQueued(request);
        return request;
    }

    public IMetagameTaskRequestReadOnly<T> RequestOffQueue<T>(string route, Func<object?> parameters)
    {
        var request = factory.BuildTaskRequest<T>(route, parameters);
        StartIndependent(request);
        return request;
    }

    /// <summary>
    /// Takes no options because failures off the queue bypass the error handler: they are logged
    /// and reported to the caller.
    /// </summary>
    public int RequestOffQueue<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure)
    {
        var request = factory.BuildRequest(route, parameters, success, failure);
        StartIndependent(request);
        return request.Identifier;
    }

    public void SetErrorHandler(IErrorHandler errorHandler) => this.errorHandler = errorHandler ?? throw new ArgumentNullException(nameof(errorHandler));

    private void AddQueued(IMetagameQueueRequest request)
    {
        // Taken before the enqueue: zero means there is no earlier request whose answer would
        // start this one. With two already queued, the new one must wait, or two would be in
        // flight.
        int before = requestQueue.Count;
        requestQueue.Enqueue(request);
        if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Add new request on route {0}. Queue size: {1}.", request.Route, requestQueue.Count);
        if (before == 0 && client.IsConnected()) TriggerQueue();
    }

    private void TriggerQueue()
    {
        if (requestQueue.Count == 0) return;
        if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Triggered new request.");
        // Peek leaves the head in the queue while it is in flight, which keeps the count above
        // zero and stops AddQueued from sending a second one.
        ExecuteQueued(requestQueue.Peek());
    }

    private void ExecuteQueued(IMetagameQueueRequest request)
    {
        if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Requesting {0}", request);
        // The completion can run inside Execute, for instance when a callback request's body
        // throws; the next request is then sent from within this call.
        request.Execute(client, error =>
        {
            if (error != null) errorHandler.HandleQueuedRequestFailed(request, error);
            else FinishQueuedRequest();
        });
    }

    public void FinishQueuedRequest()
    {
        // An answer may arrive after the queue was emptied, and then there is nothing to remove.
        if (requestQueue.Count == 0) return;
        var removed = requestQueue.Dequeue();
        if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Received queued request response {0}. Clean corresponding request. Queue size: {1}.", removed, requestQueue.Count);
        TriggerQueue();
    }

    /// <summary>Empties the queue; the requests not yet sent finish with <see cref="MetagameError.RequestDroppedCode"/>.</summary>
    public void ResetQueue()
    {
        // Copied before the clear, and cleared before the drops are reported, so a request added
        // in reaction to a drop is not wiped out with the old ones.
        var dropped = requestQueue.ToArray();
        requestQueue.Clear();
        DropUnsent(dropped, "the queue was emptied after a critical failure of a request ahead of it");
    }

    private void DropUnsent(IEnumerable<IMetagameRequest> requests, string why)
    {
        foreach (var request in requests)
        {
            // Sent requests report their own outcome. If A has failed at the head with B and C
            // waiting, ResetQueue drops only B and C, and A's caller gets A's own error.
            if (request.IsSent) continue;
            if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Dropped unsent request {0}: {1}.", request, why);
            request.Drop(new MetagameError(MetagameError.RequestDroppedCode, "Request " + request + " was dropped unsent: " + why, new Dictionary<string, object>()));
        }
    }

    private void StartIndependent(IMetagameRequest request)
    {
        // Registered before it is executed, because the completion may run at once and must find
        // the entry to remove; added afterwards, it would linger and be sent by ResumeRequests.
        independentRequests[request.Identifier] = request;
        if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Start new request {0}. List size: {1}.", request, independentRequests.Count);
        if (client.IsConnected()) ExecuteIndependent(request);
    }

    private void ExecuteIndependent(IMetagameRequest request)
    {
        if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Requesting {0}", request);
        request.Execute(client, error =>
        {
            if (error != null)
                logger.LogWarning("<MetagameRequestHandler> Request {0} failed. Error code: {1}, message: {2}. Response:\n{3}\n", request, error.Code, error.Msg, error.Metadata);
            independentRequests.Remove(request.Identifier);
            if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Received independent request response {0}. Clean corresponding request. List size: {1}.", request, independentRequests.Count);
        });
    }

    /// <summary>
    /// Call this once the client is connected, as the connection is not tested here. The head and
    /// the remaining independent requests are executed whether or not they were sent before, so a
    /// head left in place by a non-critical failure is tried again.
    /// </summary>
    public void ResumeRequests()
    {
        TriggerQueue();
        // The copy is needed because a request that fails at once removes itself from the
        // dictionary during the loop.
        foreach (var request in independentRequests.Values.ToList()) ExecuteIndependent(request);
    }

    /// <summary>
    /// Silences the caller's side only. A queued request keeps its place and is still sent in its
    /// turn, so the order holds; an unknown identifier does nothing.
    /// </summary>
    public void CancelRequest(int identifier)
    {
        if (independentRequests.TryGetValue(identifier, out var independent))
        {
            if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Canceled independent request {0}", independent);
            independent.Cancel();
            return;
        }
        foreach (var queued in requestQueue)
        {
            if (queued.Identifier != identifier) continue;
            if (DebugOn) logger.LogDebug("<MetagameRequestHandler> Canceled queued request {0}", queued);
            queued.Cancel();
            return;
        }
    }

    /// <summary>Empties the queue and the independent requests; those not yet sent finish with <see cref="MetagameError.RequestDroppedCode"/>.</summary>
    public void ClearAllRequests()
    {
        // Concat is lazy, so without ToArray the clears below would leave nothing to drop.
        var dropped = requestQueue.Cast<IMetagameRequest>().Concat(independentRequests.Values).ToArray();
        requestQueue.Clear();
        independentRequests.Clear();
        DropUnsent(dropped, "every request was cleared");
    }
}

/// <summary>
/// The error rule of failed queued requests: skip when the request asks so or when the client itself failed
/// it, drop the whole queue on a critical error, and in both other cases dispatch the abort callback.
/// </summary>
public class ErrorHandler : IErrorHandler
{
    /// <summary>
    /// Looks at the last three digits only: "X1404" yields 404, while "X99" does not match.
    /// </summary>
    private static readonly Regex TrailingCode = new("[0-9]{3}$", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private readonly IMetagameClientQueueWriteAccess queue;
    private readonly ILogger logger;
    private readonly Action<IMetagameQueueRequest, MetagameError> abortCallback;
    private readonly IThreadDispatcher dispatcher;

    public ErrorHandler(IMetagameClientQueueWriteAccess queue, IThreadDispatcher dispatcher, ILogger logger, Action<IMetagameQueueRequest, MetagameError> abortCallback)
    {
        this.queue = queue;
        this.dispatcher = dispatcher;
        this.logger = logger;
        this.abortCallback = abortCallback;
    }

    public ErrorHandler(IMetagameClientQueueWriteAccess queue, Action<IMetagameQueueRequest, MetagameError> abortCallback)
        : this(queue, Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger, abortCallback)
    {
    }

    public void HandleQueuedRequestFailed(IMetagameQueueRequest request, MetagameError error)
    {
        // Canceled requests take this path too, since Cancel switches the option off; their
        // failure just moves the queue on.
        if (!request.ShouldHandleError)
        {
            queue.FinishQueuedRequest();
            return;
        }
        // Must precede the critical check, which counts any code without three trailing digits as
        // critical and would empty the queue.
        if (MetagameError.IsClientFault(error))
        {
            // our own code failed (the body, its encoding): that request alone fails, the queue and the connection go on
            logger.LogWarning("<MetagameRequestHandler> Queued request {0} failed in the client: {1}. The queue goes on.", request, error.Msg);
            queue.FinishQueuedRequest();
            return;
        }
        if (IsCriticalError(error))
        {
            logger.LogWarning("<MetagameRequestHandler> Invalid queued request {0} in context. Invoking abort callback.", request);
            queue.ResetQueue();
        }
        // Reached by critical and non-critical errors alike. After a non-critical one the failed
        // request still holds the head, and those behind it wait until the queue is resumed,
        // advanced or emptied.
        dispatcher.Dispatch(() => abortCallback(request, error));
    }

    /// <summary>Critical unless the code ends in three digits below 400 and the message is empty.</summary>
    public static bool IsCriticalError(MetagameError error)
    {
        // A null code is treated as empty text, finds no match and is therefore critical.
        var match = TrailingCode.Match(error.Code ?? "");
        if (!match.Success) return true;
        int value = int.Parse(match.Value, System.Globalization.CultureInfo.InvariantCulture);
        if (value >= 400) return true;
        // "X200" with an empty message is not critical, but with the message "late" it is; "X404"
        // has already returned true.
        return !string.IsNullOrEmpty(error.Msg);
    }
}
