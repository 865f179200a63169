using System.Collections;
using Engine;

namespace Game.Foundation.Events;

/// <summary>
/// A data asset holding the live objects of one kind (compared by identity), so components reach them
/// without searching the scene. <see cref="Add"/> and <see cref="Remove"/> notify; the collection
/// interface's remove and <see cref="Clear"/> do not.
/// </summary>
public abstract class RuntimeSet<T> : DataAsset, ICollection<T> where T : class
{
    protected HashSet<T> m_Set = new(ReferenceEqualityComparer.Instance);

    // field-like events swap their delegate with a compare-and-swap loop
    public event Action<T>? ItemAdded;

    public event Action<T>? ItemRemoved;

    public int Count => m_Set.Count;

    public bool IsReadOnly => false;

    /// <summary>Adds the item; the added listeners hear it only when it was not in the set yet.</summary>
    public void Add(T item)
    {
        if (m_Set.Add(item)) ItemAdded?.Invoke(item);
    }

    /// <summary>Removes the item; the removed listeners hear it only when it was in the set.</summary>
    public void Remove(T item)
    {
        if (m_Set.Remove(item)) ItemRemoved?.Invoke(item);
    }

    /// <summary>Removes without notifying anybody.</summary>
    bool ICollection<T>.Remove(T item) => m_Set.Remove(item);

    public void Clear() => m_Set.Clear();

    public bool Contains(T item) => m_Set.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => m_Set.CopyTo(array, arrayIndex);

    public HashSet<T>.Enumerator GetEnumerator() => m_Set.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_Set.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_Set.GetEnumerator();

    public void ForEach(Action<T> action)
    {
        foreach (var item in m_Set) action(item);
    }

    /// <summary>The first item of the enumeration, or null when the set is empty.</summary>
    public T? FirstItem
    {
        get
        {
            foreach (var item in m_Set) return item;
            return null;
        }
    }
}
