using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The tween manager: creates tweens and sequences, advances them once per frame after the frame steps
/// (<see cref="FramePhase.AfterUpdate"/>), and finds them by target or id.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_Active = new();
    private static readonly List<Tween> s_Buffer = new();
    private static bool s_Installed;

    static Tweens()
    {
        EngineRuntime.ResetHandlers += OnReset;
        Install();
    }

    /// <summary>The ease of tweens that set none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>On: a tween whose target fails or is destroyed is killed and logged instead of throwing.</summary>
    public static bool SafeMode { get; set; } = true;

    /// <summary>Accepted for settings compatibility: tweens are never recycled (each one is a fresh object).</summary>
    public static bool RecycleAllByDefault { get; set; }

    public static LogBehaviour LogBehaviour { get; set; } = LogBehaviour.ErrorsOnly;

    public static int MaxTweeners { get; private set; } = 200;

    public static int MaxSequences { get; private set; } = 50;

    /// <summary>Number of tweens (and sequences) being advanced.</summary>
    public static int ActiveCount => s_Active.Count;

    /// <summary>Start-up settings.</summary>
    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true, LogBehaviour logBehaviour = LogBehaviour.ErrorsOnly)
    {
        RecycleAllByDefault = recycleAllByDefault;
        SafeMode = useSafeMode;
        LogBehaviour = logBehaviour;
        EnsureInstalled();
    }

    /// <summary>Expected numbers of simultaneous tweens and sequences; more are allowed (the lists grow and a verbose log says so).</summary>
    public static void SetTweensCapacity(int tweeners, int sequences)
    {
        MaxTweeners = Math.Max(1, tweeners);
        MaxSequences = Math.Max(1, sequences);
        s_Active.Capacity = Math.Max(s_Active.Capacity, MaxTweeners + MaxSequences);
    }

    public static void EnsureInstalled()
    {
        if (!s_Installed) Install();
    }

    private static void Install()
    {
        s_Installed = true;
        EngineRuntime.AddHook(FramePhase.AfterUpdate, Update, 100);
    }

    private static void OnReset()
    {
        s_Active.Clear();
        DefaultEase = Ease.OutQuad;
        SafeMode = true;
        RecycleAllByDefault = false;
        LogBehaviour = LogBehaviour.ErrorsOnly;
        MaxTweeners = 200;
        MaxSequences = 50;
        Install();
    }

    internal static void Add(Tween t)
    {
        if (s_Active.Contains(t)) return;
        s_Active.Add(t);
        if (LogBehaviour == LogBehaviour.Verbose && s_Active.Count > MaxTweeners + MaxSequences)
            Log.Info($"Tweens: {s_Active.Count} active, above the set capacity of {MaxTweeners} tweens and {MaxSequences} sequences.");
    }

    internal static void Remove(Tween t) => s_Active.Remove(t);

    /// <summary>Advances every playing tween (the frame hook calls this).</summary>
    public static void Update()
    {
        if (s_Active.Count == 0) return;
        s_Buffer.Clear();
        s_Buffer.AddRange(s_Active);
        var frame = Time.FrameCount;
        foreach (var t in s_Buffer)
        {
            if (!t.IsActive || t.m_Parent is not null) continue;
            if (t.m_CreatedFrame == frame) continue; // created during this frame: starts next frame
            if (SafeMode && (t.IsTargetDestroyed || (t is Sequence s && s.HasDestroyedTarget())))
            {
                t.Kill();
                continue;
            }
            var delta = t.IsIndependentUpdate ? Time.s_UnscaledDeltaTime : Time.s_DeltaTime;
            try { t.Advance(delta); }
            catch (Exception e)
            {
                Log.Exception(e, "tween update");
                t.Kill();
            }
        }
    }

    // ---- creation ----

    private static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        EnsureInstalled();
        var t = new Tweener<T>(getter, setter, end, duration, lerp);
        Add(t);
        return t;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Make(getter, setter, end, duration, TweenLerp.Float);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Make(getter, setter, end, duration, TweenLerp.Vector2);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Make(getter, setter, end, duration, TweenLerp.Vector3);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Make(getter, setter, end, duration, TweenLerp.Vector4);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Make(getter, setter, end, duration, TweenLerp.Color);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Make(getter, setter, end, duration, TweenLerp.Quaternion);

    /// <summary>A tween of any type with its own interpolation.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) => Make(getter, setter, end, duration, lerp);

    /// <summary>A virtual tween: calls <paramref name="onValue"/> with the eased value from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        var v = from;
        return Make(() => v, x => { v = x; onValue(x); }, to, duration, TweenLerp.Float);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var t = Float(0, 1, delay, _ => { }).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).OnComplete(callback);
        return t;
    }

    public static Sequence Sequence()
    {
        EnsureInstalled();
        var s = new Sequence();
        Add(s);
        return s;
    }

    // ---- by target or id ----

    private static List<Tween> Matching(object targetOrId)
    {
        var list = new List<Tween>();
        foreach (var t in s_Active)
            if (t.IsActive && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId) || (t is Sequence s && s.HasTarget(targetOrId))))
                list.Add(t);
        return list;
    }

    /// <summary>Kills every tween whose target or id is the given object; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        var list = Matching(targetOrId);
        foreach (var t in list) t.Kill(complete);
        return list.Count;
    }

    public static int Pause(object targetOrId)
    {
        var list = Matching(targetOrId);
        foreach (var t in list) t.Pause();
        return list.Count;
    }

    public static int Play(object targetOrId)
    {
        var list = Matching(targetOrId);
        foreach (var t in list) t.Play();
        return list.Count;
    }

    public static int Complete(object targetOrId)
    {
        var list = Matching(targetOrId);
        foreach (var t in list) t.Complete();
        return list.Count;
    }

    public static bool IsTweening(object targetOrId) => Matching(targetOrId).Any(t => t.IsPlaying);

    public static void KillAll(bool complete = false)
    {
        foreach (var t in s_Active.ToArray()) t.Kill(complete);
    }

    public static void PauseAll()
    {
        foreach (var t in s_Active) t.Pause();
    }

    public static void PlayAll()
    {
        foreach (var t in s_Active) t.Play();
    }
}
