namespace Engine.UI;

/// <summary>
/// A video player without a decoder: it checks that the file exists, shows an opaque black picture in
/// <see cref="Texture"/> while playing, and raises <see cref="Started"/> on the first frame and
/// <see cref="LoopPointReached"/> each time <see cref="StandInLength"/> seconds of real time have passed.
/// A file it cannot find raises <see cref="ErrorReceived"/> and never reaches its loop point.
/// </summary>
public sealed class VideoPlayer : Component
{
    private static readonly string[] s_Playable = { ".mp4", ".webm", ".mov", ".ogv", ".m4v" };
    private double m_Time;
    private bool m_StartPending;
    private Texture2D? m_Texture;

    /// <summary>A path under the streaming assets folder (or absolute).</summary>
    [field: Stored]
    public string? Url { get; set; }

    [field: Stored]
    public bool PlayOnAwake { get; set; }

    [field: Stored]
    public bool IsLooping { get; set; }

    /// <summary>Seconds the stand-in pretends the clip lasts.</summary>
    [field: Stored]
    public float StandInLength { get; set; } = 5f;

    /// <summary>Where the picture would be rendered; the stand-in only marks it changed.</summary>
    [field: Stored]
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The picture: opaque black while a clip plays.</summary>
    public Texture2D Texture => m_Texture ??= MakeBlack();

    public bool IsPlaying { get; private set; }

    public bool IsPrepared { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double CurrentTime => m_Time;

    public double Length => StandInLength;

    public string? LastError { get; private set; }

    public event Action<VideoPlayer>? Started;

    public event Action<VideoPlayer>? LoopPointReached;

    public event Action<VideoPlayer>? PrepareCompleted;

    public event Action<VideoPlayer, string>? ErrorReceived;

    private static Texture2D MakeBlack()
    {
        var t = new Texture2D(16, 9) { Name = "video" };
        var px = new Color[16 * 9];
        Array.Fill(px, new Color(0, 0, 0, 1));
        t.SetPixels(px);
        return t;
    }

    /// <summary>The file the player would open, or null without a path.</summary>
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

    public void Prepare()
    {
        if (IsPrepared) return;
        var path = ResolvedPath;
        string? error = null;
        if (path is null) error = "No video path is set.";
        else if (!File.Exists(path)) error = $"Video file '{path}' was not found.";
        else if (!s_Playable.Contains(Path.GetExtension(path).ToLowerInvariant())) error = $"Video file '{path}' is not a playable format.";
        if (error is not null)
        {
            LastError = error;
            Log.Warning(error);
            try { ErrorReceived?.Invoke(this, error); }
            catch (Exception e) { Log.Exception(e, "video error handler"); }
            return;
        }
        IsPrepared = true;
        try { PrepareCompleted?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "video prepare handler"); }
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
            Raise(Started, "started");
            return;
        }
        m_Time += Time.UnscaledDeltaTime;
        if (m_Time + 1e-9 < StandInLength) return;
        if (IsLooping) m_Time -= StandInLength;
        else
        {
            m_Time = StandInLength;
            IsPlaying = false;
        }
        Raise(LoopPointReached, "loop point");
    }

    protected internal override void OnDisable() => Stop();

    private void Raise(Action<VideoPlayer>? e, string what)
    {
        try { e?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"video {what} handler"); }
    }
}
