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

    // the lists themselves for the render capture, which walks them every frame (no interface calls per item)
    internal List<Renderer> RendererList => m_Renderers;
    internal List<Light> LightList => m_Lights;
    internal List<Outlinable> OutlineList => m_Outlines;

    /// <summary>Renderers whose draw changed since the last capture (see <see cref="Renderer.MarkDrawDirty"/>).</summary>
    internal readonly List<Renderer> m_DirtyDraws = new();

    /// <summary>Whether renderers came or went since the capture last built its draw list.</summary>
    internal bool m_RenderersChanged = true;

    internal void Add(Renderer r)
    {
        if (m_Renderers.Contains(r)) return;
        m_Renderers.Add(r);
        m_RenderersChanged = true;
    }

    internal void Remove(Renderer r)
    {
        if (m_Renderers.Remove(r)) m_RenderersChanged = true;
    }

    internal void QueueDirty(Renderer r) => m_DirtyDraws.Add(r);
    internal void Add(Light l) { if (!m_Lights.Contains(l)) m_Lights.Add(l); }
    internal void Remove(Light l) => m_Lights.Remove(l);
    internal void Add(Outlinable o) { if (!m_Outlines.Contains(o)) m_Outlines.Add(o); }
    internal void Remove(Outlinable o) => m_Outlines.Remove(o);
}
