using Brask.Modules.Interface;
using Corvane.MetagameBase;

namespace MetagameClient.Tests.Client;

/// <summary>A main thread that runs its queued work only when the test says so.</summary>
public sealed class ManualDispatcher : IThreadDispatcher
{
    private readonly List<Action> pending = new();

    public int Pending => pending.Count;

    public void Dispatch(Action? action)
    {
        // The lock allows background threads to queue work while the test thread drains the list.
        // A null action is ignored.
        if (action != null) lock (pending) pending.Add(action);
    }

    public Task<T>? Dispatch<T>(Func<T>? function)
    {
        // Asynchronous continuations keep code awaiting the result from running inside RunPending.
        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Dispatch(() => FunctionRunner.RunInto(function, source));
        return source.Task;
    }

    /// <summary>
    /// The delay is ignored; the action waits for RunPending like any other.
    /// </summary>
    public void DispatchAfter(float seconds, Action? action) => Dispatch(action);

    /// <summary>Runs what is queued now; work queued meanwhile waits for the next call.</summary>
    public void RunPending()
    {
        List<Action> batch;
        // The batch is copied and cleared under the lock but run outside it, so an action may
        // queue more work without disturbing the loop. If an action throws, the rest of its batch
        // is lost.
        lock (pending)
        {
            batch = pending.ToList();
            pending.Clear();
        }
        foreach (var action in batch) action();
    }
}

/// <summary>A server client that answers at once, with an error chosen per call or with a fresh response.</summary>
public sealed class ScriptedClient : IMetagameClient
{
    public bool Connected = true;
    /// <summary>
    /// Returning null means success. The route is the argument, so one function can fail some
    /// routes and answer others.
    /// </summary>
    public Func<string, MetagameError?> Answer = _ => null;
    public List<(string Route, object? Body)> Sent { get; } = new();
    public int ForceDisconnects;

    public IMetagameClientStatusHandler StatusHandler { get; set; } = new NullMetagameClientStatusHandler();

    public void Request<T>(string route, object? parameters, Action<T> success, Action<MetagameError> failure)
    {
        // Recorded before answering, and whatever Connected says, so failed requests appear in the
        // list too.
        Sent.Add((route, parameters));
        var error = Answer(route);
        if (error != null) failure(error);
        else success(Activator.CreateInstance<T>());
    }

    public Task<(T? Response, MetagameError? Error)> Request<T>(string route, object? parameters)
    {
        // The callbacks run inside the call below, so the returned task is already complete. The
        // error travels in the pair and does not fault the task.
        var source = new TaskCompletionSource<(T?, MetagameError?)>();
        Request<T>(route, parameters, r => source.SetResult((r, null)), e => source.SetResult((default, e)));
        return source.Task;
    }

    public void Subscribe<T>(string route, Action<T> callback) { }
    public void Unsubscribe(string route) { }
    public bool IsConnected() => Connected;
    public bool IsDisconnected() => !Connected;
    public void Connect() => Connected = true;
    public void Reconnect() => Connected = true;
    public void Disconnect() => Connected = false;
    public void ForceDisconnect() { ForceDisconnects++; Connected = false; }
    public void ClearCallbacks() { }
    public void Destroy() { }
}
