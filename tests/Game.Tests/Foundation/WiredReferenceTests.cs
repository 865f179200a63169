using System.Reflection;
using Engine;

namespace Game.Tests.Foundation;

/// <summary>
/// Every stored reference of the game's components, data assets and the records they hold says whether content may
/// leave it empty: [Required] (refused at load, used without a check) or [Optional] (its readers check it).
/// </summary>
public sealed class WiredReferenceTests
{
    [Fact]
    public void Every_wired_reference_of_the_game_is_either_required_or_optional()
    {
        var unmarked = new List<string>();
        var both = new List<string>();
        foreach (var type in StoredTypes())
            foreach (var f in StoredFields.Of(type))
            {
                if (f.Field.DeclaringType != type || !IsWire(f.FieldType)) continue;
                var name = $"{type.FullName}.{f.Name}";
                if (f.IsRequired && f.IsOptional) both.Add(name);
                else if (!f.IsRequired && !f.IsOptional) unmarked.Add(name);
            }
        Assert.True(unmarked.Count == 0, "wired references marked neither [Required] nor [Optional]:\n" + string.Join("\n", unmarked));
        Assert.True(both.Count == 0, "wired references marked both [Required] and [Optional]:\n" + string.Join("\n", both));
    }

    /// <summary>A reference content wires by "$ref" or by an asset's address.</summary>
    private static bool IsWire(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || typeof(AssetReference).IsAssignableFrom(t);

    /// <summary>The game's components and data assets, and the plain records reached through their stored fields.</summary>
    private static IEnumerable<Type> StoredTypes()
    {
        var game = typeof(WiredReferenceTests).Assembly.GetReferencedAssemblies()
            .Where(n => n.Name == "Game" || n.Name!.StartsWith("Game.", StringComparison.Ordinal))
            .Select(Assembly.Load).ToHashSet();
        var seen = new HashSet<Type>();
        var queue = new Queue<Type>();
        foreach (var t in game.SelectMany(a => a.GetTypes()))
            if ((typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)) && seen.Add(t)) queue.Enqueue(t);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            yield return t;
            if (t.ContainsGenericParameters) continue;
            foreach (var f in StoredFields.Of(t))
                foreach (var part in Parts(f.FieldType))
                    if (game.Contains(part.Assembly) && !typeof(EngineObject).IsAssignableFrom(part) && (part.IsClass || (part.IsValueType && !part.IsEnum))
                        && seen.Add(part.IsGenericType ? part.GetGenericTypeDefinition() : part))
                        queue.Enqueue(part);
        }
    }

    private static IEnumerable<Type> Parts(Type t)
    {
        if (t.IsArray) { foreach (var p in Parts(t.GetElementType()!)) yield return p; yield break; }
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        yield return t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var p in Parts(a)) yield return p;
    }
}
