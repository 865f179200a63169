/*
 * Provides the shared setup for the live-ops tests: a second platform with real analytics, plus
 * recorders for its events and for live-ops log lines. AnalyticsLog is attached to the analytics
 * as a logger, and PlatformLog is handed by the tests to the code under test. Tests act first and
 * then query Events and Lines. When a test ends, Dispose searches everything logged for the token
 * constants, so a test that uses these constants also checks that they stay out of the logs.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane.Platform;
using Corvane.Platform.Analytics;
using Corvane.Platform.Logging;
using LiveOps.Tests.Metagame;

namespace LiveOps.Tests.LiveOps;

/// <summary>Every event the application's analytics hands its loggers.</summary>
public sealed class AnalyticsLog : IAnalyticsLogger
{
    /// <summary>
    /// A concurrent queue keeps arrival order and tolerates events logged from other threads while
    /// a test reads.
    /// </summary>
    public ConcurrentQueue<(string Id, Dictionary<string, string> Parameters)> Events { get; } = new();

    /// <summary>
    /// Copies the parameters, so a later change to the sender's dictionary can't alter what was
    /// recorded. The oneTime flag is not kept.
    /// </summary>
    public void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime) =>
        Events.Enqueue((eventId, parameters.ToDictionary(p => p.Key, p => p.Value)));

    public List<string> Ids => Events.Select(e => e.Id).ToList();

    /// <summary>
    /// Throws InvalidOperationException if no event has this id, so wait for or assert the event
    /// first when it arrives asynchronously.
    /// </summary>
    public Dictionary<string, string> Last(string id) => Events.Last(e => e.Id == id).Parameters;
}

/// <summary>A platform logger that keeps every formatted line.</summary>
public sealed class PlatformLog : IPlatformLogger
{
    public ConcurrentQueue<(PlatformLogLevel Level, string Text)> Lines { get; } = new();

    public PlatformLogLevel LogLevel => PlatformLogLevel.Trace;

    /// <summary>
    /// Returns the same recorder and ignores the fields, so lines logged through the result end up
    /// in the same Lines.
    /// </summary>
    public IPlatformLogger WithField(string key, object? value) => this;
    public IPlatformLogger WithFields(IReadOnlyDictionary<string, object?> fields) => this;

    /// <summary>
    /// Formats only when there are values: a plain message containing braces, such as a piece of
    /// JSON, would make string.Format throw. The invariant culture keeps numbers the same on every
    /// machine.
    /// </summary>
    private void Add(PlatformLogLevel level, string message, object?[] values) =>
        Lines.Enqueue((level, values.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, values)));

    /// <summary>
    /// The values come after three caller parameters, so positional arguments would fill caller,
    /// line and file first. Format arguments have to be passed by name or behind those three.
    /// </summary>
    public void LogTrace(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Trace, message, values);
    public void LogDebug(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Debug, message, values);
    public void LogInfo(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Info, message, values);
    public void LogWarning(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Warn, message, values);
    public void LogError(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Error, message, values);
    public void LogFatal(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Fatal, message, values);
    /// <summary>
    /// Only the formatted message is recorded; the exception itself is not part of the line.
    /// </summary>
    public void LogWarning(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Warn, message, values);
    public void LogError(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Error, message, values);
    public void LogFatal(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) => Add(PlatformLogLevel.Fatal, message, values);

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
}

/// <summary>
/// The real platform with analytics, a recorder of every analytics event and of every live-ops log
/// line; when a test ends, no secret it used may appear in any line logged.
/// </summary>
public abstract class LiveOpsFixture : PlatformFixture
{
    /// <summary>
    /// Dispose searches the log for these constants, so tests should use them rather than literals
    /// of their own.
    /// </summary>
    public const string TriggeringToken = "trig-token-5b8e";
    public const string WheelToken = "wheel-token-91c2";
    public const string RemoteConfigPassword = "rcpassword16ltrs";

    /// <summary>
    /// The base constructor has already run, so Data is available, and the property initialisers
    /// have created Events before it is attached here.
    /// </summary>
    protected LiveOpsFixture()
    {
        AnalyticsPlatform = (CorvanePlatform)new CorvanePlatformBuilder(new CorvanePlatformOptions("test-game", PlatformEnvironment.Internal))
            .WithCustomStoragePath(Path.Combine(Data.Path, "Analytics-Data"))
            .WithAnalytics("test-app")
            .Build();
        Analytics = AnalyticsPlatform.Analytics!;
        Analytics.AddLogger(Events);
    }

    protected CorvanePlatform AnalyticsPlatform { get; }

    protected IAnalytics Analytics { get; }

    protected AnalyticsLog Events { get; } = new();

    protected PlatformLog Lines { get; } = new();

    /// <summary>
    /// Gathers the lines of all three recorders before the base class tears down. The triggering
    /// token is also searched for in Base64, the form in which it travels in the Authorization
    /// header.
    /// </summary>
    public override void Dispose()
    {
        var logged = Lines.Texts.Concat(Logged.Select(l => l.Text)).Concat(Recorded.Lines.Select(l => l.Text)).ToList();
        foreach (var secret in new[] { TriggeringToken, WheelToken, RemoteConfigPassword, Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(TriggeringToken)) })
            Assert.DoesNotContain(logged, l => l.Contains(secret, StringComparison.Ordinal));
        base.Dispose();
    }
}
