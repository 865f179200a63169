/*
 * Checks how messages become bytes and back: the protobuf serializer in its two formats, the
 * strict JSON serializer, and the decoding of error payloads that may come in either form. These
 * run in memory. The last test needs a server and a client, since it follows pushed messages over
 * a connection to a route handler.
 */
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using MetagameClient.Tests.Server;
using Protos;
using Zorrat;

namespace MetagameClient.Tests.Zorrat;

public class SerializerTests
{
    [Fact]
    public void Protobuf_json_format_writes_default_valued_fields_and_reads_them_back()
    {
        var serializer = new ProtobufSerializer(SerializationFormat.Json);

        // Balance is left unset. Protobuf normally omits such a field, so finding it in the text
        // proves that defaults are written out.
        var bytes = serializer.Encode(new PlayerResource { ResourceId = "wood" });
        var text = Encoding.UTF8.GetString(bytes);

        Assert.Contains("\"Balance\": 0", text);
        Assert.Equal("wood", serializer.Decode<PlayerResource>(bytes).ResourceId);
        // The binary format has to equal the message's own wire bytes, with nothing wrapped around
        // them.
        Assert.Equal(new PlayerResource { ResourceId = "wood", Balance = 3 }.ToByteArray(),
            new ProtobufSerializer(SerializationFormat.Protobuf).Encode(new PlayerResource { ResourceId = "wood", Balance = 3 }));
    }

    [Fact]
    public void An_undefined_format_is_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new ProtobufSerializer((SerializationFormat)7).Encode(new BaseResponse()));
        Assert.Equal("Undefined SerializationFormat", error.Message);
    }

    [Fact]
    public void The_json_serializer_refuses_a_member_the_type_lacks()
    {
        var serializer = new SerializerFactory().CreateJsonSerializer();

        Assert.Equal("{\"Name\":\"a\"}", Encoding.UTF8.GetString(serializer.Encode(new Named("a"))));
        Assert.Equal("a", serializer.Decode<Named>(Encoding.UTF8.GetBytes("{\"Name\":\"a\"}")).Name);
        // System.Text.Json skips unknown members by default, so this exception depends on how the
        // factory configures the serializer.
        Assert.Throws<JsonException>(() => serializer.Decode<Named>(Encoding.UTF8.GetBytes("{\"Name\":\"a\",\"Other\":1}")));
    }

    [Theory]
    [InlineData("protobuf", "ZRT-503", "down")]
    [InlineData("json", "409", "conflict")]
    [InlineData("empty", "-3", "Internal Zorrat error")]
    [InlineData("garbage", "-3", "Internal Zorrat error")]
    public void Error_payloads_are_read_as_protobuf_or_json(string form, string code, string msg)
    {
        // An empty body is a valid protobuf message with default fields, yet it must give the -3
        // fallback and not a blank error. The last body parses neither as protobuf nor as JSON and
        // ends in the same fallback.
        ByteString body = form switch
        {
            "protobuf" => new Error { Code = "ZRT-503", Msg = "down", Metadata = { ["k"] = "v" } }.ToByteString(),
            "json" => ByteString.CopyFromUtf8("{\"code\":\"409\",\"msg\":\"conflict\"}"),
            "empty" => ByteString.Empty,
            _ => ByteString.CopyFrom(0xFF, 0x01),
        };

        var error = ZorratClient.DecodeError(body);

        Assert.Equal((code, msg), (error.Code, error.Msg));
        if (form == "protobuf") Assert.Equal("v", error.Metadata!["k"]);
    }

    [Fact]
    public async Task Pushed_messages_reach_the_route_handler_until_it_is_removed()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var received = new TaskCompletionSource<PlayerResource>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Client.OnRoute<PlayerResource>("metagame.push.resource", received.SetResult);
        var session = Assert.Single(server.Server.Sessions);

        session.Push("metagame.push.resource", new PlayerResource { ResourceId = "gem", Balance = 2 });
        // The first push must arrive before OffRoute, or the handler could be gone before the
        // message reaches it.
        var pushed = await received.Task.WaitAsync(TestClient.Wait);
        client.Client.OffRoute("metagame.push.resource");
        session.Push("metagame.push.resource", new PlayerResource { ResourceId = "late" });
        // A round trip after the push that has no handler: its success shows that the unhandled
        // message did not break the connection.
        var after = await client.RequestAsync<CreateAccountResponse>(LoginFlow.CreateAccount, new CreateAccountArgs());

        Assert.Equal(("gem", 2), (pushed.ResourceId, pushed.Balance));
        Assert.Null(after.Error);
    }

    public sealed record Named(string Name);
}
