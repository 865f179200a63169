/*
 * Animates one value of any type through a getter, a setter and an interpolation function. The
 * clock in Tween calls OnFirstStart once the delay is over, to read the start value, and
 * ApplyPosition for each position, which eases the fraction, interpolates and writes the result.
 * TweenLerp holds interpolation functions of the matching shape.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>A tween of one value between a start (read when the tween starts) and an end.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private readonly Func<T, T, float, T> m_Lerp;
    /// <summary>
    /// True once StartValue is valid; the getter is then not read again at the start.
    /// </summary>
    private bool m_HasStart;
    private bool m_From;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        m_Getter = getter;
        m_Setter = setter;
        m_Lerp = lerp;
        EndValue = endValue;
        Duration = Math.Max(0, duration);
    }

    public T StartValue { get; private set; } = default!;

    public T EndValue { get; private set; }

    /// <summary>Plays from the given value (or the end value) to the current one instead.</summary>
    public Tweener<T> From(T? fromValue = default, bool useFromValue = false)
    {
        m_From = true;
        var current = m_Getter();
        // EndValue must be read before the next line overwrites it: with a current value of 5 and
        // an end of 0, the tween now runs from 0 to 5.
        StartValue = useFromValue ? fromValue! : EndValue;
        EndValue = current;
        m_HasStart = true;
        // Written at once, so the target does not show its old value during a delay.
        Safe(() => m_Setter(StartValue));
        return this;
    }

    public Tweener<T> ChangeStartValue(T start)
    {
        StartValue = start;
        m_HasStart = true;
        return this;
    }

    /// <summary>
    /// Restarts a running (or finished) tween from the current value toward a new end, optionally with a new duration.
    /// </summary>
    public Tweener<T> ChangeEndValue(T newEnd, float newDuration = -1f, bool snapStartValue = true)
    {
        EndValue = newEnd;
        // The default of -1 keeps the duration; 0 is accepted.
        if (newDuration >= 0) Duration = newDuration;
        if (snapStartValue)
        {
            // Starting from the current value avoids a jump: a move from 0 to 10 retargeted to 20
            // at 4 runs from 4 to 20.
            StartValue = m_Getter();
            m_HasStart = true;
            ResetClock();
            SetDelayCore(0);
            // A killed tween is not put back, and a nested one stays driven by its sequence.
            if (IsActive && m_Parent is null) Tweens.Add(this);
        }
        return this;
    }

    protected override void OnFirstStart()
    {
        if (!m_HasStart && !m_From)
        {
            StartValue = m_Getter();
            m_HasStart = true;
        }
    }

    internal override void ApplyPosition(float fraction, bool backwards, int loop)
    {
        // Restart can render before the clock has started the tween, so the start value may still
        // be missing here.
        if (!m_HasStart) OnFirstStart();
        var p = EasedProgress(fraction);
        // The ends use the exact values, free of rounding. Flashes and custom curves are left out
        // at 1 because they may finish elsewhere: two flashes end on the start value.
        var v = fraction >= 1f && Ease is not (Ease.Flash or Ease.InFlash or Ease.OutFlash or Ease.InOutFlash) && CustomEase is null
            ? EndValue
            : fraction <= 0f && CustomEase is null ? StartValue : m_Lerp(StartValue, EndValue, p);
        Safe(() => m_Setter(v));
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            if (!Tweens.SafeMode) throw;
            if (Tweens.LogBehaviour != LogBehaviour.ErrorsOnly || true) Log.Warning($"Tween target failed ({e.GetType().Name}: {e.Message}); the tween is killed.");
            // Clears IsActive, which makes GotoElapsed return before its update and completion
            // callbacks.
            Kill();
        }
    }
}

/// <summary>Value interpolation used by tweens (unclamped, so back and elastic eases overshoot).</summary>
public static class TweenLerp
{
    /// <summary>
    /// From 10 to 20, a t of 1.1 gives 21.
    /// </summary>
    public static float Float(float a, float b, float t) => a + (b - a) * t;

    public static Vector2 Vector2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Vector3 Vector3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector4 Vector4(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

    public static Color Color(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Slerp takes the shorter arc; the type is qualified because this method's name hides it.
    /// </summary>
    public static Quaternion Quaternion(Quaternion a, Quaternion b, float t) => System.Numerics.Quaternion.Slerp(a, b, t);
}
