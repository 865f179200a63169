namespace Engine;

/// <summary>
/// Draws a coloured outline around the renderers of its object and children while enabled (the player's highlight).
/// </summary>
public sealed class Outlinable : Component
{
    public Color OutlineColor { get; set; } = new(1f, 0.85f, 0.2f);

    /// <summary>Outline width in pixels.</summary>
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>Whether the outline shows through other geometry.</summary>
    public bool DrawThroughWalls { get; set; } = true;

    /// <summary>The renderers outlined (enabled ones on active objects below and on this object).</summary>
    public Renderer[] OutlinedRenderers => SceneObject.GetComponentsInChildren<Renderer>().Where(r => r.IsVisible).ToArray();

    protected internal override void OnEnable() => EngineRuntime.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<RenderRegistry>(out var r)) r!.Remove(this);
    }
}
