using Game.Metagame;
using Game.Metagame.Core;

namespace Game.Tests.Metagame;

/// <summary>
/// A device clock that stands still at a chosen instant in a chosen time zone until a test moves it. Installed as the
/// game's device clock; a fresh engine puts the real one back. Waits and timers still run on real time.
/// </summary>
public sealed class SetClock : TimeProvider
{
    private DateTimeOffset m_Now;

    public SetClock(DateTimeOffset now, TimeZoneInfo zone)
    {
        m_Now = now.ToUniversalTime();
        Zone = zone;
    }

    public TimeZoneInfo Zone { get; }

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override DateTimeOffset GetUtcNow() => m_Now;

    public void Set(DateTimeOffset now) => m_Now = now.ToUniversalTime();

    public void Advance(TimeSpan by) => m_Now += by;

    /// <summary>Paris: winter UTC+1, summer UTC+2; in 2026 the clocks go forward on 29 March and back on 25 October.</summary>
    public static TimeZoneInfo Paris => TimeZoneInfo.FindSystemTimeZoneById("Europe/Paris");

    /// <summary>A wall-clock time in the zone (written "yyyy-MM-dd HH:mm:ss") as the instant it names.</summary>
    public static DateTimeOffset Local(string wallClock, TimeZoneInfo zone)
    {
        var local = DateTime.ParseExact(wallClock, "yyyy-MM-dd HH:mm:ss", global::System.Globalization.CultureInfo.InvariantCulture);
        return new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUniversalTime();
    }

    /// <summary>Installs a clock at that wall-clock time of the zone.</summary>
    public static SetClock Install(string wallClock, TimeZoneInfo zone)
    {
        var clock = new SetClock(Local(wallClock, zone), zone);
        DeviceClock.Provider = clock;
        return clock;
    }
}
