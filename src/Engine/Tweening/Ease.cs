namespace Engine.Tweening;

/// <summary>Easing curves. <see cref="Unset"/> takes <see cref="Tweens.DefaultEase"/>.</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InCirc,
    OutCirc,
    InOutCirc,
    OutBounce,
    /// <summary>Flashes between the start and the end value; the overshoot is the number of flashes.</summary>
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,
    /// <summary>A curve given with <see cref="Tween.SetEase(Func{float, float})"/>.</summary>
    Custom,
}

/// <summary>The ease functions: time fraction in [0, 1] to progress (may leave [0, 1] for back and elastic).</summary>
public static class EaseFunctions
{
    /// <summary>Default overshoot of the back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Default period of the elastic eases, as a fraction of the duration.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <param name="overshoot">Back: overshoot amount; elastic: amplitude; flash: number of flashes.</param>
    /// <param name="period">Elastic: oscillation period (fraction of the duration); flash: ignored.</param>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        const float Pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * Pi / 2f);
            case Ease.OutSine: return MathF.Sin(t * Pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(Pi * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
                }
            case Ease.InOutBack:
                {
                    var s = overshoot * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * ((s + 1f) * 2f * t - s) / 2f
                        : (MathF.Pow(2f * t - 2f, 2f) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) / 2f;
                }
            case Ease.InElastic: return 1f - OutElastic(1f - t, overshoot, period);
            case Ease.OutElastic: return OutElastic(t, overshoot, period);
            case Ease.InOutElastic:
                return t < 0.5f ? (1f - OutElastic(1f - 2f * t, overshoot, period)) / 2f : (1f + OutElastic(2f * t - 1f, overshoot, period)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            case Ease.OutBounce: return OutBounce(t);
            case Ease.Flash: return Flash(t, overshoot);
            case Ease.InFlash: return Flash(t * t, overshoot);
            case Ease.OutFlash: return Flash(1f - (1f - t) * (1f - t), overshoot);
            case Ease.InOutFlash: return Flash(-(MathF.Cos(Pi * t) - 1f) / 2f, overshoot);
            default: return OutQuad(t);
        }
    }

    private static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var p = period > 0f ? period : DefaultPeriod;
        float s;
        var a = amplitude;
        if (a < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Triangle wave: <paramref name="flashes"/> half-cycles between 0 and 1; an odd count ends on 1, an even one on 0.</summary>
    private static float Flash(float t, float flashes)
    {
        var n = Math.Max(1, (int)MathF.Round(flashes <= 0 || flashes == DefaultOvershoot ? 1 : flashes));
        var x = Math.Clamp(t, 0f, 1f) * n;
        var i = (int)MathF.Floor(x);
        if (i >= n) return n % 2 == 1 ? 1f : 0f;
        var f = x - i;
        return i % 2 == 0 ? f : 1f - f;
    }
}
