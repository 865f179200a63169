/*
 * Flattens a protobuf message into strings by recursion. ToStringMap walks the top-level fields
 * and gives each value to ParseField, which formats scalars itself and sends maps, lists and
 * nested messages to ParseMap, ParseRepeated and ParseMessage; these call ParseField again for
 * their contents. Top-level values carry no outer quotes, while string-like values inside a
 * container do. The class keeps no state between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Corvane.Platform.Analytics;

/// <summary>
/// Turns a protobuf message into an analytics event: the id is the message's full name, the
/// parameters one compact, JSON-like text per field that holds a non-default value.
/// </summary>
public static class ProtobufVelithParser
{
    private const string Quote = "\"";

    public static string GetProtoName(IMessage? message) => message?.Descriptor.FullName ?? "";

    public static Dictionary<string, string> ToStringMap(IMessage? message)
    {
        // Dictionary keeps insertion order while nothing is removed: field-number order.
        var map = new Dictionary<string, string>();
        if (message == null) return map;
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            var text = ParseField(field.Accessor.GetValue(message), message, field, ignoreDefaults: true, addValueQuotes: false, forceQuotes: false);
            // The key is the name written in the schema, so player_id stays player_id and does not
            // become the C# form PlayerId.
            if (!string.IsNullOrEmpty(text)) map[field.Name] = text;
        }
        return map;
    }

    /// <summary>
    /// Returns null for a null value, a skipped default or an unsupported type. forceQuotes wins
    /// over addValueQuotes, which quotes only the types QuoteForValue accepts: the string easy
    /// stays bare at top level and gets quotes inside a list, while 3 is bare in both. field serves
    /// only to find enum names and is null for list elements and map entries.
    /// </summary>
    public static string? ParseField(object? value, IMessage message, FieldDescriptor? field, bool ignoreDefaults, bool addValueQuotes, bool forceQuotes)
    {
        if (value == null || (ignoreDefaults && IsDefaultValue(value))) return null;

        string? text = value switch
        {
            System.Enum e => EnumName(e, field),
            IDictionary map => ParseMap(map, message),
            IList list => ParseRepeated(list, message),
            string s => s,
            int or long or uint or ulong => Convert.ToString(value, CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            ByteString bytes => bytes.ToBase64(),
            IMessage nested => ParseMessage(nested),
            _ => null,
        };
        if (text == null) return null;

        var quote = forceQuotes ? Quote : addValueQuotes ? QuoteForValue(value) : "";
        return quote + text + quote;
    }

    public static string ParseRepeated(IList list, IMessage message)
    {
        var builder = new StringBuilder("[");
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) builder.Append(',');
            // Defaults are kept here, since dropping them would change the count and positions: 0
            // and 3 give [0,3].
            builder.Append(ParseField(list[i], message, null, ignoreDefaults: false, addValueQuotes: true, forceQuotes: false));
        }
        return builder.Append(']').ToString();
    }

    public static string ParseMap(IDictionary map, IMessage message)
    {
        var entries = new Dictionary<string, string>();
        foreach (DictionaryEntry entry in map)
        {
            // Keys are quoted whatever their type, as JSON requires: an int key 7 with the string
            // a comes out as {"7":"a"}.
            var key = ParseField(entry.Key, message, null, ignoreDefaults: false, addValueQuotes: false, forceQuotes: true) ?? "";
            entries[key] = ParseField(entry.Value, message, null, ignoreDefaults: false, addValueQuotes: true, forceQuotes: false) ?? "";
        }
        return MapToJson(entries);
    }

    public static string ParseMessage(IMessage message)
    {
        if (message is Struct) return JsonFormatter.Default.Format(message);
        // The formatter's own quotes are removed because ParseField adds them where they are
        // wanted; a nested timestamp would otherwise get two pairs.
        if (message is Timestamp) return JsonFormatter.Default.Format(message).Replace(Quote, "");

        var entries = new Dictionary<string, string>();
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            var key = ParseField(field.Name, message, null, ignoreDefaults: false, addValueQuotes: false, forceQuotes: true)!;
            var value = ParseField(field.Accessor.GetValue(message), message, field, ignoreDefaults: true, addValueQuotes: true, forceQuotes: false);
            if (!string.IsNullOrEmpty(value)) entries[key] = value;
        }
        return MapToJson(entries);
    }

    /// <summary>
    /// Writes keys and values exactly as given, so callers must pass keys already quoted and values
    /// already in their final form.
    /// </summary>
    public static string MapToJson(IReadOnlyDictionary<string, string> entries)
    {
        var builder = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in entries)
        {
            if (!first) builder.Append(',');
            first = false;
            builder.Append(key).Append(':').Append(value);
        }
        return builder.Append('}').ToString();
    }

    /// <summary>
    /// Numbers, booleans, lists, maps and messages other than Timestamp stay unquoted.
    /// </summary>
    public static string QuoteForValue(object? value) =>
        value is string or ByteString or System.Enum or Timestamp ? Quote : "";

    /// <summary>
    /// Messages reach the last case and never count as default, so a nested message that is set but
    /// has no field values still appears, as {}.
    /// </summary>
    public static bool IsDefaultValue(object? value) => value switch
    {
        System.Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture) == 0,
        bool b => !b,
        int i => i == 0,
        long l => l == 0,
        uint u => u == 0,
        ulong ul => ul == 0,
        float f => f == 0,
        double d => d == 0,
        string s => s.Length == 0,
        ByteString bytes => bytes.IsEmpty,
        IDictionary map => map.Count == 0,
        IList list => list.Count == 0,
        _ => false,
    };

    /// <summary>
    /// Looks up the schema name by number in the field's descriptor first, then in the generated
    /// enum's attribute. A number known to neither, say 9, comes out as the text 9.
    /// </summary>
    private static string EnumName(System.Enum value, FieldDescriptor? field)
    {
        var number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
        if (field?.EnumType?.FindValueByNumber(number) is { } described) return described.Name;
        // Without a descriptor (list elements, map values) the schema name comes from the generated enum.
        var member = value.GetType().GetField(value.ToString(), BindingFlags.Public | BindingFlags.Static);
        return member?.GetCustomAttribute<OriginalNameAttribute>()?.Name
            ?? number.ToString(CultureInfo.InvariantCulture);
    }
}
