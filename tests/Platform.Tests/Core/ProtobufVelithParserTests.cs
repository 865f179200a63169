/*
 * Pins down how ProtobufVelithParser turns a protobuf message into a flat map from schema field
 * name to text. GetProtoName gives the full schema name, ToStringMap makes one entry for each
 * field that isn't at its default, and ParseMessage writes a whole message as text. The Cases
 * table feeds the theory that checks the notation type by type.
 */
using Corvane.Platform.Analytics;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Platform.Tests.Messages;

namespace Platform.Tests.Core;

public class ProtobufVelithParserTests
{
    [Fact]
    public void A_single_text_field_maps_to_its_schema_name_without_quotes()
    {
        var message = new Sample { Text = "abc" };

        Assert.Equal("platform.tests.Sample", ProtobufVelithParser.GetProtoName(message));
        // Text at the top level stays bare; the same text inside a list or a nested message gets
        // quotes.
        Assert.Equal(new Dictionary<string, string> { ["text"] = "abc" }, ProtobufVelithParser.ToStringMap(message));
    }

    [Fact]
    public void A_wire_message_is_named_by_its_package_and_keyed_by_its_schema_field_names()
    {
        var message = new Catalog.Modules.Inventory.ItemSeen { ItemId = "goop-gun" };

        // Both names come from the schema, not from C#: the package is lowercase and ItemId
        // becomes "item_id".
        Assert.Equal("catalog.modules.inventory.ItemSeen", ProtobufVelithParser.GetProtoName(message));
        Assert.Equal(new Dictionary<string, string> { ["item_id"] = "goop-gun" }, ProtobufVelithParser.ToStringMap(message));
    }

    [Fact]
    public void All_default_fields_give_an_empty_map_and_an_absent_message_gives_nothing()
    {
        Assert.Empty(ProtobufVelithParser.ToStringMap(new Sample()));
        Assert.Empty(ProtobufVelithParser.ToStringMap(null));
        // An absent message gives an empty result instead of an exception, for the name as well as
        // the map.
        Assert.Equal("", ProtobufVelithParser.GetProtoName(null));
    }

    /// <summary>
    /// Each row sets one field and gives the expected key and text. Zeros are kept in lists and
    /// maps ("[0,0]", {"x":0}) but dropped from a nested message, where Count = 0 vanishes. Integer
    /// map keys become quoted text, bytes become base64, enums use their schema names, and
    /// top-level text is not escaped.
    /// </summary>
    public static TheoryData<Sample, string, string> Cases() => new()
    {
        { Build(m => m.Tags.Add(new[] { "a", "b" })), "tags", "[\"a\",\"b\"]" },
        { Build(m => m.Numbers.Add(new[] { 0, 0 })), "numbers", "[0,0]" },
        { Build(m => m.Counts.Add("x", 0)), "counts", "{\"x\":0}" },
        { Build(m => m.Names.Add(1, "a")), "names", "{\"1\":\"a\"}" },
        { Build(m => m.Detail = new Detail { Name = "n", Count = 0, Flag = true }), "detail", "{\"name\":\"n\",\"flag\":true}" },
        { Build(m => m.Detail = new Detail { Shade = Shade.Dark }), "detail", "{\"shade\":\"SHADE_DARK\"}" },
        { Build(m => m.Shade = Shade.Dark), "shade", "SHADE_DARK" },
        { Build(m => m.Ratio = 0.1f), "ratio", "0.1" },
        { Build(m => m.Precise = 0.1), "precise", "0.1" },
        { Build(m => m.Big = -9_000_000_000), "big", "-9000000000" },
        { Build(m => m.Blob = ByteString.CopyFrom(1, 2, 3)), "blob", "AQID" },
        { Build(m => m.Blobs.Add(ByteString.CopyFrom(1, 2, 3))), "blobs", "[\"AQID\"]" },
        { Build(m => m.Text = "say \"hi\" \\"), "text", "say \"hi\" \\" },
        { Build(m => m.At = Timestamp.FromDateTime(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc))), "at", "2024-01-01T00:00:00Z" },
        { Build(m => m.Details.Add(new Detail { Name = "d" })), "details", "[{\"name\":\"d\"}]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Field_values_are_written_in_the_compact_notation(Sample message, string key, string expected)
    {
        var map = ProtobufVelithParser.ToStringMap(message);

        // Comparing the whole key list also shows that no unset field slipped in.
        Assert.Equal(new[] { key }, map.Keys);
        Assert.Equal(expected, map[key]);
    }

    [Fact]
    public void A_false_bool_at_top_level_is_left_out_and_parameters_keep_field_number_order()
    {
        // Assigned in a different order from the one expected, so the result can't simply follow
        // the assignments.
        var message = new Sample { Flag = false, Big = 2, Text = "t", Shade = Shade.Light };

        var map = ProtobufVelithParser.ToStringMap(message);

        Assert.Equal(new[] { "text", "shade", "big" }, map.Keys);
    }

    [Fact]
    public void A_struct_is_written_by_the_json_formatter()
    {
        var value = Struct.Parser.ParseJson("{\"a\": 1}");

        // The spaces inside the braces mark the protobuf JSON formatter; the compact notation used
        // for other messages has none.
        Assert.Equal("{ \"a\": 1 }", ProtobufVelithParser.ParseMessage(value));
    }

    /// <summary>
    /// Repeated and map fields have no setter, so rows fill a new message through an action.
    /// </summary>
    private static Sample Build(Action<Sample> fill)
    {
        var message = new Sample();
        fill(message);
        return message;
    }
}
