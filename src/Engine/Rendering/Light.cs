using System.Numerics;

namespace Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>
/// A light: directional (along the object's forward axis) or point/spot (from the object's position, up to
/// <see cref="Range"/>). A light lights only the objects on the layers of its <see cref="CullingMask"/>; by default
/// that is every layer but the dark-room layers of <see cref="RenderSettings.DarkLayerMask"/>, so unexplored rooms stay dark.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get => m_Type; set => m_Type = value; }
    [Stored] private LightType m_Type = LightType.Point;

    public Color Color { get => m_Color; set => m_Color = value; }
    [Stored] private Color m_Color = Color.White;

    public float Intensity { get => m_Intensity; set => m_Intensity = value; }
    [Stored] private float m_Intensity = 1f;

    public float Range { get => m_Range; set => m_Range = value; }
    [Stored] private float m_Range = 10f;

    /// <summary>Full cone angle in degrees (spot lights).</summary>
    public float SpotAngle { get => m_SpotAngle; set => m_SpotAngle = value; }
    [Stored] private float m_SpotAngle = 30f;

    public int CullingMask { get => m_CullingMask; set => m_CullingMask = value; }
    [Stored] private LayerMask m_CullingMask = ~RenderSettings.DarkLayerMask;

    public bool CastsShadows { get => m_CastsShadows; set => m_CastsShadows = value; }
    [Stored] private bool m_CastsShadows;

    public Vector3 Direction => Transform.Forward;

    /// <summary>Whether this light lights objects of the layer.</summary>
    public bool Lights(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => EngineRuntime.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<RenderRegistry>(out var r)) r!.Remove(this);
    }
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    static RenderSettings() => EngineRuntime.ResetHandlers += Reset;

    /// <summary>Light every object receives regardless of lights.</summary>
    public static Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    private static int? s_DarkLayerMask;

    /// <summary>The layers of unexplored dark rooms: the project settings' dark layers unless set.</summary>
    public static int DarkLayerMask
    {
        get => s_DarkLayerMask ?? ProjectDarkLayers();
        set => s_DarkLayerMask = value;
    }

    // the project's dark layers and the content folder they were read for: the project settings are read once per
    // folder, so the mask only changes with the folder (asking the settings takes a lock, and the render capture asks
    // every frame); one object, so another thread never sees a folder with the other folder's mask
    private sealed record ProjectDark(string Root, int Mask);
    private static ProjectDark? s_ProjectDark;

    private static int ProjectDarkLayers()
    {
        var root = Application.ContentPath;
        var known = s_ProjectDark;
        if (known is not null && ReferenceEquals(known.Root, root)) return known.Mask;
        known = new ProjectDark(root, Layers.ProjectDarkLayerMask);
        s_ProjectDark = known;
        return known.Mask;
    }

    /// <summary>The ambient light of objects on dark layers (near black), in place of <see cref="AmbientColor"/>.</summary>
    public static Color DarkAmbientColor { get; set; } = new(0.03f, 0.03f, 0.05f);

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = Color.Gray;

    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Whether objects of the layer are drawn dark.</summary>
    public static bool IsDarkLayer(int layer) => (DarkLayerMask & (1 << layer)) != 0;

    /// <summary>The ambient colour of an object on the layer.</summary>
    public static Color AmbientFor(int layer) => IsDarkLayer(layer) ? DarkAmbientColor : AmbientColor;

    private static void Reset()
    {
        AmbientColor = new(0.35f, 0.35f, 0.4f);
        s_DarkLayerMask = null;
        DarkAmbientColor = new(0.03f, 0.03f, 0.05f);
        Fog = false;
    }
}
