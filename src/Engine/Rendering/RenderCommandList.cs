namespace Engine;

public enum RenderTargetKind
{
    /// <summary>The colour target the camera is drawing into (the screen or its target texture).</summary>
    CameraColor,
    /// <summary>A temporary target named by a property id (taken with <see cref="RenderCommandList.GetTemporaryRT"/>).</summary>
    Temporary,
    /// <summary>A render texture object.</summary>
    Texture,
}

/// <summary>Names a render target in recorded commands.</summary>
public readonly record struct RenderTargetId(RenderTargetKind Kind, int NameId, RenderTexture? Texture)
{
    public static RenderTargetId CameraTarget => new(RenderTargetKind.CameraColor, 0, null);

    public static RenderTargetId Temporary(int nameId) => new(RenderTargetKind.Temporary, nameId, null);

    public static RenderTargetId Temporary(string name) => new(RenderTargetKind.Temporary, Shader.PropertyToID(name), null);

    public static RenderTargetId Of(RenderTexture texture) => new(RenderTargetKind.Texture, 0, texture);
}

/// <summary>One recorded command (see the kinds below).</summary>
public abstract record RenderCommand;

/// <summary>Take a temporary target of the size (0 or less: the camera's pixel size), known by <paramref name="NameId"/> until released.</summary>
public sealed record GetTemporaryTargetCommand(int NameId, int Width, int Height, FilterMode Filter, bool DepthBuffer) : RenderCommand;

public sealed record ReleaseTemporaryTargetCommand(int NameId) : RenderCommand;

/// <summary>
/// Copy <paramref name="Source"/> into <paramref name="Destination"/> by drawing a full-screen quad. With a material the
/// quad is drawn through it (pass <paramref name="Pass"/>; -1 draws every pass), the source bound as "_MainTex" and
/// also as "_SourceTexture"; without one it is a plain copy.
/// </summary>
public sealed record BlitCommand(RenderTargetId Source, RenderTargetId Destination, Material? Material, int Pass) : RenderCommand;

/// <summary>Commands a camera pass records for one camera and frame; the host runs them in order.</summary>
public sealed class RenderCommandList
{
    private List<RenderCommand> m_Commands = new();
    private List<RenderCommand> m_Previous = new();
    private readonly HashSet<int> m_Temporaries = new();

    public RenderCommandList(string name = "") => Name = name;

    public string Name { get; }

    public IReadOnlyList<RenderCommand> Commands => m_Commands;

    /// <summary>Temporary targets taken and not yet released.</summary>
    public IReadOnlyCollection<int> OpenTemporaries => m_Temporaries;

    // A list recorded again every frame mostly records what it did the frame before: a command equal to the one
    // recorded at the same place last time is that same (immutable) command again rather than a new one.
    private RenderCommand? Previous => m_Commands.Count < m_Previous.Count ? m_Previous[m_Commands.Count] : null;

    public void GetTemporaryRT(int nameId, int width = -1, int height = -1, FilterMode filter = FilterMode.Bilinear, bool depthBuffer = false)
    {
        m_Temporaries.Add(nameId);
        m_Commands.Add(Previous is GetTemporaryTargetCommand p && p.NameId == nameId && p.Width == width && p.Height == height && p.Filter == filter && p.DepthBuffer == depthBuffer
            ? p : new GetTemporaryTargetCommand(nameId, width, height, filter, depthBuffer));
    }

    public void ReleaseTemporaryRT(int nameId)
    {
        m_Temporaries.Remove(nameId);
        m_Commands.Add(Previous is ReleaseTemporaryTargetCommand p && p.NameId == nameId ? p : new ReleaseTemporaryTargetCommand(nameId));
    }

    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = -1) =>
        m_Commands.Add(Previous is BlitCommand p && p.Source == source && p.Destination == destination && ReferenceEquals(p.Material, material) && p.Pass == pass
            ? p : new BlitCommand(source, destination, material, pass));

    public void Clear()
    {
        (m_Previous, m_Commands) = (m_Commands, m_Previous);
        m_Commands.Clear();
        m_Temporaries.Clear();
    }
}
