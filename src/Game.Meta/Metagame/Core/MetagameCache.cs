using Brask.Modules;
using Engine;
using Game.Foundation.Utilities;

namespace Game.Metagame.Core;

/// <summary>
/// The base of every server-mirrored cache: a change event whose notification always arrives on the main thread
/// (posted through the default thread dispatcher, even for a change made there), and a transaction flag that holds
/// the notification back until the commit. A transaction is only a notification gate: it undoes nothing.
/// </summary>
public abstract class MetagameCache<T> : DataAsset where T : MetagameCache<T>
{
    private Action<T>? m_CacheChanged;

    /// <summary>Listeners may be added and removed from any thread.</summary>
    public event Action<T>? CacheChanged
    {
        add => AtomicEvent.Add(ref m_CacheChanged, value);
        remove => AtomicEvent.Remove(ref m_CacheChanged, value);
    }

    public bool InTransaction { get; private set; }

    /// <summary>The concrete cache, as its listeners receive it.</summary>
    public abstract T Self { get; }

    public bool HasCacheListeners => Volatile.Read(ref m_CacheChanged) is not null;

    public void StartTransaction() => InTransaction = true;

    /// <summary>Ends the transaction without a notification; the changes made in it stay.</summary>
    public void CancelTransaction() => InTransaction = false;

    /// <summary>Ends the transaction (an outer one too: they do not nest) and posts one notification.</summary>
    public void CommitAndNotify()
    {
        InTransaction = false;
        NotifyObservers();
    }

    /// <summary>Outside a transaction, and when someone listens, posts one notification to the main thread.</summary>
    public void NotifyObservers()
    {
        if (InTransaction || Volatile.Read(ref m_CacheChanged) is null) return;
        ThreadDispatcher.Dispatch(() => Volatile.Read(ref m_CacheChanged)?.Invoke(Self));
    }
}

/// <summary>The base of every login-payload hook and of the configuration collection: ready once its message came.</summary>
public abstract class MetagameHook
{
    private Action? m_ReceiveData;

    public event Action? ReceiveData
    {
        add => AtomicEvent.Add(ref m_ReceiveData, value);
        remove => AtomicEvent.Remove(ref m_ReceiveData, value);
    }

    public bool IsReady { get; private set; }

    /// <summary>Marks the hook ready and tells its listeners, on the calling thread.</summary>
    public void OnReceiveData()
    {
        IsReady = true;
        Volatile.Read(ref m_ReceiveData)?.Invoke();
    }
}

/// <summary>A hook that keeps one message of the login payload.</summary>
public class MetagameHook<T> : MetagameHook where T : class
{
    public T? Response { get; private set; }

    /// <summary>Called by the authentication module's hook pools, by name, with the payload's message of this type (or none).</summary>
    public void ReceiveInfo(T message)
    {
        Response = message;
        OnReceiveData();
    }
}
