using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: the host could not be reached, the request timed out or was aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The answer arrived but the download handler could not keep it.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request (or a "file://" read) sent over HttpClient. The transfer runs off the main thread; the request
/// completes on the main thread, in the frame loop's main-thread queue: <see cref="IsDone"/>, <see cref="Result"/>,
/// <see cref="Error"/>, <see cref="ResponseCode"/> and the download handler change there, and there
/// <see cref="WebRequestOperation.Completed"/> and awaiting code resume. Yield the operation from a routine or await it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string ConnectError = "Cannot connect to destination host";
    public const string ResolveError = "Cannot resolve destination host";
    public const string UnsupportedProtocolError = "Unsupported protocol";

    private static readonly HttpClient s_Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Opens the connection of a request. A name under ".invalid" is reserved never to resolve: it fails as an unknown
    /// host at once, without asking the resolver (nothing leaves the machine); any other is connected as usual.
    /// </summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var host = context.DnsEndPoint.Host.TrimEnd('.');
        if (host.Equals("invalid", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase))
            throw new SocketException((int)SocketError.HostNotFound);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private readonly Dictionary<string, string> m_ResponseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private string m_Url = "";
    private string m_Method = "GET";
    private CancellationTokenSource? m_Cts;
    private Task<Outcome>? m_Transfer;
    private WebRequestOperation? m_Operation;
    private FrameSynchronizationContext? m_Context;
    private bool m_Disposed;
    private int m_Completed;

    public WebRequest() { }

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        Url = url;
        Method = method;
        DownloadHandler = downloadHandler;
        UploadHandler = uploadHandler;
    }

    // ---- factories ----

    /// <summary>A GET that keeps the body in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    /// <summary>A POST of text (JSON unless told otherwise) that keeps the answer in memory.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new(url, "POST", new DownloadHandlerBuffer(), new UploadHandlerRaw(body, contentType));

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST", new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { ContentType = contentType });

    public static WebRequest Put(string url, byte[] body) => new(url, "PUT", new DownloadHandlerBuffer(), new UploadHandlerRaw(body));

    public static WebRequest Delete(string url) => new(url, "DELETE", new DownloadHandlerBuffer());

    public static WebRequest Head(string url) => new(url, "HEAD");

    // ---- the request ----

    public string Url
    {
        get => m_Url;
        set { ThrowIfSent(); m_Url = value ?? ""; }
    }

    public Uri? Uri
    {
        get => Uri.TryCreate(m_Url, UriKind.Absolute, out var u) ? u : null;
        set => Url = value is null ? "" : value.IsAbsoluteUri ? value.AbsoluteUri : value.OriginalString;
    }

    /// <summary>HTTP method in upper case: GET, POST, PUT, DELETE, HEAD ...</summary>
    public string Method
    {
        get => m_Method;
        set
        {
            ThrowIfSent();
            if (string.IsNullOrWhiteSpace(value) || value.Any(c => c <= ' ' || c >= 127)) throw new ArgumentException($"'{value}' is not an HTTP method.", nameof(value));
            m_Method = value.ToUpperInvariant();
        }
    }

    /// <summary>Seconds before the request gives up with "Request timeout"; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    public UploadHandler? UploadHandler { get; set; }

    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public bool DisposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(name) || name.Any(c => c <= ' ' || c >= 127 || c == ':'))
            throw new ArgumentException($"'{name}' is not a header name.", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"The value of header '{name}' holds a line break.", nameof(value));
        m_Headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_Headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        m_Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    // ---- the outcome (set on the main thread) ----

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 200 for a file read, 404 for a missing file, 0 when nothing answered.</summary>
    public long ResponseCode { get; private set; }

    public bool IsAborted { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders => m_ResponseHeaders;

    public string? GetResponseHeader(string name) => m_ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Bytes of body received.</summary>
    public long DownloadedBytes { get; private set; }

    // ---- sending ----

    /// <summary>Starts the request. Yield or await the operation; it completes on the main thread.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Operation is not null) throw new InvalidOperationException("A web request can be sent once.");
        m_Operation = new WebRequestOperation(this);
        m_Context = EngineRuntime.SynchronizationContext;
        m_Cts = new CancellationTokenSource();
        if (Timeout > 0) m_Cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var snapshot = new Snapshot(m_Url, m_Method, m_Headers.ToArray(), UploadHandler?.Data, UploadHandler?.ContentType);
        var token = m_Cts.Token;
        m_Transfer = Task.Run(() => Transfer(snapshot, token));
        m_Transfer.ContinueWith(static (t, s) =>
        {
            var self = (WebRequest)s!;
            self.m_Context!.Post(static x => ((WebRequest)x!).Complete(), self);
        }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return m_Operation;
    }

    /// <summary>Stops a running request; it completes with "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || m_Cts is null) return;
        IsAborted = true;
        try { m_Cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Blocks until the transfer has finished and completes the request at once when called on the main thread
    /// (for the rare reader that cannot wait a frame). False when <paramref name="timeout"/> ran out first.
    /// </summary>
    public bool WaitForCompletion(TimeSpan? timeout = null)
    {
        if (m_Transfer is null) throw new InvalidOperationException("The request has not been sent.");
        if (IsDone) return true;
        if (!m_Transfer.Wait(timeout ?? System.Threading.Timeout.InfiniteTimeSpan)) return false;
        if (EngineRuntime.IsMainThread) Complete();
        return true;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        if (!IsDone) Abort();
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
        if (DisposeUploadHandlerOnDispose) UploadHandler?.Dispose();
    }

    private void ThrowIfSent()
    {
        if (m_Operation is not null) throw new InvalidOperationException("A sent web request cannot be changed.");
    }

    private void Complete()
    {
        if (Interlocked.Exchange(ref m_Completed, 1) != 0) return;
        var o = m_Transfer!.IsCompletedSuccessfully ? m_Transfer.Result : new Outcome(WebRequestResult.ConnectionError, 0, m_Transfer.Exception?.GetBaseException().Message ?? "Request failed", null, null);
        ResponseCode = o.Code;
        Result = o.Result;
        Error = o.Error;
        if (o.Headers is not null)
            foreach (var (k, v) in o.Headers) m_ResponseHeaders[k] = v;
        var body = o.Body ?? Array.Empty<byte>();
        DownloadedBytes = body.Length;
        if (DownloadHandler is { } dh && !m_Disposed)
        {
            dh.Finish(body);
            if (dh.Error is not null && Result == WebRequestResult.Success)
            {
                Result = WebRequestResult.DataProcessingError;
                Error = dh.Error;
            }
        }
        m_Cts?.Dispose();
        IsDone = true;
        m_Operation!.RaiseCompleted();
    }

    // ---- the transfer (worker thread) ----

    private sealed record Snapshot(string Url, string Method, KeyValuePair<string, string>[] Headers, byte[]? Body, string? ContentType);

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[]? Body, List<KeyValuePair<string, string>>? Headers);

    private Outcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, IsAborted ? AbortedError : error, null, null);

    private async Task<Outcome> Transfer(Snapshot s, CancellationToken token)
    {
        if (!Uri.TryCreate(s.Url, UriKind.Absolute, out var uri)) return Failed($"'{s.Url}' is not an absolute URL");
        try
        {
            if (uri.IsFile) return await ReadFile(uri, s, token).ConfigureAwait(false);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return Failed(UnsupportedProtocolError);
            using var msg = new HttpRequestMessage(new HttpMethod(s.Method), uri);
            if (s.Body is not null && (s.Body.Length > 0 || s.Method is not ("GET" or "HEAD")))
            {
                msg.Content = new ByteArrayContent(s.Body);
                if (s.ContentType is not null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", s.ContentType);
            }
            foreach (var (name, value) in s.Headers)
            {
                if (IsContentHeader(name))
                {
                    if (msg.Content is null) continue; // nothing to describe
                    msg.Content.Headers.Remove(name);
                    msg.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else msg.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await s_Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var h in response.Headers) headers.Add(new(h.Key, string.Join(", ", h.Value)));
            foreach (var h in response.Content.Headers) headers.Add(new(h.Key, string.Join(", ", h.Value)));
            var code = (long)response.StatusCode;
            return code >= 400
                ? new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), body, headers)
                : new Outcome(WebRequestResult.Success, code, null, body, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return Failed(TimeoutError);
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException se)
        {
            return Failed(se.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain ? ResolveError : ConnectError);
        }
        catch (HttpRequestException e)
        {
            return Failed(e.Message);
        }
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private async Task<Outcome> ReadFile(Uri uri, Snapshot s, CancellationToken token)
    {
        if (s.Method is not ("GET" or "HEAD")) return Failed($"{s.Method} is not supported for file URLs");
        var path = uri.LocalPath;
        if (!File.Exists(path)) return new Outcome(WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found", null, null);
        try
        {
            var bytes = s.Method == "HEAD" ? Array.Empty<byte>() : await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, null, bytes, new() { new("Content-Length", bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"Cannot read file: {e.Message}");
        }
    }

    internal WebRequestOperation Operation => m_Operation!;
}

/// <summary>
/// A sent <see cref="WebRequest"/>: yield it from a routine (the routine resumes after completion) or await it
/// (the awaiting code resumes on the main thread).
/// </summary>
public sealed class WebRequestOperation : IEnumerator
{
    private readonly TaskCompletionSource<WebRequest> m_Done = new();
    private Action<WebRequestOperation>? m_Completed;

    internal WebRequestOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    public bool IsDone => WebRequest.IsDone;

    /// <summary>Called on the main thread when the request completes; a handler added later is called at once.</summary>
    public event Action<WebRequestOperation> Completed
    {
        add
        {
            if (IsDone) { value(this); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>A task of the request, completed on the main thread.</summary>
    public Task<WebRequest> Task => m_Done.Task;

    public TaskAwaiter<WebRequest> GetAwaiter() => m_Done.Task.GetAwaiter();

    internal void RaiseCompleted()
    {
        var handlers = m_Completed;
        m_Completed = null;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<WebRequestOperation>)h)(this); }
                catch (Exception e) { Log.Exception(e, "web request completion"); }
            }
        m_Done.TrySetResult(WebRequest);
    }

    // a routine waits one frame at a time until the request is done
    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset() { }
}
