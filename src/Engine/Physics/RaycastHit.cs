using System.Numerics;

namespace Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>One hit of a ray or sweep: where, which way the surface faces, how far, and which collider.</summary>
public struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>Contact point in world space (for a sphere cast, on the hit surface).</summary>
    public Vector3 Point { get; set; }

    /// <summary>Unit normal of the hit surface.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>Distance travelled along the ray (for a sphere cast, by the sphere's centre).</summary>
    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public override readonly string ToString() => $"{Collider?.Name ?? "none"} at {Point} (d {Distance})";
}
