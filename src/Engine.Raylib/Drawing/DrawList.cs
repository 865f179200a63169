using System.Numerics;

namespace Engine.Raylib;

/// <summary>The primitive shapes the window renderer draws, at unit size in local space.</summary>
public enum PrimitiveShape
{
    /// <summary>A 1 x 1 x 1 cube around the origin.</summary>
    Box,
    /// <summary>A sphere of diameter 1 around the origin.</summary>
    Sphere,
    /// <summary>A capsule 2 tall and 1 wide, along local Y.</summary>
    Capsule,
    /// <summary>A cylinder 2 tall and 1 wide, along local Y.</summary>
    Cylinder,
    /// <summary>A 10 x 10 plane on local XZ, facing up.</summary>
    Plane,
}

/// <summary>One shape to draw: its kind, its local-to-world matrix (engine space) and its colour.</summary>
public readonly record struct DrawItem(PrimitiveShape Shape, Matrix4x4 LocalToWorld, Color Color);

/// <summary>The camera a frame is drawn from, in engine space (left-handed, Z forward).</summary>
public readonly record struct ViewCamera(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip, Color Background)
{
    public static readonly ViewCamera Default = new(new Vector3(0, 5, -10), MathX.LookRotation(new Vector3(0, -5, 10), Vector3.UnitY), 60f, 0.1f, 1000f, new Color(0.19f, 0.3f, 0.47f));

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>What one frame draws: filled at the engine's render step, drawn by an <see cref="IRenderer"/>.</summary>
public sealed class DrawList
{
    private readonly List<DrawItem> m_Items = new();

    public ViewCamera Camera { get; set; } = ViewCamera.Default;

    public IReadOnlyList<DrawItem> Items => m_Items;

    public void Add(DrawItem item) => m_Items.Add(item);

    public void Clear()
    {
        m_Items.Clear();
        Camera = ViewCamera.Default;
    }
}

/// <summary>Draws a frame's draw list (the window's renderer; tests read the list instead).</summary>
public interface IRenderer
{
    void Draw(DrawList list);
}

/// <summary>Fills a frame's draw list from the world.</summary>
public interface IDrawSource
{
    void Collect(DrawList list);
}
