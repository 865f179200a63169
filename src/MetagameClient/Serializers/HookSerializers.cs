using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Protos.V1;

namespace Serializers
{
    /// <summary>Turns hook results into bytes for a request, and a reply's bytes into one argument of a wanted type.</summary>
    public interface IHookSerializer
    {
        object? Unmarshal(byte[] bytes, System.Type type);
        byte[] Marshal(IList<object> values);
    }

    /// <summary>Hook data as a serialized <c>protos.v1.Intermediate</c> of packed values.</summary>
    public class HookProtobufSerializer : IHookSerializer
    {
        public byte[] Marshal(IList<object> values)
        {
            if (values.Count == 0) return Array.Empty<byte>();
            var envelope = new Intermediate();
            foreach (var value in values) envelope.Values.Add(Any.Pack((IMessage)value));
            return envelope.ToByteArray();
        }

        public object? Unmarshal(byte[] bytes, System.Type type)
        {
            var envelope = Intermediate.Parser.ParseFrom(bytes ?? Array.Empty<byte>());
            foreach (var any in envelope.Values)
            {
                try
                {
                    if (Activator.CreateInstance(type) is not IMessage message) continue;
                    var url = any.TypeUrl;
                    var name = url[(url.LastIndexOf('/') + 1)..];
                    if (name != message.Descriptor.FullName) continue;
                    message.MergeFrom(any.Value);
                    return message;
                }
                catch (Exception)
                {
                    // a foreign or corrupt value is skipped
                }
            }
            return null;
        }
    }

    /// <summary>Hook data as a JSON array of strings, each the JSON text of one value.</summary>
    public class HookJSONSerializer : IHookSerializer
    {
        private readonly ProtoJsonSerializer serializer = new();

        public byte[] Marshal(IList<object> values)
        {
            var texts = new List<string>(values.Count);
            foreach (var value in values) texts.Add(Encoding.UTF8.GetString(serializer.Encode(value)));
            return serializer.Encode(texts);
        }

        public object? Unmarshal(byte[] bytes, System.Type type)
        {
            var texts = serializer.Decode<List<string>>(bytes);
            foreach (var text in texts ?? new List<string>())
            {
                try
                {
                    return ProtoJsonSerializer.DecodeStrict(text, type);
                }
                catch (NonStrictException)
                {
                }
            }
            return null;
        }
    }

    /// <summary>Protobuf JSON for protobuf messages, general JSON for everything else.</summary>
    public class ProtoJsonSerializer
    {
        private static readonly JsonParser StrictParser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));
        private static readonly JsonSerializerOptions StrictOptions = new() { UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

        private readonly Zorrat.ProtobufSerializer protobuf = new(Zorrat.SerializationFormat.Json);
        private readonly Zorrat.JsonSerializer json = new();

        public virtual byte[] Encode(object value) => value is IMessage ? protobuf.Encode(value) : json.Encode(value);

        public virtual T Decode<T>(byte[] bytes) => typeof(IMessage).IsAssignableFrom(typeof(T)) ? protobuf.Decode<T>(bytes) : json.Decode<T>(bytes);

        public static object? DecodeStrict(string text, System.Type type)
        {
            try
            {
                if (typeof(IMessage).IsAssignableFrom(type))
                {
                    var message = (IMessage)Activator.CreateInstance(type)!;
                    return StrictParser.Parse(text, message.Descriptor);
                }
                return System.Text.Json.JsonSerializer.Deserialize(text, type, StrictOptions);
            }
            catch (InvalidProtocolBufferException e)
            {
                throw new NonStrictException(e);
            }
            catch (JsonException e) when (e.InnerException is not JsonException)
            {
                // a shape that does not fit; text that is not JSON at all (a reader error inside) is passed on unchanged
                throw new NonStrictException(e);
            }
        }
    }

    /// <summary>A value that did not decode strictly as the wanted type.</summary>
    public class NonStrictException : Exception
    {
        public NonStrictException(Exception exception) : base(exception.Message) { }
    }
}

namespace Exceptions
{
    /// <summary>Hook data arrived in the other serializer's encoding.</summary>
    public class WrongMessageSerializerException : Exception
    {
        public WrongMessageSerializerException(System.Type expected, System.Type found, Exception inner)
            : base("Received a message encoded as " + NameOf(found) + " but expected  " + NameOf(expected)
                + ". Please, check if your client and server are using the same serializer type.", inner)
        {
        }

        public static string NameOf(System.Type serializer) =>
            typeof(Serializers.HookJSONSerializer).IsAssignableFrom(serializer) ? "JSON"
            : typeof(Serializers.HookProtobufSerializer).IsAssignableFrom(serializer) ? "Protobuf"
            : "Unknown Serializer Type";
    }
}
