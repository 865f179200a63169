/*
 * Turns parsed JSON into typed .NET values, led by the declared type of the field being filled.
 * ReadFields finds the stored field for a property and hands its value to ReadValue, which picks a
 * reader by type and calls itself for list items and dictionary values; ReadPlain makes nested
 * objects and goes back to ReadFields. A path string grows by one step on the way down, so an
 * error can name the exact spot. Bad content stops the read with a ContentException, except in
 * ReadResponse, which catches it to try another overload. References are looked up at once, so the
 * table of local objects must be filled before reading starts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads JSON values into typed fields, checking every value against the declared type.
/// Errors name the file and the field path. References go through the load transaction (assets) or
/// the file's own object table ("#id").
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// Keyed by id without the leading '#'. Null means the file has no objects of its own, and a
    /// "#id" reference is then an error. The caller's dictionary is kept, not copied, so entries
    /// added after construction are found too.
    /// </summary>
    private readonly Dictionary<string, object>? m_Locals;

    public ContentReader(string file, AssetLoadTransaction transaction, Dictionary<string, object>? locals)
    {
        File = file;
        Transaction = transaction;
        m_Locals = locals;
    }

    public string File { get; }

    public AssetLoadTransaction Transaction { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Error(...)" and
    /// can use it inside conditional and switch expressions.
    /// </summary>
    public ContentException Error(string path, string problem) => new(File, path, problem);

    /// <summary>Sets the stored fields of <paramref name="target"/> from a JSON object; keys starting with '$' and those in <paramref name="reserved"/> are skipped.</summary>
    public void ReadFields(JsonElement obj, object target, string path, ISet<string>? reserved = null)
    {
        // Checked first because EnumerateObject throws an InvalidOperationException on other
        // kinds, which would name neither file nor field.
        if (obj.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object of {TypeRegistry.NameOf(target.GetType())}, found {Kind(obj)}");
        // The runtime type, not the declared one, so an instance made through "$type" accepts the
        // fields of its own class.
        var type = target.GetType();
        foreach (var prop in obj.EnumerateObject())
        {
            // ReadPlain passes its object on with "$type" still in it; without this skip that key
            // would be reported as an unknown field.
            if (prop.Name.StartsWith('$')) continue;
            if (reserved is not null && reserved.Contains(prop.Name)) continue;
            var field = StoredFields.Find(type, prop.Name);
            var fieldPath = Join(path, prop.Name);
            if (field is null)
                throw Error(fieldPath, $"unknown field '{prop.Name}' on {TypeRegistry.NameOf(type)}" + Suggest(type, prop.Name));
            // Fields the JSON leaves out are not touched and keep what the constructor gave them.
            // Values are set one by one, so an error further on leaves the target partly filled,
            // and a property written twice ends with the later value.
            var value = ReadValue(prop.Value, field.FieldType, fieldPath);
            field.SetValue(target, value);
        }
    }

    /// <summary>
    /// Builds the tail of the unknown-field message: one close name if there is one, else the list
    /// of stored fields.
    /// </summary>
    private static string Suggest(Type type, string name)
    {
        var fields = StoredFields.Of(type);
        // Compares without case, first the whole names, then both names without their leading run
        // of 'm' and '_'. Writing "speed" for a field m_Speed matches on the second test, since
        // "m_Speed" is cut to "Speed".
        var close = fields.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)
                                               || string.Equals(f.Name.TrimStart('m', '_'), name.TrimStart('m', '_'), StringComparison.OrdinalIgnoreCase));
        if (close is not null) return $" (did you mean '{close.Name}'?)";
        return fields.Count == 0 ? " (it has no stored fields)" : $" (stored fields: {string.Join(", ", fields.Select(f => f.Name))})";
    }

    /// <summary>
    /// An empty path is the top of the file and gets no leading dot: "" and "m_Speed" give
    /// "m_Speed", while "objects[2]" and "m_Speed" give "objects[2].m_Speed". List indices are
    /// appended directly, without this method.
    /// </summary>
    public static string Join(string path, string name) => string.IsNullOrEmpty(path) ? name : path + "." + name;

    /// <summary>
    /// Worded to follow "found" in an error message. Numbers are shown as they stand in the file,
    /// so 1e3 is not rewritten as 1000.
    /// </summary>
    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{Trim(e.GetString())}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps messages short: text of up to 40 characters stays whole, while 41 characters become
    /// the first 40 plus "...".
    /// </summary>
    private static string Trim(string? s) => s is null ? "" : s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>
    /// Worded to follow "expected" in an error message. bool, float and double are primitives too,
    /// so they must be tested before IsPrimitive or they would be called whole numbers.
    /// </summary>
    private static string Describe(Type t)
    {
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t.IsPrimitive) return "a whole number";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        return TypeRegistry.NameOf(t);
    }

    private ContentException WrongKind(JsonElement e, Type t, string path) => Error(path, $"expected {Describe(t)}, found {Kind(e)}");

    /// <summary>
    /// The tests run from special types to general ones, and ReadPlain takes what is left. A new
    /// type with its own notation must be tested before the reference and collection checks, or it
    /// would be read field by field.
    /// </summary>
    public object? ReadValue(JsonElement e, Type type, string path)
    {
        // Nullable types are unwrapped before the null check below, because int? is itself a value
        // type and its null would be refused there. For an int? field, null gives null and 5 is
        // read as an int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, underlying, path);

        if (e.ValueKind == JsonValueKind.Null)
        {
            // A struct, number or enum cannot hold null. For a class, null is a valid value, so a
            // list written as null becomes null and not an empty list.
            if (type.IsValueType) throw Error(path, $"null is not allowed here: expected {Describe(type)}");
            return null;
        }

        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw WrongKind(e, type, path);
        if (type == typeof(bool))
            return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw WrongKind(e, type, path) };
        if (type.IsEnum) return ReadEnum(e, type, path);
        // decimal is named separately because .NET does not count it among the primitive types.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, path);
        if (type == typeof(Vector2)) { var f = ReadFloats(e, path, 2, 2, "xy"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = ReadFloats(e, path, 3, 3, "xyz"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = ReadFloats(e, path, 4, 4, "xyzw"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return ReadQuaternion(e, path);
        if (type == typeof(Color)) return ReadColor(e, path);
        if (type == typeof(LayerMask)) return ReadLayerMask(e, path);
        // A field declared as object says nothing about the wanted type, so the JSON kind decides.
        if (type == typeof(object)) return ReadLoose(e, path);

        // references to engine objects: {"$ref": ...}
        if (IsReferenceType(type) || (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$ref", out _) && !typeof(AssetReference).IsAssignableFrom(type) && type != typeof(ResponseList)))
            return ReadReference(e, type, path);

        // An AssetReference may also be written with "$ref", but it stores a GUID and does not
        // load the asset. That is why the reference test above leaves it out: ReadReference would
        // ask the transaction to load the target.
        if (typeof(AssetReference).IsAssignableFrom(type)) return ReadAssetReference(e, type, path);
        if (type == typeof(ResponseList)) return ReadResponseList(e, path);

        if (type.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) throw WrongKind(e, type, path);
            var et = type.GetElementType()!;
            // An array cannot grow, so it is created at the length of the JSON list; an empty list
            // gives an array of length zero.
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray()) { arr.SetValue(ReadValue(item, et, $"{path}[{i}]"), i); i++; }
            return arr;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // A field declared as one of the listed interfaces receives a List<T>, which
            // implements them; only a field declared as HashSet<T> gets a set.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) || def == typeof(HashSet<>))
            {
                if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected a list, found {Kind(e)}");
                var et = type.GetGenericArguments()[0];
                var concrete = def == typeof(HashSet<>) ? typeof(HashSet<>).MakeGenericType(et) : typeof(List<>).MakeGenericType(et);
                var made = Activator.CreateInstance(concrete)!;
                var i = 0;
                if (made is IList list)
                {
                    // a list takes its items through its untyped face: no reflection call (and no invoke stub made) per item type
                    foreach (var item in e.EnumerateArray()) { list.Add(ReadValue(item, et, $"{path}[{i}]")); i++; }
                    return list;
                }
                // HashSet<T> has no untyped IList face, so its Add is called by reflection. The
                // false it returns for a repeated item is ignored: ["a", "a"] gives a set of one.
                // ReadValue runs before Invoke, so its ContentException reaches the caller
                // unwrapped.
                var add = concrete.GetMethod("Add")!;
                foreach (var item in e.EnumerateArray()) { add.Invoke(made, new[] { ReadValue(item, et, $"{path}[{i}]") }); i++; }
                return made;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object of keys and values, found {Kind(e)}");
                var args = type.GetGenericArguments();
                var concrete = typeof(Dictionary<,>).MakeGenericType(args);
                var dict = (IDictionary)Activator.CreateInstance(concrete)!;
                foreach (var p in e.EnumerateObject())
                {
                    // Errors in the key and in its value share this path, for example
                    // m_Prices["Sword"].
                    var keyPath = $"{path}[\"{p.Name}\"]";
                    var key = ReadKey(p.Name, args[0], keyPath);
                    // Compared after conversion, so different texts can clash: for int keys, "1"
                    // and "01" both become 1 and the second is refused.
                    if (dict.Contains(key)) throw Error(keyPath, $"key '{p.Name}' appears twice");
                    dict[key] = ReadValue(p.Value, args[1], keyPath);
                }
                return dict;
            }
        }
        // Delegates are classes and would otherwise reach ReadPlain, whose error would not tell
        // the designer that such a field cannot be written at all.
        if (typeof(Delegate).IsAssignableFrom(type)) throw Error(path, $"a {type.Name} cannot be written in content");
        return ReadPlain(e, type, path);
    }

    /// <summary>
    /// Types that are pointed at with "$ref" and not built in place. ReadValue uses this to choose
    /// ReadReference, and ReadPlain uses it to refuse such a type when "$type" names one.
    /// </summary>
    internal static bool IsReferenceType(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform);

    /// <summary>
    /// JSON object keys are text, so a dictionary key must be converted from it. string, enum, int
    /// and long are supported; another key type ends in the last error.
    /// </summary>
    private object ReadKey(string text, Type keyType, string path)
    {
        if (keyType == typeof(string)) return text;
        if (keyType.IsEnum)
        {
            // Enum.TryParse also accepts digits, and IsDefined then refuses a number that has no
            // name. For an enum with the values 0 to 2, "1" is accepted and "7" is an error. Case
            // must match.
            if (Enum.TryParse(keyType, text, false, out var v) && Enum.IsDefined(keyType, v!)) return v!;
            throw Error(path, $"unknown {keyType.Name} key '{text}' (one of {string.Join(", ", Enum.GetNames(keyType))})");
        }
        // The invariant culture keeps the result the same on every machine. Text beyond the range
        // of the type fails to parse and falls through to the error below.
        if (keyType == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        if (keyType == typeof(long) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        throw Error(path, $"key '{text}' is not a {keyType.Name}");
    }

    /// <summary>
    /// Enums are written by name; a bare number is refused. A [Flags] enum may also combine names,
    /// as ["A", "B"], "A|B" or "A, B".
    /// </summary>
    private object ReadEnum(JsonElement e, Type type, string path)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (flags && e.ValueKind == JsonValueKind.Array)
        {
            // Flags are joined with OR: names worth 1 and 4 give 5. An empty list leaves 0, which
            // is no flag set.
            ulong bits = 0;
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw Error($"{path}[{i}]", $"expected a name of {type.Name}, found {Kind(item)}");
                bits |= Convert.ToUInt64(ParseEnumName(item.GetString()!, type, $"{path}[{i}]"), CultureInfo.InvariantCulture);
                i++;
            }
            return Enum.ToObject(type, bits);
        }
        if (e.ValueKind != JsonValueKind.String) throw Error(path, $"expected a name of {type.Name} ({string.Join(", ", Enum.GetNames(type))}), found {Kind(e)}");
        var text = e.GetString()!;
        // Only a [Flags] enum is split. For other enums "A|B" goes whole to ParseEnumName and is
        // refused as an unknown name, and so is the empty part that a trailing separator leaves.
        if (flags && (text.Contains('|') || text.Contains(',')))
        {
            ulong bits = 0;
            foreach (var part in text.Split('|', ','))
                bits |= Convert.ToUInt64(ParseEnumName(part.Trim(), type, path), CultureInfo.InvariantCulture);
            return Enum.ToObject(type, bits);
        }
        return ParseEnumName(text, type, path);
    }

    private object ParseEnumName(string name, Type type, string path)
    {
        // Enum.Parse by itself would also take digits and comma lists. Comparing with the declared
        // names first lets through only one exact name, case included.
        foreach (var n in Enum.GetNames(type))
            if (n == name) return Enum.Parse(type, n);
        throw Error(path, $"unknown {type.Name} '{name}' (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private object ReadNumber(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw WrongKind(e, type, path);
        if (type == typeof(float)) return (float)e.GetDouble();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(decimal)) return e.GetDecimal();
        // char is a primitive and therefore arrives here, but Convert.ChangeType would quietly
        // turn 65 into 'A'.
        if (type == typeof(char)) throw WrongKind(e, type, path);
        // Read separately because the upper half of the ulong range does not fit the long used for
        // the other whole-number types.
        if (type == typeof(ulong))
            return e.TryGetUInt64(out var u) ? u : throw Error(path, $"expected a whole number of {type.Name}, found {Kind(e)}");
        // Fails for a fraction and for a number beyond the range of long. The notation counts as
        // well: 1.0 is refused just as 1.5 is.
        if (!e.TryGetInt64(out var v)) throw Error(path, $"expected a whole number, found {Kind(e)}");
        try
        {
            // The value is read as a long and then narrowed with a range check. 300 for a byte
            // field overflows here and is reported as out of range for Byte.
            return Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(path, $"{v} is out of range for {type.Name}");
        }
    }

    /// <summary>
    /// Reads numbers from a list, or from an object keyed by the letters in names, where the
    /// position of a letter is its index in the result. min and max limit the list form.
    /// </summary>
    private float[] ReadFloats(JsonElement e, string path, int min, int max, string names)
    {
        var result = new float[max];
        if (e.ValueKind == JsonValueKind.Array)
        {
            var n = e.GetArrayLength();
            if (n < min || n > max) throw Error(path, min == max ? $"expected {min} numbers, found {n}" : $"expected {min} to {max} numbers, found {n}");
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Error($"{path}[{i}]", $"expected a number, found {Kind(item)}");
                result[i++] = (float)item.GetDouble();
            }
            // Shortens the result to what was written, so the caller can tell a missing last
            // number from a zero. ReadColor relies on this: [1, 0.5, 0] comes back with length 3
            // and gets alpha 1.
            if (n < max) Array.Resize(ref result, n);
            return result;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Components may come in any order and may be left out, in which case they stay 0:
            // {"y": 2} as a Vector3 gives (0, 2, 0).
            foreach (var p in e.EnumerateObject())
            {
                var idx = p.Name.Length == 1 ? names.IndexOf(p.Name[0]) : -1;
                if (idx < 0) throw Error(Join(path, p.Name), $"unknown component '{p.Name}' (write {string.Join(", ", names.ToCharArray())})");
                if (p.Value.ValueKind != JsonValueKind.Number) throw Error(Join(path, p.Name), $"expected a number, found {Kind(p.Value)}");
                result[idx] = (float)p.Value.GetDouble();
            }
            return result;
        }
        throw Error(path, $"expected a list of {max} numbers, found {Kind(e)}");
    }

    /// <summary>
    /// Takes three notations: an object with "euler", a list of three numbers meaning the same
    /// angles, or the four components x, y, z, w. The length of the list tells the last two apart.
    /// </summary>
    private object ReadQuaternion(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("euler", out var eu))
        {
            var f = ReadFloats(eu, Join(path, "euler"), 3, 3, "xyz");
            return MathX.Euler(f[0], f[1], f[2]);
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var f = ReadFloats(e, path, 3, 3, "xyz");
            return MathX.Euler(f[0], f[1], f[2]);
        }
        var q = ReadFloats(e, path, 4, 4, "xyzw");
        var quat = new Quaternion(q[0], q[1], q[2], q[3]);
        // Normalizing divides by the length, so a zero quaternion would become NaN. The test is on
        // the squared length, so 1e-12 refuses lengths below about 1e-6. Other lengths are
        // accepted and scaled: [0, 0, 0, 2] becomes (0, 0, 0, 1).
        if (quat.LengthSquared() < 1e-12f) throw Error(path, "a rotation cannot be all zeros");
        return Quaternion.Normalize(quat);
    }

    private object ReadColor(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHtml(e.GetString()!, out var c) ? c : throw Error(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Kind(e)}");
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Not left to ReadFloats because a missing alpha must be 1 here, not 0: {"r": 1} gives
            // opaque red (1, 0, 0, 1).
            var c = new float[] { 0, 0, 0, 1 };
            foreach (var p in e.EnumerateObject())
            {
                // A name that is not one letter long is replaced by '?', which is not in "rgba",
                // so it ends as index -1 and is reported.
                var idx = "rgba".IndexOf(p.Name.Length == 1 ? p.Name[0] : '?');
                if (idx < 0) throw Error(Join(path, p.Name), $"unknown colour component '{p.Name}' (write r, g, b, a)");
                if (p.Value.ValueKind != JsonValueKind.Number) throw Error(Join(path, p.Name), $"expected a number, found {Kind(p.Value)}");
                c[idx] = (float)p.Value.GetDouble();
            }
            return new Color(c[0], c[1], c[2], c[3]);
        }
        var f = ReadFloats(e, path, 3, 4, "rgba");
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private object ReadLayerMask(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            // A number is taken as the raw bits of the mask, not as a layer index: 5 has bits 0
            // and 2 set and so means layers 0 and 2.
            case JsonValueKind.Number:
                return e.TryGetInt32(out var n) ? new LayerMask(n) : throw Error(path, $"expected a layer mask, found {Kind(e)}");
            case JsonValueKind.String:
                return new LayerMask(LayerBit(e.GetString()!, path));
            case JsonValueKind.Array:
                // Names are joined with OR. An empty list gives an empty mask, and "Everything" in
                // the list outweighs the other names.
                var mask = 0;
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String) throw Error($"{path}[{i}]", $"expected a layer name, found {Kind(item)}");
                    mask |= LayerBit(item.GetString()!, $"{path}[{i}]");
                    i++;
                }
                return new LayerMask(mask);
            default:
                throw Error(path, $"expected layer names, found {Kind(e)}");
        }
    }

    private int LayerBit(string name, string path)
    {
        // These two words stand for whole masks, not layers, so they are handled before the name
        // look-up: ~0 sets all 32 bits.
        if (name == "Everything") return ~0;
        if (name == "Nothing") return 0;
        // A negative index means the name is unknown. Otherwise the index becomes one bit, so
        // layer 8 gives 256.
        var l = Layers.NameToLayer(name);
        return l >= 0 ? 1 << l : throw Error(path, $"unknown layer '{name}'");
    }

    /// <summary>A layer written as a name or a number 0-31.</summary>
    public int ReadLayer(JsonElement e, string path)
    {
        // Gives a layer index, where ReadLayerMask gives bits. The limit of 32 matches the number
        // of bits in a mask; a number outside it, or a fraction, falls through to the last error.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < 32) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            var l = Layers.NameToLayer(e.GetString()!);
            return l >= 0 ? l : throw Error(path, $"unknown layer '{e.GetString()}'");
        }
        throw Error(path, $"expected a layer name or 0-31, found {Kind(e)}");
    }

    /// <summary>
    /// Lists, and objects without "$ref", are refused because nothing here says which type to build
    /// from them. Null does not arrive from ReadValue, which has already dealt with it.
    /// </summary>
    private object? ReadLoose(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => e.TryGetInt64(out var l) && l is >= int.MinValue and <= int.MaxValue ? (int)l : e.GetDouble(),
        JsonValueKind.Object when e.TryGetProperty("$ref", out _) => ReadReference(e, typeof(EngineObject), path),
        _ => throw Error(path, $"expected text, a number, true or false, or a reference, found {Kind(e)}"),
    };

    // ---- references ----

    /// <summary>Reads {"$ref": "#id" | "path" | "guid", "$component": "Type"?} and fits it to the field type.</summary>
    public object? ReadReference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out var refEl))
            throw Error(path, $"expected a reference {{\"$ref\": ...}} to a {TypeRegistry.NameOf(type)}, found {Kind(e)}");
        string? componentName = null;
        // Other keys are refused instead of ignored, so a misspelt "$component" cannot silently
        // select the wrong target. A "$component" that is not text ends in the same error.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "$ref") continue;
            if (p.Name == "$component" && p.Value.ValueKind == JsonValueKind.String) { componentName = p.Value.GetString(); continue; }
            throw Error(Join(path, p.Name), $"unknown key '{p.Name}' in a reference (write \"$ref\" and optionally \"$component\")");
        }
        // Means the same as writing null for the whole field. It comes after the key check, so a
        // wrong key beside it is still reported.
        if (refEl.ValueKind == JsonValueKind.Null) return null;
        if (refEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(refEl.GetString()))
            throw Error(path, $"\"$ref\" must be text (\"#id\", a content path or a GUID), found {Kind(refEl)}");
        var key = refEl.GetString()!;
        object target;
        if (key.StartsWith('#'))
        {
            var id = key[1..];
            if (m_Locals is null) throw Error(path, $"'{key}' refers to an object, but a data asset has no objects of its own");
            // The look-up is not put off until later: an object must already be in the table, even
            // if it stands further down in the file than the reference to it.
            if (!m_Locals.TryGetValue(id, out target!)) throw Error(path, $"unknown reference '{key}': no object or component has \"$id\": \"{id}\" in this file");
        }
        else
        {
            // a component, transform or interface may come from a template's root, an interface also from an asset
            var wanted = type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ? typeof(SceneObject) : type.IsInterface ? typeof(object) : type;
            // "$component" is searched for on a scene object, so that is what must be loaded,
            // whatever type the field has.
            if (componentName is not null) wanted = typeof(SceneObject);
            target = Transaction.LoadForReference(key, wanted, File, path);
            if (AssetDatabase.IsBaseTemplate(target))
                throw Error(path, $"'{key}' is a base template (\"abstract\": true), made only to be copied by its variants: refer to a variant of it");
        }
        if (componentName is not null)
        {
            Type? ct;
            try { ct = TypeRegistry.Find(componentName); }
            catch (AmbiguousTypeException ex) { throw Error(Join(path, "$component"), ex.Message); }
            if (ct is null) throw Error(Join(path, "$component"), $"unknown component type '{componentName}'");
            // A component stands for the scene object that owns it, so "#id" may name one
            // component and "$component" another on the same object. Other targets have no owner
            // and are refused.
            var owner = target switch { SceneObject so => so, Component c => c.SceneObject, _ => null };
            if (owner is null) throw Error(path, $"'{key}' is not a scene object, so it has no '{componentName}'");
            target = owner.GetComponent(ct) ?? throw Error(path, $"'{key}' has no {componentName} component");
        }
        return Fit(target, type, key, path);
    }

    /// <summary>
    /// Turns the target into something the field can hold. A scene object or component can supply
    /// its object, its transform or a component of the wanted type: a Transform field pointing at a
    /// component gets the transform of that component's owner.
    /// </summary>
    private object Fit(object target, Type type, string key, string path)
    {
        // Must come first: a component that already fits is kept, whereas GetComponent could
        // return a different one of the same type from the same owner.
        if (type.IsInstanceOfType(target)) return target;
        var owner = target switch { SceneObject so => so, Component c => c.SceneObject, _ => null };
        if (owner is not null)
        {
            if (type == typeof(Transform)) return owner.Transform;
            if (type == typeof(SceneObject)) return owner;
            if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            {
                var c = owner.GetComponent(type);
                if (c is not null) return c;
                throw Error(path, $"'{key}' ({owner.Name}) has no component of type {TypeRegistry.NameOf(type)}");
            }
        }
        throw Error(path, $"'{key}' is a {TypeRegistry.NameOf(target.GetType())}, but the field wants a {TypeRegistry.NameOf(type)}");
    }

    /// <summary>
    /// Makes a reference that holds a GUID, without loading the asset. The key may be plain text or
    /// stand under "$ref" or "m_AssetGUID"; if both are written, the later one counts.
    /// </summary>
    private object ReadAssetReference(JsonElement e, Type type, string path)
    {
        string? key = null;
        if (e.ValueKind == JsonValueKind.String) key = e.GetString();
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name is "$ref" or "m_AssetGUID")
                {
                    if (p.Value.ValueKind == JsonValueKind.Null) continue;
                    if (p.Value.ValueKind != JsonValueKind.String) throw Error(Join(path, p.Name), $"expected a content path or GUID, found {Kind(p.Value)}");
                    key = p.Value.GetString();
                }
                else if (p.Name != "$type") throw Error(Join(path, p.Name), $"unknown key '{p.Name}' in a content reference (write \"$ref\")");
            }
        }
        else throw Error(path, $"expected a content reference (a path, a GUID or {{\"$ref\": ...}}), found {Kind(e)}");

        var reference = (AssetReference)(Activator.CreateInstance(type, true) ?? throw Error(path, $"cannot create {type.Name}"));
        // An empty or null key is allowed and gives a reference object with no GUID set. A field
        // written as plain null never gets here and stays null.
        if (string.IsNullOrEmpty(key)) return reference;
        // A path and a GUID lead to the same entry, so what is stored does not depend on the
        // notation. Resolve also returns null for a rooted path or one with "..", which then gets
        // the error below.
        var entry = AssetDatabase.Catalogue.Resolve(key);
        if (entry is null) throw Error(path, $"unknown reference '{key}': no content file has that path or GUID");
        reference.SetGuid(entry.Guid);
        // Lets a wrong type be reported now and not when the asset is first used. A reference
        // without an expected type skips the check.
        var wanted = reference.ExpectedType;
        if (wanted is not null && !AssetDatabase.MayHoldType(entry, wanted, out var actual))
            throw Error(path, $"'{key}' is a {actual}, but the reference wants a {TypeRegistry.NameOf(wanted)}");
        return reference;
    }

    // ---- response lists ----

    private object ReadResponseList(JsonElement e, string path)
    {
        var list = new ResponseList();
        JsonElement items;
        if (e.ValueKind == JsonValueKind.Array) items = e;
        else if (e.ValueKind == JsonValueKind.Object)
        {
            // A default JsonElement has the kind Undefined, which serves below as the sign that
            // m_Responses was not written; {} therefore gives an empty list.
            items = default;
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "m_Responses") items = p.Value;
                else throw Error(Join(path, p.Name), $"unknown field '{p.Name}' on ResponseList (write m_Responses, or the list alone)");
            }
            if (items.ValueKind == JsonValueKind.Undefined) return list;
            path = Join(path, "m_Responses");
            if (items.ValueKind != JsonValueKind.Array) throw Error(path, $"expected a list of responses, found {Kind(items)}");
        }
        else throw Error(path, $"expected a list of responses, found {Kind(e)}");

        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            list.AddStored(ReadResponse(item, $"{path}[{i}]"));
            i++;
        }
        return list;
    }

    /// <summary>
    /// Collects the three parts before using them, because the keys may come in any order, while
    /// finding the method needs the target and reading the argument needs the method's parameter
    /// type.
    /// </summary>
    private Response ReadResponse(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected a response {{\"m_Target\", \"m_Method\", \"m_Argument\"?}}, found {Kind(e)}");
        EngineObject? target = null;
        string? method = null;
        // Null here means that no argument was written. An "m_Argument" of null in the file is
        // still an element, of kind Null, and is treated as a constant.
        JsonElement? argument = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "m_Target":
                    target = (EngineObject?)ReadReference(p.Value, typeof(EngineObject), Join(path, p.Name));
                    break;
                case "m_Method":
                    method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Error(Join(path, p.Name), $"expected a method name, found {Kind(p.Value)}");
                    break;
                case "m_Argument":
                    argument = p.Value;
                    break;
                default:
                    throw Error(Join(path, p.Name), $"unknown field '{p.Name}' on Response (write m_Target, m_Method, m_Argument)");
            }
        }
        // Covers a target that was left out as well as one whose "$ref" is null.
        if (target is null) throw Error(Join(path, "m_Target"), "a response needs a target");
        if (string.IsNullOrEmpty(method)) throw Error(Join(path, "m_Method"), "a response needs a method name");
        var targetType = target.GetType();
        if (argument is null)
        {
            // A method without parameters is preferred: if both Open() and Open(int) exist and no
            // argument is written, Open() is called and the event's value is not used.
            if (Response.FindMethod(targetType, method, null) is not null) return new Response(target, method);
            // a one-parameter method without a constant takes the value the event passes when it is raised
            if (Response.Candidates(targetType, method, 1).Any()) return new Response(target, method, dynamic: true);
            throw Error(Join(path, "m_Method"), $"{TypeRegistry.NameOf(targetType)} has no public method {method}() without arguments, nor one taking the event's value" + Response.DescribeCandidates(targetType, method));
        }
        // the constant's type comes from the method's one parameter
        ContentException? last = null;
        // Overloads are told apart by trying them: the first whose parameter type can read the
        // constant is taken. With Set(bool) tried before Set(int), the argument 3 fails for bool
        // and is then read as an int.
        foreach (var m in Response.Candidates(targetType, method, 1))
        {
            var pt = m.GetParameters()[0].ParameterType;
            try
            {
                var value = ReadValue(argument.Value, pt, Join(path, "m_Argument"));
                return new Response(target, method, value, true);
            }
            catch (ContentException ex) { last = ex; }
        }
        // Set when there were candidates but none could read the constant; that error says more
        // than the one below, which is for a method with no one-parameter form.
        if (last is not null) throw last;
        throw Error(Join(path, "m_Method"), $"{TypeRegistry.NameOf(targetType)} has no public method {method} taking one argument" + Response.DescribeCandidates(targetType, method));
    }

    // ---- plain classes and structs ----

    private object ReadPlain(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw WrongKind(e, type, path);
        var actual = type;
        // "$type" lets a field declared as a base class or interface hold a concrete class.
        // Without it the declared type itself is created.
        if (e.TryGetProperty("$type", out var typeEl))
        {
            if (typeEl.ValueKind != JsonValueKind.String) throw Error(Join(path, "$type"), $"expected a type name, found {Kind(typeEl)}");
            Type? t;
            try { t = TypeRegistry.Find(typeEl.GetString()!); }
            catch (AmbiguousTypeException ex) { throw Error(Join(path, "$type"), ex.Message); }
            if (t is null) throw Error(Join(path, "$type"), $"unknown type '{typeEl.GetString()}'");
            // Without this check the mismatch would show only when the finished object is stored
            // in its field, list or dictionary.
            if (!type.IsAssignableFrom(t)) throw Error(Join(path, "$type"), $"{t.Name} is not a {TypeRegistry.NameOf(type)}");
            actual = t;
        }
        if (actual.IsAbstract || actual.IsInterface)
            throw Error(path, $"{TypeRegistry.NameOf(actual)} is abstract: write \"$type\" with a concrete type");
        // ReadValue tested the declared type only. A field declared as an interface can still name
        // an engine object in "$type", which must not be created here.
        if (IsReferenceType(actual)) throw Error(path, $"a {TypeRegistry.NameOf(actual)} is written as a reference {{\"$ref\": ...}}");
        object instance;
        try
        {
            // The true argument admits a non-public parameterless constructor. The constructor
            // runs, so its defaults hold for fields the JSON does not mention.
            instance = Activator.CreateInstance(actual, true) ?? throw new InvalidOperationException("no instance");
        }
        catch (MissingMethodException)
        {
            throw Error(path, $"{TypeRegistry.NameOf(actual)} has no parameterless constructor, so content cannot create it");
        }
        // instance is declared as object, so a struct stays in one box: its fields are set inside
        // that box, and the same box is returned.
        ReadFields(e, instance, path);
        return instance;
    }
}
