namespace Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// The first component of the type (or interface) on an active object in the loaded scenes (and the surviving-objects
    /// scene), in a stable order: scenes in load order, root objects in order, depth first in sibling order, components in
    /// the object's order. Disabled components on active objects count; inactive objects count only when asked.
    /// </summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < EngineRuntime.LookupSceneCount; i++)
            foreach (var root in EngineRuntime.LookupScene(i).RootObjects)
            {
                var found = FirstIn<T>(root, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>Every component of the type on active objects in the loaded scenes, in the order of <see cref="FindFirstOfType{T}"/>.</summary>
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAllOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="FindAllOfType{T}(bool)"/> does, without allocating.</summary>
    public static void FindAllOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (var i = 0; i < EngineRuntime.LookupSceneCount; i++)
            foreach (var root in EngineRuntime.LookupScene(i).RootObjects)
                CollectIn(root, includeInactive, results);
    }

    /// <summary>Non-generic form of <see cref="FindAllOfType{T}"/>.</summary>
    public static Component[] FindAllOfType(Type type, bool includeInactive = false) =>
        FindAllOfType<Component>(includeInactive).Where(type.IsInstanceOfType).ToArray();

    private static T? FirstIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return null;
        foreach (var c in o.m_Components)
            if (c is T t && !c.IsDestroyed) return t;
        foreach (var child in o.Transform.m_Children)
        {
            var f = FirstIn<T>(child.SceneObject, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectIn<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        foreach (var c in o.m_Components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in o.Transform.m_Children) CollectIn(child.SceneObject, includeInactive, into);
    }
}
