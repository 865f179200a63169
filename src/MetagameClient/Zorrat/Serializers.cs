/*
 * Turns objects into bytes and back, as protobuf, as the protobuf JSON mapping or as general JSON.
 * The factory keeps one set of JSON settings and makes serializers on request. Decoding a protobuf
 * message by its runtime type goes through MessageTypes, which finds the generated parser by
 * reflection and caches it for the whole process.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Google.Protobuf;

namespace Zorrat;

public enum SerializationFormat
{
    Protobuf = 0,
    Json = 1,
}

/// <summary>Encodes protobuf messages as protobuf bytes or as the protobuf JSON mapping.</summary>
public sealed class ProtobufSerializer
{
    public const string UndefinedFormatMessage = "Undefined SerializationFormat";

    /// <summary>
    /// Fields at their default value are written too, so an int32 of 0 appears in the text instead
    /// of being left out.
    /// </summary>
    private static readonly JsonFormatter Formatter = new(JsonFormatter.Settings.Default.WithFormatDefaultValues(true));
    private static readonly JsonParser Parser = new(JsonParser.Settings.Default);

    /// <summary>
    /// The format is not checked here: an undefined value such as 2 throws
    /// InvalidOperationException only when a message is encoded or decoded.
    /// </summary>
    public ProtobufSerializer(SerializationFormat format)
    {
        Format = format;
    }

    public SerializationFormat Format { get; }

    public byte[] Encode(object message)
    {
        // Null fails this pattern too, so it ends in the same ArgumentException, with "null" as
        // the type name.
        if (message is not IMessage proto) throw new ArgumentException($"{message?.GetType().FullName ?? "null"} is not a protobuf message", nameof(message));
        return Format switch
        {
            SerializationFormat.Protobuf => proto.ToByteArray(),
            SerializationFormat.Json => Encoding.UTF8.GetBytes(Formatter.Format(proto)),
            _ => throw new InvalidOperationException(UndefinedFormatMessage),
        };
    }

    public T Decode<T>(byte[] data) => (T)Decode(typeof(T), data);

    public object Decode(Type type, ReadOnlySpan<byte> data)
    {
        // Looked up before the format is considered, so a type without a generated parser throws
        // ArgumentException in either format.
        var info = MessageTypes.Get(type);
        return Format switch
        {
            SerializationFormat.Protobuf => info.Parser.ParseFrom(data),
            SerializationFormat.Json => Parser.Parse(Encoding.UTF8.GetString(data), info.Descriptor),
            _ => throw new InvalidOperationException(UndefinedFormatMessage),
        };
    }
}

/// <summary>General JSON for objects that are not protobuf messages; a member the target type lacks is an error when reading.</summary>
public sealed class JsonSerializer
{
    private readonly JsonSerializerOptions options;

    public JsonSerializer() : this(null) { }

    public JsonSerializer(JsonSerializerOptions? settings)
    {
        // Works on a copy: the caller's options stay unchanged, and options already used for
        // serialization are read-only, so setting the member below on them would throw.
        options = settings == null ? new JsonSerializerOptions() : new JsonSerializerOptions(settings);
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
    }

    public JsonSerializerOptions Options => options;

    /// <summary>
    /// Uses the runtime type, so members of a derived class are written as well. Null has no
    /// runtime type and is written out by hand.
    /// </summary>
    public byte[] Encode(object? value) =>
        value == null ? Encoding.UTF8.GetBytes("null") : System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), options);

    /// <summary>
    /// The JSON text null gives a null result for a reference type, despite the non-null return
    /// type.
    /// </summary>
    public T Decode<T>(byte[] data) => System.Text.Json.JsonSerializer.Deserialize<T>(data, options)!;

    public object? Decode(Type type, ReadOnlySpan<byte> data) => System.Text.Json.JsonSerializer.Deserialize(data, type, options);
}

/// <summary>Makes the client's JSON serializers from one set of JSON settings.</summary>
public sealed class SerializerFactory
{
    public SerializerFactory() : this(null) { }

    public SerializerFactory(JsonSerializerOptions? settings)
    {
        Settings = settings;
    }

    public JsonSerializerOptions? Settings { get; }

    /// <summary>
    /// Each serializer copies the settings when it is made, so a later change to them reaches only
    /// serializers made afterwards.
    /// </summary>
    public JsonSerializer CreateJsonSerializer() => new(Settings);

    public ProtobufSerializer CreateProtobufSerializer(SerializationFormat format = SerializationFormat.Protobuf) => new(format);
}

/// <summary>Plain JSON text of an object, with default settings.</summary>
public static class SimpleJson
{
    public static string SerializeObject(object? value) =>
        value == null ? "null" : System.Text.Json.JsonSerializer.Serialize(value, value.GetType());
}

/// <summary>Parsers of generated message classes, looked up once per type.</summary>
internal static class MessageTypes
{
    internal sealed record Info(MessageParser Parser, Google.Protobuf.Reflection.MessageDescriptor Descriptor);

    private static readonly ConcurrentDictionary<Type, Info> Infos = new();

    public static bool IsMessage(Type type) => typeof(IMessage).IsAssignableFrom(type);

    /// <summary>
    /// Threads asking for a new type together may each run the lookup, but one result is stored and
    /// returned to them all. A failed lookup is not stored and throws again next time.
    /// </summary>
    public static Info Get(Type type) => Infos.GetOrAdd(type, static t =>
    {
        var flags = BindingFlags.Public | BindingFlags.Static;
        // Implementing IMessage is not enough: the interface itself passes IsMessage but has no
        // static Parser and Descriptor, so it is refused here.
        if (t.GetProperty("Parser", flags)?.GetValue(null) is MessageParser parser
            && t.GetProperty("Descriptor", flags)?.GetValue(null) is Google.Protobuf.Reflection.MessageDescriptor descriptor)
            return new Info(parser, descriptor);
        throw new ArgumentException($"{t.FullName} is not a generated protobuf message", nameof(type));
    });
}
