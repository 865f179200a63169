/*
 * Sends single HTTP requests and hands each answer to a callback. The public verb methods turn
 * their parameters into a body and pass it to Send, which has BuildRequest assemble address,
 * headers and body, starts the request and returns without waiting. On completion the callback
 * receives a Response, or null when there is no body data, and the request is then disposed. No
 * state is shared between calls; only a Response keeps something, the text and texture it has
 * already worked out from its bytes.
 */
using System.Collections.Specialized;
using System.Text;
using System.Text.Json;
using Engine;

namespace Brask.Modules;

/// <summary>
/// A small REST client: base address, path, query, optional Basic credentials, headers and body; the answer goes to
/// a callback on the main thread. Credentials travel only over https (or to loopback).
/// </summary>
public static class SecureNetworking
{
    public const string ContentTypeHeader = "Content-Type";
    public const string ContentType = "application/json; charset=UTF-8";
    public const string AuthorizationHeader = "Authorization";

    public class Response
    {
        private string? dataAsText;
        private Texture2D? texture;

        public Response(int statusCode, byte[]? data)
        {
            StatusCode = statusCode;
            Data = data;
        }

        public byte[]? Data { get; set; }

        public int StatusCode { get; set; }

        /// <summary>
        /// The range binds before the "or", so 200 to 299 pass and 304 (Not Modified) passes as
        /// well: 204 is a success, 302 and 404 are not.
        /// </summary>
        public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;

        public string DataAsText
        {
            get
            {
                if (Data == null) return "";
                // The decoded text is kept, so repeated reads return the same string instead of
                // decoding the bytes again.
                if (!string.IsNullOrEmpty(dataAsText)) return dataAsText;
                dataAsText = Encoding.UTF8.GetString(Data);
                return dataAsText;
            }
        }

        /// <summary>A texture sized from the PNG or JPEG body (the host decodes the pixels); default when the body is no image.</summary>
        public Texture2D? DataAsTexture2D
        {
            get
            {
                if (Data == null) return null;
                if (texture != null) return texture;
                var size = TextureImporter.ReadSize(Data);
                // A body whose size can't be read still gives a 2 by 2 texture, so null means only
                // that Data was null. Callers can't tell a bad image by testing for null.
                texture = size is { } s ? new Texture2D(s.width, s.height) : new Texture2D(2, 2);
                return texture;
            }
        }
    }

    public static void Get(string url, string path, string? login, string? password, Action<Response?>? callback,
        NameValueCollection? queryParameters = null, NameValueCollection? headers = null) =>
        Send("GET", url, path, login, password, null, callback, queryParameters, headers);

    /// <summary>
    /// Sends the bytes as given, though BuildRequest still labels them as JSON. A bare null for the
    /// data fits both Post overloads and doesn't compile without a cast.
    /// </summary>
    public static void Post(string url, string path, string? login, string? password, byte[]? data, Action<Response?>? callback,
        NameValueCollection? queryParameters = null, NameValueCollection? headers = null) =>
        Send("POST", url, path, login, password, data, callback, queryParameters, headers);

    public static void Post(string url, string path, string? login, string? password, IDictionary<string, string>? parameters,
        Action<Response?>? callback, NameValueCollection? queryParameters = null, NameValueCollection? headers = null) =>
        Send("POST", url, path, login, password, JsonBody(parameters), callback, queryParameters, headers);

    public static void Put(string url, string path, string? login, string? password, IDictionary<string, string>? parameters,
        Action<Response?>? callback, NameValueCollection? queryParameters = null, NameValueCollection? headers = null) =>
        Send("PUT", url, path, login, password, JsonBody(parameters), callback, queryParameters, headers);

    public static void Patch(string url, string path, string? login, string? password, IDictionary<string, string>? parameters,
        Action<Response?>? callback, NameValueCollection? queryParameters = null, NameValueCollection? headers = null) =>
        Send("PATCH", url, path, login, password, JsonBody(parameters), callback, queryParameters, headers);

    /// <summary>The request address: base with one trailing slash, the path, and the escaped query.</summary>
    public static string BuildUri(string url, string path, NameValueCollection? queryParameters)
    {
        var baseUrl = url.EndsWith('/') ? url : url + "/";
        // Only a path with a leading slash is trimmed, and then at both ends: "/a/b/" becomes
        // "a/b", while "a/b/" keeps its last slash.
        var cleanPath = path.StartsWith('/') ? path.Trim('/') : path;
        if (queryParameters != null)
        {
            var pairs = new List<string>();
            foreach (var name in queryParameters.AllKeys)
            {
                var values = queryParameters.GetValues(name);
                if (values == null) continue;
                foreach (var value in values)
                {
                    // Null and empty values are left out, and a name with several values is
                    // repeated: a with 1, "" and 2 gives "a=1&a=2".
                    if (string.IsNullOrEmpty(value)) continue;
                    pairs.Add(Uri.EscapeDataString(name ?? "") + "=" + Uri.EscapeDataString(value));
                }
            }
            cleanPath += "?" + string.Join("&", pairs);
        }
        return baseUrl + cleanPath;
    }

    /// <summary>
    /// Values are always written as JSON strings, so count with "5" gives {"count":"5"}, and a null
    /// value becomes null. Null or empty parameters give "{}", which is two bytes long, so such a
    /// request still carries a body.
    /// </summary>
    public static byte[] JsonBody(IDictionary<string, string>? parameters)
    {
        var text = new StringBuilder("{");
        if (parameters != null)
        {
            var first = true;
            foreach (var (key, value) in parameters)
            {
                if (!first) text.Append(',');
                first = false;
                text.Append(JsonSerializer.Serialize(key)).Append(':').Append(JsonSerializer.Serialize(value));
            }
        }
        return Encoding.UTF8.GetBytes(text.Append('}').ToString());
    }

    internal static WebRequest BuildRequest(string method, string url, string path, string? login, string? password, byte[]? body,
        NameValueCollection? queryParameters, NameValueCollection? headers)
    {
        var uri = BuildUri(url, path, queryParameters);
        var request = new WebRequest(uri, method, new DownloadHandlerBuffer());
        request.SetRequestHeader(ContentTypeHeader, ContentType);
        var secure = IsSecure(uri);
        // Both parts are needed; a login with an empty password sends no Authorization header and
        // logs nothing.
        if (!string.IsNullOrEmpty(login) && !string.IsNullOrEmpty(password))
        {
            // The warning names only the scheme and authority, which keeps the path and query
            // values out of the log. The request itself still goes out, without the credentials.
            if (secure) request.SetRequestHeader(AuthorizationHeader, "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(login + ":" + password)));
            else Log.Warning("[SecureNetworking] Credentials are not sent over an insecure connection: " + new Uri(uri).GetLeftPart(UriPartial.Authority));
        }
        if (headers != null)
        {
            foreach (var name in headers.AllKeys)
            {
                if (name == null) continue;
                // An Authorization header supplied by the caller obeys the same rule as login and
                // password, but is dropped without a warning. Case is ignored because HTTP header
                // names are case-insensitive.
                if (!secure && string.Equals(name, AuthorizationHeader, StringComparison.OrdinalIgnoreCase)) continue;
                foreach (var value in headers.GetValues(name) ?? Array.Empty<string>()) request.SetRequestHeader(name, value);
            }
        }
        if (body is { Length: > 0 }) request.UploadHandler = new UploadHandlerRaw(body);
        return request;
    }

    private static void Send(string method, string url, string path, string? login, string? password, byte[]? body,
        Action<Response?>? callback, NameValueCollection? queryParameters, NameValueCollection? headers)
    {
        _ = Corvane.Services.SafeDateTime.UtcNow;
        var request = BuildRequest(method, url, path, login, password, body, queryParameters, headers);
        request.SendWebRequest().Completed += _ =>
        {
            try
            {
                // Without a callback the answer is dropped, but the finally block below still runs
                // and disposes the request.
                if (callback == null) return;
                var data = request.DownloadHandler?.Data;
                // A null argument means no body data, and the status code is then lost too, so
                // callbacks must check for null before reading IsSuccess. HTTP errors with a body
                // arrive as an ordinary Response.
                callback(data == null ? null : new Response((int)request.ResponseCode, data));
            }
            finally
            {
                // Runs even when the callback throws. The request must live until here because its
                // download handler is read above.
                request.Dispose();
            }
        };
    }

    /// <summary>
    /// An address that doesn't parse as absolute counts as insecure, so credentials are withheld in
    /// doubt.
    /// </summary>
    private static bool IsSecure(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var parsed)
        && (parsed.Scheme == Uri.UriSchemeHttps || Corvane.Localization.RemoteAssetsClient.IsLoopback(parsed));
}
