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
    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle in degrees (spot lights).</summary>
    public float SpotAngle { get; set; } = 30f;

    public int CullingMask { get; set; } = ~RenderSettings.DarkLayerMask;

    public bool CastsShadows { get; set; }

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

    /// <summary>The layers of unexplored dark rooms ("Dark Room" by default).</summary>
    public static int DarkLayerMask { get; set; } = Layers.GetMask("Dark Room");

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
        DarkLayerMask = Layers.GetMask("Dark Room");
        DarkAmbientColor = new(0.03f, 0.03f, 0.05f);
        Fog = false;
    }
}
