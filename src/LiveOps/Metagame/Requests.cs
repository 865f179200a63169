using Corvane.Logging;
using Corvane.Platform.Threading;

namespace Corvane.Platform.Metagame;

/// <summary>Options of one queued request.</summary>
public struct RequestOptions
{
    /// <summary>Whether a failure of the request goes through the error rule.</summary>
    public bool ShouldHandleError;

    public RequestOptions(bool shouldHandleError) => ShouldHandleError = shouldHandleError;
}

public interface IMetagameRequestReadOnly
{
    int Identifier { get; }
    string Route { get; }
}

public interface IMetagameRequest : IMetagameRequestReadOnly
{
    void Cancel();

    /// <summary>Sends the request; the completion gets the error, or none when the request is done without one.</summary>
    void Execute(IMetagameClient client, Action<IMetagameError?> completion);
}

public interface IMetagameQueueRequest : IMetagameRequest
{
    bool ShouldHandlerError { get; }
    bool ShouldHandleError { get; }
}

public interface ITaskRequest<T>
{
    Task<(T? Response, IMetagameError? Error)> GetAwaitable();
}

public interface IMetagameTaskRequestReadOnly<T> : IMetagameRequestReadOnly, ITaskRequest<T> { }

public interface IMetagameTaskRequest<T> : IMetagameRequest, IMetagameTaskRequestReadOnly<T> { }

public interface IMetagameQueueTaskRequest<T> : IMetagameQueueRequest, IMetagameTaskRequest<T> { }

internal static class LocalFault
{
    /// <summary>The error of a request whose body or send failed on this side, before any answer.</summary>
    public static MetagameError Of(IMetagameRequestReadOnly request, Exception e) =>
        new(Corvane.MetagameBase.MetagameError.ClientExceptionCode,
            "Request " + request + " could not be sent: " + e.GetType().Name + ": " + e.Message,
            new Dictionary<string, object>());

    public static readonly DispatchOptions MainThread = new(ThreadType.Main, false);
}

/// <summary>
/// A callback request: the body is built when the request is sent, and the caller's callbacks
/// are posted to the main thread after the queue has been told of the answer.
/// </summary>
public class MetagameRequest<T> : IMetagameRequest
{
    protected Action<T> successCallback;
    protected Action<IMetagameError> failureCallback;
    protected readonly ILogger logger;
    protected readonly IPlatformThreading threading;

    public MetagameRequest(IPlatformThreading threading, ILogger logger, int identifier, string route, Func<object?> parameters,
        Action<T> success, Action<IMetagameError> failure)
    {
        this.threading = threading ?? throw new ArgumentNullException(nameof(threading));
        this.logger = logger ?? new NullLogger();
        Identifier = identifier;
        Route = route;
        Parameters = parameters ?? throw new ArgumentNullException(nameof(parameters));
        successCallback = success ?? (_ => { });
        failureCallback = failure ?? (_ => { });
    }

    public virtual int Identifier { get; }
    public virtual string Route { get; }
    public Func<object?> Parameters { get; }

    public override string ToString() => Route + " (#" + Identifier + ")";

    public virtual void Cancel()
    {
        successCallback = _ => logger.LogDebug("Ignored canceled response.");
        failureCallback = _ => logger.LogDebug("Ignored canceled error.");
    }

    public virtual void Execute(IMetagameClient client, Action<IMetagameError?> completion)
    {
        int answered = 0;
        try
        {
            var body = Parameters();
            client.Request<T>(Route, body,
                response =>
                {
                    if (Interlocked.Exchange(ref answered, 1) == 0) Answer(completion, null, () => successCallback(response));
                },
                error =>
                {
                    if (Interlocked.Exchange(ref answered, 1) == 0) Answer(completion, error, () => failureCallback(error));
                });
        }
        catch (Exception e) when (Interlocked.Exchange(ref answered, 1) == 0)
        {
            // A fault of our own code (the body, the send) fails this request alone: its caller
            // hears of it, and the queue goes on without the error rule.
            var error = LocalFault.Of(this, e);
            Answer(completion, null, () => failureCallback(error));
        }
    }

    private void Answer(Action<IMetagameError?> completion, IMetagameError? error, Action callback)
    {
        try
        {
            completion(error);
        }
        finally
        {
            _ = threading.Dispatch(callback, LocalFault.MainThread);
        }
    }
}

public class MetagameQueueRequest<T> : MetagameRequest<T>, IMetagameQueueRequest
{
    private volatile bool shouldHandleError;

    public MetagameQueueRequest(IPlatformThreading threading, ILogger logger, int identifier, string route, Func<object?> parameters,
        RequestOptions options, Action<T> success, Action<IMetagameError> failure)
        : base(threading, logger, identifier, route, parameters, success, failure)
    {
        shouldHandleError = options.ShouldHandleError;
    }

    public override void Cancel()
    {
        base.Cancel();
        shouldHandleError = false;
    }

    public virtual bool ShouldHandlerError => shouldHandleError;
    public virtual bool ShouldHandleError => shouldHandleError;
}

/// <summary>A task request: the body is built and sent on a pool worker; the caller awaits the request's task.</summary>
public class MetagameTaskRequest<T> : IMetagameTaskRequest<T>
{
    protected readonly TaskCompletionSource<(T? Response, IMetagameError? Error)> taskSource = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public MetagameTaskRequest(int identifier, string route, Func<object?> parameters)
    {
        Identifier = identifier;
        Route = route;
        Parameters = parameters ?? throw new ArgumentNullException(nameof(parameters));
    }

    public virtual int Identifier { get; }
    public virtual string Route { get; }
    public Func<object?> Parameters { get; }

    public override string ToString() => Route + " (#" + Identifier + ")";

    public virtual void Cancel() => taskSource.TrySetCanceled();

    public virtual Task<(T? Response, IMetagameError? Error)> GetAwaitable() => taskSource.Task;

    public virtual void Execute(IMetagameClient client, Action<IMetagameError?> completion)
    {
        _ = Task.Run(async () =>
        {
            (T? Response, IMetagameError? Error) result;
            try
            {
                var body = Parameters();
                result = await client.Request<T>(Route, body).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A fault of our own code fails this request alone: its task takes the exception,
                // and the queue is told the request is done, so the requests behind it still go out.
                taskSource.TrySetException(e);
                completion(null);
                return;
            }
            try
            {
                completion(result.Error);
            }
            finally
            {
                taskSource.TrySetResult(result);
            }
        });
    }
}

public class MetagameQueueTaskRequest<T> : MetagameTaskRequest<T>, IMetagameQueueTaskRequest<T>
{
    private volatile bool shouldHandleError;

    public MetagameQueueTaskRequest(int identifier, string route, Func<object?> parameters, RequestOptions options)
        : base(identifier, route, parameters)
    {
        shouldHandleError = options.ShouldHandleError;
    }

    public override void Cancel()
    {
        base.Cancel();
        shouldHandleError = false;
    }

    public virtual bool ShouldHandlerError => shouldHandleError;
    public virtual bool ShouldHandleError => shouldHandleError;
}

public interface IMetagameRequestFactory
{
    IMetagameQueueRequest BuildRequest<T>(string route, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure, RequestOptions options);
    IMetagameRequest BuildRequest<T>(string route, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure);
    IMetagameQueueTaskRequest<T> BuildTaskRequest<T>(string route, Func<object?> parameters, RequestOptions options);
    IMetagameTaskRequest<T> BuildTaskRequest<T>(string route, Func<object?> parameters);
}

/// <summary>Builds and numbers requests: 1, 2, 3 ... across all kinds, from any thread.</summary>
public class MetagameRequestFactory : IMetagameRequestFactory
{
    private int counter;
    private readonly IPlatformThreading threading;
    private readonly ILogger logger;

    public MetagameRequestFactory(IPlatformThreading threading) : this(threading, Corvane.Logging.Logger.logger) { }

    public MetagameRequestFactory(IPlatformThreading threading, ILogger logger)
    {
        this.threading = threading ?? throw new ArgumentNullException(nameof(threading));
        this.logger = logger ?? new NullLogger();
    }

    private int Next() => Interlocked.Increment(ref counter);

    public IMetagameQueueRequest BuildRequest<T>(string route, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure, RequestOptions options) =>
        new MetagameQueueRequest<T>(threading, logger, Next(), route, parameters, options, success, failure);

    public IMetagameRequest BuildRequest<T>(string route, Func<object?> parameters, Action<T> success, Action<IMetagameError> failure) =>
        new MetagameRequest<T>(threading, logger, Next(), route, parameters, success, failure);

    public IMetagameQueueTaskRequest<T> BuildTaskRequest<T>(string route, Func<object?> parameters, RequestOptions options) =>
        new MetagameQueueTaskRequest<T>(Next(), route, parameters, options);

    public IMetagameTaskRequest<T> BuildTaskRequest<T>(string route, Func<object?> parameters) =>
        new MetagameTaskRequest<T>(Next(), route, parameters);
}
