/*
 * Forwards each setting to the matching Core method on Tween, which returns the base type, then
 * returns the same instance as its own type so that type-specific calls can still follow in a
 * chain.
 */
namespace Engine.Tweening;

/// <summary>Chained settings that keep the tween's own type (<c>Tweener&lt;T&gt;</c>, <see cref="Sequence"/>).</summary>
public static class TweenSettings
{
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.SetTargetCore(target); return tween; }

    public static T SetId<T>(this T tween, object? id) where T : Tween { tween.SetIdCore(id); return tween; }

    /// <summary>
    /// Drops a custom curve but keeps the overshoot and period set earlier.
    /// </summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.SetEaseCore(ease); return tween; }

    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween { tween.SetEaseCore(ease, overshootOrAmplitude, period); return tween; }

    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween { tween.SetEaseCore(curve); return tween; }

    /// <summary>
    /// A count of 0 becomes 1 and any negative count becomes -1, endless.
    /// </summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween { tween.SetLoopsCore(loops, loopType); return tween; }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.SetDelayCore(seconds); return tween; }

    public static T SetUpdate<T>(this T tween, bool independentUpdate) where T : Tween { tween.SetUpdateCore(independentUpdate); return tween; }

    /// <summary>
    /// With false, a completed tween stays active and can be restarted.
    /// </summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween { tween.SetAutoKillCore(autoKill); return tween; }

    public static T OnStart<T>(this T tween, Action action) where T : Tween { tween.OnStartCore(action); return tween; }

    public static T OnUpdate<T>(this T tween, Action action) where T : Tween { tween.OnUpdateCore(action); return tween; }

    /// <summary>
    /// Also runs at the end of the last loop, just before OnComplete.
    /// </summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween { tween.OnStepCompleteCore(action); return tween; }

    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.OnCompleteCore(action); return tween; }

    public static T OnKill<T>(this T tween, Action action) where T : Tween { tween.OnKillCore(action); return tween; }

    /// <summary>
    /// An already cancelled token kills the tween at once; a later cancellable token replaces the
    /// earlier one.
    /// </summary>
    public static T BindTo<T>(this T tween, CancellationToken token) where T : Tween { tween.BindToCore(token); return tween; }
}
