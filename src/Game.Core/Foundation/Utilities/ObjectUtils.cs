using System.Numerics;
using Engine;

namespace Game.Foundation.Utilities;

/// <summary>Lookups of components and child objects in the scene hierarchy.</summary>
public static class ObjectUtils
{
    public static T? FindComponent<T>(Component component) where T : class => FindComponent<T>(component.SceneObject);

    /// <summary>The object's own live T, else the first in its active children (the object included).</summary>
    public static T? FindComponent<T>(SceneObject sceneObject) where T : class =>
        sceneObject.GetComponent<T>() ?? sceneObject.GetComponentInChildren<T>();

    /// <summary>The first component whose type is a strict subtype of T, on the object, else on it and its active descendants.</summary>
    public static T? FindComponentDerivedFrom<T>(SceneObject sceneObject) where T : class
    {
        foreach (var c in sceneObject.Components)
            if (c is T t && c.GetType() != typeof(T) && c.IsAlive()) return t;
        foreach (var c in sceneObject.GetComponentsInChildren<Component>())
            if (c is T t && c.GetType() != typeof(T)) return t;
        return null;
    }

    /// <summary>The object's first T when the object's own name matches (case ignored); its children are not searched.</summary>
    public static T? GetChildComponent<T>(SceneObject sceneObject, string childName) where T : class
    {
        foreach (var c in sceneObject.Components)
            if (c is T t && c.IsAlive() && string.Equals(c.Name, childName, StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    /// <summary>A child by name or path, else a depth-first search by exact name.</summary>
    public static SceneObject? GetChildSceneObject(SceneObject sceneObject, string childName)
    {
        if (sceneObject.Transform.Find(childName) is { } found) return found.SceneObject;
        foreach (var child in sceneObject.Transform.Children)
        {
            if (child.Name == childName) return child.SceneObject;
            if (GetChildSceneObject(child.SceneObject, childName) is { } deep) return deep;
        }
        return null;
    }

    /// <summary>The box around every renderer of the object and its active descendants; zero-sized at the object without any.</summary>
    public static Bounds GetSceneObjectExtents(SceneObject sceneObject)
    {
        var renderers = sceneObject.GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0) return new Bounds(sceneObject.Transform.Position, Vector3.Zero);
        var b = renderers[0].Bounds;
        foreach (var r in renderers.Skip(1)) b.Encapsulate(r.Bounds);
        return b;
    }

    /// <summary>The box around the renderers of every active object in the loaded scenes; all zero without any.</summary>
    public static Bounds GetSceneExtents()
    {
        var renderers = EngineObject.FindAllOfType<Renderer>();
        if (renderers.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var b = renderers[0].Bounds;
        foreach (var r in renderers.Skip(1)) b.Encapsulate(r.Bounds);
        return b;
    }
}

public static class AssetReferenceExtensions
{
    /// <summary>True when the reference's load has finished and it holds a valid handle.</summary>
    public static bool IsLoaded(this AssetReference reference) => reference.IsValid() && reference.IsDone;
}
