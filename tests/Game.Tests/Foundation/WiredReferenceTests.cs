/*
 * Checks the marks on the game's wired references from two sides: by reflection over the types,
 * and by counting what shipped content fills. The first test walks StoredTypes and wants exactly
 * one mark on each reference. The second validates all content under an audit and wants each
 * optional reference to be empty somewhere, unless LeftEmptyByDesign names it. Name and ShortName
 * must stay in step with how fields are grouped and how that table's keys are written.
 */
using System.Reflection;
using Engine;

namespace Game.Tests.Foundation;

/// <summary>
/// Every stored reference of the game's components, data assets and the records they hold says whether content may
/// leave it empty: [Required] (refused at load, used without a check) or [Optional] (its readers check it).
/// </summary>
public sealed class WiredReferenceTests
{
    /// <summary>
    /// Both lists are filled before anything is asserted, so one run reports all offending fields.
    /// </summary>
    [Fact]
    public void Every_wired_reference_of_the_game_is_either_required_or_optional()
    {
        var unmarked = new List<string>();
        var both = new List<string>();
        foreach (var type in StoredTypes())
            foreach (var f in StoredFields.Of(type))
            {
                // An inherited field is skipped here and judged at the type declaring it, so a
                // base class with ten subclasses is reported once, not ten times.
                if (f.Field.DeclaringType != type || !IsWire(f.FieldType)) continue;
                var name = $"{type.FullName}.{f.Name}";
                if (f.IsRequired && f.IsOptional) both.Add(name);
                else if (!f.IsRequired && !f.IsOptional) unmarked.Add(name);
            }
        Assert.True(unmarked.Count == 0, "wired references marked neither [Required] nor [Optional]:\n" + string.Join("\n", unmarked));
        Assert.True(both.Count == 0, "wired references marked both [Required] and [Optional]:\n" + string.Join("\n", both));
    }

    [Fact]
    public void An_optional_reference_is_one_some_shipped_content_leaves_empty()
    {
        // every file read afresh: an asset another test left loaded would not be counted
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        List<ContentAudit.Wiring> fields;
        using (var audit = ContentAudit.Open())
        {
            // Validation has to run while the audit is open, as that is what it counts, and the
            // fields are copied to a list before the audit is disposed.
            var errors = ContentValidator.ValidateAll();
            Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.Message)));
            fields = audit.Fields.ToList();
        }
        // a generic component's field counts once over all its forms
        var always = fields.Where(w => w.Field.IsOptional).GroupBy(w => Name(w.Field))
            .Where(g => g.Sum(w => w.Filled) == g.Sum(w => w.Met) && !LeftEmptyByDesign.ContainsKey(ShortName(g.First().Field)))
            .Select(g => $"{g.Key} (filled in all {g.Sum(w => w.Met)})").OrderBy(n => n, StringComparer.Ordinal).ToList();
        // The table is checked in the other direction too: an entry whose field was renamed,
        // removed, made required or no longer occurs in content fails the test, so old excuses
        // cannot pile up.
        var met = fields.Where(w => w.Field.IsOptional).Select(w => ShortName(w.Field)).ToHashSet();
        var stale = LeftEmptyByDesign.Keys.Where(k => !met.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "left empty by design, but no longer an optional reference content places: " + string.Join(", ", stale));
        Assert.True(always.Count == 0, "optional references every shipped object fills: make them [Required], or name what happens without them:\n" + string.Join("\n", always));
    }

    /// <summary>
    /// Optional references every shipped object happens to fill, whose class says what it does without them: content
    /// may still leave them empty.
    /// </summary>
    private static readonly Dictionary<string, string> LeftEmptyByDesign = new()
    {
        ["PlayerHandle.m_Animator"] = "a character without an animator skips its camera-override clips",
        ["CommonCurrencyButtonViewModel.m_Label"] = "a currency button may go without a caption",
        ["HUDInventoryViewModel.m_AddMaterialEvent"] = "without it a material picked up is not announced to the bag",
        ["PlayerUnitsViewModel.m_StandardUnitsParent"] = "the units are laid under the component's own object when it is empty",
        ["InteractableTimeManager.m_CooldownImage"] = "a cool-down without an image only waits",
        ["InteractableExit.m_ObjectToDisable"] = "an exit may switch on an object without switching one off",
        ["LeverSynchronizer.m_TargetInteractable"] = "levers kept in step may drive nothing else",
        ["LevelUIData.m_ZoneLootInfo"] = "a level without restocking loot has no loot memory",
        ["ActionDetails.AiTask"] = "only a task group's first step needs a task: a later one may only wait",
        ["GameStateManager.m_PersistenceRequestor"] = "held for the raid's persistence: the manager itself never calls it",
        ["MergeGridViewModel.m_GridRoot"] = "the cells are made under the grid's own object when it is empty",
    };

    /// <summary>
    /// Cuts the arity suffix from a generic type's name, so "Foo`1" with field "m_Bar" gives
    /// "Foo.m_Bar", the form of the table's keys. The namespace is left out, so classes of the same
    /// name share a key.
    /// </summary>
    private static string ShortName(StoredField f) => $"{f.Field.DeclaringType!.Name.Split('`')[0]}.{f.Name}";

    /// <summary>
    /// Closed forms are folded into their generic definition, so their counts add up: filled 3 of 3
    /// in one form and 2 of 4 in another makes 5 of 7, which is not "always filled".
    /// </summary>
    private static string Name(StoredField f)
    {
        var type = f.Field.DeclaringType!;
        if (type.IsGenericType) type = type.GetGenericTypeDefinition();
        return $"{type.FullName}.{f.Name}";
    }

    /// <summary>A reference content wires by "$ref" or by an asset's address.</summary>
    private static bool IsWire(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || typeof(AssetReference).IsAssignableFrom(t);

    /// <summary>The game's components and data assets, and the plain records reached through their stored fields.</summary>
    private static IEnumerable<Type> StoredTypes()
    {
        // The dot in the prefix keeps out assemblies whose names merely begin with "Game".
        var game = typeof(WiredReferenceTests).Assembly.GetReferencedAssemblies()
            .Where(n => n.Name == "Game" || n.Name!.StartsWith("Game.", StringComparison.Ordinal))
            .Select(Assembly.Load).ToHashSet();
        // Marks what was already queued, which ends the walk when records refer to each other in a
        // circle.
        var seen = new HashSet<Type>();
        var queue = new Queue<Type>();
        foreach (var t in game.SelectMany(a => a.GetTypes()))
            if ((typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)) && seen.Add(t)) queue.Enqueue(t);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            yield return t;
            // An open generic is handed out for checking, but its fields are not followed, since
            // their types may be bare type parameters.
            if (t.ContainsGenericParameters) continue;
            // Only the game's own classes and structs are followed. Engine objects are left out
            // because a field refers to them rather than holding them, and the game's components
            // and data assets were queued above. A generic record is remembered by its definition,
            // so only the first closed form met is queued.
            foreach (var f in StoredFields.Of(t))
                foreach (var part in Parts(f.FieldType))
                    if (game.Contains(part.Assembly) && !typeof(EngineObject).IsAssignableFrom(part) && (part.IsClass || (part.IsValueType && !part.IsEnum))
                        && seen.Add(part.IsGenericType ? part.GetGenericTypeDefinition() : part))
                        queue.Enqueue(part);
        }
    }

    /// <summary>
    /// Unwraps a field's type to what it may hold: List&lt;Foo[]&gt; gives List&lt;Foo[]&gt; and
    /// Foo, and a nullable struct gives the struct. An array itself is not returned, only its
    /// element's parts.
    /// </summary>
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
