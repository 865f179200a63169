/*
 * Sends metagame requests either through an ordered queue or independently of it. A queued request
 * is enqueued and stays at the head while it is in flight; its answer leads to
 * FinishQueuedRequest, which removes it and sends the next, or to the error handler, which decides
 * what happens to the queue. Independent requests wait in a dictionary until answered and never
 * hold each other up. Requests added while disconnected are only stored, and go out when
 * ResumeRequests is called after the connection is up. ErrorHandler reaches back into the queue
 * through the narrow write-access interface.
 */
using Corvane.Logging;

namespace Corvane.Platform.Metagame;

/// <summary>The platform's request queue: queued requests one at a time, independent ones at once.</summary>
public interface IMetagameRequestHandler
{
    /// <summary>
    /// The number returned is the request's identifier, which is what CancelRequest takes.
    /// </summary>
    int Request<T>(string route, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure);
    int Request<T>(string route, RequestOptions options, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure);
    IMetagameTaskRequestReadOnly<T> Request<T>(string route, Func<object?> parameters);
    IMetagameTaskRequestReadOnly<T> Request<T>(string route, RequestOptions options, Func<object?> parameters);
    IMetagameTaskRequestReadOnly<T> RequestOffQueue<T>(string route, Func<object?> parameters);
    int RequestOffQueue<T>(string route, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure);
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
    /// The queue stands still after a failure until the implementation calls FinishQueuedRequest or
    /// ResetQueue, or someone calls ResumeRequests to execute the same head again.
    /// </summary>
    void HandleQueuedRequestFailed(IMetagameQueueRequest request, IMetagameError error);
}

/// <summary>
/// First-in first-out queue with one request in flight: the head is sent, and the next one goes
/// out when the head's answer has been handled. Independent requests are sent at once and kept
/// by identifier until they answer. Answers arrive on the framework's callback thread or a pool
/// worker while callers add requests on theirs, so the bookkeeping takes one lock; requests are
/// sent and callbacks run outside it.
/// </summary>
public class MetagameRequestHandler : IMetagameRequestHandler, IMetagameClientQueueWriteAccess
{
    /// <summary>
    /// Guards requestQueue and independentRequests; take it for each access to either.
    /// </summary>
    private readonly object gate = new();
    private readonly IMetagameClient client;
    private readonly IMetagameRequestFactory factory;
    private readonly ILogger logger;
    /// <summary>
    /// Replaced and read without the lock, so volatile makes a new handler visible to the threads
    /// on which answers arrive.
    /// </summary>
    private volatile IErrorHandler errorHandler;
    /// <summary>
    /// The head is the request in flight, or the next to go when nothing has been sent. It is
    /// removed only after its answer, so an empty queue means that no queued request is
    /// outstanding.
    /// </summary>
    private readonly Queue<IMetagameQueueRequest> requestQueue = new();
    private readonly Dictionary<int, IMetagameRequest> independentRequests = new();

    public MetagameRequestHandler(IMetagameClient client, IMetagameRequestFactory factory, IPlatformThreading threading)
        : this(client, factory, threading, Corvane.Logging.Logger.logger)
    {
    }

    public MetagameRequestHandler(IMetagameClient client, IMetagameRequestFactory factory, IPlatformThreading threading, ILogger logger)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.factory = factory ?? throw new ArgumentNullException(nameof(factory));
        this.logger = logger ?? new NullLogger();
        // ErrorHandler only stores the reference to this unfinished object, and it is also where a
        // null threading is rejected. The default abort ignores the request and the error and
        // drops the connection.
        errorHandler = new ErrorHandler(this, threading, this.logger, (_, _) => client.ForceDisconnect());
    }

    /// <summary>Requests in the queue, the one in flight included.</summary>
    public int QueueSize
    {
        get { lock (gate) return requestQueue.Count; }
    }

    public int IndependentCount
    {
        get { lock (gate) return independentRequests.Count; }
    }

    public virtual int Request<T>(string route, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure) =>
        Request(route, new RequestOptions(true), parameters, success, failure);

    public virtual int Request<T>(string route, RequestOptions options, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure)
    {
        var request = factory.BuildRequest(route, parameters, success, failure, options);
        AddToQueue(request);
        // The request may already have been sent by the time the caller receives its identifier.
        return request.Identifier;
    }

    public virtual IMetagameTaskRequestReadOnly<T> Request<T>(string route, Func<object?> parameters) =>
        Request<T>(route, new RequestOptions(true), parameters);

    public virtual IMetagameTaskRequestReadOnly<T> Request<T>(string route, RequestOptions options, Func<object?> parameters)
    {
        var request = factory.BuildTaskRequest<T>(route, parameters, options);
        AddToQueue(request);
        return request;
    }

    public virtual IMetagameTaskRequestReadOnly<T> RequestOffQueue<T>(string route, Func<object?> parameters)
    {
        var request = factory.BuildTaskRequest<T>(route, parameters);
        StartIndependent(request);
        return request;
    }

    public virtual int RequestOffQueue<T>(string route, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure)
    {
        var request = factory.BuildRequest(route, parameters, success, failure);
        StartIndependent(request);
        return request.Identifier;
    }

    /// <summary>
    /// The field is read when a failure arrives, so the new handler also gets the failures of
    /// requests sent before the change.
    /// </summary>
    public virtual void SetErrorHandler(IErrorHandler errorHandler) =>
        this.errorHandler = errorHandler ?? throw new ArgumentNullException(nameof(errorHandler));

    private void AddToQueue(IMetagameQueueRequest request)
    {
        int before, after;
        lock (gate)
        {
            // Counting and enqueuing under one lock means that of two callers adding at the same
            // time only one can see 0, so only one starts the queue.
            before = requestQueue.Count;
            requestQueue.Enqueue(request);
            after = requestQueue.Count;
        }
        logger.LogDebug("<MetagameRequestHandler> Add new request on route {0}. Queue size: {1}.", request.Route, after);
        // A count above 0 means an earlier request will bring this one along. If A is added while
        // offline and B after connecting, B sees 1 and sends nothing; both wait for
        // ResumeRequests.
        if (before == 0 && client.IsConnected()) TriggerNextQueuedRequest();
    }

    private void TriggerNextQueuedRequest()
    {
        IMetagameQueueRequest head;
        lock (gate)
        {
            if (requestQueue.Count == 0) return;
            // Peek and not Dequeue: the request has to keep its place until answered, both to hold
            // back later ones and to be available for sending again.
            head = requestQueue.Peek();
        }
        logger.LogDebug("<MetagameRequestHandler> Triggered new request.");
        ExecuteQueued(head);
    }

    private void ExecuteQueued(IMetagameQueueRequest request)
    {
        logger.LogDebug("<MetagameRequestHandler> Requesting {0}", request);
        request.Execute(client, error =>
        {
            // The error handler is then responsible for moving the queue on; only success does so
            // from here.
            if (error != null) errorHandler.HandleQueuedRequestFailed(request, error);
            else FinishQueuedRequest();
        });
    }

    /// <summary>
    /// Removes whatever is at the head without comparing it to the answered request, so call it
    /// once for each handled answer. An empty queue is accepted quietly, which covers an answer
    /// that arrives after the queue was cleared.
    /// </summary>
    public virtual void FinishQueuedRequest()
    {
        IMetagameQueueRequest removed;
        int count;
        lock (gate)
        {
            if (requestQueue.Count == 0) return;
            removed = requestQueue.Dequeue();
            count = requestQueue.Count;
        }
        logger.LogDebug("<MetagameRequestHandler> Received queued request response {0}. Clean corresponding request. Queue size: {1}.", removed, count);
        TriggerNextQueuedRequest();
    }

    /// <summary>
    /// Drops the requests without cancelling them or running their callbacks. The next request
    /// added finds an empty queue and, when connected, goes out at once.
    /// </summary>
    public virtual void ResetQueue()
    {
        lock (gate) requestQueue.Clear();
    }

    private void StartIndependent(IMetagameRequest request)
    {
        int count;
        lock (gate)
        {
            // Must be stored before it is executed. If the answer came during Execute and the
            // entry were added afterwards, the removal would find nothing and the entry would stay
            // behind.
            independentRequests[request.Identifier] = request;
            count = independentRequests.Count;
        }
        logger.LogDebug("<MetagameRequestHandler> Start new request {0}. List size: {1}.", request, count);
        if (client.IsConnected()) ExecuteIndependent(request);
    }

    private void ExecuteIndependent(IMetagameRequest request)
    {
        logger.LogDebug("<MetagameRequestHandler> Requesting {0}", request);
        request.Execute(client, error =>
        {
            // A failure is only logged here and does not reach the error handler. The entry is
            // removed either way, so ResumeRequests does not repeat a failed independent request.
            if (error != null)
                logger.LogWarning("<MetagameRequestHandler> Request {0} failed. Error code: {1}, message: {2}. Response:\n{3}\n", request, error.Code, error.Msg, error.Metadata);
            int count;
            lock (gate)
            {
                independentRequests.Remove(request.Identifier);
                count = independentRequests.Count;
            }
            logger.LogDebug("<MetagameRequestHandler> Received independent request response {0}. Clean corresponding request. List size: {1}.", request, count);
        });
    }

    /// <summary>
    /// Executes the head of the queue and the independent requests still unanswered, whether or not
    /// they were sent before. It does not test the connection, so the caller has to pick the
    /// moment, once connected.
    /// </summary>
    public virtual void ResumeRequests()
    {
        TriggerNextQueuedRequest();
        List<IMetagameRequest> independent;
        // Works on a copy because the loop runs outside the lock, where other threads may add
        // requests, and a Dictionary changed by an addition ends its enumeration with an
        // exception.
        lock (gate) independent = independentRequests.Values.ToList();
        foreach (var request in independent) ExecuteIndependent(request);
    }

    public virtual void CancelRequest(int identifier)
    {
        IMetagameRequest? found;
        bool queued = false;
        lock (gate)
        {
            // Independent requests are looked up first, by key; the queue is searched from the
            // head only when that fails. An unknown identifier, such as that of a request already
            // answered, is ignored.
            if (!independentRequests.TryGetValue(identifier, out found))
            {
                found = requestQueue.FirstOrDefault(r => r.Identifier == identifier);
                queued = found != null;
            }
        }
        if (found == null) return;
        logger.LogDebug(queued ? "<MetagameRequestHandler> Canceled queued request {0}" : "<MetagameRequestHandler> Canceled independent request {0}", found);
        // Called outside the lock. The entry is not removed here: a cancelled queued request keeps
        // its place until FinishQueuedRequest takes it off or the queue is cleared.
        found.Cancel();
    }

    /// <summary>
    /// Forgets the requests without cancelling them. An answer that still comes for an independent
    /// one finds no entry to remove, which does no harm to the dictionary.
    /// </summary>
    public virtual void ClearAllRequests()
    {
        lock (gate)
        {
            requestQueue.Clear();
            independentRequests.Clear();
        }
    }
}

/// <summary>
/// The error rule of failed queued requests: a request that asks not to be handled just finishes;
/// a critical error drops the whole queue; in both other cases the abort callback is posted to the main thread.
/// </summary>
public class ErrorHandler : IErrorHandler
{
    private readonly IMetagameClientQueueWriteAccess queue;
    private readonly ILogger logger;
    private readonly Action<IMetagameQueueRequest, IMetagameError> abortCallback;
    private readonly IPlatformThreading threading;

    public ErrorHandler(IMetagameClientQueueWriteAccess queue, IPlatformThreading threading, Action<IMetagameQueueRequest, IMetagameError> abortCallback)
        : this(queue, threading, Corvane.Logging.Logger.logger, abortCallback)
    {
    }

    public ErrorHandler(IMetagameClientQueueWriteAccess queue, IPlatformThreading threading, ILogger logger, Action<IMetagameQueueRequest, IMetagameError> abortCallback)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.threading = threading ?? throw new ArgumentNullException(nameof(threading));
        this.logger = logger ?? new NullLogger();
        this.abortCallback = abortCallback ?? throw new ArgumentNullException(nameof(abortCallback));
    }

    public virtual void HandleQueuedRequestFailed(IMetagameQueueRequest request, IMetagameError error)
    {
        if (!request.ShouldHandleError)
        {
            // The failed request is removed as if it had succeeded and the next one is sent; the
            // abort callback is not run.
            queue.FinishQueuedRequest();
            return;
        }
        // After an error that is not critical the queue is left as it is, with the failed request
        // at its head, so ResumeRequests executes that one again before the others get their turn.
        if (IsCriticalError(error))
        {
            logger.LogWarning("<MetagameRequestHandler> Invalid queued request {0} in context. Invoking abort callback.", request);
            // The reset comes before the abort is posted, so the requests waiting behind the
            // failed one are gone before a reconnect prompted by the abort could resume them.
            queue.ResetQueue();
        }
        // Answers may arrive on other threads, so the abort is posted and not called directly. Its
        // result is discarded: the queue does not depend on it.
        _ = threading.Dispatch(() => abortCallback(request, error), LocalFault.MainThread);
    }

    /// <summary>Critical unless the code ends in three digits below 400 and the message is empty (the game client's rule).</summary>
    public static bool IsCriticalError(IMetagameError error) =>
        Corvane.MetagameBase.ErrorHandler.IsCriticalError(MetagameError.From(error));
}
