/*
 * Checks how Uuid moves between a Guid and the text it carries. Built from a Guid, it holds the
 * hyphenated lower-case form, while reading accepts other Guid spellings too. Text that is no Guid
 * yields a random value instead of an exception, and the last test covers a Uuid nested in an
 * order row.
 */
using Google.Protobuf;

namespace Protos.Tests.Messages;

public class UuidTests
{
    private static readonly Guid Known = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");

    [Fact]
    public void A_uuid_built_from_a_guid_holds_its_36_character_lower_case_text()
    {
        var guid = Guid.NewGuid();
        var id = new Uuid(guid);
        Assert.Equal(36, id.Value.Length);
        Assert.Equal(id.Value.ToLowerInvariant(), id.Value);
        Assert.All(new[] { 8, 13, 18, 23 }, i => Assert.Equal('-', id.Value[i]));
        Assert.DoesNotContain('{', id.Value);
        Assert.Equal(guid, id.GetValueAsUuid());
        // 0A is the tag of field 1, length-delimited, and 24 is hex for 36, so the message is that
        // one string.
        Assert.Equal("0A 24 " + Hex.Of(System.Text.Encoding.ASCII.GetBytes(id.Value)), Hex.Of(id));
        Assert.Equal(new Uuid { Value = id.Value }, id); // no unknown fields
    }

    [Theory]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e")]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E")]
    [InlineData("0f8fad5bd9cb469fa16570867728950e")]
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e}")]
    [InlineData("(0F8FAD5B-D9CB-469F-A165-70867728950E)")]
    [InlineData("{0x0f8fad5b,0xd9cb,0x469f,{0xa1,0x65,0x70,0x86,0x77,0x28,0x95,0x0e}}")]
    public void Every_standard_guid_text_form_reads_back_as_the_guid(string text)
    {
        Assert.Equal(Known, new Uuid { Value = text }.GetValueAsUuid());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a guid")]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950")]
    public void Text_that_is_not_a_guid_gives_a_new_random_guid_on_every_call(string text)
    {
        var id = new Uuid { Value = text };
        var first = id.GetValueAsUuid();
        var second = id.GetValueAsUuid();
        Assert.NotEqual(Guid.Empty, first);
        // The reads differ because the fallback Guid is not kept: Value still holds the bad text
        // afterwards.
        Assert.NotEqual(first, second);
        Assert.Equal(text, id.Value);
    }

    [Fact]
    public void An_order_row_carries_its_slot_id()
    {
        var row = new OrderBoardItem { ID = new Uuid(Known), SlotNumber = 10 };
        var parsed = OrderBoardItem.Parser.ParseFrom(row.ToByteArray());
        Assert.Equal(Known, parsed.ID.GetValueAsUuid());
        // Hex 26 is 38, the nested Uuid's two header bytes plus 36 characters; 30 66 is "0f",
        // where Known begins.
        Assert.StartsWith("0A 26 0A 24 30 66", Hex.Of(row));
    }
}
