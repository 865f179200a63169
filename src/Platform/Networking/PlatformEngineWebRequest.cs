using System.Net.Http.Headers;

namespace Corvane.Platform.Networking;

/// <summary>
/// One HTTP request over the process's shared HTTP client. The completion is handed to the main
/// thread through the main-thread dispatcher, as the rest of the game expects of a web request.
/// </summary>
public sealed class PlatformEngineWebRequest : IPlatformEngineWebRequest
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> headers = new();
    private CancellationTokenSource? cancellation;
    private bool disposed;

    public Uri? Uri { get; set; }
    public string? Method { get; set; }

    /// <summary>Seconds; 0 means no time-out.</summary>
    public int Timeout { get; set; }

    public DownloadHandlerBuffer? DownloadHandler { get; set; }
    public UploadHandlerRaw? UploadHandler { get; set; }

    public void SetRequestHeader(string name, string value) => headers.Add(new(name, value));

    public void SendWebRequest(Action<IPlatformEngineWebRequestResponse> onComplete)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(Uri);
        cancellation = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        var message = BuildMessage();
        var token = cancellation.Token;
        _ = Task.Run(async () =>
        {
            var response = await SendAsync(message, token).ConfigureAwait(false);
            Brask.Modules.ThreadDispatcher.Dispatch(() => onComplete(response));
        });
    }

    public void Dispose()
    {
        disposed = true;
        cancellation?.Dispose();
        cancellation = null;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(string.IsNullOrEmpty(Method) ? "GET" : Method), Uri);
        if (UploadHandler is { Data.Length: > 0 } upload) message.Content = new ByteArrayContent(upload.Data);
        foreach (var (name, value) in headers)
        {
            if (IsContentHeader(name))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private async Task<PlatformEngineWebRequestResponse> SendAsync(HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            using (message)
            using (var response = await Http.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false))
            {
                var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                if (DownloadHandler != null) DownloadHandler.Data = body;
                var status = (int)response.StatusCode;
                var error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
                return new PlatformEngineWebRequestResponse(body, status, error);
            }
        }
        catch (OperationCanceledException)
        {
            return new PlatformEngineWebRequestResponse([], 0, PlatformEngineWebRequestResponse.TimeoutText);
        }
        catch (HttpRequestException e)
        {
            return new PlatformEngineWebRequestResponse([], 0, string.IsNullOrWhiteSpace(e.Message) ? "Cannot connect to destination host" : e.Message);
        }
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);
}
