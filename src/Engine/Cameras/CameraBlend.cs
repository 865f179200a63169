namespace Engine;

/// <summary>Shapes of a blend between two virtual cameras.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new camera is live at once.</summary>
    Cut = 0,
    EaseInOut = 1,
    /// <summary>Slow start, straight end.</summary>
    EaseIn = 2,
    /// <summary>Straight start, slow end.</summary>
    EaseOut = 3,
    /// <summary>Very slow start, fast end.</summary>
    HardIn = 4,
    /// <summary>Fast start, very slow end.</summary>
    HardOut = 5,
    Linear = 6,
    /// <summary>Follows <see cref="CameraBlendDefinition.CustomCurve"/> over 0..1.</summary>
    Custom = 7,
}

/// <summary>A blend: a style and a length in seconds (and a curve for <see cref="CameraBlendStyle.Custom"/>).</summary>
public record struct CameraBlendDefinition
{
    public CameraBlendStyle m_Style;
    public float m_Time;
    public AnimationCurve? m_CustomCurve;

    public CameraBlendDefinition(CameraBlendStyle style, float time, AnimationCurve? customCurve = null)
    {
        m_Style = style;
        m_Time = time;
        m_CustomCurve = customCurve;
    }

    public readonly CameraBlendStyle Style => m_Style;

    /// <summary>Length in seconds.</summary>
    public readonly float Time => m_Time;

    public readonly AnimationCurve? CustomCurve => m_CustomCurve;

    public static CameraBlendDefinition Cut => new(CameraBlendStyle.Cut, 0f);

    public readonly bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    /// <summary>The blend amount (0 = all outgoing, 1 = all incoming) at a fraction of the blend's time.</summary>
    public readonly float Evaluate(float t)
    {
        t = MathX.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseInOut => t * t * (3f - 2f * t),
            CameraBlendStyle.EaseIn => t * t * (2f - t),
            CameraBlendStyle.EaseOut => t * (1f + t - t * t),
            CameraBlendStyle.HardIn => t * t * t,
            CameraBlendStyle.HardOut => 1f - (1f - t) * (1f - t) * (1f - t),
            CameraBlendStyle.Custom => CustomCurve is null ? t : MathX.Clamp01(CustomCurve.Evaluate(t)),
            _ => t,
        };
    }
}

/// <summary>
/// A blend for one pair of camera names. <see cref="CameraBlenderSettings.AnyCamera"/> in <see cref="From"/> or
/// <see cref="To"/> matches every camera. Equality compares all five fields (the curve by reference).
/// </summary>
public record struct CameraCustomBlend
{
    public string m_From;
    public string m_To;
    public CameraBlendStyle m_Style;
    public float m_Time;
    public AnimationCurve? m_CustomCurve;

    public CameraCustomBlend(string from, string to, CameraBlendStyle style, float time, AnimationCurve? customCurve = null)
    {
        m_From = from;
        m_To = to;
        m_Style = style;
        m_Time = time;
        m_CustomCurve = customCurve;
    }

    public readonly string From => m_From ?? "";
    public readonly string To => m_To ?? "";
    public readonly CameraBlendStyle Style => m_Style;
    public readonly float Time => m_Time;
    public readonly AnimationCurve? CustomCurve => m_CustomCurve;
    public readonly CameraBlendDefinition Blend => new(Style, Time, CustomCurve);
}

/// <summary>
/// The list of custom blends of a camera brain (a shared asset). Lookup for a change from camera A to camera B:
/// the first entry A to B; else the first "**ANY CAMERA**" to B; else the first A to "**ANY CAMERA**"; else the first
/// "**ANY CAMERA**" to "**ANY CAMERA**"; else the brain's default blend.
/// </summary>
public sealed class CameraBlenderSettings : DataAsset
{
    /// <summary>The wildcard camera name.</summary>
    public const string AnyCamera = "**ANY CAMERA**";

    public CameraCustomBlend[] m_CustomBlends = Array.Empty<CameraCustomBlend>();

    /// <summary>The entries; store a new array to change them.</summary>
    public CameraCustomBlend[] CustomBlends
    {
        get => m_CustomBlends;
        set => m_CustomBlends = value ?? Array.Empty<CameraCustomBlend>();
    }

    /// <summary>The blend from one camera to another, or null when no entry matches.</summary>
    public CameraBlendDefinition? Find(string fromName, string toName)
    {
        CameraCustomBlend? anyToMe = null, meToAny = null, anyToAny = null;
        foreach (var b in m_CustomBlends)
        {
            if (b.From == fromName && b.To == toName) return b.Blend;
            if (b.From == AnyCamera && b.To == toName) anyToMe ??= b;
            else if (b.From == fromName && b.To == AnyCamera) meToAny ??= b;
            else if (b.From == AnyCamera && b.To == AnyCamera) anyToAny ??= b;
        }
        return (anyToMe ?? meToAny ?? anyToAny)?.Blend;
    }
}
