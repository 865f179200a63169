using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Marks a non-public field as stored: it is read from content and copied by clones and asset copies.
/// Public instance fields are stored without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute
{
}

/// <summary>
/// Marks a public field as run-time state: content never sets it, and clones and asset copies give it a fresh value.
/// (<see cref="NonSerializedAttribute"/> means the same.)
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RunTimeAttribute : Attribute
{
}

/// <summary>
/// Marks a stored reference that a component or asset cannot work without: content that leaves it empty
/// is refused when it loads, naming the file and the field path.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>
/// Marks a stored reference that content may leave empty: the code that reads it checks for it first. A required
/// reference (<see cref="RequiredAttribute"/>) is refused at load when empty and is used without a check.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalAttribute : Attribute
{
}

/// <summary>
/// The one rule for which fields are designer data. A field is stored when it is an instance field that is
/// public (and not readonly, not marked <see cref="RunTimeAttribute"/> or <see cref="NonSerializedAttribute"/>),
/// or any instance field marked <see cref="StoredAttribute"/>. Delegate and event fields are never stored.
/// Every other field is run-time state. JSON loading and cloning both use this rule.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, StoredField[]> s_Cache = new();

    /// <summary>The stored fields of a type, base classes first, in declaration order.</summary>
    public static IReadOnlyList<StoredField> Of(Type type) => s_Cache.GetOrAdd(type, Build);

    /// <summary>The stored field with the given name, or null.</summary>
    public static StoredField? Find(Type type, string name)
    {
        var fields = Of(type);
        for (var i = fields.Count - 1; i >= 0; i--)
            if (fields[i].Name == name) return fields[i];
        return null;
    }

    public static bool IsStored(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsDefined(typeof(StoredAttribute), false)) return true;
        if (!f.IsPublic || f.IsInitOnly) return false;
        if (f.IsDefined(typeof(RunTimeAttribute), false) || f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (f.IsDefined(typeof(CompilerGeneratedAttribute), false)) return false;
        return true;
    }

    private static StoredField[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(DataAsset) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var list = new List<StoredField>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsStored(f)) list.Add(new StoredField(f));
        return list.ToArray();
    }
}

/// <summary>One stored field: its declared name and type.</summary>
public sealed class StoredField
{
    internal StoredField(FieldInfo field)
    {
        Field = field;
        Name = field.Name.StartsWith('<') && field.Name.Contains(">k__BackingField")
            ? field.Name[1..field.Name.IndexOf('>')]
            : field.Name;
        IsRequired = field.IsDefined(typeof(RequiredAttribute), false);
        IsOptional = field.IsDefined(typeof(OptionalAttribute), false);
    }

    public FieldInfo Field { get; }

    /// <summary>The name the field is written by in content (its declared name).</summary>
    public string Name { get; }

    public Type FieldType => Field.FieldType;

    /// <summary>True when content may not leave the field empty (<see cref="RequiredAttribute"/>).</summary>
    public bool IsRequired { get; }

    /// <summary>True when content may leave the field empty and its readers check it (<see cref="OptionalAttribute"/>).</summary>
    public bool IsOptional { get; }

    public object? GetValue(object target) => Field.GetValue(target);

    public void SetValue(object target, object? value) => Field.SetValue(target, value);
}
