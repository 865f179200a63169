namespace Engine;

/// <summary>The enabled drawables of the world, kept in enable order (what <see cref="RenderWorld"/> reads).</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> m_Renderers = new();
    private readonly List<Light> m_Lights = new();
    private readonly List<Outlinable> m_Outlines = new();

    public IReadOnlyList<Renderer> Renderers => m_Renderers;
    public IReadOnlyList<Light> Lights => m_Lights;
    public IReadOnlyList<Outlinable> Outlines => m_Outlines;

    internal void Add(Renderer r) { if (!m_Renderers.Contains(r)) m_Renderers.Add(r); }
    internal void Remove(Renderer r) => m_Renderers.Remove(r);
    internal void Add(Light l) { if (!m_Lights.Contains(l)) m_Lights.Add(l); }
    internal void Remove(Light l) => m_Lights.Remove(l);
    internal void Add(Outlinable o) { if (!m_Outlines.Contains(o)) m_Outlines.Add(o); }
    internal void Remove(Outlinable o) => m_Outlines.Remove(o);
}
