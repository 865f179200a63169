using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine;

public enum AsyncStatus
{
    /// <summary>Still running.</summary>
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// A load or unload that completes over frames. Yield it from a routine (it waits until done), await it,
/// or listen to <see cref="Completed"/>. A failure is reported here: <see cref="Status"/> Failed and <see cref="Error"/>.
/// </summary>
public abstract class AsyncHandle : IEnumerator
{
    private Action<AsyncHandle>? m_Completed;

    public bool IsDone { get; private set; }

    public AsyncStatus Status { get; private set; }

    /// <summary>Why the operation failed (a <see cref="ContentException"/> for bad content), or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; internal set; }

    /// <summary>What is being loaded (content path, GUID or resource name).</summary>
    public string Key { get; internal init; } = "";

    /// <summary>A task that completes with the operation (faulted with <see cref="Error"/> on failure).</summary>
    public abstract Task Task { get; }

    /// <summary>Raised once when the operation ends (at once for a handle that is already done).</summary>
    public event Action<AsyncHandle> Completed
    {
        add
        {
            if (IsDone) { SafeCall(value); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    internal void Succeed()
    {
        if (IsDone) return;
        Status = AsyncStatus.Succeeded;
        Progress = 1f;
        IsDone = true;
        CompleteTask(null);
        RaiseCompleted();
    }

    internal void Fail(Exception error)
    {
        if (IsDone) return;
        Status = AsyncStatus.Failed;
        Error = error;
        IsDone = true;
        CompleteTask(error);
        RaiseCompleted();
    }

    private protected abstract void CompleteTask(Exception? error);

    private protected virtual void RaiseTyped() { }

    private void RaiseCompleted()
    {
        RaiseTyped();
        var c = m_Completed;
        m_Completed = null;
        if (c is null) return;
        foreach (var d in c.GetInvocationList()) SafeCall((Action<AsyncHandle>)d);
    }

    private protected void SafeCall<TH>(Action<TH>? a) where TH : AsyncHandle
    {
        if (a is null) return;
        try { a((TH)this); }
        catch (Exception e) { Log.Exception(e, $"completion callback of '{Key}'"); }
    }

    // yielding a handle from a routine waits until it is done
    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }

    public override string ToString() => $"{GetType().Name}({Key}, {(IsDone ? Status.ToString() : "running")})";
}

/// <summary>An operation with a result (the loaded asset or scene).</summary>
public class AsyncHandle<T> : AsyncHandle, IResultHandle
{
    object? IResultHandle.BoxedResult => m_Result;

    private readonly TaskCompletionSource<T> m_Tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AsyncHandle<T>>? m_TypedCompleted;
    private T? m_Result;

    /// <summary>The loaded result; default until the operation succeeded.</summary>
    public T? Result => m_Result;

    public override Task Task => TypedTask;

    public Task<T> TypedTask => m_Tcs.Task;

    public new TaskAwaiter<T> GetAwaiter() => m_Tcs.Task.GetAwaiter();

    /// <summary>Typed completion; raised once (at once when already done).</summary>
    public event Action<AsyncHandle<T>> CompletedTyped
    {
        add
        {
            if (IsDone) { SafeCall(value); return; }
            m_TypedCompleted += value;
        }
        remove => m_TypedCompleted -= value;
    }

    internal void Succeed(T result)
    {
        m_Result = result;
        Succeed();
    }

    private protected override void CompleteTask(Exception? error)
    {
        if (error is null) m_Tcs.TrySetResult(m_Result!);
        else
        {
            m_Tcs.TrySetException(error);
            // the handle carries the failure; nobody has to observe the task
            _ = m_Tcs.Task.Exception;
        }
    }

    private protected override void RaiseTyped()
    {
        var c = m_TypedCompleted;
        m_TypedCompleted = null;
        if (c is null) return;
        foreach (var d in c.GetInvocationList()) SafeCall((Action<AsyncHandle<T>>)d);
    }
}

/// <summary>An operation with no result (an unload).</summary>
public sealed class AsyncOperationHandle : AsyncHandle<bool>
{
}
