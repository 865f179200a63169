using Corvane.Platform.Adjust;
using Corvane.Platform.Analytics;

namespace Game.Telemetry;

/// <summary>The platform's analytics service and attribution wrapper for the telemetry classes; the metagame start-up sets them at every start.</summary>
public static class AnalyticsWrapper
{
    static AnalyticsWrapper() => Engine.EngineRuntime.ResetHandlers += () =>
    {
        Analytics = null;
        Attribution = null;
    };

    public static IAnalytics? Analytics { get; set; }

    public static IAdjust? Attribution { get; set; }
}
