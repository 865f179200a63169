using System.Collections;
using Engine;

namespace Game.AI.Core;

/// <summary>
/// Copies an object's stored fields into a fresh instance of its type: run-time fields keep the values the new
/// instance's constructor gives them. Lists, arrays and plain records are copied; assets, engine objects and
/// nodes are kept as they are (containers replace their children themselves).
/// </summary>
internal static class NodeCopy
{
    public static object CopyStored(object source)
    {
        var copy = Activator.CreateInstance(source.GetType(), true)!;
        foreach (var f in StoredFields.Of(source.GetType())) f.SetValue(copy, CopyValue(f.GetValue(source)));
        return copy;
    }

    private static object? CopyValue(object? v)
    {
        if (v is null or string or EngineObject or AiNode) return v;
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (v is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)v) copy.Add(CopyValue(item));
            return copy;
        }
        if (type.IsValueType)
        {
            if (StoredFields.Of(type).Count == 0 || type.Namespace == "System.Numerics" || type.Namespace == "Engine") return v;
            return CopyStored(v);
        }
        if (type.Namespace is not null && type.Namespace.StartsWith("System", StringComparison.Ordinal)) return v;
        return CopyStored(v);
    }
}
