/*
 * Defines the requests a client sends by route, in two styles: one reports through callbacks on a
 * dispatcher, the other through a task, and each has a queued variant carrying options for the
 * error rule. The factory builds and numbers them; their owner then calls Execute with a
 * completion, or Drop for a request never sent. The completion runs before the answer is released
 * to the caller, so the owner's bookkeeping comes first. Cancel detaches the caller but stops
 * neither the send nor the completion.
 */
using Brask.Modules.Interface;
using Corvane.Logging;

namespace Corvane.MetagameBase;

/// <summary>Options of one queued request.</summary>
public struct RequestOptions
{
    /// <summary>Whether a failure of the request goes through the error rule.</summary>
    public bool ShouldHandleError;

    /// <summary>
    /// A default RequestOptions leaves the flag false, and a failure then only moves the queue on;
    /// the error rule has to be asked for with true.
    /// </summary>
    public RequestOptions(bool shouldHandleError)
    {
        ShouldHandleError = shouldHandleError;
    }
}

public interface IMetagameRequestReadOnly
{
    int Identifier { get; }
    string Route { get; }
}

public interface IMetagameRequest : IMetagameRequestReadOnly
{
    /// <summary>
    /// Implementations must leave Execute and its completion working, because a canceled request
    /// still takes its turn in the queue.
    /// </summary>
    void Cancel();

    /// <summary>Sends the request; the completion gets the error, or none on success.</summary>
    void Execute(IMetagameClient client, Action<MetagameError?> completion);

    /// <summary>True once <see cref="Execute"/> has been called.</summary>
    bool IsSent { get; }

    /// <summary>
    /// Finishes a request that was never sent with the error, as its caller hears of any failure (the failure
    /// callback through the dispatcher, or its task). Does nothing to a request already sent.
    /// </summary>
    void Drop(MetagameError error);
}

public interface IMetagameQueueRequest : IMetagameRequest
{
    bool ShouldHandlerError { get; }
    /// <summary>
    /// Read when the failure arrives, not when the request is queued, so a cancel in between
    /// changes the outcome.
    /// </summary>
    bool ShouldHandleError { get; }
}

public interface ITaskRequest<T>
{
    /// <summary>
    /// Check the error before the response: on failure the response is default(T), which for an int
    /// is 0 and looks like a real answer. If the request is canceled before it has a result,
    /// awaiting throws instead.
    /// </summary>
    Task<(T? Response, MetagameError? Error)> GetAwaitable();
}

public interface IMetagameTaskRequestReadOnly<T> : IMetagameRequestReadOnly, ITaskRequest<T>
{
}

/// <summary>A callback request: the body is built when it is sent, the caller's callbacks run through the thread dispatcher.</summary>
public class MetagameRequest<T> : IMetagameRequest
{
    protected readonly IThreadDispatcher dispatcher;
    protected readonly ILogger logger;
    /// <summary>
    /// Cancel swaps both callbacks. The dispatched lambdas read these fields when they run, so a
    /// cancel after the answer but before the dispatched call still silences it.
    /// </summary>
    protected Action<T> successCallback;
    protected Action<MetagameError> failureCallback;

    public MetagameRequest(int identifier, string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure,
        IThreadDispatcher dispatcher, ILogger logger)
    {
        Identifier = identifier;
        Route = route;
        Parameters = parameters;
        successCallback = success;
        failureCallback = failure;
        this.dispatcher = dispatcher;
        this.logger = logger;
    }

    public MetagameRequest(int identifier, string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure)
        : this(identifier, route, parameters, success, failure, Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger)
    {
    }

    public int Identifier { get; }
    public string Route { get; }
    public Func<object?> Parameters { get; }

    public override string ToString() => Route + " (#" + Identifier + ")";

    public virtual void Cancel()
    {
        successCallback = _ => logger.LogDebug("Ignored canceled response.");
        failureCallback = _ => logger.LogDebug("Ignored canceled error.");
    }

    public bool IsSent { get; private set; }

    public virtual void Execute(IMetagameClient client, Action<MetagameError?> completion)
    {
        // Set before the body is built, so a request whose body throws counts as sent: its caller
        // hears the error from Fail and not a second time from a Drop.
        IsSent = true;
        object? body;
        try
        {
            // Runs on the thread that called Execute; an exception ends in the catch below and
            // becomes this request's error.
            body = Parameters();
            client.Request<T>(Route, body,
                // the caller hears of the answer even when the completion throws (the next head's body can)
                response =>
                {
                    try
                    {
                        completion(null);
                    }
                    finally
                    {
                        dispatcher.Dispatch(() => successCallback?.Invoke(response));
                    }
                },
                error => Fail(completion, error));
        }
        catch (Exception e)
        {
            // a fault of our own (the body, its encoding, the send) fails this request alone
            Fail(completion, MetagameError.FromException("Request " + this + " could not be sent", e));
        }
    }

    /// <summary>
    /// Lets the queue react first, then reports to the caller. The finally keeps a throwing
    /// completion from swallowing the caller's error, while the exception itself still travels on.
    /// </summary>
    private void Fail(Action<MetagameError?> completion, MetagameError error)
    {
        try
        {
            completion(error);
        }
        finally
        {
            dispatcher.Dispatch(() => failureCallback?.Invoke(error));
        }
    }

    public virtual void Drop(MetagameError error)
    {
        if (IsSent) return;
        // Marking it sent makes a second Drop do nothing. No completion is called, so the owner
        // must take the request out of its own collections, as the request handler does
        // beforehand.
        IsSent = true;
        dispatcher.Dispatch(() => failureCallback?.Invoke(error));
    }
}

public class MetagameQueueRequest<T> : MetagameRequest<T>, IMetagameQueueRequest
{
    /// <summary>
    /// RequestOptions is a struct, so this is a copy, and clearing the flag in Cancel leaves the
    /// caller's own options unchanged.
    /// </summary>
    private RequestOptions options;

    public MetagameQueueRequest(int identifier, string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure,
        RequestOptions options, IThreadDispatcher dispatcher, ILogger logger)
        : base(identifier, route, parameters, success, failure, dispatcher, logger)
    {
        this.options = options;
    }

    public MetagameQueueRequest(int identifier, string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure, RequestOptions options)
        : base(identifier, route, parameters, success, failure)
    {
        this.options = options;
    }

    /// <summary>
    /// Clearing the flag keeps the failure of a request nobody waits for from emptying the queue or
    /// invoking the abort callback.
    /// </summary>
    public override void Cancel()
    {
        base.Cancel();
        options.ShouldHandleError = false;
    }

    /// <summary>
    /// Same value as ShouldHandleError, which is the one ErrorHandler reads.
    /// </summary>
    public bool ShouldHandlerError => options.ShouldHandleError;
    public bool ShouldHandleError => options.ShouldHandleError;
}

/// <summary>
/// A task request: the body is built and sent on a worker; the answer arrives on the server
/// client's callback thread, where the completion runs before the request's task completes.
/// </summary>
public class MetagameTaskRequest<T> : IMetagameRequest, IMetagameTaskRequestReadOnly<T>
{
    /// <summary>
    /// Continuations are scheduled separately and do not run inside TrySetResult, so awaiting code
    /// cannot hold up the thread that delivers the answer.
    /// </summary>
    private readonly TaskCompletionSource<(T?, MetagameError?)> source = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly IThreadDispatcher? dispatcher;
    /// <summary>
    /// Volatile because Cancel and Finish may run on different threads.
    /// </summary>
    private volatile bool cancelled;

    public MetagameTaskRequest(int identifier, string route, Func<object?> parameters, IThreadDispatcher? dispatcher = null)
    {
        Identifier = identifier;
        Route = route;
        Parameters = parameters;
        this.dispatcher = dispatcher;
    }

    public int Identifier { get; }
    public string Route { get; }
    public Func<object?> Parameters { get; }

    public override string ToString() => Route + " (#" + Identifier + ")";

    public virtual void Cancel()
    {
        cancelled = true;
        // Has no effect if a result is already in; the caller then keeps that result.
        source.TrySetCanceled();
    }

    public bool IsSent { get; private set; }

    public virtual void Drop(MetagameError error)
    {
        if (IsSent) return;
        IsSent = true;
        // The task completes normally with the error in the pair, so awaiting a dropped request
        // does not throw.
        if (!cancelled) source.TrySetResult((default, error));
    }

    public virtual void Execute(IMetagameClient client, Action<MetagameError?> completion)
    {
        // Set before the worker starts, so a Drop right after Execute already sees the request as
        // sent.
        IsSent = true;
        // Execute returns without waiting for the body. The parameters function runs on a pool
        // thread here, unlike in a callback request, so it must not rely on the caller's thread.
        _ = Task.Run(() =>
        {
            try
            {
                var body = Parameters();
                client.Request<T>(Route, body,
                    response => Finish(completion, (response, null)),
                    error => Finish(completion, (default, error)));
            }
            catch (Exception e)
            {
                // a broken body or send still finishes the request, so a queue never stays stuck at it
                var error = MetagameError.FromException("Request " + this + " could not be sent", e);
                // The completion changes the request queue, which is confined to one thread, so
                // the failure is moved off the worker. Without a dispatcher it runs on the worker
                // itself.
                if (dispatcher != null) dispatcher.Dispatch(() => Finish(completion, (default, error)));
                else Finish(completion, (default, error));
            }
        });
    }

    private void Finish(Action<MetagameError?> completion, (T?, MetagameError?) pair)
    {
        try
        {
            completion(pair.Item2);
        }
        finally
        {
            // The first result wins. If a failed request is executed again, its second answer
            // still runs the completion, but the awaiting caller already holds the first error.
            if (!cancelled) source.TrySetResult(pair);
        }
    }

    public Task<(T? Response, MetagameError? Error)> GetAwaitable() => source.Task;
}

public class MetagameQueueTaskRequest<T> : MetagameTaskRequest<T>, IMetagameQueueRequest
{
    private RequestOptions options;

    public MetagameQueueTaskRequest(int identifier, string route, Func<object?> parameters, RequestOptions options, IThreadDispatcher? dispatcher = null)
        : base(identifier, route, parameters, dispatcher)
    {
        this.options = options;
    }

    /// <summary>
    /// Has the same effect as in the callback variant: a canceled head that fails only advances the
    /// queue, while its task is already canceled.
    /// </summary>
    public override void Cancel()
    {
        base.Cancel();
        options.ShouldHandleError = false;
    }

    public bool ShouldHandlerError => options.ShouldHandleError;
    public bool ShouldHandleError => options.ShouldHandleError;
}

public interface IMetagameRequestFactory
{
    MetagameQueueRequest<T> BuildRequest<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure, RequestOptions options);
    MetagameRequest<T> BuildRequest<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure);
    MetagameQueueTaskRequest<T> BuildTaskRequest<T>(string route, Func<object?> parameters, RequestOptions options);
    MetagameTaskRequest<T> BuildTaskRequest<T>(string route, Func<object?> parameters);
}

/// <summary>Builds and numbers requests: 1, 2, 3, ... across all kinds.</summary>
public class MetagameRequestFactory : IMetagameRequestFactory
{
    /// <summary>
    /// One counter serves all builders, so an identifier names a single request, queued or not, and
    /// CancelRequest can search both collections. The increment is not atomic; build requests from
    /// one thread.
    /// </summary>
    private int counter;
    private readonly IThreadDispatcher dispatcher;
    private readonly ILogger logger;

    public MetagameRequestFactory(IThreadDispatcher dispatcher, ILogger logger)
    {
        this.dispatcher = dispatcher;
        this.logger = logger;
    }

    public MetagameRequestFactory() : this(Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger) { }

    public MetagameQueueRequest<T> BuildRequest<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure, RequestOptions options) =>
        new(++counter, route, parameters, success, failure, options, dispatcher, logger);

    public MetagameRequest<T> BuildRequest<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure) =>
        new(++counter, route, parameters, success, failure, dispatcher, logger);

    /// <summary>
    /// Task requests report through their result and need no logger; the dispatcher serves failures
    /// to build or send the body.
    /// </summary>
    public MetagameQueueTaskRequest<T> BuildTaskRequest<T>(string route, Func<object?> parameters, RequestOptions options) =>
        new(++counter, route, parameters, options, dispatcher);

    public MetagameTaskRequest<T> BuildTaskRequest<T>(string route, Func<object?> parameters) =>
        new(++counter, route, parameters, dispatcher);
}
