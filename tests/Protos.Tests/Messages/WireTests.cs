/*
 * Runs each message type listed by DescriptorTests through serialisation twice, once filled and
 * once at its defaults. Schema supplies the entry for a full name, and Filled builds from it both
 * a message and the bytes expected of it, so the generated code is compared with bytes it did not
 * write itself.
 */
using Google.Protobuf;

namespace Protos.Tests.Messages;

/// <summary>Every message with every field set writes the schema's bytes and reads them back.</summary>
public class WireTests
{
    public static IEnumerable<object[]> AllMessages => DescriptorTests.AllMessages;

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void Message_with_every_field_set_writes_the_schema_bytes_and_round_trips(string family, string fullName)
    {
        // The row carries two values, so the parameter must exist although only fullName is used.
        _ = family;
        var entry = Schema.Messages[fullName];
        var message = Filled.Message(entry);
        byte[] expected = Filled.Bytes(entry);

        byte[] actual = message.ToByteArray();
        Assert.Equal(Hex.Of(expected), Hex.Of(actual));
        Assert.Equal(expected.Length, message.CalculateSize());

        var parsed = message.Descriptor.Parser.ParseFrom(actual);
        Assert.Equal(message, parsed);
        Assert.Equal(message.GetHashCode(), parsed.GetHashCode());
        Assert.Equal(Hex.Of(expected), Hex.Of(parsed));

        // Clone is not a member of the non-generic IMessage, hence the call by reflection on the
        // concrete type.
        var clone = (IMessage)message.GetType().GetMethod("Clone")!.Invoke(message, null)!;
        Assert.Equal(message, clone);
        Assert.NotSame(message, clone);
    }

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void Message_at_its_defaults_is_zero_bytes_and_zero_bytes_parse_to_the_defaults(string family, string fullName)
    {
        _ = family;
        var md = Schema.Descriptor(Schema.Messages[fullName]);
        var empty = (IMessage)Activator.CreateInstance(md.ClrType)!;
        Assert.Empty(empty.ToByteArray());
        Assert.Equal(empty, md.Parser.ParseFrom([]));
        // Guards the other test: a filled message equal to the empty one would prove nothing.
        Assert.NotEqual(empty, Filled.Message(Schema.Messages[fullName]));
    }
}
