/*
 * Reads the last session time from the engine's preferences without storing anything. The default
 * is formatted and parsed back as invariant text, which drops fractions of a second.
 */
using System.Globalization;

namespace Corvane.Platform.Analytics;

public static class AnalyticsUtils
{
    public const string LastSessionKey = "analytics-lastsessiontime";

    /// <summary>The stored last session time; by default the trusted current time.</summary>
    public static DateTime LastSession
    {
        get
        {
            var text = global::Engine.Preferences.GetString(LastSessionKey,
                Corvane.Services.SafeDateTime.UtcNow.ToString(CultureInfo.InvariantCulture));
            // Stored text that does not parse gives the system clock's time instead.
            return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value) ? value : DateTime.UtcNow;
        }
    }
}
