/*
 * Fills test messages from the schema table and, by a separate path, writes the bytes they should
 * serialize to. Message and Bytes walk the same field entries, but Value and WriteElement each
 * hold their own switch on the type name, so a value changed in one must be changed in the other.
 * Both recurse into nested message types, so the schema must not contain a message that reaches
 * itself.
 */
using System.Collections;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Protos.Tests.Messages;

/// <summary>
/// Builds a message with every field set (repeated fields with a full and an empty element) and,
/// independently of the generated code, the bytes the wire schema gives for it.
/// </summary>
public static class Filled
{
    private const string AnyUrl = "type.googleapis.com/protos.v1.Response";
    /// <summary>
    /// The bytes of a Response whose Code is "200", matching the type that AnyUrl names.
    /// </summary>
    private static readonly byte[] AnyValue = [0x0A, 0x03, 0x32, 0x30, 0x30];

    public static IMessage Message(MessageEntry entry)
    {
        var md = Schema.Descriptor(entry);
        var message = md.Parser.ParseFrom(ByteString.Empty);
        foreach (var f in entry.Fields)
        {
            var fd = md.FindFieldByNumber(f.Number);
            if (f.Repeated)
            {
                // The accessor returns the message's own list, so adding to it fills the message.
                var list = (IList)fd.Accessor.GetValue(message);
                list.Add(Value(f));
                list.Add(EmptyValue(f));
            }
            else
            {
                fd.Accessor.SetValue(message, Value(f));
            }
        }
        return message;
    }

    public static byte[] Bytes(MessageEntry entry)
    {
        var w = new List<byte>();
        // Generated writers emit fields by ascending number, whatever order the schema lists them
        // in.
        foreach (var f in entry.Fields.OrderBy(f => f.Number))
        {
            WriteElement(w, f, empty: false);
            if (f.Repeated) WriteElement(w, f, empty: true);
        }
        return w.ToArray();
    }

    /// <summary>
    /// The numbers reach the longer encodings: a negative int32 takes ten bytes, the int64 exceeds
    /// 32 bits, and 300 and up takes two bytes.
    /// </summary>
    private static object Value(FieldEntry f) => f.Type switch
    {
        "string" => Text(f),
        "bytes" => ByteString.CopyFrom((byte)f.Number, 0xFF),
        "bool" => true,
        "int32" => -f.Number,
        "int64" => f.Number * 1_000_000_000_000L,
        "uint32" => (uint)(300 + f.Number),
        "google.protobuf.Any" => new Any { TypeUrl = AnyUrl, Value = ByteString.CopyFrom(AnyValue) },
        _ when f.IsEnum => System.Enum.ToObject(Schema.ProtosAssembly.GetType(ClrEnum(f.EnumName))!, 1),
        _ => Message(Schema.Messages[f.Type]),
    };

    private static object EmptyValue(FieldEntry f) => f.Type switch
    {
        "string" => "",
        "google.protobuf.Any" => new Any(),
        _ when f.IsMessage => Schema.Descriptor(Schema.Messages[f.Type]).Parser.ParseFrom(ByteString.Empty),
        _ => throw new NotSupportedException($"no repeated {f.Type} in the schema"),
    };

    /// <summary>
    /// The last letter is two bytes in UTF-8, so the text for field 1 has three characters but
    /// length 4.
    /// </summary>
    private static string Text(FieldEntry f) => $"v{f.Number}\u00e9";

    private static string ClrEnum(string fullName)
    {
        int dot = fullName.LastIndexOf('.');
        return Schema.Namespace(fullName[..dot]) + "." + fullName[(dot + 1)..];
    }

    private static void WriteElement(List<byte> w, FieldEntry f, bool empty)
    {
        Varint(w, (ulong)((f.Number << 3) | f.WireType));
        if (empty)
        {
            w.Add(0); // an empty text or an empty message: length 0
            return;
        }
        switch (f.Type)
        {
            case "string": LengthDelimited(w, Encoding.UTF8.GetBytes(Text(f))); break;
            case "bytes": LengthDelimited(w, [(byte)f.Number, 0xFF]); break;
            case "bool": w.Add(1); break;
            // Widening to long first sign-extends the value, as the wire format requires: -1
            // becomes nine FF bytes and 01.
            case "int32": Varint(w, (ulong)(long)-f.Number); break;
            case "int64": Varint(w, (ulong)(f.Number * 1_000_000_000_000L)); break;
            case "uint32": Varint(w, (ulong)(300 + f.Number)); break;
            case "google.protobuf.Any":
                var any = new List<byte>();
                Varint(any, 0x0A);
                LengthDelimited(any, Encoding.UTF8.GetBytes(AnyUrl));
                Varint(any, 0x12);
                LengthDelimited(any, AnyValue);
                LengthDelimited(w, any.ToArray());
                break;
            default:
                if (f.IsEnum) w.Add(1);
                else LengthDelimited(w, Bytes(Schema.Messages[f.Type]));
                break;
        }
    }

    private static void LengthDelimited(List<byte> w, byte[] data)
    {
        Varint(w, (ulong)data.Length);
        w.AddRange(data);
    }

    public static void Varint(List<byte> w, ulong value)
    {
        // The low seven bits go first, with the top bit marking that more follow: 300 writes AC,
        // leaves 2, then writes 02.
        while (value >= 0x80)
        {
            w.Add((byte)(value | 0x80));
            value >>= 7;
        }
        w.Add((byte)value);
    }
}
