namespace Engine.Raylib;

/// <summary>Draws one primitive shape in a colour at its object's transform.</summary>
public sealed class ShapeRenderer : Component
{
    public PrimitiveShape Shape = PrimitiveShape.Box;

    public Color Color = Color.White;
}

/// <summary>The point of view of the window: a perspective camera at its object's transform.</summary>
public sealed class ShapeCamera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.1f;

    public float FarClip = 1000f;

    public Color Background = ViewCamera.Default.Background;
}

/// <summary>Collects the active <see cref="ShapeRenderer"/>s and the first active <see cref="ShapeCamera"/> of the loaded scenes.</summary>
public sealed class SceneShapeSource : IDrawSource
{
    private readonly List<ShapeRenderer> m_Renderers = new();
    private readonly List<ShapeCamera> m_Cameras = new();

    public void Collect(DrawList list)
    {
        m_Renderers.Clear();
        m_Cameras.Clear();
        foreach (var scene in EngineRuntime.LoadedScenes.Append(EngineRuntime.DontDestroyOnLoadScene))
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy) continue;
                m_Renderers.AddRange(root.GetComponentsInChildren<ShapeRenderer>());
                m_Cameras.AddRange(root.GetComponentsInChildren<ShapeCamera>());
            }
        foreach (var c in m_Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            var t = c.Transform;
            list.Camera = new ViewCamera(t.Position, t.Rotation, c.FieldOfView, c.NearClip, c.FarClip, c.Background);
            break;
        }
        foreach (var r in m_Renderers)
            if (r.IsActiveAndEnabled) list.Add(new DrawItem(r.Shape, r.Transform.LocalToWorldMatrix, r.Color));
    }
}
