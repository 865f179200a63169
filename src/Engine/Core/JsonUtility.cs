/*
 * Turns objects into JSON text and back by walking their stored fields through reflection. ToJson
 * writes the root with WriteFields and WriteValue, which call each other for nested values; a
 * by-reference field leaves just an id there, and the objects themselves follow in a $references
 * array at the end of the root. FromJson and FromJsonOverwrite parse the text and call Read, where
 * ReadFields and ReadValue mirror the writing side and a ReadRefs, made anew for each pass, turns
 * ids into objects. FieldsOf picks the fields for both directions and caches them per type, which
 * keeps the two sides matched.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stores a field by reference: the field may hold any subtype of its declared type (interfaces too), the JSON names
/// the concrete type, and objects referenced from several stored fields stay one object when read back.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredByReferenceAttribute : Attribute;

/// <summary>
/// Object to JSON and back by stored fields, under the same rule as content (<see cref="Engine.StoredFields"/>:
/// public instance fields and fields marked <see cref="StoredAttribute"/>, base-class fields first, then in
/// declaration order), written by their declared names. Field values:
/// numbers, bools, text, enums (by name), vectors, quaternions, colours, arrays and lists, dictionaries with
/// text keys, and nested plain objects or structs. Fields of other kinds (delegates, engine objects, interfaces not
/// stored by reference) are not stored.
/// <para>Reading validates first: bad JSON or a value of the wrong kind fails with a <see cref="JsonException"/> naming
/// the field path, and the target is left untouched. Fields missing from the JSON keep their values.</para>
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Depth 32 still passes and 33 throws, in writing and reading alike. A collection costs a
    /// level of its own: an object in a list held by the root has its fields handled at depth 2.
    /// </summary>
    private const int MaxDepth = 32;
    /// <summary>
    /// These names are the format shared by both sides, so renaming one makes existing JSON
    /// unreadable. A by-reference field looks like
    /// {"weapon":{"$rid":1},"$references":[{"$rid":1,"$type":"Game.Sword, Game","data":{}}]}.
    /// </summary>
    private const string ReferencesKey = "$references";
    private const string RidKey = "$rid";
    private const string TypeKey = "$type";
    private const string DataKey = "data";

    /// <summary>The JSON of an object's stored fields.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        // Null becomes empty text, and FromJson turns blank text back into null, so a null object
        // survives the round trip.
        if (obj is null) return "";
        var type = obj.GetType();
        if (!IsPlainObject(type)) throw new ArgumentException($"JsonUtility writes objects with fields, not a {type.Name}.", nameof(obj));
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = prettyPrint, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var refs = new WriteRefs();
            w.WriteStartObject();
            WriteFields(w, obj, type, refs, 0);
            if (refs.Order.Count > 0)
            {
                w.WritePropertyName(ReferencesKey);
                w.WriteStartArray();
                // referenced objects can reference more; the list grows while it is written
                for (var i = 0; i < refs.Order.Count; i++)
                {
                    var r = refs.Order[i];
                    w.WriteStartObject();
                    w.WriteNumber(RidKey, refs.Ids[r]);
                    w.WriteString(TypeKey, TypeName(r.GetType()));
                    w.WritePropertyName(DataKey);
                    w.WriteStartObject();
                    // Entries lie side by side in the array, so each starts at depth 1 however
                    // long the chain of references that led to it.
                    WriteFields(w, r, r.GetType(), refs, 1);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A new object of <typeparamref name="T"/> with the stored fields read from the JSON.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) return null;
        if (!IsPlainObject(type)) throw new ArgumentException($"JsonUtility reads objects with fields, not a {type.Name}.", nameof(type));
        // The elements read below point into this document, so it must stay open until Read has
        // returned. The values taken from it are separate objects and may outlive it.
        using var doc = Parse(json);
        var root = RootObject(doc);
        var target = Create(type, "");
        // One pass is enough here: if a value is bad the exception leaves the method and the
        // half-filled new object is dropped. A struct works too, since its boxed copy is what gets
        // filled and returned.
        Read(root, type, target, validateOnly: false);
        return target;
    }

    /// <summary>Overwrites the stored fields of <paramref name="target"/> that the JSON names; the others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);
        var type = target.GetType();
        // A struct would arrive here as a boxed copy, and filling that would not change the
        // caller's own variable, so value types are refused.
        if (!IsPlainObject(type) || type.IsValueType) throw new ArgumentException($"JsonUtility overwrites objects of a class, not a {type.Name}.", nameof(target));
        using var doc = Parse(json);
        var root = RootObject(doc);
        // a first pass checks everything without touching the target, so a bad value changes nothing
        Read(root, type, null, validateOnly: true);
        // This pass builds its own ReadRefs, so the throwaway objects made while validating do not
        // end up in the target. Constructors of nested and referenced objects can therefore run in
        // both passes.
        Read(root, type, target, validateOnly: false);
    }

    // ---- stored-field rule ----

    private sealed record JsonField(string Name, FieldInfo Field, bool ByReference)
    {
        public Type FieldType => Field.FieldType;
    }

    /// <summary>
    /// Reflection runs once per type and the result is kept for the life of the process. Two
    /// threads asking at the same moment may both build the array; one is kept, and they hold the
    /// same fields.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, JsonField[]> s_Fields = new();

    /// <summary>The stored fields JSON holds, in order: the content rule's fields whose values JSON can hold.</summary>
    private static JsonField[] FieldsOf(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var list = new List<JsonField>();
        foreach (var f in Engine.StoredFields.Of(t))
        {
            var byRef = f.Field.IsDefined(typeof(StoredByReferenceAttribute), false);
            // A field that fails this test is dropped silently in both directions. An interface
            // field passes only with the by-reference mark, while a struct field with that mark is
            // left out, since a value type has no identity to share.
            if (byRef ? !f.FieldType.IsValueType : IsStorableType(f.FieldType, 0)) list.Add(new JsonField(f.Name, f.Field, byRef));
        }
        return list.ToArray();
    });

    /// <summary>
    /// Judges by the declared type alone. A List&lt;Vector3&gt; passes because its element is a
    /// math type. A plain object passes without a look at its fields, which FieldsOf filters when
    /// that type's turn comes; this also keeps a class that contains itself from recursing here.
    /// </summary>
    private static bool IsStorableType(Type t, int depth)
    {
        if (depth > 2) return false;
        if (IsScalar(t) || IsMathType(t)) return true;
        // Multi-dimensional arrays such as int[,] are left out, as the reader builds one flat
        // array from one JSON array.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsElementType(t.GetElementType()!, depth);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsElementType(t.GetGenericArguments()[0], depth);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return t.GetGenericArguments()[0] == typeof(string) && IsElementType(t.GetGenericArguments()[1], depth);
        return IsPlainObject(t);
    }

    /// <summary>
    /// Collections directly inside collections are refused: int[][], List&lt;List&lt;int&gt;&gt;
    /// and a dictionary of lists are not stored. Wrapping the inner one in a plain object makes it
    /// storable.
    /// </summary>
    private static bool IsElementType(Type e, int depth) => !IsCollection(e) && IsStorableType(e, depth + 1);

    /// <summary>
    /// Matches exactly List and Dictionary, not classes derived from them. Such a subclass is not
    /// taken for a plain object either, because IsPlainObject rejects whatever is enumerable.
    /// </summary>
    private static bool IsCollection(Type t) => t.IsArray || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)));

    /// <summary>
    /// The &amp;&amp; binds before the ||, so the pointer-sized integers are taken out of the
    /// primitives only. ReadValue relies on this when it treats the primitives left at its end as
    /// integers.
    /// </summary>
    private static bool IsScalar(Type t) =>
        t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) || t == typeof(string) || t == typeof(decimal) || t.IsEnum;

    /// <summary>
    /// These get fixed lower-case component names instead of going through the stored-field rule,
    /// so a type added here also needs a case in WriteValue and in ReadValue.
    /// </summary>
    private static bool IsMathType(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);

    /// <summary>
    /// The gate for root types, nested values and types named in $type. The separate primitive test
    /// is needed because IntPtr is a primitive that IsScalar turns down and would otherwise slip
    /// through as an object.
    /// </summary>
    private static bool IsPlainObject(Type t) =>
        !IsScalar(t) && !IsMathType(t) && !IsCollection(t) && !t.IsInterface && !t.IsAbstract && !t.IsPointer && !t.IsByRef
        && !t.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
        && !typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(object) && !t.IsPrimitive && Nullable.GetUnderlyingType(t) is null;

    /// <summary>
    /// The assembly goes in by simple name, without its version, so JSON stays readable after the
    /// version changes. FindType splits this text again at the comma.
    /// </summary>
    private static string TypeName(Type t) => $"{t.FullName}, {t.Assembly.GetName().Name}";

    // ---- writing ----

    private sealed class WriteRefs
    {
        /// <summary>
        /// Compares by identity, not Equals: two equal records stay two entries, and a type with
        /// its own Equals cannot merge distinct objects.
        /// </summary>
        public readonly Dictionary<object, long> Ids = new(ReferenceEqualityComparer.Instance);
        public readonly List<object> Order = new();

        /// <summary>
        /// Gives an object its id when first met and queues it in Order for ToJson to write. Ids
        /// are the position in Order plus one: two new objects get 1 and 2, and meeting the first
        /// again gives 1 without queueing it twice.
        /// </summary>
        public long IdOf(object o)
        {
            if (Ids.TryGetValue(o, out var id)) return id;
            id = Order.Count + 1;
            Ids[o] = id;
            Order.Add(o);
            return id;
        }
    }

    private static void WriteFields(Utf8JsonWriter w, object obj, Type type, WriteRefs refs, int depth)
    {
        // Objects nested by value that lead back to themselves would recurse without end; this
        // stops them with an exception before the stack runs out. By-reference fields do not
        // recurse here, so cycles through them are fine.
        if (depth > MaxDepth) throw new JsonException($"Object nesting deeper than {MaxDepth} levels at {type.Name} (a cycle? store it by reference).");
        foreach (var f in FieldsOf(type))
        {
            w.WritePropertyName(f.Name);
            var v = f.Field.GetValue(obj);
            if (f.ByReference)
            {
                if (v is null) w.WriteNullValue();
                else
                {
                    w.WriteStartObject();
                    // Just the id is written here; IdOf makes sure the object's body follows in
                    // the $references array.
                    w.WriteNumber(RidKey, refs.IdOf(v));
                    w.WriteEndObject();
                }
            }
            else WriteValue(w, v, f.FieldType, refs, depth);
        }
    }

    /// <summary>
    /// Scalars are chosen by the value's run-time type; the declared type serves to find the
    /// element type of collections.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, Type t, WriteRefs refs, int depth)
    {
        if (v is null) { w.WriteNullValue(); return; }
        switch (v)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            // Combined flags come out as "A, B", a form ReadEnum accepts for flags enums.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: WriteFloat(w, f); return;
            case double d: WriteDouble(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case long l: w.WriteNumberValue(l); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            // All six types fit in a long. A ulong may not, which is why it has its own case
            // above.
            case int or short or sbyte or byte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); return;
            case Vector2 v2: WriteFloats(w, ("x", v2.X), ("y", v2.Y)); return;
            case Vector3 v3: WriteFloats(w, ("x", v3.X), ("y", v3.Y), ("z", v3.Z)); return;
            case Vector4 v4: WriteFloats(w, ("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W)); return;
            case Quaternion q: WriteFloats(w, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W)); return;
            case Color c: WriteFloats(w, ("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A)); return;
        }
        if (v is IDictionary dict)
        {
            var valueType = t.GetGenericArguments()[1];
            w.WriteStartObject();
            foreach (DictionaryEntry kv in dict)
            {
                // The cast holds because IsStorableType admits dictionaries with string keys only.
                w.WritePropertyName((string)kv.Key);
                WriteValue(w, kv.Value, valueType, refs, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (v is IList list)
        {
            var elementType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, elementType, refs, depth + 1);
            w.WriteEndArray();
            return;
        }
        // No type name is written for a nested object, so reading creates the field's declared
        // type. A concrete type is recorded for by-reference objects alone.
        w.WriteStartObject();
        WriteFields(w, v, v.GetType(), refs, depth + 1);
        w.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // JSON has no NaN or infinity and the writer throws on them, so they go out as text that
        // ReadDouble recognises. Floats keep a method apart from doubles because 0.1f widened to
        // double would be written as 0.10000000149011612.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

    private static void WriteFloats(Utf8JsonWriter w, params (string name, float value)[] parts)
    {
        w.WriteStartObject();
        foreach (var (name, value) in parts)
        {
            w.WritePropertyName(name);
            WriteFloat(w, value);
        }
        w.WriteEndObject();
    }

    // ---- reading ----

    private static JsonDocument Parse(string json)
    {
        try
        {
            // Trailing commas and comments are tolerated for hand-edited text. The parser's limit
            // lies well above MaxDepth, so a stored object nested 33 deep gets past here and fails
            // in ReadFields with its field path.
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
        }
        catch (JsonException e)
        {
            throw new JsonException($"JSON parse error: {e.Message}", e);
        }
    }

    private static JsonElement RootObject(JsonDocument doc)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"JSON parse error: expected an object, found {doc.RootElement.ValueKind}.");
        return doc.RootElement;
    }

    private sealed class ReadRefs(JsonElement root, bool validateOnly)
    {
        /// <summary>
        /// Built before any field is read, so entries may stand in any order. An entry no field
        /// points to is indexed but never created.
        /// </summary>
        private readonly Dictionary<long, JsonElement> m_Entries = Index(root);
        /// <summary>
        /// Objects made so far in this pass, by id. This is what keeps an object shared by several
        /// fields one object.
        /// </summary>
        private readonly Dictionary<long, object> m_Made = new();
        public readonly bool ValidateOnly = validateOnly;

        private static Dictionary<long, JsonElement> Index(JsonElement root)
        {
            var d = new Dictionary<long, JsonElement>();
            // Without the array the index is empty, and a field holding an id then fails in
            // Resolve as an unknown reference.
            if (!root.TryGetProperty(ReferencesKey, out var refs)) return d;
            if (refs.ValueKind != JsonValueKind.Array) throw new JsonException($"'{ReferencesKey}' must be an array.");
            var i = 0;
            foreach (var e in refs.EnumerateArray())
            {
                var path = $"{ReferencesKey}[{i++}]";
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(RidKey, out var rid) || !rid.TryGetInt64(out var id))
                    throw new JsonException($"{path}: a reference needs a whole-number '{RidKey}'.");
                if (!d.TryAdd(id, e)) throw new JsonException($"{path}: reference {id} appears twice.");
            }
            return d;
        }

        /// <summary>
        /// Returns the object for an id, creating and filling it on first use.
        /// </summary>
        public object Resolve(long id, Type declared, string path, int depth)
        {
            if (m_Made.TryGetValue(id, out var made))
            {
                // The entry was matched to the declared type of the field that reached it first;
                // another field may declare a different type, so the check is repeated.
                if (!declared.IsInstanceOfType(made)) throw new JsonException($"{path}: reference {id} is a {made.GetType().Name}, not a {declared.Name}.");
                return made;
            }
            if (!m_Entries.TryGetValue(id, out var entry)) throw new JsonException($"{path}: unknown reference {id}.");
            if (!entry.TryGetProperty(TypeKey, out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw new JsonException($"{path}: reference {id} names no '{TypeKey}'.");
            var typeName = typeEl.GetString()!;
            // only the field's own type or a subtype of it is ever created from a file
            var type = FindType(typeName, declared)
                ?? throw new JsonException($"{path}: reference {id} has type '{typeName}', which is not a known {declared.Name}.");
            var obj = Create(type, path);
            // Must come before the data is read: an object that refers back to itself, directly or
            // through others, then finds the half-filled instance here instead of being created
            // again without end.
            m_Made[id] = obj;
            // An entry without data is allowed and leaves the object as its constructor made it.
            if (entry.TryGetProperty(DataKey, out var data))
            {
                if (data.ValueKind != JsonValueKind.Object) throw new JsonException($"{path}: the data of reference {id} must be an object.");
                ReadFields(data, type, obj, $"{ReferencesKey}/{id}", this, depth + 1);
            }
            return obj;
        }

        private static Type? FindType(string name, Type declared)
        {
            // "Game.Sword, Game" splits into the type and its assembly. Without a comma, all
            // loaded assemblies are searched and the first fitting type wins. Assemblies not yet
            // loaded are not searched, and a null result makes Resolve throw.
            var comma = name.IndexOf(',');
            var full = (comma < 0 ? name : name[..comma]).Trim();
            var asmName = comma < 0 ? null : name[(comma + 1)..].Trim();
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asmName is not null && asm.GetName().Name != asmName) continue;
                var t = asm.GetType(full, false);
                if (t is not null && declared.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && IsPlainObject(t)) return t;
            }
            return null;
        }
    }

    private static void Read(JsonElement root, Type type, object? target, bool validateOnly)
    {
        var refs = new ReadRefs(root, validateOnly);
        ReadFields(root, type, target, "", refs, 0);
    }

    /// <summary>
    /// Goes by the type's stored fields rather than by the JSON's properties, so unknown names in
    /// the JSON are ignored. Names match case-sensitively, and if one appears twice the last
    /// counts.
    /// </summary>
    private static void ReadFields(JsonElement obj, Type type, object? target, string path, ReadRefs refs, int depth)
    {
        if (depth > MaxDepth) throw new JsonException($"{path}: nesting deeper than {MaxDepth} levels.");
        var fields = FieldsOf(type);
        foreach (var f in fields)
        {
            if (!obj.TryGetProperty(f.Name, out var el)) continue;
            // Builds paths for error messages, such as player.items[2].count.
            var fieldPath = path.Length == 0 ? f.Name : path + "." + f.Name;
            object? value;
            if (f.ByReference)
            {
                if (el.ValueKind == JsonValueKind.Null) value = null;
                else if (el.ValueKind == JsonValueKind.Object && el.TryGetProperty(RidKey, out var rid) && rid.TryGetInt64(out var id))
                    value = refs.Resolve(id, f.FieldType, fieldPath, depth);
                else throw new JsonException($"{fieldPath}: expected a reference {{\"{RidKey}\": n}} or null, found {el.ValueKind}.");
            }
            else
            {
                // Passed on so that nested objects and colours can keep what the JSON leaves out.
                // For a struct field this is a boxed copy, so the result must be stored back below
                // to take effect.
                var existing = target is null ? null : f.Field.GetValue(target);
                value = ReadValue(el, f.FieldType, existing, fieldPath, refs, depth);
            }
            // Both tests matter: a validating pass has no root target, but it does create scratch
            // objects for nested values and references, and those are left unfilled.
            if (target is not null && !refs.ValidateOnly) f.Field.SetValue(target, value);
        }
    }

    private static object? ReadValue(JsonElement el, Type t, object? existing, string path, ReadRefs refs, int depth)
    {
        // Null clears a text, collection or object field, but a value type cannot hold it and
        // fails.
        if (el.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Wrong(path, t, el);
            return null;
        }
        if (t == typeof(string))
            return el.ValueKind == JsonValueKind.String ? el.GetString() : throw Wrong(path, t, el);
        if (t == typeof(bool))
            return el.ValueKind is JsonValueKind.True or JsonValueKind.False ? el.GetBoolean() : throw Wrong(path, t, el);
        if (t.IsEnum) return ReadEnum(el, t, path);
        if (t == typeof(char))
            return el.ValueKind == JsonValueKind.String && el.GetString() is { Length: 1 } cs ? cs[0] : throw Wrong(path, t, el);
        if (t == typeof(float)) return (float)ReadDouble(el, t, path);
        if (t == typeof(double)) return ReadDouble(el, t, path);
        if (t == typeof(decimal)) return el.ValueKind == JsonValueKind.Number && el.TryGetDecimal(out var m) ? m : throw Wrong(path, t, el);
        // Bool, char, float and double have returned by now, so the primitives left are integers.
        if (t.IsPrimitive) return ReadInteger(el, t, path);
        // A vector or quaternion component missing from the JSON becomes 0, not its former value:
        // {"x":1} over (5, 7) gives (1, 0).
        if (t == typeof(Vector2)) { var p = ReadFloats(el, path, t, "x", "y"); return new Vector2(p[0], p[1]); }
        if (t == typeof(Vector3)) { var p = ReadFloats(el, path, t, "x", "y", "z"); return new Vector3(p[0], p[1], p[2]); }
        if (t == typeof(Vector4)) { var p = ReadFloats(el, path, t, "x", "y", "z", "w"); return new Vector4(p[0], p[1], p[2], p[3]); }
        if (t == typeof(Quaternion)) { var p = ReadFloats(el, path, t, "x", "y", "z", "w"); return new Quaternion(p[0], p[1], p[2], p[3]); }
        if (t == typeof(Color))
        {
            // Unlike vectors, a colour keeps missing channels: {"a":0.5} over (1, 1, 1, 1) gives
            // (1, 1, 1, 0.5). With no existing colour, as for list elements, they become 0.
            var c = existing is Color ec ? ec : new Color(0, 0, 0, 0);
            var p = ReadFloats(el, path, t, ("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A));
            return new Color(p[0], p[1], p[2], p[3]);
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (el.ValueKind != JsonValueKind.Array) throw Wrong(path, t, el);
            var elementType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = new List<object?>();
            var i = 0;
            foreach (var item in el.EnumerateArray())
            {
                // Elements get no existing value, so a list or array is replaced as a whole and
                // its old items are not merged.
                items.Add(ReadValue(item, elementType, null, $"{path}[{i}]", refs, depth + 1));
                i++;
            }
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(elementType, items.Count);
                for (var k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            if (el.ValueKind != JsonValueKind.Object) throw Wrong(path, t, el);
            var valueType = t.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            // Starts from an empty dictionary, so old keys vanish. The indexer lets the last of
            // two equal keys win, where Add would throw.
            foreach (var p in el.EnumerateObject()) dict[p.Name] = ReadValue(p.Value, valueType, null, $"{path}.{p.Name}", refs, depth + 1);
            return dict;
        }
        // a nested object: overwritten in place when one is there (missing fields keep their values)
        if (el.ValueKind != JsonValueKind.Object) throw Wrong(path, t, el);
        // With {"hp":3} over an object of hp 10 and mp 5, the same instance ends with hp 3 and mp
        // 5. While validating there is no existing object, so a scratch one is made.
        var target = existing ?? Create(t, path);
        ReadFields(el, t, target, path, refs, depth + 1);
        return target;
    }

    /// <summary>
    /// Private parameterless constructors are used too. When a class has none, neither constructor
    /// nor field initialisers run, so fields missing from the JSON stay zero or null.
    /// </summary>
    private static object Create(Type t, string path)
    {
        try
        {
            return Activator.CreateInstance(t, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            // types made only through constructors with arguments get their stored fields from the JSON alone
            return RuntimeHelpers.GetUninitializedObject(t);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what a constructor throws; the inner exception is unwrapped so the
            // message gives the real cause. The root has an empty path, so its type name stands
            // in.
            throw new JsonException($"{(path.Length == 0 ? t.Name : path)}: creating a {t.Name} failed: {e.InnerException?.Message}", e.InnerException);
        }
    }

    private static JsonException Wrong(string path, Type t, JsonElement el) =>
        new($"{path}: expected {Describe(t)}, found {el.ValueKind switch { JsonValueKind.String => "text", JsonValueKind.Number => "a number", JsonValueKind.True or JsonValueKind.False => "a bool", JsonValueKind.Array => "an array", JsonValueKind.Object => "an object", _ => "null" }}.");

    private static string Describe(Type t) =>
        t == typeof(string) ? "text" : t == typeof(bool) ? "a bool" : t.IsEnum ? $"a {t.Name} name" : t.IsPrimitive || t == typeof(decimal) ? $"a number ({t.Name})"
        : IsCollection(t) && !t.IsGenericType || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? "an array" : "an object";

    private static object ReadEnum(JsonElement el, Type t, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString()!;
            // The text must match a name's case. Combinations such as "A, B" are not defined
            // values themselves, hence the exception for flags enums. TryParse would also take
            // "3", so text made of digits and minus signs is refused.
            if (Enum.TryParse(t, s, false, out var v) && (Enum.IsDefined(t, v!) || t.IsDefined(typeof(FlagsAttribute), false)) && !s.All(ch => char.IsDigit(ch) || ch == '-'))
                return v!;
            throw new JsonException($"{path}: '{s}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))}).");
        }
        // A JSON number is converted by its value, without needing a name for it.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var n)) return Enum.ToObject(t, n);
        throw Wrong(path, t, el);
    }

    private static double ReadDouble(JsonElement el, Type t, string path)
    {
        if (el.ValueKind == JsonValueKind.Number) return el.GetDouble();
        // Reads back the text WriteFloat and WriteDouble use for NaN and infinity. Finite numbers
        // in quotes, such as "1.5", are refused.
        if (el.ValueKind == JsonValueKind.String && double.TryParse(el.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsFinite(d)) return d;
        throw Wrong(path, t, el);
    }

    private static object ReadInteger(JsonElement el, Type t, string path)
    {
        if (el.ValueKind != JsonValueKind.Number) throw Wrong(path, t, el);
        try
        {
            // Handled apart because values above long.MaxValue do not fit the path below. The
            // exception is thrown on purpose, to reach the catch that words the message.
            if (t == typeof(ulong)) return el.TryGetUInt64(out var u) ? u : throw new OverflowException();
            if (!el.TryGetInt64(out var l))
            {
                // whole numbers written with a fraction part ("3.0")
                var d = el.GetDouble();
                // 3.0 passes and becomes 3, while 3.5 fails as not whole.
                if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue) throw new JsonException($"{path}: expected a whole number ({t.Name}), found {el.GetRawText()}.");
                l = (long)d;
            }
            // Checks the range while narrowing: 300 for a byte overflows and is reported as not
            // fitting.
            return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new JsonException($"{path}: {el.GetRawText()} does not fit a {t.Name}.");
        }
    }

    private static float[] ReadFloats(JsonElement el, string path, Type t, params string[] names) =>
        ReadFloats(el, path, t, names.Select(n => (n, 0f)).ToArray());

    /// <summary>
    /// Values come back in the order of the given parts, whatever their order in the JSON, so
    /// callers can index them by position.
    /// </summary>
    private static float[] ReadFloats(JsonElement el, string path, Type t, params (string name, float fallback)[] parts)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Wrong(path, t, el);
        var result = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            result[i] = el.TryGetProperty(parts[i].name, out var p) ? (float)ReadDouble(p, typeof(float), $"{path}.{parts[i].name}") : parts[i].fallback;
        return result;
    }
}
