using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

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
    private Func<DataAsset, bool>? m_CopyAsset;
    private readonly List<DataAsset> m_CopiedAssets = new();
    private readonly List<(Component from, Component to)> m_Pairs = new();

    // one cloner per thread is kept for the next copy (a copy made while another is being made gets its own)
    [ThreadStatic] private static Cloner? t_Spare;

    public Cloner(Func<DataAsset, bool>? copyReferencedAsset = null) => m_CopyAsset = copyReferencedAsset;

    /// <summary>A cloner with an empty map; give it back with <see cref="Return"/> once its copy is made.</summary>
    public static Cloner Rent(Func<DataAsset, bool>? copyReferencedAsset = null)
    {
        var c = t_Spare;
        if (c is null) return new Cloner(copyReferencedAsset);
        t_Spare = null;
        c.m_CopyAsset = copyReferencedAsset;
        return c;
    }

    public static void Return(Cloner c)
    {
        c.m_Map.Clear();
        c.m_CopiedAssets.Clear();
        c.m_Pairs.Clear();
        c.Components.Clear();
        c.m_CopyAsset = null;
        t_Spare = c;
    }

    public IReadOnlyList<DataAsset> CopiedAssets => m_CopiedAssets;

    /// <summary>A list for the caller to collect a copied hierarchy's components in (emptied when the cloner is given back).</summary>
    public List<Component> Components { get; } = new();

    /// <summary>
    /// Copies a hierarchy into <paramref name="scene"/> (under <paramref name="parent"/> when given). Components are attached
    /// but not activated: the caller runs creation and enable once everything is in place.
    /// </summary>
    public SceneObject CloneHierarchy(SceneObject original, Scene scene, Transform? parent, List<Component> components, bool? rootActive = null)
    {
        var pairs = m_Pairs;
        var first = pairs.Count;
        var root = CopyObject(original, scene, parent, pairs, rootActive);
        for (var i = first; i < pairs.Count; i++)
        {
            var (from, to) = pairs[i];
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
        foreach (var c in o.m_Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)(Activator.CreateInstance(c.GetType(), true) ?? throw new InvalidOperationException($"cannot create {c.GetType().Name}"));
            cc.Enabled = c.Enabled; // before attaching: no steps run yet
            copy.AttachComponent(cc, activate: false);
            m_Map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in o.Transform.m_Children)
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

    public void CopyFields(object from, object to) => CopyPlan.Of(from.GetType()).Copy(this, from, to);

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
        var kind = ValueKinds.Of(type);
        if (kind.Plain) return v;
        if (m_Map.TryGetValue(v, out var seen)) return seen;
        if (!type.IsValueType && AssetDatabase.GetPath(v) is not null) return v; // a loaded asset of a plain class: shared
        return kind.Copy(this, v);
    }

    /// <summary>Records the copy of <paramref name="original"/>, so later references to it get the copy.</summary>
    private void Remember(object original, object copy) => m_Map[original] = copy;

    // ---- copies of the kinds of value that are copied (the generic ones are made per element type) ----

    private static object CopyPlainArray(Cloner c, object v)
    {
        // elements that are kept as they are: a copy of the array is all it takes
        var copy = ((Array)v).Clone();
        c.Remember(v, copy);
        return copy;
    }

    private static object CopyArray(Cloner c, object v)
    {
        var arr = (Array)v;
        var copy = Array.CreateInstance(v.GetType().GetElementType()!, arr.Length);
        c.Remember(v, copy);
        for (var i = 0; i < arr.Length; i++) copy.SetValue(c.CopyValue(arr.GetValue(i)), i);
        return copy;
    }

    private static object CopyList<T>(Cloner c, object v)
    {
        var from = (List<T>)v;
        var copy = new List<T>(from.Count);
        c.Remember(v, copy);
        foreach (var item in from) copy.Add((T)c.CopyValue(item)!);
        return copy;
    }

    private static object CopyPlainList<T>(Cloner c, object v)
    {
        var copy = new List<T>((List<T>)v);
        c.Remember(v, copy);
        return copy;
    }

    private static object CopyHashSet<T>(Cloner c, object v)
    {
        var copy = new HashSet<T>();
        c.Remember(v, copy);
        foreach (var item in (HashSet<T>)v) copy.Add((T)c.CopyValue(item)!);
        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(Cloner c, object v) where TKey : notnull
    {
        var copy = new Dictionary<TKey, TValue>();
        c.Remember(v, copy);
        foreach (var kv in (Dictionary<TKey, TValue>)v) copy[(TKey)c.CopyValue(kv.Key)!] = (TValue)c.CopyValue(kv.Value)!;
        return copy;
    }

    private static object CopyResponseList(Cloner c, object v)
    {
        var copy = new ResponseList();
        c.Remember(v, copy);
        foreach (var r in ((ResponseList)v).Responses) copy.AddStored(new Response((EngineObject?)c.CopyValue(r.Target), r.Method, c.CopyValue(r.Argument), r.HasArgument));
        return copy;
    }

    private static object CopyRecord(Cloner c, object v)
    {
        // plain record (class or struct): a new instance with its stored fields copied
        var type = v.GetType();
        object instance;
        try { instance = Activator.CreateInstance(type, true)!; }
        catch (MissingMethodException)
        {
            // not a record content can make: shared, now and on every later copy
            ValueKinds.Share(type);
            return v;
        }
        if (!type.IsValueType) c.Remember(v, instance);
        c.CopyFields(v, instance);
        return instance;
    }

    private static object Keep(Cloner c, object v) => v;

    /// <summary>How a value of a run-time type is copied, worked out once per type.</summary>
    private sealed class ValueKinds
    {
        private static readonly ConcurrentDictionary<Type, ValueKinds> s_Kinds = new();
        private static readonly ValueKinds s_Plain = new(true, Keep);
        private static readonly ValueKinds s_Shared = new(false, Keep);

        private ValueKinds(bool plain, Func<Cloner, object, object> copy)
        {
            Plain = plain;
            Copy = copy;
        }

        /// <summary>Kept as it is, without looking it up among the copies.</summary>
        public readonly bool Plain;

        public readonly Func<Cloner, object, object> Copy;

        public static ValueKinds Of(Type type) => s_Kinds.GetOrAdd(type, Build);

        public static void Share(Type type) => s_Kinds[type] = s_Shared;

        private static ValueKinds Build(Type type)
        {
            if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return s_Plain;
            if (type.IsArray)
                return new ValueKinds(false, type.GetArrayRank() == 1 && CopyPlan.IsKept(type.GetElementType()!) ? CopyPlainArray : CopyArray);
            if (type.IsGenericType)
            {
                var def = type.GetGenericTypeDefinition();
                var args = type.GetGenericArguments();
                if (def == typeof(List<>))
                    return Generic(CopyPlan.IsKept(args[0]) ? nameof(CopyPlainList) : nameof(CopyList), args);
                if (def == typeof(HashSet<>)) return Generic(nameof(CopyHashSet), args);
                if (def == typeof(Dictionary<,>)) return Generic(nameof(CopyDictionary), args);
            }
            if (type == typeof(ResponseList)) return new ValueKinds(false, CopyResponseList);
            return new ValueKinds(false, CopyRecord);
        }

        private static ValueKinds Generic(string method, Type[] args) =>
            new(false, typeof(Cloner).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args).CreateDelegate<Func<Cloner, object, object>>());
    }

    /// <summary>
    /// The copy of one type's stored fields. A class copied a few times gets a compiled copy: fields of types that
    /// are kept as they are (numbers, strings, vectors, colours, ...) are assigned straight, the others go through
    /// <see cref="CopyValue"/>; structs and the first copies read and write the fields by reflection.
    /// </summary>
    private sealed class CopyPlan
    {
        // compiling costs more than a few reflected copies: types copied once or twice never pay for it
        private const int CompileAfter = 4;

        private static readonly ConcurrentDictionary<Type, CopyPlan> s_Plans = new();
        private static readonly MethodInfo s_CopyValue = typeof(Cloner).GetMethod(nameof(CopyValue))!;

        private readonly Type m_Type;
        private readonly IReadOnlyList<StoredField> m_Fields;
        private Action<Cloner, object, object>? m_Compiled;
        private int m_Copies;

        private CopyPlan(Type type)
        {
            m_Type = type;
            m_Fields = StoredFields.Of(type);
        }

        public static CopyPlan Of(Type type) => s_Plans.GetOrAdd(type, static t => new CopyPlan(t));

        /// <summary>Whether a field of this declared type always holds a value that copies as itself.</summary>
        public static bool IsKept(Type t) =>
            t.IsPrimitive || t.IsEnum || t == typeof(decimal) || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3)
            || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(LayerMask) || t == typeof(Matrix4x4);

        public void Copy(Cloner cloner, object from, object to)
        {
            var compiled = m_Compiled;
            if (compiled is null && !m_Type.IsValueType && m_Fields.Count > 0 && Interlocked.Increment(ref m_Copies) == CompileAfter)
            {
                // a type the compiler cannot take stays on the reflected copy, which does the same
                try { compiled = m_Compiled = Compile(); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { }
            }
            if (compiled is not null)
            {
                compiled(cloner, from, to);
                return;
            }
            foreach (var f in m_Fields)
                f.SetValue(to, cloner.CopyValue(f.GetValue(from)));
        }

        private Action<Cloner, object, object> Compile()
        {
            var cloner = Expression.Parameter(typeof(Cloner), "cloner");
            var fromObject = Expression.Parameter(typeof(object), "from");
            var toObject = Expression.Parameter(typeof(object), "to");
            var from = Expression.Variable(m_Type, "source");
            var to = Expression.Variable(m_Type, "copy");
            var body = new List<Expression>
            {
                Expression.Assign(from, Expression.Convert(fromObject, m_Type)),
                Expression.Assign(to, Expression.Convert(toObject, m_Type)),
            };
            var reflected = new List<StoredField>();
            foreach (var f in m_Fields)
            {
                var field = f.Field;
                // a read-only stored field is written by reflection
                if (field.IsInitOnly)
                {
                    reflected.Add(f);
                    continue;
                }
                Expression value = Expression.Field(from, field);
                if (!IsKept(field.FieldType))
                    value = Expression.Convert(Expression.Call(cloner, s_CopyValue, Expression.Convert(value, typeof(object))), field.FieldType);
                body.Add(Expression.Assign(Expression.Field(to, field), value));
            }
            var copy = Expression.Lambda<Action<Cloner, object, object>>(Expression.Block(new[] { from, to }, body), cloner, fromObject, toObject).Compile();
            if (reflected.Count == 0) return copy;
            var rest = reflected.ToArray();
            return (c, a, b) =>
            {
                copy(c, a, b);
                foreach (var f in rest) f.SetValue(b, c.CopyValue(f.GetValue(a)));
            };
        }
    }
}
