namespace Engine;

/// <summary>A loaded scene: a named set of root objects. Several scenes are loaded at once (additive loading).</summary>
public sealed class Scene
{
    private static int s_NextHandle;

    // the root objects in sibling order; a removed root leaves a hole (null) until the holes are squeezed out, so
    // adding and removing a root costs the same however many roots the scene holds
    private readonly List<SceneObject> m_Roots = new();
    private int m_Holes;

    public Scene(string name, string path = "")
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref s_NextHandle);
    }

    public string Name { get; }

    /// <summary>Content path (or GUID) the scene was loaded from; empty for scenes made in code.</summary>
    public string Path { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public ListView<SceneObject> RootObjects
    {
        get
        {
            Squeeze();
            return new(m_Roots);
        }
    }

    public int RootCount => m_Roots.Count - m_Holes;

    private bool Holds(SceneObject o) => (uint)o.m_RootSlot < (uint)m_Roots.Count && ReferenceEquals(m_Roots[o.m_RootSlot], o);

    internal void AddRoot(SceneObject o)
    {
        if (Holds(o)) return;
        o.m_RootSlot = m_Roots.Count;
        m_Roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!Holds(o)) return;
        m_Roots[o.m_RootSlot] = null!;
        o.m_RootSlot = -1;
        m_Holes++;
        // squeezed once the holes are as many as the roots: each removal pays for one move of its own
        if (m_Holes > 16 && m_Holes * 2 > m_Roots.Count) Squeeze();
    }

    internal int RootIndexOf(SceneObject o)
    {
        Squeeze();
        return Holds(o) ? o.m_RootSlot : -1;
    }

    internal void SetRootIndex(SceneObject o, int index)
    {
        Squeeze();
        if (!Holds(o)) return;
        m_Roots.RemoveAt(o.m_RootSlot);
        var at = Math.Clamp(index, 0, m_Roots.Count);
        m_Roots.Insert(at, o);
        Renumber(Math.Min(at, o.m_RootSlot), Math.Max(at, o.m_RootSlot));
    }

    /// <summary>Closes the holes left by removed roots, keeping the order of the others.</summary>
    private void Squeeze()
    {
        if (m_Holes == 0) return;
        var n = 0;
        for (var i = 0; i < m_Roots.Count; i++)
        {
            var o = m_Roots[i];
            if (o is null) continue;
            m_Roots[n] = o;
            o.m_RootSlot = n++;
        }
        m_Roots.RemoveRange(n, m_Roots.Count - n);
        m_Holes = 0;
    }

    private void Renumber(int from, int to)
    {
        for (var i = from; i <= to && i < m_Roots.Count; i++) m_Roots[i].m_RootSlot = i;
    }

    public override string ToString() => Name;
}
