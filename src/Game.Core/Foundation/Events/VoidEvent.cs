using Engine;

namespace Game.Foundation.Events;

/// <summary>
/// An event channel without an argument. Listeners are called synchronously in the order they were added;
/// a raise calls the listeners registered when it began, and an exception in a listener ends that raise.
/// </summary>
public class VoidEvent : DataAsset
{
    // A multicast delegate is an immutable list: add appends (duplicates too), remove drops the most
    // recently added equal callback, and a raise keeps the list it started with.
    private Action? m_OnEventRaised;

    public event Action? OnEventRaised
    {
        add => m_OnEventRaised += value;
        remove => m_OnEventRaised -= value;
    }

    public bool HasListeners => m_OnEventRaised is not null;

    public void RaiseEvent() => m_OnEventRaised?.Invoke();

    /// <summary>
    /// Adds a listener for the owner's enabled lifetime: subscribed now (call it from the owner's OnEnable),
    /// removed when the owner is next disabled.
    /// </summary>
    public void Listen(Component owner, Action handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        OnEventRaised += handler;
        owner.UndoOnDisable(() => OnEventRaised -= handler);
    }
}

/// <summary>An event channel carrying one value.</summary>
public abstract class GenericEvent<T> : DataAsset
{
    private Action<T>? m_OnEventRaised;

    public event Action<T>? OnEventRaised
    {
        add => m_OnEventRaised += value;
        remove => m_OnEventRaised -= value;
    }

    public bool HasListeners => m_OnEventRaised is not null;

    public void RaiseEvent(T value) => m_OnEventRaised?.Invoke(value);

    /// <summary>
    /// Adds a listener for the owner's enabled lifetime: subscribed now (call it from the owner's OnEnable),
    /// removed when the owner is next disabled.
    /// </summary>
    public void Listen(Component owner, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        OnEventRaised += handler;
        owner.UndoOnDisable(() => OnEventRaised -= handler);
    }
}

/// <summary>An event channel carrying two values.</summary>
public abstract class GenericEvent<T0, T1> : DataAsset
{
    private Action<T0, T1>? m_OnEventRaised;

    public event Action<T0, T1>? OnEventRaised
    {
        add => m_OnEventRaised += value;
        remove => m_OnEventRaised -= value;
    }

    public bool HasListeners => m_OnEventRaised is not null;

    public void RaiseEvent(T0 value0, T1 value1) => m_OnEventRaised?.Invoke(value0, value1);

    /// <summary>
    /// Adds a listener for the owner's enabled lifetime: subscribed now (call it from the owner's OnEnable),
    /// removed when the owner is next disabled.
    /// </summary>
    public void Listen(Component owner, Action<T0, T1> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        OnEventRaised += handler;
        owner.UndoOnDisable(() => OnEventRaised -= handler);
    }
}
