namespace Game.AI;

/// <summary>The typed value of a store entry.</summary>
public interface IStoreValue<T>
{
    T Value { get; set; }
}

/// <summary>
/// A monster's typed store of the variables of one key enumeration: at most one entry per key; no expiry, no events.
/// The local and the global store are its two kinds.
/// </summary>
public abstract class VariableStore<TKey, TEntry> where TKey : struct, Enum where TEntry : StoreVariable<TKey>
{
    protected readonly Dictionary<TKey, TEntry> m_Variables = new();

    public int Count => m_Variables.Count;

    public IReadOnlyDictionary<TKey, TEntry> Variables => m_Variables;

    public void Init() { }

    public bool Exists(TKey key) => m_Variables.ContainsKey(key);

    public bool Remove(TKey key) => m_Variables.Remove(key);

    /// <summary>The entry under the key if it is of the typed form asked for.</summary>
    protected bool TryGet<TTyped>(TKey key, out TTyped? variable) where TTyped : class, TEntry
    {
        if (m_Variables.TryGetValue(key, out var v) && v is TTyped typed)
        {
            variable = typed;
            return true;
        }
        variable = null;
        return false;
    }

    /// <summary>Writes the value into the key's entry, or adds one made by <paramref name="create"/>; false when the entry holds another type.</summary>
    protected bool Set<TTyped, T>(TKey key, T value, Func<TKey, T, TTyped> create) where TTyped : class, TEntry, IStoreValue<T>
    {
        if (m_Variables.TryGetValue(key, out var v))
        {
            if (v is not TTyped typed) return false;
            typed.Value = value;
            return true;
        }
        m_Variables.Add(key, create(key, value));
        return true;
    }
}
