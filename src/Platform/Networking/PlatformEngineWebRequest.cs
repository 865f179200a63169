/*
 * Adapts the engine's web request to the interface that PlatformNetworking drives. Properties and
 * headers are set first, then SendWebRequest starts the transfer and turns the finished operation
 * into a response value. Disposing the adapter disposes the engine request.
 */
using Engine;

namespace Corvane.Platform.Networking;

/// <summary>One engine web request; it completes on the main thread.</summary>
public sealed class PlatformEngineWebRequest : IPlatformEngineWebRequest
{
    private readonly WebRequest request;

    /// <summary>
    /// A request passed in is owned from here on, since Dispose releases it too.
    /// </summary>
    public PlatformEngineWebRequest(WebRequest? request = null) => this.request = request ?? new WebRequest();

    public Uri? Uri
    {
        get => request.Uri;
        set => request.Uri = value;
    }

    public string? Method
    {
        get => request.Method;
        set => request.Method = value ?? "GET";
    }

    /// <summary>Seconds; 0 means no time-out.</summary>
    public int Timeout
    {
        get => request.Timeout;
        set => request.Timeout = value;
    }

    public DownloadHandler? DownloadHandler
    {
        get => request.DownloadHandler;
        set
        {
            request.DownloadHandler = value;
            // Ties the handler's life to the request, so whoever disposes the request need not
            // release the handler separately.
            request.DisposeDownloadHandlerOnDispose = true;
        }
    }

    public UploadHandler? UploadHandler
    {
        get => request.UploadHandler;
        set
        {
            request.UploadHandler = value;
            request.DisposeUploadHandlerOnDispose = true;
        }
    }

    public void SetRequestHeader(string name, string value) => request.SetRequestHeader(name, value);

    public void SendWebRequest(Action<IPlatformEngineWebRequestResponse> onComplete)
    {
        // The response is built from the finished operation. Without a download handler the data
        // is null, which the response type turns into an empty array.
        request.SendWebRequest().Completed += operation =>
        {
            var done = operation.WebRequest;
            onComplete(new PlatformEngineWebRequestResponse(done.DownloadHandler?.Data, (int)done.ResponseCode, done.Error));
        };
    }

    public void Dispose() => request.Dispose();
}
