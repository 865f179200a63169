/*
 * Runs AuthenticationClient against a LoopbackHttp server in the same process and checks what it
 * sends, what it stores and which callback it invokes. Each test starts a server, points the
 * static service address at it, calls Authenticate or Create, and steps frames until a callback
 * has fired. Player data passes between test and client through one JSON file in the fixture's
 * temporary folder.
 */
using System.Text;
using System.Text.Json;
using Corvane.Persistency;
using Corvane.Platform.Authentication;
using Corvane.Platform.Networking;

namespace Platform.Tests.Platform;

public class AuthenticationClientTests : EngineFixture
{
    /// <summary>
    /// Read by a field initializer, so it holds the address from before the test body changes the
    /// static property; Dispose puts it back.
    /// </summary>
    private readonly string saved = AuthenticationClient.AuthenticationServicesUrl;
    /// <summary>
    /// Builds a new persistency on each use, so the test and the client share the file path and not
    /// an instance.
    /// </summary>
    private FilePersistency Store => new(Data.File("accounts-player.json"), new Corvane.Persistency.Json.JsonSerializer());

    [Fact]
    public void Authenticating_without_a_stored_player_fails_at_once_and_sends_nothing()
    {
        using var server = new LoopbackHttp();
        AuthenticationClient.AuthenticationServicesUrl = server.Url.TrimEnd('/');
        var failures = new List<ErrorResponse>();

        new AuthenticationClient(new PlatformNetworking(), Store).Authenticate(_ => { }, failures.Add);
        // The failure has to arrive without any waiting; these extra frames give a second callback
        // or a stray request the chance to show up.
        Host.StepFrames(3);

        Assert.Equal("Player not found", Assert.Single(failures).Message);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Authenticating_sends_the_public_id_and_the_private_id_as_the_token()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(200, "{\"Id\":\"public-1\"}"));
        // The server's Url ends in a slash, which is trimmed so that the request target has a
        // single leading slash.
        AuthenticationClient.AuthenticationServicesUrl = server.Url.TrimEnd('/');
        Store.Write(new StoredPlayer { Name = "n", PrivatePlayerId = "private-1", PublicPlayerId = "public-1" });
        var replies = new List<AuthenticationResponse>();

        new AuthenticationClient(new PlatformNetworking(), Store).Authenticate(replies.Add, _ => { });
        Assert.True(StepUntil(() => replies.Count > 0));

        Assert.Equal("public-1", replies[0].Id);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/accounts:authenticate", request.Target);
        using var body = JsonDocument.Parse(Encoding.UTF8.GetString(request.Body));
        Assert.Equal("public-1", body.RootElement.GetProperty("AccountId").GetString());
        Assert.Equal("private-1", body.RootElement.GetProperty("SecurityToken").GetString());
    }

    [Fact]
    public void Creating_posts_without_a_body_and_keeps_the_new_player()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(200, "{\"AccountDto\":{\"Id\":\"acc\",\"SecurityToken\":\"secret\"}}"));
        AuthenticationClient.AuthenticationServicesUrl = server.Url.TrimEnd('/');
        var replies = new List<CreateResponse>();

        new AuthenticationClient(new PlatformNetworking(), Store).Create(replies.Add, _ => { });
        Assert.True(StepUntil(() => replies.Count > 0));

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/accounts"), (request.Method, request.Target));
        Assert.Empty(request.Body);
        var stored = Store.Read<StoredPlayer>()!;
        // The returned Id fills both the name and the public id, while SecurityToken becomes the
        // private id, hence "acc", "secret", "acc".
        Assert.Equal(("acc", "secret", "acc"), (stored.Name, stored.PrivatePlayerId, stored.PublicPlayerId));
    }

    [Fact]
    public void A_server_error_on_create_reports_its_status_and_stores_nothing()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(500, "{}"));
        AuthenticationClient.AuthenticationServicesUrl = server.Url.TrimEnd('/');
        var failures = new List<ErrorResponse>();

        new AuthenticationClient(new PlatformNetworking(), Store).Create(_ => { }, failures.Add);
        Assert.True(StepUntil(() => failures.Count > 0));

        Assert.Equal(500, failures[0].Code);
        // Reading gives null when no player has been stored, so this shows that the failed call
        // left no player behind.
        Assert.Null(Store.Read<StoredPlayer>());
    }

    public override void Dispose()
    {
        // The address is static and outlives this instance; left alone, later tests would call a
        // server that has already stopped.
        AuthenticationClient.AuthenticationServicesUrl = saved;
        base.Dispose();
    }
}
