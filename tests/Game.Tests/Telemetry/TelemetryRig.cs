using System.Text.Json;
using Corvane.Platform;
using Engine;
using Game.Telemetry;

namespace Game.Tests.Telemetry;

/// <summary>
/// The platform built as the game builds it, on a temporary data folder, so that telemetry lands in the real analytics
/// and attribution sink files; a wall clock the test moves; the preference store in the same folder.
/// </summary>
internal sealed class TelemetryRig : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "telemetry-" + Guid.NewGuid().ToString("N"));
    public DateTimeOffset Now = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);

    public TelemetryRig()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        Application.PersistentDataPath = Folder;
        Preferences.Reload();
        TelemetryClock.UtcNow = () => Now;
        var platform = new CorvanePlatformBuilder(new CorvanePlatformOptions(PlatformSettings.Current.GameTokenId, PlatformEnvironment.Internal))
            .WithCustomStoragePath(Path.Combine(Folder, "platform"))
            .WithAnalytics(PlatformSettings.Current.AnalyticsAppId)
            .WithAdjust(PlatformSettings.Current.AttributionAppToken)
            .Build();
        AnalyticsWrapper.Analytics = platform.Analytics;
        AnalyticsWrapper.Attribution = platform.Adjust;
    }

    private string AnalyticsFile => Path.Combine(Folder, "platform", "analytics_events.jsonl");

    private string AttributionFile => Path.Combine(Folder, "platform", "attribution_events.jsonl");

    /// <summary>The analytics events in the sink, each with its parameters in the order they were written.</summary>
    public List<(string Event, List<(string Key, string Value)> Parameters)> Events()
    {
        if (!File.Exists(AnalyticsFile)) return new();
        return File.ReadLines(AnalyticsFile).Select(line =>
        {
            var root = JsonDocument.Parse(line).RootElement;
            var parameters = root.GetProperty("parameters").EnumerateObject().Select(p => (p.Name, p.Value.GetString() ?? "")).ToList();
            return (root.GetProperty("event").GetString()!, parameters);
        }).ToList();
    }

    /// <summary>The attribution event tokens in the sink, in order.</summary>
    public List<string> Attributions() =>
        !File.Exists(AttributionFile)
            ? new()
            : File.ReadLines(AttributionFile).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("kind").GetString() == "event").Select(e => e.GetProperty("value").GetString()!).ToList();

    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        Preferences.Reload();
        EngineRuntime.Reset();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
