/*
 * Defines the detail levels and the logging contract that the platform services use. Field methods
 * return a logger so calls can be chained, and the logging methods let the compiler fill in the
 * call site.
 */
using System.Runtime.CompilerServices;

namespace Corvane.Platform.Logging;

/// <summary>Level of the platform services' logger; a higher value is more detailed.</summary>
public enum PlatformLogLevel
{
    /// <summary>
    /// Lies below Fatal, so with this as the limit a test of the form level &lt;= limit admits none
    /// of the other levels. With Warn (2) as the limit, the same test admits Fatal, Error and Warn.
    /// </summary>
    Suppress = -1,
    Fatal = 0,
    Error = 1,
    Warn = 2,
    Info = 3,
    Debug = 4,
    Trace = 5,
}

/// <summary>The logger of the platform services.</summary>
public interface IPlatformLogger
{
    PlatformLogLevel LogLevel { get; }

    IPlatformLogger WithField(string key, object? value);
    IPlatformLogger WithFields(IReadOnlyDictionary<string, object?> fields);

    /// <summary>
    /// The compiler fills caller, line and file where they are omitted. They come before values, so
    /// a second positional string is taken as the caller; pass format values by name to keep the
    /// call site correct.
    /// </summary>
    void LogTrace(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);
    void LogDebug(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);
    void LogInfo(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);
    void LogWarning(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);
    void LogError(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);
    void LogFatal(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);

    /// <summary>
    /// Exceptions have overloads only from Warning upwards.
    /// </summary>
    void LogWarning(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);
    void LogError(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);
    void LogFatal(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values);
}
