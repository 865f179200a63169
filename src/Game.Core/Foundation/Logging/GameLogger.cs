/*
 * Connects Serilog to the logging interface of the Corvane libraries. The static constructor of
 * GameLogger builds a Serilog pipeline ending in EngineConsoleSink, wraps it in a StructuredLogger
 * and stores that in CorvaneLogger.logger, through which the static log methods then write. One
 * LoggingLevelSwitch is shared by the pipeline, the sink and the wrapper, so setting LogLevel
 * changes the filtering while the program runs. The two enrichers add properties to events on
 * their way: FieldEnricher the caller's fields, StackTraceEnricher a shortened exception text.
 */
using System.Diagnostics;
using Game.Metagame;
using Game.Metagame.Core;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Formatting.Display;
using Zorrat;
using CorvaneLogger = Corvane.Logging.Logger;
using ICorvaneLogger = Corvane.Logging.ILogger;

namespace Game.Foundation.Logging;

/// <summary>
/// The game's logging kit: builds one structured logger that writes to the engine console and installs it
/// as the metagame libraries' process-wide logger. Its log calls compile away unless GAME_LOGGING is defined.
/// Nothing in the game runs this set-up; the libraries keep their silent logger.
/// </summary>
public static class GameLogger
{
    /// <summary>
    /// Has to be a constant to serve as an attribute argument; reading it does not run the static
    /// constructor.
    /// </summary>
    public const string LoggingSymbol = "GAME_LOGGING";

    /// <summary>
    /// Runs once, before the first use of a static method or property here. Log calls that were
    /// compiled away do not trigger it, and an exception in it would make each later use of the
    /// class fail.
    /// </summary>
    static GameLogger()
    {
        ConstructStructuredLogger();
        StaticZorratBinding.SetLogLevel(Defines.ZorratLogLevel);
    }

    /// <summary>
    /// Reads the libraries' field on each access, so it follows a logger installed there later.
    /// </summary>
    public static ICorvaneLogger Logger => CorvaneLogger.logger;

    /// <summary>Builds the structured logger and puts it in the libraries' facade.</summary>
    public static void ConstructStructuredLogger()
    {
        // Starts at Debug, so Verbose events are dropped until LogLevel is lowered.
        var levelSwitch = new LoggingLevelSwitch(LogEventLevel.Debug);
        // Prints the message alone; properties and exceptions stay on the event. Serilog puts
        // string values in quotes here: "Loaded {Map}" with cave prints Loaded "cave".
        var formatter = new MessageTemplateTextFormatter("{Message}", null);
        var logger = new LoggerConfiguration()
            .MinimumLevel.ControlledBy(levelSwitch)
            .Enrich.FromLogContext()
            .Enrich.With(new StackTraceEnricher())
            .WriteTo.Sink(new EngineConsoleSink(formatter), LogEventLevel.Verbose, levelSwitch)
            .CreateLogger();
        // Calling the method again replaces the logger and its switch, so a level set through the
        // earlier one no longer applies and filtering is back at Debug.
        CorvaneLogger.logger = new StructuredLogger(logger, levelSwitch);
    }

    /// <summary>
    /// The symbol counts where the caller is compiled. Without it the arguments are not evaluated
    /// either, so they must not do work the game depends on.
    /// </summary>
    [Conditional(LoggingSymbol)]
    public static void Log(string message, params object?[] values) => CorvaneLogger.logger.LogInfo(message, values);

    [Conditional(LoggingSymbol)]
    public static void LogDebug(string message, params object?[] values) => CorvaneLogger.logger.LogDebug(message, values);

    [Conditional(LoggingSymbol)]
    public static void LogInfo(string message, params object?[] values) => CorvaneLogger.logger.LogInfo(message, values);

    [Conditional(LoggingSymbol)]
    public static void LogWarning(string message, params object?[] values) => CorvaneLogger.logger.LogWarning(message, values);

    [Conditional(LoggingSymbol)]
    public static void LogError(string message, params object?[] values) => CorvaneLogger.logger.LogError(message, values);

    /// <summary>
    /// The fields go to a logger made for this one call, so later messages do not carry them.
    /// </summary>
    [Conditional(LoggingSymbol)]
    public static void LogDebugWithFields(string message, IReadOnlyDictionary<string, object?> fields, params object?[] values) =>
        CorvaneLogger.logger.WithFields(fields).LogDebug(message, values);

    [Conditional(LoggingSymbol)]
    public static void LogInfoWithFields(string message, IReadOnlyDictionary<string, object?> fields, params object?[] values) =>
        CorvaneLogger.logger.WithFields(fields).LogInfo(message, values);

    [Conditional(LoggingSymbol)]
    public static void LogWarningWithFields(string message, IReadOnlyDictionary<string, object?> fields, params object?[] values) =>
        CorvaneLogger.logger.WithFields(fields).LogWarning(message, values);

    [Conditional(LoggingSymbol)]
    public static void LogErrorWithFields(string message, IReadOnlyDictionary<string, object?> fields, params object?[] values) =>
        CorvaneLogger.logger.WithFields(fields).LogError(message, values);
}

/// <summary>The libraries' logging interface over a structured logger and its shared level switch.</summary>
public sealed class StructuredLogger(Serilog.ILogger logger, LoggingLevelSwitch levelSwitch) : ICorvaneLogger
{
    private readonly Serilog.ILogger m_Logger = logger;
    /// <summary>
    /// The same switch the pipeline filters by; a separate one would let LogLevel change without
    /// any effect on output.
    /// </summary>
    private readonly LoggingLevelSwitch m_LogLevelSwitch = levelSwitch;

    public Corvane.Logging.LogLevel LogLevel
    {
        // Converts by number, so it relies on both enums giving the same number to the same level.
        get => (Corvane.Logging.LogLevel)(int)m_LogLevelSwitch.MinimumLevel;
        // Loggers made by WithFields share the switch, so setting the level on one of them changes
        // it for the whole family.
        set => m_LogLevelSwitch.MinimumLevel = (LogEventLevel)(int)value;
    }

    /// <summary>
    /// Leaves this logger as it was; only the returned one adds the fields.
    /// </summary>
    public ICorvaneLogger WithFields(IReadOnlyDictionary<string, object?> fields) =>
        new StructuredLogger(m_Logger.ForContext(new FieldEnricher(fields)), m_LogLevelSwitch);

    /// <summary>
    /// The message is a Serilog template whose named holes take the values by position: "Hit
    /// {Target} for {Damage}" with door and 5 sets Target to door and Damage to 5.
    /// </summary>
    public void LogVerbose(string message, params object?[] values) => m_Logger.Write(LogEventLevel.Verbose, message, values);
    public void LogDebug(string message, params object?[] values) => m_Logger.Write(LogEventLevel.Debug, message, values);
    public void LogInfo(string message, params object?[] values) => m_Logger.Write(LogEventLevel.Information, message, values);
    public void LogWarning(string message, params object?[] values) => m_Logger.Write(LogEventLevel.Warning, message, values);
    public void LogError(string message, params object?[] values) => m_Logger.Write(LogEventLevel.Error, message, values);
    public void LogFatal(string message, params object?[] values) => m_Logger.Write(LogEventLevel.Fatal, message, values);

    /// <summary>
    /// The exception travels on the event itself, not in the message, and that is what
    /// StackTraceEnricher looks for.
    /// </summary>
    public void LogVerbose(Exception exception, string message, params object?[] values) => m_Logger.Write(LogEventLevel.Verbose, exception, message, values);
    public void LogDebug(Exception exception, string message, params object?[] values) => m_Logger.Write(LogEventLevel.Debug, exception, message, values);
    public void LogInfo(Exception exception, string message, params object?[] values) => m_Logger.Write(LogEventLevel.Information, exception, message, values);
    public void LogWarning(Exception exception, string message, params object?[] values) => m_Logger.Write(LogEventLevel.Warning, exception, message, values);
    public void LogError(Exception exception, string message, params object?[] values) => m_Logger.Write(LogEventLevel.Error, exception, message, values);
    public void LogFatal(Exception exception, string message, params object?[] values) => m_Logger.Write(LogEventLevel.Fatal, exception, message, values);
}

/// <summary>Adds a fixed set of fields to every event. Never changed once made: the With operations return copies.</summary>
public sealed class FieldEnricher : ILogEventEnricher
{
    private readonly Dictionary<string, object?> m_Fields;

    public FieldEnricher() => m_Fields = new Dictionary<string, object?>(StringComparer.Ordinal);

    public FieldEnricher(IReadOnlyDictionary<string, object?> fields)
    {
        // Copies the entries, so later changes to the caller's dictionary do not reach events; the
        // values themselves are shared. Names are compared ordinally, so "Id" and "id" are two
        // fields.
        m_Fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in fields) m_Fields.Add(k, v);
    }

    public IReadOnlyDictionary<string, object?> Fields => m_Fields;

    public void Enrich(LogEvent logEvent, ILogEventPropertyFactory propertyFactory)
    {
        // A property already on the event wins: "Room {Id}" with 3 keeps Id 3 even when a field Id
        // holds 9.
        foreach (var (k, v) in m_Fields) logEvent.AddPropertyIfAbsent(propertyFactory.CreateProperty(k, v));
    }

    public FieldEnricher Copy() => new(m_Fields);

    public FieldEnricher WithField(string name, object? value)
    {
        var copy = Copy();
        // Add throws when the name is already there, so a field can be added but not replaced.
        // Working on the copy leaves loggers that hold this enricher unaffected.
        copy.m_Fields.Add(name, value);
        return copy;
    }

    public FieldEnricher WithFields(IReadOnlyDictionary<string, object?> fields)
    {
        var copy = Copy();
        // A name already present throws here as well, and the half-filled copy is then dropped.
        foreach (var (k, v) in fields) copy.m_Fields.Add(k, v);
        return copy;
    }
}

/// <summary>Adds a short, readable form of an event's exception stack ("ExceptionDetail").</summary>
internal sealed class StackTraceEnricher : ILogEventEnricher
{
    public void Enrich(LogEvent logEvent, ILogEventPropertyFactory propertyFactory)
    {
        if (logEvent.Exception is null) return;
        logEvent.AddPropertyIfAbsent(propertyFactory.CreateProperty("ExceptionDetail", Simplify(logEvent.Exception)));
    }

    /// <summary>
    /// Gives a line with type and message, one indented line per stack frame, then the inner
    /// exceptions in the same form.
    /// </summary>
    internal static string Simplify(Exception e)
    {
        var lines = new List<string> { $"{e.GetType().Name}: {e.Message}" };
        // An exception that was not thrown has no stack trace; the empty text then gives one blank
        // piece, which is skipped.
        foreach (var raw in (e.StackTrace ?? "").Split('\n'))
        {
            // Also strips the carriage return that splitting at the newline leaves on Windows.
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var cut = line.IndexOf(" in ", StringComparison.Ordinal);
            lines.Add("  " + (cut > 0 ? line[..cut] : line));
        }
        // Recurses down the chain, so the innermost exception comes last; the arrow marks only the
        // first line of each.
        if (e.InnerException is not null) lines.Add("--> " + Simplify(e.InnerException));
        return string.Join("\n", lines);
    }
}
