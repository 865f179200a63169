/*
 * Sends JSON requests over a replaceable web request object and reports the outcome through a
 * callback. SendRequest turns its arguments into a URI, a method text and a payload, then gives
 * them to a private Attempt, which does the sending. Send configures a request, and its completion
 * reaches OnComplete, which either schedules another Send after a growing delay or passes the
 * response to Deliver. Deliver parses the body, maps the error and status, invokes the callback
 * and disposes the request. A request set through UseSharedIWebRequest takes precedence over the
 * factory and is reused between attempts.
 */
using System.Collections.Specialized;
using System.Text;
using System.Text.Json;
using Corvane.Platform.Utilities;
using Engine;

namespace Corvane.Platform.Networking;

public interface IPlatformEngineWebRequestResponse
{
    byte[] Data { get; }
    int StatusCode { get; }
    string? ErrorMessage { get; }
    bool IsError { get; }
    bool IsTimeout { get; }
}

public readonly struct PlatformEngineWebRequestResponse : IPlatformEngineWebRequestResponse
{
    /// <summary>
    /// Matched exactly, case included, against the engine's error text, so a request implementation
    /// must report this very string for the time-out to be recognised.
    /// </summary>
    public const string TimeoutText = "Request timeout";

    /// <summary>
    /// Derives both flags from the error text alone, whatever the status code: "Request timeout"
    /// sets IsError and IsTimeout, another non-blank text sets only IsError, and a blank one counts
    /// as success with a null ErrorMessage. A default struct value skips this constructor and so
    /// has a null Data.
    /// </summary>
    public PlatformEngineWebRequestResponse(byte[]? data, int statusCode, string? engineError)
    {
        Data = data ?? [];
        StatusCode = statusCode;
        ErrorMessage = string.IsNullOrWhiteSpace(engineError) ? null : engineError;
        IsError = !string.IsNullOrWhiteSpace(engineError);
        IsTimeout = engineError == TimeoutText;
    }

    public byte[] Data { get; }
    public int StatusCode { get; }
    public string? ErrorMessage { get; }
    public bool IsError { get; }
    public bool IsTimeout { get; }
}

/// <summary>One HTTP request as the client drives it.</summary>
public interface IPlatformEngineWebRequest : IDisposable
{
    Uri? Uri { get; set; }
    string? Method { get; set; }
    /// <summary>
    /// In seconds, as Attempt.Send fills it from RequestTimeoutInSeconds.
    /// </summary>
    int Timeout { get; set; }
    DownloadHandler? DownloadHandler { get; set; }
    UploadHandler? UploadHandler { get; set; }
    void SetRequestHeader(string name, string value);
    void SendWebRequest(Action<IPlatformEngineWebRequestResponse> onComplete);
}

/// <summary>
/// Sends one JSON request and hands back the parsed body, the raw bytes, the status and an
/// error, with an optional time-out and exponential back-off for failed connections and 5xx.
/// </summary>
public class PlatformNetworking : IPlatformNetworking
{
    public const string GetWithPayloadError = "GET method does not allow payload";
    public const string InvalidMethodError = "Invalid HTTP method";
    public const string JsonContentType = "application/json; charset=UTF-8";

    /// <summary>
    /// Used only when a call passes no options of its own; the two are not merged field by field.
    /// </summary>
    private readonly PlatformNetworkingOptions defaultOptions;
    private readonly Func<IPlatformEngineWebRequest> requestFactory;
    private IPlatformEngineWebRequest? sharedPlatformEngineWebRequest;

    public PlatformNetworking(PlatformNetworkingOptions? options = null, Func<IPlatformEngineWebRequest>? requestFactory = null)
    {
        defaultOptions = options ?? PlatformNetworkingOptions.Default;
        this.requestFactory = requestFactory ?? (() => new PlatformEngineWebRequest());
    }

    public void UseSharedIWebRequest(IPlatformEngineWebRequest request) => sharedPlatformEngineWebRequest = request;

    public static string MethodText(HTTPMethod method) => method switch
    {
        HTTPMethod.Get => "GET",
        HTTPMethod.Post => "POST",
        HTTPMethod.Patch => "PATCH",
        HTTPMethod.Put => "PUT",
        _ => "",
    };

    public void SendRequest<T>(HTTPMethod method, string url, PlatformNetworkingOptions? options = null, object? body = null,
        NameValueCollection? queryParameters = null, NameValueCollection? headers = null,
        Action<IPlatformNetworkResponse<T>>? callback = null)
    {
        // Rejected calls run the callback synchronously, before SendRequest returns, and no
        // request is created.
        if (method == HTTPMethod.Get && body != null)
        {
            callback?.Invoke(new PlatformNetworkResponse<T> { Data = default!, StatusCode = (int)NetworkError.InternalError, Error = new NetworkResponseError(GetWithPayloadError) });
            return;
        }
        if (method == HTTPMethod.Unknown)
        {
            callback?.Invoke(new PlatformNetworkResponse<T> { Data = default!, StatusCode = (int)NetworkError.InternalError, Error = new NetworkResponseError(InvalidMethodError) });
            return;
        }
        var chosen = options ?? defaultOptions;
        // Serialised by runtime type, because the parameter is declared as object. This happens
        // once, so changing the body later does not alter what a retry sends.
        var payload = body == null ? [] : PlatformFiles.Utf8NoBom.GetBytes(JsonSerializer.Serialize(body, body.GetType()));
        // A relative or malformed URL makes BuildUri throw to the caller here instead of reporting
        // through the callback.
        var attempt = new Attempt<T>(this, BuildUri(url, queryParameters), MethodText(method), headers, payload, chosen, callback);
        attempt.Send(1);
    }

    /// <summary>The URL with its query replaced by the parameters (last name first, values joined by ", ").</summary>
    internal static Uri BuildUri(string url, NameValueCollection? queryParameters)
    {
        var entries = new List<KeyValuePair<string, string>>();
        if (queryParameters != null)
        {
            // Walks backwards, which gives the reversed order: a=1, b=2, b=3 becomes
            // b=2%2C%203&a=1, the joining comma and space being escaped with the value. Names that
            // are null or have no values are left out.
            for (var i = queryParameters.Count - 1; i >= 0; i--)
            {
                var name = queryParameters.GetKey(i);
                var values = queryParameters.GetValues(i);
                if (name == null || values == null || values.Length == 0) continue;
                entries.Add(new(name, string.Join(", ", values)));
            }
        }
        var builder = new UriBuilder(new Uri(url))
        {
            Query = string.Join("&", entries.Select(e => Uri.EscapeDataString(e.Key) + "=" + Uri.EscapeDataString(e.Value))),
        };
        return builder.Uri;
    }

    /// <summary>
    /// Evaluated for every attempt, so a retry gets a new object from the factory unless a shared
    /// one is set.
    /// </summary>
    private IPlatformEngineWebRequest NewRequest() => sharedPlatformEngineWebRequest ?? requestFactory();

    /// <summary>
    /// Holds the inputs of one SendRequest call so that each retry repeats them. The headers
    /// collection is kept by reference and read again on each Send, unlike the payload, which is
    /// already bytes.
    /// </summary>
    private sealed class Attempt<T>
    {
        private readonly PlatformNetworking client;
        private readonly Uri uri;
        private readonly string method;
        private readonly NameValueCollection? headers;
        private readonly byte[] payload;
        private readonly PlatformNetworkingOptions options;
        private readonly Action<IPlatformNetworkResponse<T>>? callback;

        public Attempt(PlatformNetworking client, Uri uri, string method, NameValueCollection? headers, byte[] payload,
            PlatformNetworkingOptions options, Action<IPlatformNetworkResponse<T>>? callback)
        {
            this.client = client;
            this.uri = uri;
            this.method = method;
            this.headers = headers;
            this.payload = payload;
            this.options = options;
            this.callback = callback;
        }

        /// <summary>
        /// The attempt number starts at 1 and counts sends, not retries.
        /// </summary>
        public void Send(int attempt)
        {
            var request = client.NewRequest();
            request.Uri = uri;
            request.Method = method;
            request.SetRequestHeader("Content-Type", JsonContentType);
            if (headers != null)
            {
                for (var i = headers.Count - 1; i >= 0; i--)
                {
                    var name = headers.GetKey(i);
                    var values = headers.GetValues(i);
                    if (name == null || values == null) continue;
                    // Each value of a repeated header is passed in a separate call, after the JSON
                    // content type has been set.
                    foreach (var value in values) request.SetRequestHeader(name, value);
                }
            }
            request.DownloadHandler = new DownloadHandlerBuffer();
            // Without a payload the handler is set to null explicitly, which also clears one left
            // on a reused request.
            request.UploadHandler = payload.Length > 0 ? new UploadHandlerRaw(payload) : null;
            request.Timeout = options.RequestTimeoutInSeconds;
            request.SendWebRequest(response => OnComplete(request, response, attempt));
        }

        private void OnComplete(IPlatformEngineWebRequest request, IPlatformEngineWebRequestResponse response, int attempt)
        {
            // A status from 400 to 499 is final, since the same request would be refused again,
            // and so is a time-out. An error with status 0 or 503 may be retried, while one with
            // 404 is delivered at once.
            var retryable = response.IsError && !response.IsTimeout && (response.StatusCode < 400 || response.StatusCode >= 500);
            // The limit includes the first send: with a maximum of 3, attempts 1 and 2 may be
            // followed by another and attempt 3 is delivered. A maximum of 0 or 1 means no retry.
            if (retryable && attempt + 1 <= options.ExponentialBackoffMaxAttempts)
            {
                // The shared request must stay usable, because NewRequest returns it again for the
                // next attempt; a factory request is replaced and can go now.
                if (!ReferenceEquals(request, client.sharedPlatformEngineWebRequest)) request.Dispose();
                // The delay doubles with each attempt, starting at twice the interval: an interval
                // of 3 waits 6 seconds after attempt 1 and 12 after attempt 2.
                var backoff = options.ExponentialBackoffRetryIntervalInSeconds * (int)Math.Pow(2, attempt);
                // Waits real time on the pool; the next attempt is sent from the main thread, where web requests belong.
                _ = Task.Run(async () =>
                {
                    await Task.Delay(TimeSpan.FromSeconds(backoff)).ConfigureAwait(false);
                    Brask.Modules.ThreadDispatcher.Dispatch(() => Send(attempt + 1));
                });
                return;
            }
            Deliver(request, response);
        }

        private void Deliver(IPlatformEngineWebRequest request, IPlatformEngineWebRequestResponse response)
        {
            T data = default!;
            Exception? parseError = null;
            // Parsing is tried for error responses too, so a JSON error body still reaches the
            // caller. An empty or non-JSON body leaves Data at its default and sets
            // DeserializationException, without setting Error.
            try
            {
                data = JsonSerializer.Deserialize<T>(Encoding.UTF8.GetString(response.Data))!;
            }
            catch (Exception e)
            {
                parseError = e;
            }
            NetworkResponseError? error = response.IsError || response.IsTimeout || !string.IsNullOrEmpty(response.ErrorMessage)
                ? new NetworkResponseError(response.ErrorMessage)
                : null;
            // The finally block releases the request even when the callback throws; the exception
            // still propagates.
            try
            {
                callback?.Invoke(new PlatformNetworkResponse<T>
                {
                    Data = data,
                    RawData = response.Data,
                    StatusCode = response.IsTimeout ? (int)NetworkError.Timeout : response.StatusCode,
                    Error = error,
                    DeserializationException = parseError,
                });
            }
            finally
            {
                request.Dispose();
            }
        }
    }
}
