/*
 * Covers the hook machinery: serializers that pack several messages into one payload, hooks that
 * bind a target's method by name, and pools that call hooks with arguments taken from predefined
 * values and the payload. Payload builds Protobuf input with the serializer under test. Target
 * notes its calls as short strings, so both order and arguments can be checked from its Calls
 * list. The tests go from the serializers to hook construction and then to the pools.
 */
using System.Text;
using Exceptions;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Hooks;
using Protos;
using Protos.V1;
using Serializers;
using Player = Corvane.Authentication.Player;

namespace MetagameClient.Tests.Client;

public class HookTests
{
    /// <summary>
    /// Marshal takes a list of objects, hence the cast. The order of the arguments becomes the
    /// order of the values in the payload.
    /// </summary>
    private static byte[] Payload(params IMessage[] messages) => new HookProtobufSerializer().Marshal(messages.Cast<object>().ToList());

    [Fact]
    public void The_protobuf_serializer_finds_each_type_whatever_the_order_and_the_first_of_a_type_wins()
    {
        var serializer = new HookProtobufSerializer();
        // Two messages of one type with balances 1 and 2 show which one is taken: the lookup
        // returns the 1.
        var bytes = Payload(new PlayerMergeBoardResponse(), new Protos.Player { SoftCurrencyBalance = 1 }, new Protos.Player { SoftCurrencyBalance = 2 });

        Assert.Equal(1, ((Protos.Player)serializer.Unmarshal(bytes, typeof(Protos.Player))!).SoftCurrencyBalance);
        Assert.IsType<PlayerMergeBoardResponse>(serializer.Unmarshal(bytes, typeof(PlayerMergeBoardResponse)));
        Assert.Null(serializer.Unmarshal(bytes, typeof(PlayerWishlistResponse)));
        // An empty list becomes zero bytes, and zero bytes are read as a payload without messages,
        // which gives null and no exception.
        Assert.Empty(serializer.Marshal(new List<object>()));
        Assert.Null(serializer.Unmarshal(Array.Empty<byte>(), typeof(Protos.Player)));
    }

    [Fact]
    public void A_foreign_prefix_matches_by_full_name_and_a_corrupt_value_is_skipped()
    {
        var envelope = new Intermediate();
        // Each 0xFF byte announces another byte to follow, so these three end in the middle of a
        // number and cannot be parsed as a Player. The search must go on to the next value.
        envelope.Values.Add(new Any { TypeUrl = "type.googleapis.com/protos.Player", Value = ByteString.CopyFrom(0xFF, 0xFF, 0xFF) });
        // Only the part after the last slash, protos.Player, has to match the wanted type.
        envelope.Values.Add(new Any { TypeUrl = "example.org/x/protos.Player", Value = new Protos.Player { SoftCurrencyBalance = 7 }.ToByteString() });

        var found = new HookProtobufSerializer().Unmarshal(envelope.ToByteArray(), typeof(Protos.Player));

        Assert.Equal(7, ((Protos.Player)found!).SoftCurrencyBalance);
        Assert.Equal("type.googleapis.com/protos.Player", Intermediate.Parser.ParseFrom(Payload(new Protos.Player())).Values[0].TypeUrl);
    }

    [Fact]
    public void The_json_serializer_writes_an_array_of_texts_and_skips_elements_of_another_shape()
    {
        var serializer = new HookJSONSerializer();
        // Unlike the Protobuf form, an empty JSON payload is not zero bytes but the two characters
        // "[]".
        Assert.Equal("[]", Encoding.UTF8.GetString(serializer.Marshal(new List<object>())));
        Assert.Null(serializer.Unmarshal(Encoding.UTF8.GetBytes("[]"), typeof(BaseResponse)));

        // The array holds strings, and each string is itself a JSON object. The first has a field
        // that BaseResponse lacks and is passed over; the second supplies code "200".
        var bytes = Encoding.UTF8.GetBytes("[\"{\\\"notAField\\\": 1}\", \"{\\\"code\\\": \\\"200\\\"}\"]");
        Assert.Equal("200", ((BaseResponse)serializer.Unmarshal(bytes, typeof(BaseResponse))!).Code);
        var roundTrip = serializer.Marshal(new List<object> { new BaseResponse { Code = "7" } });
        Assert.Equal("7", ((BaseResponse)serializer.Unmarshal(roundTrip, typeof(BaseResponse))!).Code);
    }

    /// <summary>
    /// The methods differ in their parameters and results, so that each hook kind and pool finds
    /// both fitting and unfit signatures among them.
    /// </summary>
    public sealed class Target
    {
        public List<string> Calls { get; } = new();
        public void None() => Calls.Add("none");
        public BaseResponse? Two() { Calls.Add("two"); return new BaseResponse { Code = "2" }; }
        public void One(Protos.Player player) => Calls.Add("one:" + player.SoftCurrencyBalance);
        public void WithPlayer(Player player, Protos.Player message) => Calls.Add(player.Id + ":" + message?.SoftCurrencyBalance);
        /// <summary>
        /// Has the predefined player behind the message, the reverse of what a pool passes, so the
        /// call fails before the body can note anything.
        /// </summary>
        public void PlayerLast(Protos.Player message, Player player) => Calls.Add("never");
        /// <summary>
        /// Takes a Player from another namespace, which TypedHook&lt;Player&gt; refuses although
        /// the short name is the same.
        /// </summary>
        public void Base(Corvane.MetagameModuleAbstractions.Player player) => Calls.Add("base");
        public void Missing(Protos.Player? message) => Calls.Add(message == null ? "absent" : "present");
    }

    /// <summary>
    /// The refusal comes from the constructor, before any call. "One" has a parameter where none is
    /// allowed, "None" lacks the required first one, and "WithPlayer" has two where a single one is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("NoSuch", "hook", "Provided hook method doesn't exist")]
    [InlineData("One", "noargs", "This hook only accepts methods without arguments")]
    [InlineData("Base", "typed", "First method argument must be of type Corvane.Authentication.Player")]
    [InlineData("None", "typed", "First method argument must be of type Corvane.Authentication.Player")]
    [InlineData("WithPlayer", "single", "This hook only accepts a single, predefined argument")]
    public void A_hook_over_an_unfit_operation_is_refused(string method, string kind, string message)
    {
        var target = new Target();
        Action make = kind switch
        {
            "hook" => () => _ = new Hook(target, method),
            "noargs" => () => _ = new NoArgsHook(target, method),
            "typed" => () => _ = new TypedHook<Player>(target, method),
            _ => () => _ = new SingleArgHook<Player>(target, method),
        };
        Assert.Equal(message, Assert.ThrowsAny<Exception>(make).Message);
    }

    [Fact]
    public void A_pool_calls_its_hooks_in_order_including_hooks_added_after_it_was_built_and_packs_their_results()
    {
        var target = new Target();
        var list = new List<NoArgsHook> { new(target, nameof(Target.None)) };
        // The pool keeps working on the list it was given, so a hook added to that list afterwards
        // is called too.
        var pool = new NoArgsHookPool(new HookProtobufSerializer(), list);
        list.Add(new NoArgsHook(target, nameof(Target.Two)));

        var bytes = pool.CallHooks();

        Assert.Equal(new[] { "none", "two" }, target.Calls);
        // None returns nothing and adds no value, so the result of Two is the only one packed.
        // With None alone, as checked below, the result is empty.
        var packed = Assert.Single(Intermediate.Parser.ParseFrom(bytes).Values);
        Assert.Equal("2", packed.Unpack<BaseResponse>().Code);
        Assert.Empty(new NoArgsHookPool(new HookProtobufSerializer(), new List<NoArgsHook> { new(target, nameof(Target.None)) }).CallHooks());
    }

    [Fact]
    public void Response_hooks_get_the_predefined_player_first_and_the_payload_message_after_it()
    {
        var target = new Target();
        var pool = new HookPool<Player, long>(new HookProtobufSerializer());
        pool.AddHook(new Hook(target, nameof(Target.WithPlayer)));
        pool.AddHook(new Hook(target, nameof(Target.One)));
        pool.AddHook(new Hook(target, nameof(Target.Missing)));

        // The predefined values are the player and 42. No hook here has a parameter for the
        // number, and One shows that a hook may take just the payload message.
        pool.CallHooks(new Player { Id = "p1" }, 42L, Payload(new Protos.Player { SoftCurrencyBalance = 3 }));
        Assert.Equal(new[] { "p1:3", "one:3", "present" }, target.Calls);

        target.Calls.Clear();
        var empty = new HookPool<Player, long>(new HookProtobufSerializer());
        empty.AddHook(new Hook(target, nameof(Target.WithPlayer)));
        empty.AddHook(new Hook(target, nameof(Target.Missing)));
        // Without a payload the message argument is null: WithPlayer notes "p1:" with nothing
        // after the colon, and Missing notes "absent".
        empty.CallHooks(new Player { Id = "p1" }, 42L, Array.Empty<byte>());
        Assert.Equal(new[] { "p1:", "absent" }, target.Calls);

        // The player is put in the first position, where this method expects the Protobuf message,
        // so the types clash when the hook is called.
        var wrongOrder = new HookPool<Player, long>(new HookProtobufSerializer());
        wrongOrder.AddHook(new Hook(target, nameof(Target.PlayerLast)));
        Assert.ThrowsAny<ArgumentException>(() => wrongOrder.CallHooks(new Player { Id = "p1" }, 0L, Payload(new Protos.Player())));
    }

    [Fact]
    public void A_payload_in_the_other_encoding_is_named_and_garbage_is_called_corrupted()
    {
        var target = new Target();
        var pool = new HookPool(new HookProtobufSerializer());
        pool.AddHook(new Hook(target, nameof(Target.One)));

        // A valid JSON payload goes to a pool that expects Protobuf. The pool must recognise the
        // other format and name both; the text is compared exactly, spacing included.
        var json = new HookJSONSerializer().Marshal(new List<object> { new Protos.Player() });
        var wrong = Assert.Throws<WrongMessageSerializerException>(() => pool.CallHooks(json));
        Assert.Equal("Received a message encoded as JSON but expected  Protobuf. Please, check if your client and server are using the same serializer type.", wrong.Message);

        // 0xFF 0x01 reads as the number 255, a field tag with wire type 7, which Protobuf does not
        // have. The bytes are not JSON either, so the general message applies.
        var garbage = Assert.ThrowsAny<Exception>(() => pool.CallHooks(new byte[] { 0xFF, 0x01, 0x02 }));
        Assert.Equal(HookPoolImpl<Hook>.CorruptedMessage, garbage.Message);
    }
}
