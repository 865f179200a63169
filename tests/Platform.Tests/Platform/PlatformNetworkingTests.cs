/*
 * Runs PlatformNetworking against a small HTTP server on loopback and checks both sides: what the
 * server received and what the callback was given. Most tests go through Send, which issues one
 * request, steps the engine until the callback fires and returns its response. Failures arrive
 * through that same callback, told apart by status code, Error and DeserializationException.
 * RecordingRequest takes the place of the real web request where the order of header calls
 * matters.
 */
using System.Collections.Specialized;
using System.Text;
using Corvane.Platform;
using Corvane.Platform.Networking;
using Engine;
using static Platform.Tests.Platform.Loopback;

namespace Platform.Tests.Platform;

public class PlatformNetworkingTests : EngineFixture
{
    /// <summary>
    /// Being a record, it compares by value, so a whole parsed reply can be checked with one
    /// assertion.
    /// </summary>
    public sealed record Reply(string? Name, int Count);

    /// <summary>
    /// Sends one request and steps frames until its callback has run, failing after the given
    /// seconds. Stepping is needed because a blocked test thread would let no frame pass.
    /// </summary>
    private IPlatformNetworkResponse<T> Send<T>(PlatformNetworking client, HTTPMethod method, string url, object? body = null,
        NameValueCollection? query = null, NameValueCollection? headers = null, PlatformNetworkingOptions? options = null, double seconds = 10)
    {
        var responses = new List<IPlatformNetworkResponse<T>>();
        client.SendRequest<T>(method, url, options, body, query, headers, r => responses.Add(r));
        Assert.True(StepUntil(() => responses.Count > 0, seconds), "no response");
        // The extra frames give a wrongly repeated callback the chance to show up before Single
        // checks for exactly one.
        Host.StepFrames(3);
        return Assert.Single(responses);
    }

    [Fact]
    public void A_post_sends_json_with_the_content_type_and_parses_the_reply()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(200, "{\"Name\":\"n\",\"Count\":3}"));
        var client = new PlatformNetworking();

        var response = Send<Reply>(client, HTTPMethod.Post, server.Url + "accounts", body: new { AccountId = "a" });

        Assert.Equal(200, response.StatusCode);
        Assert.Equal(new Reply("n", 3), response.Data);
        Assert.Null(response.Error);
        Assert.Null(response.DeserializationException);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json; charset=UTF-8", request.Header("Content-Type"));
        Assert.Equal("{\"AccountId\":\"a\"}", Encoding.UTF8.GetString(request.Body));
    }

    [Fact]
    public void Query_names_go_last_first_with_values_joined_and_an_own_query_is_dropped()
    {
        using var server = new LoopbackHttp();
        var client = new PlatformNetworking();
        // The two values of "a" are joined as "1, 2" and then escaped, which gives 1%2C%202. Names
        // are written from last to first, so b comes before a.
        var query = new NameValueCollection { { "a", "1" }, { "a", "2" }, { "b", "3" } };

        Send<Reply>(client, HTTPMethod.Get, server.Url + "path?dropped=1", query: query);
        // The URL's own query is dropped even when no other query takes its place.
        Send<Reply>(client, HTTPMethod.Get, server.Url + "plain?dropped=1");

        Assert.Equal("/path?b=3&a=1%2C%202", server.Requests[0].Target);
        Assert.Equal("/plain", server.Requests[1].Target);
    }

    [Fact]
    public void Headers_are_set_last_name_first_each_value_in_turn()
    {
        var recorder = new RecordingRequest();
        var client = new PlatformNetworking();
        // Once the recorder is shared, the client uses it for the request, so nothing is sent to
        // the address below and no callback is needed.
        client.UseSharedIWebRequest(recorder);
        var headers = new NameValueCollection { { "X-One", "1" }, { "X-Two", "2a" }, { "X-Two", "2b" } };

        client.SendRequest<Reply>(HTTPMethod.Get, "http://127.0.0.1:1/", null, null, null, headers, null);

        // The content type is set first. The names then follow from last to first, while the
        // values of one name keep the order in which they were added.
        Assert.Equal(new[] { "Content-Type=application/json; charset=UTF-8", "X-Two=2a", "X-Two=2b", "X-One=1" }, recorder.Headers);
    }

    /// <summary>
    /// Refusal is reported through the callback with status -1, not thrown. The running server is
    /// there to prove that no request reached it.
    /// </summary>
    [Theory]
    [InlineData(HTTPMethod.Get, true, "GET method does not allow payload")]
    [InlineData(HTTPMethod.Unknown, false, "Invalid HTTP method")]
    public void Requests_the_client_refuses_answer_minus_one_and_send_nothing(HTTPMethod method, bool withBody, string error)
    {
        using var server = new LoopbackHttp();
        var responses = new List<IPlatformNetworkResponse<Reply>>();

        new PlatformNetworking().SendRequest<Reply>(method, server.Url, null, withBody ? new { A = 1 } : null, null, null, r => responses.Add(r));
        Host.StepFrames(5);

        var response = Assert.Single(responses);
        Assert.Equal(-1, response.StatusCode);
        Assert.Equal(error, response.Error!.Value.Message);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_404_is_delivered_at_once_even_with_retries_configured()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(404, "{}"));

        // Three attempts are allowed, yet one request is expected: a 404 is final, whereas a 503
        // with these same options is sent again.
        var response = Send<Reply>(new PlatformNetworking(), HTTPMethod.Get, server.Url, options: new PlatformNetworkingOptions(0, 1, 3));

        Assert.Equal(404, response.StatusCode);
        Assert.NotNull(response.Error);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Server_errors_are_retried_with_doubling_waits_up_to_the_attempt_limit()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(503, "{\"Name\":\"first\",\"Count\":1}"),
            new LoopbackHttp.Answer(503, "{\"Name\":\"second\",\"Count\":2}"), new LoopbackHttp.Answer(503, "{\"Name\":\"third\",\"Count\":3}"));

        // The two waits alone take 6 seconds, so the helper's limit is raised from 10 to leave
        // room for a slow machine.
        var response = Send<Reply>(new PlatformNetworking(), HTTPMethod.Get, server.Url, options: new PlatformNetworkingOptions(0, 1, 3), seconds: 20);

        var at = server.Requests.Select(r => r.At).ToArray();
        Assert.Equal(3, at.Length);
        // each wait lasts at least its doubled interval (2 s, then 4 s); a busy machine only adds to them, so the upper
        // bounds leave it room: a wait that grew past doubling by several seconds still fails
        Assert.InRange((at[1] - at[0]).TotalSeconds, 1.9, 6.0);
        Assert.InRange((at[2] - at[1]).TotalSeconds, 3.9, 10.0);
        Assert.Equal(503, response.StatusCode);
        // The callback gets the last attempt's reply, and its body is parsed although the status
        // is an error.
        Assert.Equal("third", response.Data.Name);
    }

    [Fact]
    public void With_default_options_a_503_is_delivered_at_once()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(503, "oops"));

        var response = Send<Reply>(new PlatformNetworking(), HTTPMethod.Get, server.Url);

        Assert.Equal(503, response.StatusCode);
        Assert.Single(server.Requests);
        // The body is not JSON, so parsing fails, but the raw bytes stay available to the caller.
        Assert.NotNull(response.DeserializationException);
        Assert.Equal("oops", Encoding.UTF8.GetString(response.RawData!));
    }

    [Fact]
    public void A_time_out_answers_minus_two_with_the_engine_text()
    {
        // The answer is held for 5 seconds while the request may take 1, so the time-out must come
        // first.
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(200, "{}", TimeSpan.FromSeconds(5)));

        var response = Send<Reply>(new PlatformNetworking(), HTTPMethod.Get, server.Url, options: new PlatformNetworkingOptions(1, 0, 0));

        Assert.Equal(-2, response.StatusCode);
        Assert.Equal("Request timeout", response.Error!.Value.Message);
    }

    [Fact]
    public void A_refused_connection_is_an_error_with_status_zero()
    {
        var port = ClosedPort();

        var response = Send<Reply>(new PlatformNetworking(), HTTPMethod.Get, $"http://127.0.0.1:{port}/");

        // No HTTP answer exists, so the status is 0; this sets a refused connection apart from a
        // refused request (-1) and a time-out (-2).
        Assert.Equal(0, response.StatusCode);
        Assert.NotNull(response.Error);
    }

    [Fact]
    public void A_200_that_is_not_json_of_the_type_gives_the_default_and_the_parse_error()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(200, "not json"));

        var response = Send<Reply>(new PlatformNetworking(), HTTPMethod.Get, server.Url);

        Assert.Equal(200, response.StatusCode);
        Assert.Null(response.Data);
        Assert.NotNull(response.DeserializationException);
        // Error stays null because the transfer itself succeeded. A caller that checks nothing
        // else would miss the failed parse and meet null data.
        Assert.Null(response.Error);
    }

    /// <summary>
    /// Notes each header call in order and sends nothing.
    /// </summary>
    private sealed class RecordingRequest : IPlatformEngineWebRequest
    {
        public readonly List<string> Headers = new();
        public Uri? Uri { get; set; }
        public string? Method { get; set; }
        public int Timeout { get; set; }
        public DownloadHandler? DownloadHandler { get; set; }
        public UploadHandler? UploadHandler { get; set; }
        public void SetRequestHeader(string name, string value) => Headers.Add(name + "=" + value);
        /// <summary>
        /// The completion callback is never invoked, so a request through this object stays open; a
        /// test must not wait for its response.
        /// </summary>
        public void SendWebRequest(Action<IPlatformEngineWebRequestResponse> onComplete) { }
        public void Dispose() { }
    }
}
