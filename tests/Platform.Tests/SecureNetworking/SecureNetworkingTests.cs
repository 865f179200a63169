/*
 * Checks how SecureNetworking composes addresses, headers and bodies, and how it reports answers.
 * Address and credential rules are tested on built strings and requests that are not sent. The
 * remaining exchanges go to a loopback server, with Send stepping frames until the callback has
 * delivered the response.
 */
using System.Collections.Specialized;
using System.Text;
using Brask.Modules;
using Platform.Tests.Platform;
using SecureNetworking = Brask.Modules.SecureNetworking;

namespace Platform.Tests.SecureRest;

public class SecureNetworkingTests : EngineFixture
{
    /// <summary>
    /// Turns the callback style into a return value. A separate flag marks completion, because the
    /// response itself may be null.
    /// </summary>
    private SecureNetworking.Response? Send(Action<Action<SecureNetworking.Response?>> send)
    {
        SecureNetworking.Response? response = null;
        var done = false;
        send(r => { response = r; done = true; });
        Assert.True(StepUntil(() => done));
        return response;
    }

    /// <summary>
    /// A path that starts with a slash also loses its trailing one, whereas "data/config/" keeps
    /// it. An empty path still leaves the slash after the host.
    /// </summary>
    [Theory]
    [InlineData("https://svc.example/api", "/data/config/", "https://svc.example/api/data/config")]
    [InlineData("https://svc.example/api/", "data/config/", "https://svc.example/api/data/config/")]
    [InlineData("https://svc.example", "", "https://svc.example/")]
    public void The_address_joins_base_and_path_with_one_slash(string url, string path, string expected) =>
        Assert.Equal(expected, SecureNetworking.BuildUri(url, path, null));

    /// <summary>
    /// The key a has two values, and only the empty one is dropped. Keys are escaped like values,
    /// with é written as its two UTF-8 bytes. When no value survives, the question mark remains.
    /// </summary>
    [Fact]
    public void Query_values_are_escaped_and_empty_ones_dropped()
    {
        var query = new NameValueCollection { { "a", "1" }, { "a", "" }, { "b", "x y" }, { "c&d", "é=" } };
        Assert.Equal("https://s/p?a=1&b=x%20y&c%26d=%C3%A9%3D", SecureNetworking.BuildUri("https://s", "/p", query));
        Assert.Equal("https://s/p?", SecureNetworking.BuildUri("https://s", "/p", new NameValueCollection { { "a", "" } }));
    }

    [Fact]
    public void Credentials_go_only_over_https_or_loopback_and_only_when_both_are_given()
    {
        // Builds a request without sending it, so the addresses need no listener. A null result
        // means that no Authorization header was set.
        string? Auth(string url, string? login, string? password, NameValueCollection? headers = null)
        {
            using var request = SecureNetworking.BuildRequest("GET", url, "x", login, password, null, null, headers);
            return request.GetRequestHeader("Authorization");
        }
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("user:pa:ss")), Auth("https://svc.example", "user", "pa:ss"));
        Assert.NotNull(Auth("http://127.0.0.1:9", "user", "pw"));
        Assert.Null(Auth("https://svc.example", "user", ""));
        Assert.Null(Auth("http://svc.example", "user", "pw"));
        // A header supplied by the caller obeys the same rule as a login: it is left out over
        // plain http.
        Assert.Null(Auth("http://svc.example", null, null, new NameValueCollection { { "Authorization", "Bearer t" } }));
        Assert.Equal("Bearer t", Auth("https://svc.example", null, null, new NameValueCollection { { "Authorization", "Bearer t" } }));
    }

    [Fact]
    public void A_request_carries_its_headers_body_and_answer_on_loopback()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(200, "{\"ok\":true}"));
        // The body has a quote and a backslash to show JSON escaping. X-Test is given twice, and
        // the server receives only the last value.
        var response = Send(done => SecureNetworking.Put(server.Url, "/items/", "user", "pw",
            new Dictionary<string, string> { ["quote\""] = "back\\slash" }, done,
            new NameValueCollection { { "q", "1" } }, new NameValueCollection { { "X-Test", "1" }, { "X-Test", "2" } }));
        Assert.True(response!.IsSuccess);
        Assert.Equal("{\"ok\":true}", response.DataAsText);
        var received = server.Requests.Single();
        Assert.Equal(("PUT", "/items?q=1"), (received.Method, received.Target));
        Assert.Equal("application/json; charset=UTF-8", received.Header("Content-Type"));
        Assert.Equal("2", received.Header("X-Test"));
        Assert.StartsWith("Basic ", received.Header("Authorization"));
        Assert.Equal("{\"quote\\u0022\":\"back\\\\slash\"}", Encoding.UTF8.GetString(received.Body));
    }

    /// <summary>
    /// The rows sit on the edges of the range: 299 passes and 300 fails, while 304 is the exception
    /// outside it. An empty body reads as empty text, not null.
    /// </summary>
    [Theory]
    [InlineData(304, true)]
    [InlineData(204, true)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(500, false)]
    public void Success_is_2xx_or_304(int code, bool success)
    {
        var response = new SecureNetworking.Response(code, Array.Empty<byte>());
        Assert.Equal(success, response.IsSuccess);
        Assert.Equal("", response.DataAsText);
    }

    /// <summary>
    /// An HTTP error still produces a response object, so the caller can read the status and the
    /// body the server sent.
    /// </summary>
    [Fact]
    public void A_failed_request_still_answers_with_its_status()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(500, "broken"));
        var response = Send(done => SecureNetworking.Get(server.Url, "x", null, null, done));
        Assert.Equal((500, false, "broken"), (response!.StatusCode, response.IsSuccess, response.DataAsText));
    }
}
