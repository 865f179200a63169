using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Small geometric fixtures: boxes, a walled room with a doorway, a ramp and a step.</summary>
internal static class Fixtures
{
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        if (rotation is { } r) o.Transform.Rotation = r;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    public static SphereCollider Sphere(string name, Vector3 center, float radius, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    /// <summary>
    /// A 10 x 10 m room centred on the origin: a floor whose top is y = 0 and four walls 3 m high, 0.5 m thick.
    /// The wall at z = +5 has a 2 m doorway centred on x = 0 that leads to a second 10 x 10 room beyond it.
    /// </summary>
    public static void RoomWithDoorway()
    {
        Box("Floor", new Vector3(0, -0.5f, 5), new Vector3(10, 1, 20));
        Box("WallWest", new Vector3(-5.25f, 1.5f, 5), new Vector3(0.5f, 3, 20));
        Box("WallEast", new Vector3(5.25f, 1.5f, 5), new Vector3(0.5f, 3, 20));
        Box("WallSouth", new Vector3(0, 1.5f, -5.25f), new Vector3(11, 3, 0.5f));
        Box("WallNorth", new Vector3(0, 1.5f, 15.25f), new Vector3(11, 3, 0.5f));
        // the dividing wall with its doorway between x = -1 and x = 1
        Box("DividerLeft", new Vector3(-3, 1.5f, 5), new Vector3(4, 3, 0.5f));
        Box("DividerRight", new Vector3(3, 1.5f, 5), new Vector3(4, 3, 0.5f));
    }
}
