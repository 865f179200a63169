using System.Text;

namespace Engine;

/// <summary>Receives the body of a <see cref="WebRequest"/>'s response.</summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>True once the whole body has been received.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the handler could not keep the body, if it could not.</summary>
    public string? Error { get; protected set; }

    /// <summary>The body as received (empty before completion and for handlers that do not keep it).</summary>
    public virtual byte[] Data => Array.Empty<byte>();

    /// <summary>The body as UTF-8 text.</summary>
    public virtual string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Called once, on the main thread, with the whole body.</summary>
    protected internal abstract void ReceiveData(byte[] data);

    internal void Finish(byte[] data)
    {
        try { ReceiveData(data); }
        catch (Exception e) { Error = e.Message; }
        IsDone = true;
    }

    public virtual void Dispose() { }
}

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private byte[] m_Data = Array.Empty<byte>();
    private string? m_Text;

    public override byte[] Data => m_Data;

    public override string Text => m_Text ??= Encoding.UTF8.GetString(m_Data);

    protected internal override void ReceiveData(byte[] data)
    {
        m_Data = data;
        m_Text = null;
    }

    public override void Dispose() => m_Data = Array.Empty<byte>();
}

/// <summary>Writes the body to a file (atomically: a temporary file, then a rename).</summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    /// <summary>When set, an empty body leaves an existing file alone.</summary>
    public bool KeepFileOnEmptyBody { get; set; }

    protected internal override void ReceiveData(byte[] data)
    {
        if (data.Length == 0 && KeepFileOnEmptyBody && File.Exists(Path)) return;
        AtomicFile.WriteAllBytes(Path, data);
    }
}

/// <summary>Supplies the body of a <see cref="WebRequest"/>.</summary>
public abstract class UploadHandler : IDisposable
{
    public abstract byte[] Data { get; }

    /// <summary>The body's content type; a "Content-Type" request header takes precedence.</summary>
    public string? ContentType { get; set; }

    public virtual void Dispose() { }
}

/// <summary>Uploads a byte array as it is.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private byte[] m_Data;

    public UploadHandlerRaw(byte[] data) => m_Data = data ?? Array.Empty<byte>();

    public UploadHandlerRaw(string text, string contentType = "text/plain; charset=utf-8")
    {
        m_Data = Encoding.UTF8.GetBytes(text ?? "");
        ContentType = contentType;
    }

    public override byte[] Data => m_Data;

    public override void Dispose() => m_Data = Array.Empty<byte>();
}
