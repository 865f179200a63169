using System.Numerics;

namespace Engine.Raylib;

/// <summary>The camera a frame is drawn from, in engine space (left-handed, Z forward).</summary>
public readonly record struct ViewCamera(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip, Color Background)
{
    /// <summary>When above zero, an orthographic view this many units from the centre to the top edge.</summary>
    public float OrthographicSize { get; init; }

    public static readonly ViewCamera Default = new(new Vector3(0, 5, -10), MathX.LookRotation(new Vector3(0, -5, 10), Vector3.UnitY), 60f, 0.3f, 1000f, new Color(0.19f, 0.3f, 0.47f));

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>The light the frame is shaded with: one direction (engine space, the way the light travels) and an ambient term.</summary>
public readonly record struct ViewLight(Vector3 Direction, Color Color, float Intensity, Color Ambient)
{
    public static readonly ViewLight Default = new(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Color.White, 1f, new Color(0.35f, 0.35f, 0.4f));
}
