namespace Engine.UI;

/// <summary>Turns one JPEG picture into RGBA bytes, top row first (the host's image loader does it).</summary>
public interface IJpegDecoder
{
    /// <summary>What decodes the pictures (for messages).</summary>
    string Name { get; }

    /// <summary>
    /// Decodes the picture into <paramref name="rgba"/> (made or grown when too small, else reused), four bytes a pixel,
    /// top row first; false with the reason when the bytes are not a picture it can read.
    /// </summary>
    bool Decode(ReadOnlySpan<byte> jpeg, ref byte[]? rgba, out int width, out int height, out string? error);
}

/// <summary>The decoders the video player finds: none until a host installs one.</summary>
public static class VideoDecoders
{
    public static IJpegDecoder? Jpeg { get; set; }
}

/// <summary>
/// Plays a Motion-JPEG MP4 file (see <see cref="Mp4VideoTrack"/>) into <see cref="Texture"/>: the picture that shows at
/// the clip's time is decoded by the installed JPEG decoder when it changes. It raises <see cref="Started"/> on the first
/// frame and <see cref="LoopPointReached"/> each time the clip's end is passed. A file it cannot find or read, or a run
/// without a decoder, raises <see cref="ErrorReceived"/> with a message that names the file and what is missing, and
/// never reaches its loop point.
/// </summary>
public sealed class VideoPlayer : Component
{
    private static readonly string[] s_Playable = { ".mp4", ".m4v", ".mov" };
    private double m_Time;
    private bool m_StartPending;
    private Texture2D? m_Texture;
    private byte[]? m_File;
    private Mp4VideoTrack? m_Track;
    private byte[]? m_Pixels;
    private int m_ShownSample = -1;

    /// <summary>A path under the streaming assets folder (or absolute).</summary>
    [field: Stored]
    public string? Url { get; set; }

    [field: Stored]
    public bool PlayOnAwake { get; set; }

    [field: Stored]
    public bool IsLooping { get; set; }

    /// <summary>Where the picture is rendered; the player marks it changed when a new picture shows.</summary>
    [field: Stored]
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The picture that shows: black until the first frame is decoded.</summary>
    public Texture2D Texture => m_Texture ??= MakeBlack(16, 9);

    public bool IsPlaying { get; private set; }

    public bool IsPrepared { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double CurrentTime => m_Time;

    /// <summary>Seconds the clip lasts (0 before it is prepared).</summary>
    public double Length => m_Track?.Duration ?? 0;

    /// <summary>The clip's video track once prepared.</summary>
    public Mp4VideoTrack? Track => m_Track;

    /// <summary>The index of the picture shown, or -1 before the first.</summary>
    public int ShownFrame => m_ShownSample;

    /// <summary>Pictures decoded since the clip was prepared.</summary>
    public int FramesDecoded { get; private set; }

    public string? LastError { get; private set; }

    public event Action<VideoPlayer>? Started;

    public event Action<VideoPlayer>? LoopPointReached;

    public event Action<VideoPlayer>? PrepareCompleted;

    public event Action<VideoPlayer, string>? ErrorReceived;

    private static Texture2D MakeBlack(int width, int height)
    {
        var t = new Texture2D(width, height) { Name = "video" };
        var rgba = new byte[width * height * 4];
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        t.SetRawRgba(rgba);
        return t;
    }

    /// <summary>The file the player opens, or null without a path.</summary>
    public string? ResolvedPath
    {
        get
        {
            if (string.IsNullOrWhiteSpace(Url)) return null;
            return Path.IsPathRooted(Url) ? Url : Path.Combine(Application.StreamingAssetsPath, Url);
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Opens the file and reads its sample tables; any fault is reported and the player stays unprepared.</summary>
    public void Prepare()
    {
        if (IsPrepared) return;
        var path = ResolvedPath;
        string? error = null;
        if (path is null) error = "No video path is set.";
        else if (!File.Exists(path)) error = $"Video file '{path}' was not found.";
        else if (!s_Playable.Contains(Path.GetExtension(path).ToLowerInvariant())) error = $"Video file '{path}' is not a playable format (a Motion-JPEG MP4 is).";
        else if (VideoDecoders.Jpeg is null)
            error = $"Video file '{path}' cannot play: no JPEG decoder is installed (the window's image loader decodes its pictures; a run without a window has none).";
        else
        {
            try
            {
                m_File = File.ReadAllBytes(path);
                m_Track = Mp4VideoTrack.Read(m_File, path);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                m_File = null;
                m_Track = null;
                error = e.Message;
            }
        }
        if (error is not null)
        {
            Fail(error);
            return;
        }
        m_Texture = MakeBlack(m_Track!.Width, m_Track.Height);
        m_ShownSample = -1;
        FramesDecoded = 0;
        IsPrepared = true;
        try { PrepareCompleted?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "video prepare handler"); }
    }

    private void Fail(string error)
    {
        LastError = error;
        Log.Warning(error);
        try { ErrorReceived?.Invoke(this, error); }
        catch (Exception e) { Log.Exception(e, "video error handler"); }
    }

    public void Play()
    {
        if (IsPlaying && !IsPaused) return;
        if (!IsPrepared) Prepare();
        if (!IsPrepared) return;
        if (!IsPaused) { m_Time = 0; m_StartPending = true; }
        IsPaused = false;
        IsPlaying = true;
        TargetTexture?.MarkChanged();
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        m_Time = 0;
        m_StartPending = false;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || IsPaused) return;
        if (m_StartPending)
        {
            m_StartPending = false;
            if (ShowFrameAt(0)) Raise(Started, "started");
            return;
        }
        m_Time += Time.UnscaledDeltaTime;
        var length = Length;
        if (m_Time + 1e-9 < length)
        {
            ShowFrameAt(m_Time);
            return;
        }
        if (IsLooping)
        {
            m_Time = length > 0 ? m_Time % length : 0;
            ShowFrameAt(m_Time);
        }
        else
        {
            m_Time = length;
            IsPlaying = false;
        }
        Raise(LoopPointReached, "loop point");
    }

    /// <summary>Decodes the picture that shows at the time, when it is not the one shown; false (and stopped) when it cannot.</summary>
    private bool ShowFrameAt(double time)
    {
        if (m_Track is null || m_File is null) return false;
        var index = m_Track.SampleAt(time);
        if (index == m_ShownSample || index < 0) return true;
        var sample = m_Track.Samples[index];
        var decoder = VideoDecoders.Jpeg;
        string? error;
        if (decoder is null) error = $"Video file '{m_Track.Name}' cannot play: the JPEG decoder went away.";
        else if (decoder.Decode(m_File.AsSpan((int)sample.Offset, sample.Size), ref m_Pixels, out var w, out var h, out error))
        {
            if (w != m_Texture!.Width || h != m_Texture.Height)
                error = $"Video file '{m_Track.Name}': picture {index} is {w}x{h}, the track says {m_Track.Width}x{m_Track.Height}.";
            else
            {
                m_Texture.SetRawRgba(m_Pixels!);
                m_ShownSample = index;
                FramesDecoded++;
                TargetTexture?.MarkChanged();
                return true;
            }
        }
        else error = $"Video file '{m_Track.Name}': picture {index} could not be decoded by {decoder.Name}: {error}";
        Stop();
        IsPrepared = false;
        Fail(error!);
        return false;
    }

    protected internal override void OnDisable() => Stop();

    private void Raise(Action<VideoPlayer>? e, string what)
    {
        try { e?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"video {what} handler"); }
    }
}
