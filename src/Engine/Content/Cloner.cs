using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Copies stored fields (the rule of <see cref="StoredFields"/>) for Instantiate and for asset copies.
/// References to objects, components and transforms inside the copied hierarchy go to their copies;
/// lists, arrays, dictionaries and plain records are copied; references to assets and outside objects are kept.
/// Run-time fields keep the fresh values the new instance's constructor gave them.
/// </summary>
internal sealed class Cloner
{
    private readonly Dictionary<object, object> m_Map = new(ReferenceEqualityComparer.Instance);
    private readonly Func<DataAsset, bool>? m_CopyAsset;
    private readonly List<DataAsset> m_CopiedAssets = new();

    public Cloner(Func<DataAsset, bool>? copyReferencedAsset = null) => m_CopyAsset = copyReferencedAsset;

    public IReadOnlyList<DataAsset> CopiedAssets => m_CopiedAssets;

    /// <summary>
    /// Copies a hierarchy into <paramref name="scene"/> (under <paramref name="parent"/> when given). Components are attached
    /// but not activated: the caller runs creation and enable once everything is in place.
    /// </summary>
    public SceneObject CloneHierarchy(SceneObject original, Scene scene, Transform? parent, List<Component> components, bool? rootActive = null)
    {
        var pairs = new List<(Component from, Component to)>();
        var root = CopyObject(original, scene, parent, pairs, rootActive);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to);
            components.Add(to);
        }
        return root;
    }

    private SceneObject CopyObject(SceneObject o, Scene scene, Transform? parent, List<(Component, Component)> pairs, bool? active = null)
    {
        var copy = new SceneObject(o.Name, scene, active ?? o.ActiveSelf);
        if (parent is not null) copy.Transform.SetParent(parent, false);
        copy.Layer = o.Layer;
        copy.Tag = o.Tag;
        var t = copy.Transform;
        t.LocalPosition = o.Transform.LocalPosition;
        t.LocalRotation = o.Transform.LocalRotation;
        t.LocalScale = o.Transform.LocalScale;
        m_Map[o] = copy;
        m_Map[o.Transform] = copy.Transform;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)(Activator.CreateInstance(c.GetType(), true) ?? throw new InvalidOperationException($"cannot create {c.GetType().Name}"));
            cc.Enabled = c.Enabled; // before attaching: no steps run yet
            copy.AttachComponent(cc, activate: false);
            m_Map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in o.Transform.Children)
            if (!child.SceneObject.IsDestroyed) CopyObject(child.SceneObject, scene, copy.Transform, pairs);
        return copy;
    }

    /// <summary>A copy of a data asset: stored fields copied, run-time fields fresh; named "(Clone)".</summary>
    public T CopyAsset<T>(T asset) where T : DataAsset => (T)CopyAssetCore(asset);

    private DataAsset CopyAssetCore(DataAsset asset)
    {
        if (m_Map.TryGetValue(asset, out var done)) return (DataAsset)done;
        var copy = (DataAsset)(Activator.CreateInstance(asset.GetType(), true) ?? throw new InvalidOperationException($"cannot create {asset.GetType().Name}"));
        copy.Name = asset.Name + "(Clone)";
        m_Map[asset] = copy;
        CopyFields(asset, copy);
        m_CopiedAssets.Add(copy);
        return copy;
    }

    public void CopyFields(object from, object to)
    {
        foreach (var f in StoredFields.Of(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from)));
    }

    public object? CopyValue(object? v)
    {
        switch (v)
        {
            case null:
                return null;
            case string or bool or Vector2 or Vector3 or Vector4 or Quaternion or Color or LayerMask or Matrix4x4:
                return v;
            case Transform t:
                return m_Map.TryGetValue(t, out var mt) ? mt : t;
            case DataAsset a:
                if (m_Map.TryGetValue(a, out var ma)) return ma;
                return m_CopyAsset is not null && m_CopyAsset(a) ? CopyAssetCore(a) : a;
            case EngineObject eo:
                return m_Map.TryGetValue(eo, out var me) ? me : eo;
            case Delegate:
                return null;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return v;
        if (m_Map.TryGetValue(v, out var seen)) return seen;
        if (!type.IsValueType && AssetDatabase.GetPath(v) is not null) return v; // a loaded asset of a plain class: shared

        if (v is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            m_Map[v] = copy;
            for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                m_Map[v] = copy;
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)v) add.Invoke(copy, new[] { CopyValue(item) });
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                m_Map[v] = copy;
                foreach (DictionaryEntry kv in (IDictionary)v) copy[CopyValue(kv.Key)!] = CopyValue(kv.Value);
                return copy;
            }
        }
        if (v is ResponseList rl)
        {
            var copy = new ResponseList();
            m_Map[v] = copy;
            foreach (var r in rl.Responses) copy.AddStored(new Response((EngineObject?)CopyValue(r.Target), r.Method, CopyValue(r.Argument), r.HasArgument));
            return copy;
        }
        // plain record (class or struct): a new instance with its stored fields copied
        object instance;
        try { instance = Activator.CreateInstance(type, true)!; }
        catch (MissingMethodException) { return v; } // not a record content can make: share it
        if (!type.IsValueType) m_Map[v] = instance;
        CopyFields(v, instance);
        return instance;
    }
}
