/*
 * Checks the JSON side of the messages through one formatter that writes default values and one
 * parser that refuses unknown members, both sharing a type registry built from the schema's files.
 * Fixed texts pin the names and the defaults, filled messages from Filled go through a full round
 * trip, and the last tests cover parser strictness and ToString.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Protos.V1;

namespace Protos.Tests.Messages;

/// <summary>The protobuf JSON form and the diagnostic text of the messages.</summary>
public class JsonTests
{
    /// <summary>
    /// An Any is written to JSON by its content, so formatter and parser must be able to look its
    /// type up here. Static fields initialize in textual order, so this one has to stay above the
    /// two that use it.
    /// </summary>
    private static readonly TypeRegistry Registry = TypeRegistry.FromFiles(Schema.Files.Select(Schema.FileDescriptor).ToArray());
    private static readonly JsonFormatter WithDefaults = new(JsonFormatter.Settings.Default.WithFormatDefaultValues(true).WithTypeRegistry(Registry));
    private static readonly JsonParser Strict = new(JsonParser.Settings.Default.WithTypeRegistry(Registry));

    /// <summary>
    /// An int64 is a quoted string in protobuf JSON, hence "0" beside a bare 0. Unset sub-messages
    /// are left out even with defaults on: PlayerAddToLauncherRequest shows ItemID but not
    /// DiscoveredMaterial.
    /// </summary>
    public static TheoryData<string, string> DefaultCases => new()
    {
        { "protos.BaseResponse", "{ \"code\": \"\" }" },
        { "protos.Point", "{ \"x\": 0, \"y\": 0 }" },
        { "protos.PlayerQuestList", "{ \"ScriptableObjectID\": \"\", \"ClaimedRewards\": 0, \"ExpireAtUnixTimeSeconds\": \"0\" }" },
        { "protos.PlayerMapLocation", "{ \"MapLocationId\": \"\", \"LocationType\": \"ZONE\", \"IsUnlocked\": false, \"IsRevealed\": false, \"IsViewed\": false, \"IsPassRewardClaimed\": false, \"IsCompletionRewardClaimed\": false }" },
        { "protos.PlayerCurrencies", "{ \"SoftCurrencyBalance\": 0, \"HardCurrencyBalance\": 0, \"XpCurrencyBalance\": 0, \"StabilizerCurrencyBalance\": 0, \"LastStabilizerTick\": \"0\", \"TicketCurrencyBalance\": 0, \"LastTicketTick\": \"0\" }" },
        { "protos.PlayerAddToLauncherRequest", "{ \"ItemID\": \"\" }" },
        { "protos.v1.OnClose", "{ \"privateId\": \"\", \"sessionData\": \"\" }" },
        { "protos.v1.GetProfilesArgs", "{ \"accountIds\": [ ] }" },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void Json_with_default_values_writes_every_plain_field(string fullName, string json)
    {
        var md = Schema.Descriptor(Schema.Messages[fullName]);
        var empty = (IMessage)Activator.CreateInstance(md.ClrType)!;
        Assert.Equal(json, WithDefaults.Format(empty));
        Assert.Equal(empty, Strict.Parse(json, md));
    }

    [Theory]
    [MemberData(nameof(DescriptorTests.AllMessages), MemberType = typeof(DescriptorTests))]
    public void Json_of_a_message_with_every_field_set_reads_back_equal(string family, string fullName)
    {
        // The shared data rows carry a family as well, so the parameter must exist even though the
        // check does not need it.
        _ = family;
        var message = Filled.Message(Schema.Messages[fullName]);
        var json = WithDefaults.Format(message);
        Assert.Equal(message, Strict.Parse(json, message.Descriptor));
    }

    [Fact]
    public void The_strict_parser_refuses_unknown_members()
    {
        Assert.Throws<InvalidProtocolBufferException>(() => Strict.Parse<BaseResponse>("{ \"code\": \"ok\", \"bogus\": 1 }"));
        var lenient = new JsonParser(JsonParser.Settings.Default.WithIgnoreUnknownFields(true));
        Assert.Equal("ok", lenient.Parse<BaseResponse>("{ \"code\": \"ok\", \"bogus\": 1 }").Code);
        // The parser accepts the schema name security_token as well as the camel-case JSON name.
        Assert.Equal("t", Strict.Parse<AuthenticateArgs>("{ \"security_token\": \"t\" }").SecurityToken);
    }

    [Fact]
    public void Diagnostic_text_shows_set_fields_by_schema_name()
    {
        // ToString leaves out fields at their default, so one set field gives one member.
        Assert.Equal("{ \"ExpireAtUnixTimeSeconds\": \"300\" }", new PlayerQuestList { ExpireAtUnixTimeSeconds = 300 }.ToString());
        Assert.Equal("{ \"LocationType\": \"LEVEL\" }", new PlayerMapLocation { LocationType = MapLocationType.Level }.ToString());
        Assert.Equal("{ \"XPCurrencyBalance\": 5, \"DiscoveredMaterial\": { \"MaterialIDs\": [ \"m\" ] } }",
            new PlayerMergeBoardUpdateRequest { XPCurrencyBalance = 5, DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest { MaterialIDs = { "m" } } }.ToString());
        Assert.Equal("{ }", new Response().ToString());
    }
}
