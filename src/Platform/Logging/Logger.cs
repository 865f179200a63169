/*
 * Gives calling code one static entry point for logging, which forwards each call to a single
 * replaceable logger instance. Until the game installs its own, that instance is a NullLogger, so
 * messages logged before then are dropped, not queued. The facade holds no state but the
 * reference: level, fields and output belong to whichever instance is installed when a call is
 * made.
 */
namespace Corvane.Logging;

/// <summary>
/// Values rise with severity, the reverse of PlatformLogLevel, where they rise with detail. Convert
/// between the two by name and not by cast: Debug is 1 here, but 1 there is Error.
/// </summary>
public enum LogLevel
{
    Verbose = 0,
    Debug = 1,
    Information = 2,
    Warning = 3,
    Error = 4,
    Fatal = 5,
}

/// <summary>The process-wide logger of the metagame libraries.</summary>
public interface ILogger
{
    LogLevel LogLevel { get; set; }

    ILogger WithFields(IReadOnlyDictionary<string, object?> fields);

    void LogVerbose(string message, params object?[] values);
    void LogDebug(string message, params object?[] values);
    void LogInfo(string message, params object?[] values);
    void LogWarning(string message, params object?[] values);
    void LogError(string message, params object?[] values);
    void LogFatal(string message, params object?[] values);

    /// <summary>
    /// These overloads are picked only when the exception comes first. An exception passed after
    /// the message binds to the overloads above and becomes one of the format values.
    /// </summary>
    void LogVerbose(Exception exception, string message, params object?[] values);
    void LogDebug(Exception exception, string message, params object?[] values);
    void LogInfo(Exception exception, string message, params object?[] values);
    void LogWarning(Exception exception, string message, params object?[] values);
    void LogError(Exception exception, string message, params object?[] values);
    void LogFatal(Exception exception, string message, params object?[] values);
}

/// <summary>Discards everything; the default until the game installs its own logger.</summary>
public sealed class NullLogger : ILogger
{
    /// <summary>
    /// Kept so that a level set through the facade can be read back; the empty log methods never
    /// consult it.
    /// </summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Verbose;

    /// <summary>
    /// Returning the same instance is enough because nothing is written, so the fields are dropped.
    /// </summary>
    public ILogger WithFields(IReadOnlyDictionary<string, object?> fields) => this;

    public void LogVerbose(string message, params object?[] values) { }
    public void LogDebug(string message, params object?[] values) { }
    public void LogInfo(string message, params object?[] values) { }
    public void LogWarning(string message, params object?[] values) { }
    public void LogError(string message, params object?[] values) { }
    public void LogFatal(string message, params object?[] values) { }

    public void LogVerbose(Exception exception, string message, params object?[] values) { }
    public void LogDebug(Exception exception, string message, params object?[] values) { }
    public void LogInfo(Exception exception, string message, params object?[] values) { }
    public void LogWarning(Exception exception, string message, params object?[] values) { }
    public void LogError(Exception exception, string message, params object?[] values) { }
    public void LogFatal(Exception exception, string message, params object?[] values) { }
}

/// <summary>
/// Static facade over the process-wide <see cref="ILogger"/>. The game replaces
/// <see cref="logger"/> at start; library objects read it when they are built.
/// </summary>
public static class Logger
{
#pragma warning disable IDE1006 // the field name is part of the libraries' surface
    /// <summary>
    /// Read again on each facade call, so a replacement takes effect with the next one, while an
    /// object that copied the reference keeps the old logger. It must not be null, or each facade
    /// member throws.
    /// </summary>
    public static ILogger logger = new NullLogger();
#pragma warning restore IDE1006

    /// <summary>
    /// Reads and writes the installed instance. A level set before the logger is replaced stays
    /// with the old instance and is not carried over.
    /// </summary>
    public static LogLevel LogLevel
    {
        get => logger.LogLevel;
        set => logger.LogLevel = value;
    }

    /// <summary>
    /// The result comes from the instance installed now, so code that keeps it does not follow a
    /// later replacement.
    /// </summary>
    public static ILogger WithFields(IReadOnlyDictionary<string, object?> fields) => logger.WithFields(fields);

    /// <summary>
    /// Message and values pass through unformatted; the array is handed on as it is, not wrapped in
    /// another one.
    /// </summary>
    public static void LogVerbose(string message, params object?[] values) => logger.LogVerbose(message, values);
    public static void LogDebug(string message, params object?[] values) => logger.LogDebug(message, values);
    public static void LogInfo(string message, params object?[] values) => logger.LogInfo(message, values);
    public static void LogWarning(string message, params object?[] values) => logger.LogWarning(message, values);
    public static void LogError(string message, params object?[] values) => logger.LogError(message, values);
    public static void LogFatal(string message, params object?[] values) => logger.LogFatal(message, values);

    public static void LogVerbose(Exception exception, string message, params object?[] values) => logger.LogVerbose(exception, message, values);
    public static void LogDebug(Exception exception, string message, params object?[] values) => logger.LogDebug(exception, message, values);
    public static void LogInfo(Exception exception, string message, params object?[] values) => logger.LogInfo(exception, message, values);
    public static void LogWarning(Exception exception, string message, params object?[] values) => logger.LogWarning(exception, message, values);
    public static void LogError(Exception exception, string message, params object?[] values) => logger.LogError(exception, message, values);
    public static void LogFatal(Exception exception, string message, params object?[] values) => logger.LogFatal(exception, message, values);
}
