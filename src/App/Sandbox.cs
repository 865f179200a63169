using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The scene shown when no boot scene can be loaded: one of each primitive on a ground plane, left to right along +X
/// (red cube, green sphere, blue capsule, yellow cylinder), one orange sphere circling above them, a camera and a sun.
/// </summary>
public static class Sandbox
{
    public const string SceneName = "Sandbox";

    public static Scene Build()
    {
        var scene = new Scene(SceneName);
        EngineRuntime.AddLoadedScene(scene);
        EngineRuntime.SetActiveScene(scene);

        var cam = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 5, -11);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));
        cam.AddComponent<Camera>();

        var sun = new SceneObject("Sun", scene);
        sun.Transform.Rotation = MathX.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;

        Shape(scene, PrimitiveType.Plane, "Ground", new Vector3(0, 0, 0), new Color(0.42f, 0.44f, 0.4f), new Vector3(1.4f, 1, 1));
        Shape(scene, PrimitiveType.Cube, "Cube", new Vector3(-4.5f, 0.75f, 0), new Color(0.95f, 0.12f, 0.12f), new Vector3(1.5f));
        Shape(scene, PrimitiveType.Sphere, "Sphere", new Vector3(-1.5f, 0.75f, 0), new Color(0.15f, 0.85f, 0.25f), new Vector3(1.5f));
        Shape(scene, PrimitiveType.Capsule, "Capsule", new Vector3(1.5f, 1f, 0), new Color(0.15f, 0.3f, 0.95f), Vector3.One);
        Shape(scene, PrimitiveType.Cylinder, "Cylinder", new Vector3(4.5f, 1f, 0), new Color(1f, 0.9f, 0.1f), Vector3.One);

        var mover = Shape(scene, PrimitiveType.Sphere, "Mover", new Vector3(0, 3, 0), new Color(1f, 0.5f, 0.05f), new Vector3(0.8f));
        mover.AddComponent<Orbit>();
        return scene;
    }

    private static SceneObject Shape(Scene scene, PrimitiveType type, string name, Vector3 position, Color color, Vector3 scale)
    {
        var o = Primitives.Create(type, name, scene);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Name = name, Color = color };
        return o;
    }

    /// <summary>Circles its object around the scene's centre, one turn every four seconds of game time.</summary>
    public sealed class Orbit : Component
    {
        public float Radius = 3f;
        public float Height = 3f;
        public float DegreesPerSecond = 90f;
        private float m_Angle;

        protected override void Update()
        {
            m_Angle = (m_Angle + DegreesPerSecond * Time.DeltaTime) % 360f;
            var rad = m_Angle * MathF.PI / 180f;
            Transform.Position = new Vector3(MathF.Cos(rad) * Radius, Height + 0.5f * MathF.Sin(rad * 2f), MathF.Sin(rad) * Radius);
        }
    }
}
