using System.Collections;

namespace Engine;

/// <summary>
/// A read-only view of an engine list (an object's components, a transform's children, a scene's roots).
/// <c>foreach</c> over it uses the list's own enumerator, so walking the hierarchy every frame allocates nothing.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> m_List;

    internal ListView(List<T> list) => m_List = list;

    public int Count => m_List.Count;

    public T this[int index] => m_List[index];

    public List<T>.Enumerator GetEnumerator() => m_List.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_List.GetEnumerator();
}

/// <summary>Scratch lists for engine code on the main thread (hierarchy walks that may nest through callbacks).</summary>
internal static class Pool<T>
{
    private static readonly Stack<List<T>> s_Free = new();

    public static List<T> Rent() => s_Free.Count > 0 ? s_Free.Pop() : new List<T>();

    public static void Return(List<T> list)
    {
        list.Clear();
        if (s_Free.Count < 16) s_Free.Push(list);
    }
}
