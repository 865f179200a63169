/*
 * Checks how messages are packed into Any, recognised by type URL and carried in an Intermediate
 * envelope. Packing is compared with the schema names, the type test is tried on matching and
 * near-miss URLs, and an envelope with four different messages is read back both record by record
 * and through its own parser. The last step nests the envelope as raw bytes inside an
 * authentication reply, so a reader has to parse twice: first the reply, then its payload.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Protos.V1;

namespace Protos.Tests.Messages;

/// <summary>Packed values and the hook envelope that carries them.</summary>
public class AnyTests
{
    public static TheoryData<string, string> PackCases => new()
    {
        { "protos.Player", "type.googleapis.com/protos.Player" },
        { "protos.PlayerBlueprintsResponse.BlueprintItem", "type.googleapis.com/protos.PlayerBlueprintsResponse.BlueprintItem" },
        { "protos.v1.Inventory", "type.googleapis.com/protos.v1.Inventory" },
        { "protos.v1.PlayerProfileAuthenticateOrCreateHookResponse", "type.googleapis.com/protos.v1.PlayerProfileAuthenticateOrCreateHookResponse" },
        { "catalog.modules.playerprofile.Login", "type.googleapis.com/catalog.modules.playerprofile.Login" },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void Packing_names_the_full_message_name_under_the_standard_prefix(string fullName, string typeUrl)
    {
        var entry = Schema.Messages[fullName];
        var message = Filled.Message(entry);
        var any = Any.Pack(message);
        Assert.Equal(typeUrl, any.TypeUrl);
        // The value holds the bare message bytes; the type is known only from the URL.
        Assert.Equal(message.ToByteString(), any.Value);
        Assert.True(any.Is(message.Descriptor));
    }

    /// <summary>
    /// Only the part after the last slash counts, compared case-sensitively and in full:
    /// "example.com/a/b/protos.Player" gives "protos.Player" and matches, while "Protos.Player" and
    /// "protos.PlayerQuest" do not.
    /// </summary>
    [Theory]
    [InlineData("type.googleapis.com/protos.Player", true)]
    [InlineData("example.com/a/b/protos.Player", true)]
    [InlineData("protos.Player", false)]             // no "/" at all
    [InlineData("type.googleapis.com/protos.PlayerQuest", false)]
    [InlineData("type.googleapis.com/protos.v1.Player", false)]
    [InlineData("type.googleapis.com/Protos.Player", false)]
    public void The_type_test_compares_the_text_after_the_last_slash(string typeUrl, bool isPlayer)
    {
        // The value is a valid Player in every case, so the URL alone decides the outcome. On a
        // mismatch TryUnpack returns false, whereas Unpack throws.
        var any = new Any { TypeUrl = typeUrl, Value = new Player { SoftCurrencyBalance = 5 }.ToByteString() };
        Assert.Equal(isPlayer, any.Is(Player.Descriptor));
        Assert.Equal(isPlayer, any.TryUnpack<Player>(out var player));
        if (isPlayer) Assert.Equal(5, player.SoftCurrencyBalance);
        else Assert.Throws<InvalidProtocolBufferException>(() => any.Unpack<Player>());
    }

    [Fact]
    public void Intermediate_with_several_values_writes_one_record_per_value_and_unpacks_them_by_type()
    {
        var player = new Player { SoftCurrencyBalance = 250, UnlockedCharacters = { "c1" } };
        var quests = new PlayerQuestsResponse { Quests = { new PlayerQuest { QuestId = "q", State = "New" } } };
        var inventory = new Inventory { Items = { new Item { Id = "i" } } };
        var profile = new PlayerProfileAuthenticateOrCreateHookResponse { PlayerProfile = new Protos.V1.PlayerProfile { AccountId = "a" } };
        var payload = new Intermediate { Values = { Any.Pack(player), Any.Pack(quests), Any.Pack(inventory), Any.Pack(profile) } };
        byte[] bytes = payload.ToByteArray();

        // each record: tag 10, the length, then the Any with its type URL (field 1) and the message bytes (field 2)
        var input = new CodedInputStream(bytes);
        var records = new List<Any>();
        while (!input.IsAtEnd)
        {
            // Tag 10 is field number 1 shifted left by three bits plus wire type 2, (1 << 3) | 2.
            // ReadBytes then consumes the length and exactly that many bytes, leaving the stream
            // at the next tag.
            Assert.Equal(10u, input.ReadTag());
            records.Add(Any.Parser.ParseFrom(input.ReadBytes()));
        }
        Assert.Equal(payload.Values, records);

        var parsed = Intermediate.Parser.ParseFrom(bytes);
        Assert.Equal(payload, parsed);
        Assert.Equal(player, parsed.Values[0].Unpack<Player>());
        // Looking up by type instead of position works because each message type occurs once in
        // this envelope; First would return the earliest of several.
        Assert.Equal(quests, parsed.Values.First(v => v.Is(PlayerQuestsResponse.Descriptor)).Unpack<PlayerQuestsResponse>());
        Assert.Equal(inventory, parsed.Values.First(v => v.Is(Inventory.Descriptor)).Unpack<Inventory>());
        Assert.Equal(profile, parsed.Values[3].Unpack<PlayerProfileAuthenticateOrCreateHookResponse>());
        Assert.DoesNotContain(parsed.Values, v => v.Is(PlayerWishlistResponse.Descriptor));

        // the login payload travels as the bytes of the authenticate reply
        var reply = AuthenticateResponse.Parser.ParseFrom(new AuthenticateResponse { AdditionalPayload = payload.ToByteString(), Time = 12 }.ToByteArray());
        Assert.Equal(payload, Intermediate.Parser.ParseFrom(reply.AdditionalPayload));
    }

    [Fact]
    public void Intermediate_without_values_is_zero_bytes()
    {
        Assert.Empty(new Intermediate().ToByteArray());
        Assert.Empty(Intermediate.Parser.ParseFrom(ByteString.Empty).Values);
        // An empty envelope serializes to an empty byte string, which is the field's default and
        // is therefore not written. Only the id remains: tag 0A, length 1, and 69 for "i".
        Assert.Equal("0A 01 69", Hex.Of(new AuthenticateArgs { Id = "i", AdditionalArgs = new Intermediate().ToByteString() }));
    }
}
