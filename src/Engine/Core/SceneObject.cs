using System.Numerics;

namespace Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer and a tag, a <see cref="Transform"/> and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> m_Components = new();

    /// <summary>Counts the changes to <see cref="m_Components"/>: what is worked out from the list keeps while it stands still.</summary>
    internal int m_ComponentsVersion;
    private bool m_ActiveSelf;
    private bool m_ActiveInHierarchyCache;
    private int m_Layer;

    /// <summary>Where the object sits in its scene's root list while it is a root (-1 otherwise); kept by <see cref="Scene"/>.</summary>
    internal int m_RootSlot = -1;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, null, true) { }

    public SceneObject(string name, Scene? scene, bool active = true)
    {
        Name = name;
        Transform = new Transform(this);
        m_ActiveSelf = active;
        Scene = scene ?? EngineRuntime.ActiveScene;
        Scene.AddRoot(this);
        m_ActiveInHierarchyCache = ComputeActiveInHierarchy();
    }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; private set; }

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy => m_ActiveInHierarchyCache && !IsDestroyed;

    /// <summary>Layer 0-31; names come from <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => m_Layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            if (m_Layer == value) return;
            m_Layer = value;
            // what is drawn on a layer depends on it (culling masks, dark rooms)
            foreach (var c in m_Components)
                if (c is Renderer r) r.MarkDrawDirty();
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The components in the order they were added (destroyed ones leave at the end of their frame).</summary>
    public ListView<Component> Components => new(m_Components);

    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active) return;
        m_ActiveSelf = active;
        OnHierarchyActiveChanged();
    }

    internal bool ComputeActiveInHierarchy()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.m_ActiveSelf) return false;
        return true;
    }

    /// <summary>Re-evaluates active-in-hierarchy after the parent changed; runs the steps the new hierarchy implies.</summary>
    internal void RefreshActiveInHierarchy()
    {
        if (IsDestroyed) return;
        if (ComputeActiveInHierarchy() != m_ActiveInHierarchyCache) OnHierarchyActiveChanged();
    }

    /// <summary>
    /// Re-evaluates active-in-hierarchy for this subtree and runs enable and disable steps: objects that became active
    /// are created and enabled in execution order once every flag is set; objects that became inactive are disabled top down.
    /// </summary>
    internal void OnHierarchyActiveChanged()
    {
        var list = Pool<SceneObject>.Rent();
        var becameActive = Pool<Component>.Rent();
        var disabling = Pool<Component>.Rent();
        try
        {
            CollectHierarchy(list);
            foreach (var o in list)
            {
                if (o.IsDestroyed) continue;
                var now = o.ComputeActiveInHierarchy();
                if (now == o.m_ActiveInHierarchyCache) continue;
                o.m_ActiveInHierarchyCache = now;
                if (now) becameActive.AddRange(o.m_Components);
                else
                {
                    // a disable step may add or remove components: walk a copy
                    disabling.Clear();
                    disabling.AddRange(o.m_Components);
                    foreach (var c in disabling) c.RefreshRunning();
                }
            }
            if (becameActive.Count > 0) Component.ActivateInOrder(becameActive);
        }
        finally
        {
            Pool<SceneObject>.Return(list);
            Pool<Component>.Return(becameActive);
            Pool<Component>.Return(disabling);
        }
    }

    internal void CollectHierarchy(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var c in Transform.m_Children) c.SceneObject.CollectHierarchy(into);
    }

    /// <summary>Tells the object's components that its parent changed (engine parts that cache placement listen).</summary>
    internal void NotifyParentChanged()
    {
        var n = m_Components.Count;
        for (var i = 0; i < n && i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            if (c.m_Awoken && !c.IsDestroyed) EngineRuntime.Invoke(c, static x => x.TransformParentChanged(), "TransformParentChanged");
        }
    }

    /// <summary>Tells the object's components that its children were added, removed or reordered.</summary>
    internal void NotifyChildrenChanged()
    {
        if (IsDestroyed) return;
        var n = m_Components.Count;
        for (var i = 0; i < n && i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            if (c.m_Awoken && !c.IsDestroyed) EngineRuntime.Invoke(c, static x => x.TransformChildrenChanged(), "TransformChildrenChanged");
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        var c = (Component?)Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Could not create {type.Name}.");
        return AttachComponent(c);
    }

    /// <summary>Attaches a created component; creation and enable run inside the call when the object is active.</summary>
    internal Component AttachComponent(Component c, bool activate = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        m_Components.Add(c);
        m_ComponentsVersion++;
        if (activate && ActiveInHierarchy) c.RefreshRunning();
        return c;
    }

    internal void RemoveComponentForDestroy(Component c)
    {
        if (m_Components.Remove(c)) m_ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the object's components of the type; allocates nothing once the list has room.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of the type on this object or its descendants (depth first); inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.m_Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="GetComponentsInChildren{T}(bool)"/> does, without allocating.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class => GetComponentsInChildren(false, results);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.m_Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInParent(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="GetComponentsInParent{T}(bool)"/> does, without allocating.</summary>
    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.m_Components)
                if (c is T x && !c.IsDestroyed) results.Add(x);
        }
    }

    // ---- scenes ----

    internal void MoveToSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.m_Children) c.SceneObject.MoveToSceneRecursive(scene);
    }

    /// <summary>Moves a root object to another loaded scene.</summary>
    public void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException("Only root objects can move between scenes.");
        if (scene == Scene) return;
        Scene.RemoveRoot(this);
        MoveToSceneRecursive(scene);
        scene.AddRoot(this);
    }

    /// <summary>Keeps the object (and its children) alive across scene loads and unloads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.MoveToScene(EngineRuntime.DontDestroyOnLoadScene);
    }

    /// <summary>First active object with the name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name)
    {
        for (var i = 0; i < EngineRuntime.LookupSceneCount; i++)
            foreach (var root in EngineRuntime.LookupScene(i).RootObjects)
            {
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.m_Children)
        {
            var f = FindActive(c.SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        var list = new List<SceneObject>();
        CollectHierarchy(list);
        foreach (var o in list)
            foreach (var c in o.m_Components.ToArray())
                c.DisableForDestroy();
        foreach (var o in list)
            foreach (var c in o.m_Components.ToArray())
                c.FinishDestroy();
        foreach (var o in list) o.IsDestroyed = true;
        if (Transform.Parent is { } parent)
        {
            parent.RemoveChildForDestroy(Transform);
            Transform.DetachForDestroy();
            parent.SceneObject.NotifyChildrenChanged();
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    // convenience for code that works in world space
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
