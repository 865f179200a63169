namespace Engine;

/// <summary>
/// Draws a coloured outline around the renderers of its object and children while enabled (the player's highlight).
/// </summary>
public sealed class Outlinable : Component
{
    public Color OutlineColor { get => m_OutlineColor; set => m_OutlineColor = value; }
    [Stored] private Color m_OutlineColor = new(1f, 0.85f, 0.2f);

    /// <summary>Outline width in pixels.</summary>
    public float OutlineWidth { get => m_OutlineWidth; set => m_OutlineWidth = value; }
    [Stored] private float m_OutlineWidth = 3f;

    /// <summary>Whether the outline shows through other geometry.</summary>
    public bool DrawThroughWalls { get => m_DrawThroughWalls; set => m_DrawThroughWalls = value; }
    [Stored] private bool m_DrawThroughWalls = true;

    /// <summary>The renderers outlined (enabled ones on active objects below and on this object).</summary>
    public Renderer[] OutlinedRenderers
    {
        get
        {
            var list = new List<Renderer>();
            CollectOutlinedRenderers(list);
            return list.ToArray();
        }
    }

    /// <summary>Adds the outlined renderers to <paramref name="into"/> (this object first, then its children depth first).</summary>
    internal void CollectOutlinedRenderers(List<Renderer> into) => Collect(SceneObject, into);

    private static void Collect(SceneObject o, List<Renderer> into)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer { IsVisible: true } r) into.Add(r);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into);
    }

    protected internal override void OnEnable() => EngineRuntime.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<RenderRegistry>(out var r)) r!.Remove(this);
    }
}
