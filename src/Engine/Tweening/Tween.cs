using System.Collections;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

/// <summary>How much the tweening system logs.</summary>
public enum LogBehaviour
{
    Default = 0,
    Verbose = 1,
    ErrorsOnly = 2,
}

/// <summary>
/// A timed animation of a value (<see cref="Tweener{T}"/>) or a timeline of tweens (<see cref="Sequence"/>).
/// Tweens play when created and are advanced once per frame after the frame steps; a tween whose target
/// is a destroyed engine object is killed. Settings are chained: <c>t.SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo)</c>.
/// </summary>
public abstract class Tween
{
    private TaskCompletionSource? m_Completion;
    private CancellationTokenRegistration m_TokenRegistration;
    internal Sequence? m_Parent;
    internal int m_CreatedFrame;
    internal double m_Elapsed; // time since the start, delay included
    private bool m_Started;
    private int m_CompletedLoops;

    protected Tween()
    {
        m_CreatedFrame = Time.FrameCount;
        Ease = Ease.Unset;
    }

    public object? Target { get; private set; }

    public object? Id { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    public float Overshoot { get; private set; } = EaseFunctions.DefaultOvershoot;

    public float Period { get; private set; }

    public Func<float, float>? CustomEase { get; private set; }

    /// <summary>True when the tween runs on unscaled time (menus animating while the game's time scale is 0).</summary>
    public bool IsIndependentUpdate { get; private set; }

    public bool AutoKill { get; private set; } = true;

    /// <summary>False once killed (or completed with auto-kill).</summary>
    public bool IsActive { get; internal set; } = true;

    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public int CompletedLoops => m_CompletedLoops;

    /// <summary>Seconds elapsed since the tween started (after its delay), over all loops.</summary>
    public float Elapsed => (float)Math.Max(0, m_Elapsed - Delay);

    internal Action? m_OnStart, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill;

    // ---- settings ----

    internal Tween SetTargetCore(object? target) { Target = target; return this; }

    internal Tween SetIdCore(object? id) { Id = id; return this; }

    internal Tween SetEaseCore(Ease ease) { Ease = ease; CustomEase = null; return this; }

    /// <summary>Back eases: overshoot; elastic: amplitude (with <paramref name="period"/>); flash: number of flashes.</summary>
    internal Tween SetEaseCore(Ease ease, float overshootOrAmplitude, float period = 0f)
    {
        Ease = ease;
        CustomEase = null;
        Overshoot = overshootOrAmplitude;
        Period = period;
        return this;
    }

    /// <summary>A custom curve from time fraction to progress (an animation curve's Evaluate, for instance).</summary>
    internal Tween SetEaseCore(Func<float, float> curve)
    {
        Ease = Ease.Custom;
        CustomEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    internal Tween SetLoopsCore(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = loopType;
        return this;
    }

    internal Tween SetDelayCore(float seconds) { Delay = Math.Max(0, seconds); return this; }

    /// <summary>True: unscaled time; false: the game's scaled time.</summary>
    internal Tween SetUpdateCore(bool independentUpdate) { IsIndependentUpdate = independentUpdate; return this; }

    internal Tween SetAutoKillCore(bool autoKill) { AutoKill = autoKill; return this; }

    internal Tween OnStartCore(Action action) { m_OnStart += action; return this; }

    internal Tween OnUpdateCore(Action action) { m_OnUpdate += action; return this; }

    internal Tween OnStepCompleteCore(Action action) { m_OnStepComplete += action; return this; }

    internal Tween OnCompleteCore(Action action) { m_OnComplete += action; return this; }

    internal Tween OnKillCore(Action action) { m_OnKill += action; return this; }

    /// <summary>Kills the tween (without completing) when the token is cancelled, e.g. a component's destroy token.</summary>
    internal Tween BindToCore(CancellationToken token)
    {
        if (!token.CanBeCanceled) return this;
        if (token.IsCancellationRequested) { Kill(); return this; }
        m_TokenRegistration.Dispose();
        m_TokenRegistration = token.Register(static t => ((Tween)t!).KillFromToken(), this);
        return this;
    }

    private void KillFromToken()
    {
        if (EngineRuntime.IsMainThread) Kill();
        else EngineRuntime.SynchronizationContext.Post(static t => ((Tween)t!).Kill(), this);
    }

    // ---- control ----

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            if (Loops < 0) GotoElapsed(Delay + Duration, true);
            else GotoElapsed(Delay + (double)Duration * Loops, true);
        }
        if (!IsActive) return;
        IsActive = false;
        if (this is Sequence seq) seq.KillChildren();
        m_TokenRegistration.Dispose();
        Invoke(m_OnKill, "OnKill");
        m_Completion?.TrySetResult();
        Tweens.Remove(this);
    }

    /// <summary>Jumps to the end (all loops) and completes.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (Loops < 0) return;
        GotoElapsed(Delay + (double)Duration * Loops, true);
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    public void TogglePause() => IsPaused = !IsPaused;

    /// <summary>Starts again from the beginning (the start values taken when it first started).</summary>
    public virtual void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        IsComplete = false;
        m_CompletedLoops = 0;
        m_Elapsed = includeDelay ? 0 : Delay;
        IsPaused = false;
        ApplyPosition(0, false, 0);
    }

    /// <summary>Moves to a time (seconds after the delay) and renders the value there.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        GotoElapsed(Delay + seconds, false);
        IsPaused = !andPlay;
    }

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AsyncWaitForCompletion()
    {
        if (!IsActive || IsComplete) return Task.CompletedTask;
        m_Completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return m_Completion.Task;
    }

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => AsyncWaitForCompletion().GetAwaiter();

    /// <summary>Yield from a routine to wait for completion (or kill).</summary>
    public IEnumerator WaitForCompletion()
    {
        while (IsActive && !IsComplete) yield return null;
    }

    /// <summary>Total seconds of all loops with the delay; infinity for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    // ---- the clock ----

    /// <summary>Advances by a frame's delta (the manager calls this for root tweens).</summary>
    internal void Advance(double delta)
    {
        if (!IsActive || IsPaused || IsComplete) return;
        GotoElapsed(m_Elapsed + delta, true);
    }

    internal void GotoElapsed(double elapsed, bool fireCallbacks)
    {
        if (!IsActive) return;
        m_Elapsed = Math.Max(0, elapsed);
        if (m_Elapsed < Delay && !m_Started) return;
        if (!m_Started)
        {
            m_Started = true;
            OnFirstStart();
            if (fireCallbacks) Invoke(m_OnStart, "OnStart");
            if (!IsActive) return;
        }
        var t = m_Elapsed - Delay;
        var full = Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;
        var finished = t >= full - 1e-9;
        if (!finished) IsComplete = false;
        int loop;
        double inLoop;
        if (Duration <= 0)
        {
            loop = finished ? Math.Max(0, Loops - 1) : 0;
            inLoop = 1;
        }
        else if (finished)
        {
            loop = Loops - 1;
            inLoop = Duration;
        }
        else
        {
            loop = (int)Math.Floor(t / Duration);
            inLoop = t - loop * (double)Duration;
        }
        var fraction = Duration <= 0 ? 1f : (float)(inLoop / Duration);
        var backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        var prevLoops = m_CompletedLoops;
        m_CompletedLoops = finished ? Math.Max(Loops, 0) : loop;
        // loops crossed without landing on their end: finish each one first
        var lastCrossed = finished ? m_CompletedLoops - 1 : m_CompletedLoops;
        for (var i = prevLoops; i < lastCrossed && IsActive; i++)
        {
            var back = LoopType == LoopType.Yoyo && i % 2 == 1;
            ApplyPosition(back ? 0f : 1f, back, i);
            if (fireCallbacks) Invoke(m_OnStepComplete, "OnStepComplete");
        }
        if (!IsActive) return;
        ApplyPosition(backwards ? 1f - fraction : fraction, backwards, loop);
        if (!IsActive) return;
        if (fireCallbacks) Invoke(m_OnUpdate, "OnUpdate");
        if (finished && !IsComplete)
        {
            IsComplete = true;
            if (fireCallbacks)
            {
                Invoke(m_OnStepComplete, "OnStepComplete");
                Invoke(m_OnComplete, "OnComplete");
            }
            m_Completion?.TrySetResult();
            if (AutoKill && m_Parent is null && IsActive) Kill();
        }
    }

    /// <summary>Called once when the tween starts (after its delay): take start values here.</summary>
    protected virtual void OnFirstStart() { }

    /// <summary>Renders the tween at a fraction of one loop (<paramref name="loop"/> counts from 0).</summary>
    internal abstract void ApplyPosition(float fraction, bool backwards, int loop);

    protected float EasedProgress(float fraction)
    {
        if (Ease == Ease.Custom && CustomEase is not null) return CustomEase(fraction);
        var e = Ease == Ease.Unset ? Tweens.DefaultEase : Ease;
        return EaseFunctions.Evaluate(e, fraction, Overshoot, Period);
    }

    internal bool IsTargetDestroyed => Target is EngineObject eo && eo.IsDestroyed
        || Target is Transform tr && tr.SceneObject.IsDestroyed;

    internal void Invoke(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e)
        {
            Log.Exception(e, $"tween {what} callback");
            if (Tweens.SafeMode) { }
            else throw;
        }
    }

    /// <summary>Clears the state so the tween can be played again from scratch (used by restarts with new values).</summary>
    internal void ResetClock()
    {
        m_Elapsed = 0;
        m_Started = false;
        m_CompletedLoops = 0;
        IsComplete = false;
        IsPaused = false;
    }
}
