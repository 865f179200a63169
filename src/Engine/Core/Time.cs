namespace Engine;

/// <summary>
/// Frame time. Kept in double precision inside (a float clock loses millisecond resolution after hours);
/// the float properties are for per-frame arithmetic.
/// </summary>
public static class Time
{
    internal static double s_Time;
    internal static double s_UnscaledTime;
    internal static double s_RealtimeSinceStartup;
    internal static double s_FixedTime;
    internal static double s_DeltaTime;
    internal static double s_UnscaledDeltaTime;
    internal static double s_TimeScale = 1.0;
    internal static double s_FixedDeltaTime = 0.02;
    internal static bool s_InFixedStep;
    internal static int s_FrameCount;

    /// <summary>Scaled game seconds since start (during a fixed step: the fixed clock).</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;

    public static double TimeAsDouble => s_InFixedStep ? s_FixedTime : s_Time;

    /// <summary>Scaled seconds of the last frame; inside a fixed step, the fixed step length.</summary>
    public static float DeltaTime => (float)(s_InFixedStep ? s_FixedDeltaTime : s_DeltaTime);

    public static double DeltaTimeAsDouble => s_InFixedStep ? s_FixedDeltaTime : s_DeltaTime;

    public static float UnscaledTime => (float)s_UnscaledTime;

    public static double UnscaledTimeAsDouble => s_UnscaledTime;

    public static float UnscaledDeltaTime => (float)s_UnscaledDeltaTime;

    public static float RealtimeSinceStartup => (float)s_RealtimeSinceStartup;

    public static double RealtimeSinceStartupAsDouble => s_RealtimeSinceStartup;

    public static float FixedTime => (float)s_FixedTime;

    public static double FixedTimeAsDouble => s_FixedTime;

    /// <summary>Length of a fixed step in scaled seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => (float)s_FixedDeltaTime;
        set => s_FixedDeltaTime = value > 0 ? Seconds(value) : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>0 stops scaled time (and fixed steps); 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => (float)s_TimeScale;
        set => s_TimeScale = value >= 0 ? Seconds(value) : throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
    }

    /// <summary>The current frame's number: 0 before the first frame, 1 during it.</summary>
    public static int FrameCount => s_FrameCount;

    public static bool InFixedStep => s_InFixedStep;

    /// <summary>
    /// Seconds given as a float, as the decimal number that was written: 0.2f becomes 0.2, not 0.2000000030.
    /// Waits and steps compare against the double clock, where the float's rounding error would cost a frame.
    /// </summary>
    internal static double Seconds(float value) =>
        float.IsFinite(value) && Math.Abs(value) < 1e12f ? (double)(decimal)value : value;

    internal static void Reset()
    {
        s_Time = s_UnscaledTime = s_RealtimeSinceStartup = s_FixedTime = 0;
        s_DeltaTime = s_UnscaledDeltaTime = 0;
        s_TimeScale = 1.0;
        s_FixedDeltaTime = 0.02;
        s_InFixedStep = false;
        s_FrameCount = 0;
    }
}
