/*
 * Loads the state on first read from the persistence cache, or from the default when the cache has
 * no value, and holds it in memory. Writes stay in memory and mark the model modified.
 */
using Engine;

namespace Game.Player.Interactables;

/// <summary>A model whose state is one value of an enumeration.</summary>
public abstract class InteractableModelWithCachedEnum<T> : InteractableModel where T : struct, Enum
{
    public T m_DefaultState;
    [RunTime] public T? m_CurrentState;

    private static int ToInt(T value) => Convert.ToInt32(value);

    private static T FromInt(int value) => (T)Enum.ToObject(typeof(T), value);

    public override int DefaultValue => ToInt(m_DefaultState);

    public override int PersistentValue => ToInt(CurrentState);

    public T CurrentState
    {
        get
        {
            if (m_CurrentState is { } held) return held;
            var state = m_PersistenceCache.TryGetPersistenceValue(m_ModelGUID, out var value, out _)
                ? FromInt(value)
                : m_DefaultState;
            m_CurrentState = state;
            return state;
        }
        set
        {
            // With nothing held yet, even a value equal to the cached one is stored and notified.
            if (m_CurrentState is { } held && EqualityComparer<T>.Default.Equals(held, value)) return;
            m_CurrentState = value;
            NotifyChanged();
        }
    }

    public override void ClearState()
    {
        base.ClearState();
        m_CurrentState = null;
        NotifyChanged();
    }

    protected override void ReloadFromCache()
    {
        // Dropped before the base call, because that notifies listeners, and one reading
        // CurrentState then would otherwise get the old value.
        m_CurrentState = null;
        base.ReloadFromCache();
    }
}
