namespace Engine;

/// <summary>When a camera pass runs.</summary>
public enum RenderPassEvent
{
    AfterRenderingOpaques = 300,
    AfterRenderingTransparents = 500,
    AfterRendering = 1000,
}

/// <summary>
/// Code that adds drawing to a camera's frame after its opaque geometry: it records commands (temporary targets and
/// blits through a material pass) into a <see cref="RenderCommandList"/>, and the host executes them in order.
/// Add passes to <see cref="Camera.RenderPasses"/> (one camera) or <see cref="RenderWorld.GlobalPasses"/> (every camera).
/// </summary>
public abstract class CameraRenderPass
{
    public string Name { get; set; } = "";

    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Asked once per camera and frame; false adds nothing this frame.</summary>
    public virtual bool ShouldRun(Camera camera) => true;

    /// <summary>Records this frame's commands for the camera.</summary>
    public abstract void Record(Camera camera, RenderCommandList commands);

    /// <summary>After the camera's frame: release what <see cref="Record"/> took.</summary>
    public virtual void FrameCleanup(RenderCommandList commands) { }
}
