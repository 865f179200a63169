using System.Globalization;
using Engine;

namespace Game.Telemetry;

/// <summary>A telemetry rule: subscribes its handlers to its channels and turns what they carry into analytics or attribution events.</summary>
public abstract class BaseTelemetry : DataAsset
{
    public abstract void RegisterTriggers();

    public abstract void UnregisterTriggers();

    /// <summary>Hands an event to the analytics service; dropped while the platform is not built yet.</summary>
    protected static void SendEvent(string eventId, Dictionary<string, string> parameters) =>
        AnalyticsWrapper.Analytics?.SendEvent(eventId, parameters, false);

    /// <summary>Logs an attribution event by its token; dropped while the platform is not built yet.</summary>
    protected static void LogAttribution(string token) => AnalyticsWrapper.Attribution?.LogEvent(token);

    protected static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    protected static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    protected static string Text(bool value) => value ? "True" : "False";
}

/// <summary>Registers its telemetry rules while enabled.</summary>
public class GameAnalytics : Component
{
    public List<BaseTelemetry?> m_BaseTelemetries = new();

    protected override void OnEnable()
    {
        foreach (var t in m_BaseTelemetries) t?.RegisterTriggers();
    }

    protected override void OnDisable()
    {
        foreach (var t in m_BaseTelemetries) t?.UnregisterTriggers();
    }
}

/// <summary>The wall clock the telemetry reads (replaceable for tests).</summary>
public static class TelemetryClock
{
    static TelemetryClock() => EngineRuntime.ResetHandlers += () => UtcNow = () => DateTimeOffset.UtcNow;

    public static Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Now in whole Unix seconds.</summary>
    public static long UnixSeconds => UtcNow().ToUnixTimeSeconds();
}
