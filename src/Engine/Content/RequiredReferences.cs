using System.Collections;

namespace Engine;

/// <summary>
/// A stored value (a component, a data asset or a plain nested record) that checks its own content when it loads:
/// the answer is null when it is sound, else the field path under the value and what is wrong there.
/// </summary>
public interface IContentCheck
{
    (string field, string problem)? CheckContent();
}

/// <summary>
/// Finds stored references marked <see cref="RequiredAttribute"/> that content left empty: on the object itself and
/// inside its plain nested values (lists of entries, structs). A reference is empty when it is null, an object that
/// is gone, or an asset reference that names no file. Values that check themselves (<see cref="IContentCheck"/>) are
/// asked on the way.
/// </summary>
internal static class RequiredReferences
{
    /// <summary>Throws for the first empty required reference of <paramref name="target"/> (or the first refused value), naming its field path.</summary>
    public static void Check(object target, string path, ContentReader reader)
    {
        var problem = FindEmpty(target, path, 0);
        if (problem is not null) throw reader.Error(problem.Value.path, problem.Value.message);
    }

    private static (string path, string message)? FindEmpty(object target, string path, int depth)
    {
        var type = target.GetType();
        if (depth > 8) return null;
        if (target is IContentCheck check && check.CheckContent() is { } refused) return (ContentReader.Join(path, refused.field), refused.problem);
        var audit = ContentAudit.Current;
        foreach (var f in StoredFields.Of(type))
        {
            var value = f.GetValue(target);
            var fieldPath = ContentReader.Join(path, f.Name);
            if (audit is not null && (f.IsOptional || f.IsRequired)) audit.Saw(f, !IsEmpty(value));
            if (f.IsRequired && IsEmpty(value))
                return (fieldPath, $"{TypeRegistry.NameOf(type)} cannot work without {f.Name} ({TypeRegistry.NameOf(f.FieldType)}), and it is empty");
            if (value is null || !IsPlain(value.GetType()) || value.GetType().Namespace == "System") continue;
            if (value is IEnumerable items)
            {
                if (!MayHoldPlain(value.GetType())) continue;
                var i = 0;
                foreach (var item in items)
                {
                    if (item is not null && IsPlain(item.GetType()) && FindEmpty(item, $"{fieldPath}[{i}]", depth + 1) is { } inner) return inner;
                    i++;
                }
            }
            else if (FindEmpty(value, fieldPath, depth + 1) is { } inner) return inner;
        }
        return null;
    }

    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        EngineObject o => !EngineObject.IsAlive(o),
        AssetReference r => string.IsNullOrEmpty(r.AssetGUID),
        string s => s.Length == 0,
        _ => false,
    };

    /// <summary>A value content writes inline (not a reference to an engine object or a shared asset).</summary>
    private static bool IsPlain(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !ContentReader.IsReferenceType(t) && !typeof(AssetReference).IsAssignableFrom(t);

    /// <summary>Whether a list's items may be plain values with fields (not numbers, names or references).</summary>
    private static bool MayHoldPlain(Type listType)
    {
        var item = listType.IsArray ? listType.GetElementType()
            : listType.IsGenericType && listType.GetGenericArguments().Length == 1 ? listType.GetGenericArguments()[0] : typeof(object);
        return item is null || item == typeof(object) || IsPlain(item);
    }
}
