using System.Numerics;

namespace Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Copies a scene object (or a component's object, returning the copied component, or a data asset) into the active scene.
    /// The copy's name gets "(Clone)". Creation and enable of the copy's components run inside the call in execution order;
    /// start is deferred. A copy of an inactive template stays inactive and is created when activated.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        original is DataAsset asset ? (T)(EngineObject)CopyAsset(asset) : InstantiateCore(original, null, null, false);

    /// <summary>Copies under a parent; the copy keeps the original's local placement unless <paramref name="worldPositionStays"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        InstantiateCore(original, parent, null, worldPositionStays);

    /// <summary>Copies at a world position and rotation (under a parent when given).</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        InstantiateCore(original, parent, (position, rotation), false);

    /// <summary>
    /// A copy of a data asset: stored fields are copied (lists, arrays and records deeply), run-time fields get the fresh
    /// values a new instance has, referenced assets are shared unless <paramref name="copyReferenced"/> says to copy them
    /// too (each copied once, so shared nodes stay shared in the copy). Every copy's load step runs.
    /// </summary>
    public static T CopyAsset<T>(T asset, Func<DataAsset, bool>? copyReferenced = null) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(asset);
        // the cloner stays taken while the copies load: a copy made by a load step gets a cloner of its own
        var cloner = Cloner.Rent(copyReferenced);
        try
        {
            var copy = cloner.CopyAsset(asset);
            foreach (var a in cloner.CopiedAssets) a.NotifyLoaded();
            return copy;
        }
        finally
        {
            Cloner.Return(cloner);
        }
    }

    private static T InstantiateCore<T>(T original, Transform? parent, (Vector3 pos, Quaternion rot)? pose, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate '{original.Name}': it has been destroyed.", nameof(original));
        var source = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            DataAsset => throw new ArgumentException("A data asset has no placement; use Instantiate(asset) or CopyAsset.", nameof(original)),
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
        };
        if (parent is not null && parent.SceneObject.IsDestroyed) throw new ArgumentException("The parent has been destroyed.", nameof(parent));

        var scene = parent?.SceneObject.Scene ?? EngineRuntime.ActiveScene;
        var cloner = Cloner.Rent();
        try
        {
            return CopyInto(original, source, scene, parent, pose, worldPositionStays, cloner);
        }
        finally
        {
            Cloner.Return(cloner);
        }
    }

    private static T CopyInto<T>(T original, SceneObject source, Scene scene, Transform? parent, (Vector3 pos, Quaternion rot)? pose, bool worldPositionStays,
        Cloner cloner) where T : EngineObject
    {
        // the cloner stays taken while the copy wakes: a copy made by a creation or enable step gets a cloner of its own
        var components = cloner.Components;
        var copy = cloner.CloneHierarchy(source, scene, null, components);
        copy.Name = source.Name + "(Clone)";
        var t = copy.Transform;
        if (parent is not null)
        {
            if (worldPositionStays && pose is null)
            {
                t.LocalPosition = source.Transform.Position;
                t.LocalRotation = source.Transform.Rotation;
                t.LocalScale = source.Transform.LossyScale;
                t.SetParent(parent, true);
            }
            else t.SetParent(parent, false);
        }
        if (pose is { } p)
        {
            t.Position = p.pos;
            t.Rotation = p.rot;
        }
        if (components.Count > 0) Component.ActivateInOrder(components);
        if (original is Component oc) return (T)(EngineObject)CopiedComponent(source, copy, oc);
        return (T)(EngineObject)copy;
    }

    private static Component CopiedComponent(SceneObject source, SceneObject copy, Component original)
    {
        // the copy has the same components in the same order
        var i = -1;
        var live = 0;
        foreach (var c in source.m_Components)
        {
            if (c.IsDestroyed) continue;
            if (ReferenceEquals(c, original)) { i = live; break; }
            live++;
        }
        return i >= 0 && i < copy.m_Components.Count ? copy.m_Components[i] : copy.GetComponent(original.GetType())!;
    }
}
