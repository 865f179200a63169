namespace Engine;

public enum TimelineWrapMode
{
    /// <summary>Stops at the end.</summary>
    None,
    /// <summary>Holds the last frame, still playing.</summary>
    Hold,
    Loop,
}

/// <summary>
/// Plays a timed sequence on a level object. This stand-in has no tracks: it keeps the clock, raises
/// <see cref="Played"/> and <see cref="Stopped"/>, and triggers its <see cref="AnimatorTrigger"/> when it plays and its
/// <see cref="StopAnimatorTrigger"/> when it stops on the animator of its object (where set), so level sequences can be
/// authored as animator states.
/// </summary>
public sealed class TimelinePlayer : Component
{
    public float Duration { get => m_Duration; set => m_Duration = value; }
    [Stored] private float m_Duration = 1f;

    public TimelineWrapMode WrapMode { get => m_WrapMode; set => m_WrapMode = value; }
    [Stored] private TimelineWrapMode m_WrapMode = TimelineWrapMode.None;

    public bool PlayOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }
    [Stored] private bool m_PlayOnAwake;

    /// <summary>An animator trigger set when the timeline plays (empty: none).</summary>
    public string AnimatorTrigger { get => m_AnimatorTrigger; set => m_AnimatorTrigger = value; }
    [Stored] private string m_AnimatorTrigger = "";

    /// <summary>An animator trigger set when a playing timeline stops (empty: none).</summary>
    public string StopAnimatorTrigger { get => m_StopAnimatorTrigger; set => m_StopAnimatorTrigger = value; }
    [Stored] private string m_StopAnimatorTrigger = "";

    /// <summary>Seconds into the timeline.</summary>
    public double Time { get; set; }

    public bool IsPlaying { get; private set; }

    public event Action<TimelinePlayer>? Played;

    public event Action<TimelinePlayer>? Stopped;

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        if (!string.IsNullOrEmpty(AnimatorTrigger) && GetComponent<Animator>() is { } a) a.SetTrigger(AnimatorTrigger);
        Played?.Invoke(this);
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        var was = IsPlaying;
        IsPlaying = false;
        Time = 0;
        if (!was) return;
        if (!string.IsNullOrEmpty(StopAnimatorTrigger) && GetComponent<Animator>() is { } a) a.SetTrigger(StopAnimatorTrigger);
        Stopped?.Invoke(this);
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        Time += global::Engine.Time.DeltaTime;
        if (Time < Duration) return;
        switch (WrapMode)
        {
            case TimelineWrapMode.Loop:
                Time = Duration > 0 ? Time % Duration : 0;
                break;
            case TimelineWrapMode.Hold:
                Time = Duration;
                break;
            default:
                Stop();
                break;
        }
    }
}
