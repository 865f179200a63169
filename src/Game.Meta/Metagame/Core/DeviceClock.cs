namespace Game.Metagame.Core;

/// <summary>
/// The device's own clock (UTC now and the local time zone), as the countdowns, the timers and the in-memory
/// runner read it. It is one time provider for the whole run, replaceable as a whole (a settable clock in tests).
/// </summary>
public static class DeviceClock
{
    private static TimeProvider s_Provider = TimeProvider.System;

    // a fresh engine (every test's start) reads the real clock again
    static DeviceClock() => Engine.EngineRuntime.ResetHandlers += () => Provider = TimeProvider.System;

    public static TimeProvider Provider
    {
        get => Volatile.Read(ref s_Provider);
        set => Volatile.Write(ref s_Provider, value ?? TimeProvider.System);
    }

    public static DateTimeOffset UtcNow => Provider.GetUtcNow();

    /// <summary>UTC now in whole Unix seconds.</summary>
    public static long UnixNow => UtcNow.ToUnixTimeSeconds();

    public static TimeZoneInfo LocalTimeZone => Provider.LocalTimeZone;

    /// <summary>Unix seconds of UTC now plus the length cut toward zero to whole seconds.</summary>
    public static long UnixNowPlus(TimeSpan length) => UnixNow + (long)length.TotalSeconds;
}
