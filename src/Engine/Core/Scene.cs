namespace Engine;

/// <summary>A loaded scene: a named set of root objects. Several scenes are loaded at once (additive loading).</summary>
public sealed class Scene
{
    private static int s_NextHandle;
    private readonly List<SceneObject> m_Roots = new();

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

    public ListView<SceneObject> RootObjects => new(m_Roots);

    public int RootCount => m_Roots.Count;

    internal void AddRoot(SceneObject o)
    {
        if (!m_Roots.Contains(o)) m_Roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => m_Roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => m_Roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!m_Roots.Remove(o)) return;
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), o);
    }

    public override string ToString() => Name;
}
