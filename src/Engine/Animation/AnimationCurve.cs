namespace Engine;

/// <summary>One key of a curve: a time, a value and the slopes on each side.</summary>
public struct Keyframe
{
    public float m_Time;
    public float m_Value;
    public float m_InTangent;
    public float m_OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        m_Time = time;
        m_Value = value;
        m_InTangent = inTangent;
        m_OutTangent = outTangent;
    }

    public float Time { readonly get => m_Time; set => m_Time = value; }
    public float Value { readonly get => m_Value; set => m_Value = value; }
    public float InTangent { readonly get => m_InTangent; set => m_InTangent = value; }
    public float OutTangent { readonly get => m_OutTangent; set => m_OutTangent = value; }
}

/// <summary>What a curve does before its first key and after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the end key's value.</summary>
    Clamp = 0,
    Loop = 2,
    PingPong = 4,
}

/// <summary>
/// A curve of cubic Hermite segments between keys (each key's out-tangent and the next key's in-tangent are the slopes).
/// An infinite tangent makes a step. Before the first key and after the last it follows <see cref="m_PreWrapMode"/>
/// and <see cref="m_PostWrapMode"/> (clamp by default: the end value holds).
/// </summary>
public sealed class AnimationCurve
{
    public List<Keyframe> m_Keys = new();
    public CurveWrapMode m_PreWrapMode = CurveWrapMode.Clamp;
    public CurveWrapMode m_PostWrapMode = CurveWrapMode.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        m_Keys.AddRange(keys);
        Sort();
    }

    public int Length => m_Keys.Count;

    public Keyframe this[int index] => m_Keys[index];

    public Keyframe[] Keys
    {
        get => m_Keys.ToArray();
        set { m_Keys = new List<Keyframe>(value); Sort(); }
    }

    public CurveWrapMode PreWrapMode { get => m_PreWrapMode; set => m_PreWrapMode = value; }
    public CurveWrapMode PostWrapMode { get => m_PostWrapMode; set => m_PostWrapMode = value; }

    /// <summary>Adds a key with zero tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        m_Keys.Add(key);
        Sort();
        return m_Keys.IndexOf(key);
    }

    public void RemoveKey(int index) => m_Keys.RemoveAt(index);

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var dt = timeEnd - timeStart;
        var slope = dt == 0f ? 0f : (valueEnd - valueStart) / dt;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An ease in and out from (t0, v0) to (t1, v1): zero slopes at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    private void Sort() => m_Keys.Sort(static (a, b) => a.m_Time.CompareTo(b.m_Time));

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = m_Keys;
        var n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].m_Value;
        var first = keys[0];
        var last = keys[n - 1];
        var span = last.m_Time - first.m_Time;
        if (time < first.m_Time)
        {
            if (m_PreWrapMode == CurveWrapMode.Clamp || span <= 0f) return first.m_Value;
            time = Wrap(time, first.m_Time, span, m_PreWrapMode);
        }
        else if (time > last.m_Time)
        {
            if (m_PostWrapMode == CurveWrapMode.Clamp || span <= 0f) return last.m_Value;
            time = Wrap(time, first.m_Time, span, m_PostWrapMode);
        }
        // binary search for the segment
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].m_Time <= time) lo = mid; else hi = mid;
        }
        return Segment(keys[lo], keys[hi], time);
    }

    private static float Wrap(float time, float start, float span, CurveWrapMode mode)
    {
        var local = time - start;
        return start + (mode == CurveWrapMode.PingPong ? MathX.PingPong(local, span) : MathX.Repeat(local, span));
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        var dt = b.m_Time - a.m_Time;
        if (dt <= 0f) return b.m_Value;
        if (float.IsInfinity(a.m_OutTangent) || float.IsInfinity(b.m_InTangent)) return time >= b.m_Time ? b.m_Value : a.m_Value;
        var t = (time - a.m_Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.m_Value + h10 * dt * a.m_OutTangent + h01 * b.m_Value + h11 * dt * b.m_InTangent;
    }
}
