using Game.Metagame.Core;

namespace Game.Metagame.Caches;

/// <summary>
/// When the market and order boards reset: at fixed wall-clock times of the device's local time zone (06:00, or
/// every six hours from 00:00, or Monday 06:00). The times are read in the zone's rules for the day they fall on,
/// so a reset stays at 06:00 local across a daylight-saving change.
/// </summary>
public static class BoardResetClock
{
    /// <summary>The local hour at which boards reset.</summary>
    public const int ResetHour = 6;

    /// <summary>
    /// The first instant strictly after <paramref name="utcNow"/> whose local wall-clock time is
    /// <paramref name="localAnchor"/> plus a whole number of <paramref name="period"/>s (wall-clock arithmetic).
    /// </summary>
    public static DateTimeOffset NextAfter(DateTime localAnchor, TimeSpan period, DateTimeOffset utcNow, TimeZoneInfo zone)
    {
        if (period <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(period), period, "The reset period must be positive.");
        localAnchor = DateTime.SpecifyKind(localAnchor, DateTimeKind.Unspecified);
        var localNow = TimeZoneInfo.ConvertTime(utcNow, zone).DateTime;
        // one step before the wall-clock estimate: a daylight-saving shift (under an hour) cannot skip a candidate
        var steps = FloorDivide((localNow - localAnchor).Ticks, period.Ticks) - 1;
        while (true)
        {
            var candidate = ToUtc(localAnchor.AddTicks(steps * period.Ticks), zone);
            if (candidate > utcNow) return candidate;
            steps++;
        }
    }

    /// <summary>The time left until <paramref name="expiry"/> on the device clock; zero once it has come.</summary>
    public static TimeSpan RemainingUntil(DateTimeOffset expiry)
    {
        var left = expiry - DeviceClock.UtcNow;
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    /// <summary>Yesterday's date at 06:00 local: the anchor of the daily and six-hourly grids.</summary>
    public static DateTime YesterdayAtReset(DateTimeOffset utcNow, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(utcNow, zone).DateTime.Date.AddDays(-1).AddHours(ResetHour);

    /// <summary>
    /// A local wall-clock time as an instant. A time the clocks skip (inside a spring-forward gap) is the moment the
    /// gap ends; a time that occurs twice (after a fall-back) is its first occurrence.
    /// </summary>
    public static DateTimeOffset ToUtc(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(local))
        {
            // gaps are whole minutes (at most a few hours): the first valid minute after it is where it ends
            var after = new DateTime(local.Ticks - local.Ticks % TimeSpan.TicksPerMinute, DateTimeKind.Unspecified);
            do after = after.AddMinutes(1);
            while (zone.IsInvalidTime(after));
            return new DateTimeOffset(after, zone.GetUtcOffset(after)).ToUniversalTime();
        }
        if (zone.IsAmbiguousTime(local))
            return new DateTimeOffset(local, zone.GetAmbiguousTimeOffsets(local).Max()).ToUniversalTime();
        return new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUniversalTime();
    }

    private static long FloorDivide(long a, long b) => a / b - ((a % b != 0 && (a < 0) != (b < 0)) ? 1 : 0);
}
