/*
 * Pins down the behaviour that callers of the generated message classes rely on, mostly by feeding
 * hand-written hex to a parser and comparing the values or the bytes written back. Setter checks
 * go through reflection so that they cover each singular text and bytes field the schema lists.
 * The remaining tests use a few representative messages for unknown fields, repeated input, number
 * conversion, malformed bytes, merging, cloning and equality. Expected hex depends on field
 * numbers and wire types, so a schema change can alter it even where the class still compiles.
 */
using System.Reflection;
using Google.Protobuf;
using Protos.V1;

namespace Protos.Tests.Messages;

/// <summary>Setters, unknown fields, merging, cloning and malformed input of the message classes.</summary>
public class ConventionTests
{
    /// <summary>
    /// The pattern reads as a type of either "string" or "bytes", with the repeated check applying
    /// to both. Repeated fields are left out because their properties have no setter.
    /// </summary>
    public static IEnumerable<object[]> TextAndBytesFields =>
        Schema.Files.SelectMany(f => f.Messages)
            .SelectMany(m => m.Fields.Where(f => !f.Repeated && f.Type is "string" or "bytes")
                .Select(f => new object[] { m.Family, m.FullName, f.Name }));

    [Theory]
    [MemberData(nameof(TextAndBytesFields))]
    public void Text_and_bytes_setters_refuse_null_and_keep_the_old_value(string family, string fullName, string field)
    {
        // Each row carries the family, so the parameter must be accepted, but the full name is
        // enough for the lookup.
        _ = family;
        var entry = Schema.Messages[fullName];
        var f = entry.Fields.Single(x => x.Name == field);
        var md = Schema.Descriptor(entry);
        var message = Activator.CreateInstance(md.ClrType)!;
        var property = md.ClrType.GetProperty(f.PropertyName)!;
        object old = f.Type == "string" ? "kept" : ByteString.CopyFromUtf8("kept");
        property.SetValue(message, old);

        // Reflection wraps what a setter throws in TargetInvocationException, so the real error is
        // the inner one.
        var error = Assert.Throws<TargetInvocationException>(() => property.SetValue(message, null));
        var missing = Assert.IsType<ArgumentNullException>(error.InnerException);
        Assert.Equal("value", missing.ParamName);
        // The old value surviving shows that the null check comes before the assignment.
        Assert.Equal(old, property.GetValue(message));

        // Only this field was ever set, and an empty value is the proto3 default, so the whole
        // message shrinks to zero bytes.
        property.SetValue(message, f.Type == "string" ? "" : ByteString.Empty);
        Assert.Empty(((IMessage)message).ToByteArray());
    }

    [Fact]
    public void Message_setters_take_null_as_absent()
    {
        // Unlike text and bytes, a message field can be absent, and null is how absence is
        // expressed.
        var change = new MergeBoardChange { Position = new Point() };
        change.Position = null;
        Assert.Null(change.Position);
        Assert.Empty(change.ToByteArray());
    }

    /// <summary>
    /// Each case holds the input and the bytes expected after a round trip. In the first, 80 01, 90
    /// 01 and 88 01 are the tags of fields 16, 18 and 17; the known 17 and 18 come out in number
    /// order and the unknown 16 moves to the end. A known number with an unexpected wire type, such
    /// as 08 where 0A is expected, is treated as unknown too.
    /// </summary>
    public static readonly Dictionary<string, (MessageParser Parser, string Input, string Rewritten)> UnknownCases = new()
    {
        ["player: reserved field 16 after field 18"] = (Player.Parser, "80 01 05 90 01 02 88 01 01", "88 01 01 90 01 02 80 01 05"),
        ["base response: field 1 as a varint"] = (BaseResponse.Parser, "08 05", "08 05"),
        ["base response: field 1 as fixed32"] = (BaseResponse.Parser, "0D 01 02 03 04", "0D 01 02 03 04"),
        ["market offers response: reserved 3"] = (PlayerMarketOffersResponse.Parser, "1A 00 0A 00", "0A 00 1A 00"),
        ["market reset: reserved 5 and 6"] = (PlayerMarketOffersResetRequest.Parser, "28 01 30 02 10 07", "10 07 28 01 30 02"),
        ["acquire: reserved 13 after 15"] = (PlayerAcquisitionAcquireRequest.Parser, "68 01 7A 00", "7A 00 68 01"),
        ["player info: field 5"] = (PlayerInfoResponse.Parser, "2A 01 78 0A 01 70", "0A 01 70 2A 01 78"),
        ["profile: field 4"] = (Protos.V1.PlayerProfile.Parser, "22 01 78 0A 01 61", "0A 01 61 22 01 78"),
        ["intermediate: unknown length-delimited and fixed64 fields"] = (Intermediate.Parser, "12 00 19 01 02 03 04 05 06 07 08 0A 00", "0A 00 12 00 19 01 02 03 04 05 06 07 08"),
    };

    /// <summary>
    /// Rows pass only the dictionary key, which gives each case a readable name; the parser is
    /// looked up inside the test.
    /// </summary>
    public static IEnumerable<object[]> UnknownCaseNames => UnknownCases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(UnknownCaseNames))]
    public void Unknown_fields_are_kept_and_written_after_the_known_ones(string name)
    {
        var (parser, input, rewritten) = UnknownCases[name];
        var message = parser.ParseFrom(Hex.Parse(input));
        Assert.Equal(rewritten, Hex.Of(message));
        // The computed size has to include the unknown bytes, because serialization allocates its
        // buffer from it.
        Assert.Equal(Hex.Parse(rewritten).Length, message.CalculateSize());

        // The parser is held as the non-generic MessageParser and returns IMessage, which has no
        // Clone method, hence the call by name.
        var clone = (IMessage)message.GetType().GetMethod("Clone")!.Invoke(message, null)!;
        Assert.Equal(rewritten, Hex.Of(clone));

        var withoutUnknown = parser.ParseFrom(Hex.Parse(input));
        // Clearing the private field leaves the known values identical, so the inequality below
        // can come only from the unknown fields. The field must keep exactly this name, or the
        // lookup returns null and the test fails.
        withoutUnknown.GetType().GetField("_unknownFields", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(withoutUnknown, null);
        Assert.NotEqual(message, withoutUnknown);
        Assert.Equal(message, clone);
    }

    [Fact]
    public void A_known_number_with_another_wire_type_leaves_the_field_at_its_default()
    {
        var reply = BaseResponse.Parser.ParseFrom(Hex.Parse("08 05"));
        Assert.Equal("", reply.Code);
        // 18 is field 3 as a varint, while AdditionalArgs is length-delimited, so the value is not
        // taken over.
        var args = AuthenticateArgs.Parser.ParseFrom(Hex.Parse("18 01"));
        Assert.True(args.AdditionalArgs.IsEmpty);
    }

    [Fact]
    public void Repeated_input_keeps_the_last_scalar_appends_lists_and_merges_messages()
    {
        Assert.Equal("b", BaseResponse.Parser.ParseFrom(Hex.Parse("0A 01 61 0A 01 62")).Code);
        Assert.Equal(2u, Point.Parser.ParseFrom(Hex.Parse("08 01 08 02")).X);
        Assert.Equal("s", OnClose.Parser.ParseFrom(Hex.Parse("12 01 72 12 01 73")).SessionData.ToStringUtf8());
        Assert.Equal(["a", "b"], PlayerWishlistResponse.Parser.ParseFrom(Hex.Parse("0A 01 61 0A 01 62")).WishlistItem);
        Assert.Equal(2, Intermediate.Parser.ParseFrom(Hex.Parse("0A 00 0A 00")).Values.Count);

        // The position arrives twice, first with X = 3 and then with Y = 2. Both parts survive
        // because the second record is merged into the first; replacing it would lose X.
        var cell = MergeBoardChange.Parser.ParseFrom(Hex.Parse("0A 02 08 03 0A 02 10 02"));
        Assert.Equal(new Point { X = 3, Y = 2 }, cell.Position);
    }

    [Fact]
    public void Scalars_read_as_the_schema_types_say()
    {
        // A bool is true for any non-zero varint, here 2.
        Assert.True(StorageBoardChange.Parser.ParseFrom(Hex.Parse("38 02")).Delete);
        // The varint's seven-bit groups are 5, 0, 0, 0 and 16, which gives 5 + 16 * 2^28 = 2^32 +
        // 5; an int32 keeps 5.
        Assert.Equal(5, PlayerResource.Parser.ParseFrom(Hex.Parse("10 85 80 80 80 10")).Balance); // low 32 bits
        // A negative int32 travels sign-extended to 64 bits, which takes ten bytes.
        Assert.Equal(-1, PlayerResource.Parser.ParseFrom(Hex.Parse("10 FF FF FF FF FF FF FF FF FF 01")).Balance);
        Assert.Equal(uint.MaxValue, Player.Parser.ParseFrom(Hex.Parse("58 FF FF FF FF 0F")).RaidCount);

        var location = PlayerMapLocation.Parser.ParseFrom(Hex.Parse("10 02"));
        Assert.Equal(2, (int)location.LocationType);
        Assert.Equal("10 02", Hex.Of(location));
    }

    /// <summary>
    /// Field 1 is a message in both parsed classes, so the length and nesting cases go through the
    /// nested reader in each of them.
    /// </summary>
    [Theory]
    [InlineData("08 FF")]          // truncated varint
    [InlineData("0A 05 61")]       // length past the end of the input
    [InlineData("00")]             // field number 0
    [InlineData("0A 02 08")]       // truncated nested message
    public void Malformed_input_raises_the_runtime_parse_error(string hex)
    {
        Assert.Throws<InvalidProtocolBufferException>(() => MergeBoardChange.Parser.ParseFrom(Hex.Parse(hex)));
        Assert.Throws<InvalidProtocolBufferException>(() => Intermediate.Parser.ParseFrom(Hex.Parse(hex)));
    }

    [Fact]
    public void Merge_never_resets_to_a_default_and_appends_lists()
    {
        var player = new Player { SoftCurrencyBalance = 250, CurrentCharacter = "c", UnlockedCharacters = { "a" } };
        // The cast selects the overload taking a Player; merging null changes nothing.
        player.MergeFrom((Player?)null);
        // Zero and the empty string cannot be told apart from unset fields, so merging them leaves
        // 250 and "c" in place. A merge therefore cannot clear a scalar.
        player.MergeFrom(new Player { SoftCurrencyBalance = 0, CurrentCharacter = "", UnlockedCharacters = { "b" }, HardCurrencyBalance = 7 });
        Assert.Equal(250, player.SoftCurrencyBalance);
        Assert.Equal("c", player.CurrentCharacter);
        Assert.Equal(7, player.HardCurrencyBalance);
        Assert.Equal(["a", "b"], player.UnlockedCharacters);

        var args = new AuthenticateArgs { Id = "i", AdditionalArgs = ByteString.CopyFrom(1) };
        args.MergeFrom(new AuthenticateArgs { Id = "", SecurityToken = "t", AdditionalArgs = ByteString.Empty });
        Assert.Equal("0A 01 69 12 01 74 1A 01 01", Hex.Of(args));
    }

    [Fact]
    public void Merge_creates_and_merges_message_fields_and_unknown_fields()
    {
        var cell = new MergeBoardChange();
        // The target has no position yet, so this merge has to create one; the next merges into it
        // and keeps X.
        cell.MergeFrom(new MergeBoardChange { Position = new Point { X = 3 } });
        cell.MergeFrom(new MergeBoardChange { Position = new Point { Y = 2 } });
        Assert.Equal(new Point { X = 3, Y = 2 }, cell.Position);

        var accounts = new GameCenterAccounts();
        accounts.MergeFrom(new GameCenterAccounts { FromTeamId = new PlayerInfoResponse { PlayerId = "p" } });
        Assert.Equal("p", accounts.FromTeamId.PlayerId);
        Assert.Null(accounts.FromGcid);

        var player = new Player { SoftCurrencyBalance = 1 };
        // Field 16 is unknown to Player and is carried over by the merge, after the known balance
        // 10 01.
        player.MergeFrom(Player.Parser.ParseFrom(Hex.Parse("80 01 05")));
        Assert.Equal("10 01 80 01 05", Hex.Of(player));
    }

    [Fact]
    public void Clone_is_deep()
    {
        var source = new Intermediate { Values = { Google.Protobuf.WellKnownTypes.Any.Pack(new BaseResponse { Code = "ok" }) } };
        var clone = source.Clone();
        Assert.Equal(source, clone);
        // Changing both the list and an element inside it shows that neither is shared with the
        // source.
        clone.Values.Add(new Google.Protobuf.WellKnownTypes.Any());
        clone.Values[0].TypeUrl = "changed";
        Assert.Single(source.Values);
        Assert.Equal("type.googleapis.com/protos.BaseResponse", source.Values[0].TypeUrl);

        var cell = new MergeBoardChange { Position = new Point { X = 1 } };
        var cellClone = cell.Clone();
        cellClone.Position.X = 5;
        Assert.Equal(1u, cell.Position.X);

        var empty = new GameCenterAccounts().Clone();
        Assert.Null(empty.FromGcid);
    }

    [Fact]
    public void Equality_is_by_value_and_by_type()
    {
        var a = new PlayerQuest { QuestId = "q", Progress = 1 };
        var b = new PlayerQuest { QuestId = "q", Progress = 1 };
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The casts choose between the typed Equals and the object one, so both overloads are
        // exercised.
        Assert.False(a.Equals((PlayerQuest?)null));
        Assert.False(a.Equals((object)new BaseResponse()));
        Assert.NotEqual(a, new PlayerQuest { QuestId = "q", Progress = 2 });
        // Two classes share a simple name and the same account id but come from different
        // packages; the cast to object lets them be compared at all.
        Assert.NotEqual(new Protos.V1.PlayerProfile { AccountId = "a" }, (object)new Catalog.Modules.Playerprofile.PlayerProfile { AccountId = "a" });
        Assert.Equal(new GetProfileResponse(), GetProfileResponse.Parser.ParseFrom([]));
        // A present but empty message is not equal to an absent one.
        Assert.NotEqual(new GetProfileResponse(), new GetProfileResponse { Profile = new Protos.V1.PlayerProfile() });
    }

    [Fact]
    public void Absent_message_fields_parse_as_absent()
    {
        Assert.Null(GetProfileResponse.Parser.ParseFrom([]).Profile);
        Assert.Null(PlayerProfileAuthenticateOrCreateHookResponse.Parser.ParseFrom([]).PlayerProfile);
        Assert.Null(PlayerAcquisitionAcquireRequest.Parser.ParseFrom([]).DiscoveredMaterial);
        // A zero-length record still makes the message present, unlike input that lacks the field.
        Assert.NotNull(GameCenterAccounts.Parser.ParseFrom(Hex.Parse("0A 00")).FromGcid);
        Assert.Equal(0, AuthenticateResponse.Parser.ParseFrom(Hex.Parse("0A 01 61")).Time);
        Assert.Equal("", CreateAccountResponse.Parser.ParseFrom(Hex.Parse("12 01 61")).SecurityToken);
        Assert.True(Config.Parser.ParseFrom(Hex.Parse("0A 01 70")).Data.IsEmpty);
    }
}
