/*
 * Builds the platform services' logger and the records it can produce. PlatformLoggerBuilder
 * collects options, custom fields and a session id provider, and Build turns them into a
 * PlatformLogger with its own copy of the fields. The logger's Log methods have empty bodies; the
 * working path is BuildLog, which makes a LogMessage, followed by BuildDebugLog, which adds game,
 * player and session identity and serializes the result to JSON. Set everything on the builder
 * before calling Build, since later changes to it do not reach a logger already built.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Corvane.Platform.Networking;

namespace Corvane.Platform.Logging;

public class LogMessage
{
    public DateTime Timestamp { get; set; }
    public string? ErrorMessage { get; set; }
    public string? StackTrace { get; set; }
    public PlatformLogLevel Level { get; set; }
    public string? Message { get; set; }
    public string? FunctionName { get; set; }
    public string? Filename { get; set; }
    public int LineNumber { get; set; }
    /// <summary>
    /// BuildLog puts the logger's live field dictionary here, not a copy.
    /// </summary>
    public SortedDictionary<string, object?>? Metadata { get; set; }
}

/// <summary>
/// A LogMessage plus the identity values that BuildDebugLog reads from the platform identification
/// and the logger's session id.
/// </summary>
public class FullLogMessage : LogMessage
{
    public string? ID { get; set; }
    public string? SessionID { get; set; }
    public string? PlayerID { get; set; }
    public string? ProjectName { get; set; }
    public string? ProjectVersion { get; set; }
}

public class PlayerInfo
{
    public string? DeviceID { get; set; }
    public string? DeviceModel { get; set; }
    public string? OsVersion { get; set; }
    public string? Locale { get; set; }
    public string? TimeZone { get; set; }
    public bool IsSmart { get; set; }
    public int SdkVersion { get; set; }
    public string? Name { get; set; }
    public string? PublicPlayerId { get; set; }
}

public class NoProjectIdException : Exception
{
    public NoProjectIdException()
        : base("You attempted to create a logger instance with remote logging enabled, but no project identifier was set.") { }
}

public interface ISessionIDProvider
{
    string GetSessionID();
}

/// <summary>One session id per process, made when first asked for.</summary>
public class SessionIDProvider : ISessionIDProvider
{
    /// <summary>
    /// Static, so separate providers, such as those of two builders, hand out the same id.
    /// Guid.Empty marks that none has been made yet; Guid.NewGuid does not return that value.
    /// </summary>
    private static Guid sessionId = Guid.Empty;

    public string GetSessionID()
    {
        if (sessionId == Guid.Empty) sessionId = Guid.NewGuid();
        // "D" gives 32 hexadecimal digits in five groups joined by hyphens, 36 characters in all.
        return sessionId.ToString("D");
    }
}

public interface ILocalLogger
{
    void Log(PlatformLogLevel level, string message);
}

/// <summary>Platform log lines on the engine console.</summary>
public class LocalLogger : ILocalLogger
{
    public void Log(PlatformLogLevel level, string message)
    {
        switch (level)
        {
            case PlatformLogLevel.Fatal:
            // Inside this class the plain name Log means this method, so the engine's logger is
            // named in full.
            case PlatformLogLevel.Error: global::Engine.Log.Error(message); break;
            case PlatformLogLevel.Warn: global::Engine.Log.Warning(message); break;
            case PlatformLogLevel.Suppress: break;
            // Levels not named above, including undefined values, are written as information.
            default: global::Engine.Log.Info(message); break;
        }
    }
}

public interface IFormatter
{
    string Format(object value);
}

public class JsonFormatter : IFormatter
{
    /// <summary>
    /// Serializing by the runtime type writes a FullLogMessage with its own properties and the
    /// inherited ones. The value must not be null, because GetType is called on it.
    /// </summary>
    public string Format(object value) => JsonSerializer.Serialize(value, value.GetType());
}

public static class StringUtils
{
    /// <summary>
    /// Without values the text is returned untouched, so literal braces such as "{x}" survive;
    /// string.Format would throw on them. With values, "took {0} ms" and 1.5 give "took 1.5 ms" on
    /// every device, because the invariant culture is used. A placeholder with no matching value
    /// throws FormatException.
    /// </summary>
    public static string Format(string text, params object?[]? values) =>
        values is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, values) : text;
}

/// <summary>
/// The platform services' logger. Its log operations have no output in this game; it keeps its
/// level, session id and custom fields, and can build log records.
/// </summary>
public class PlatformLogger : IPlatformLogger
{
    private readonly IPlatformIdentification identification;
    private readonly Corvane.Platform.IPlatformThreading threading;
    private readonly ILocalLogger localLogger;
    /// <summary>
    /// Ordinal comparison keeps "Id" and "id" as two fields and sorts them the same way under any
    /// culture.
    /// </summary>
    private readonly SortedDictionary<string, object?> customFields = new(StringComparer.Ordinal);
    private readonly IFormatter formatter;
    private readonly string sessionID;

    public PlatformLogger(PlatformLogLevel level, IPlatformIdentification identification, Corvane.Platform.IPlatformThreading threading,
        ILocalLogger localLogger, IFormatter formatter, string sessionID)
    {
        LogLevel = level;
        this.identification = identification;
        this.threading = threading;
        this.localLogger = localLogger;
        this.formatter = formatter;
        this.sessionID = sessionID;
        // Each logger adds its own handler, and the event then holds a reference to that logger.
        AppDomain.CurrentDomain.UnhandledException += UnhandledExceptionLogger;
    }

    public PlatformLogLevel LogLevel { get; }

    public string SessionID => sessionID;

    /// <summary>
    /// A live view: fields added later through WithField or WithFields appear in it.
    /// </summary>
    internal IReadOnlyDictionary<string, object?> CustomFields => customFields;

    /// <summary>
    /// Changes this logger and returns the same instance for chaining, so everyone who shares the
    /// logger gets the field. An existing key is overwritten; a null key throws, a null value is
    /// kept.
    /// </summary>
    public IPlatformLogger WithField(string key, object? value)
    {
        customFields[key] = value;
        return this;
    }

    public IPlatformLogger WithFields(IReadOnlyDictionary<string, object?> fields)
    {
        foreach (var (key, value) in fields) customFields[key] = value;
        return this;
    }

    /// <summary>
    /// In this method and its siblings the compiler fills in caller, line and file when they are
    /// omitted. Positional arguments after the message go to those three first: in LogInfo("hi
    /// {0}", "x"), "x" becomes the caller, not a value. Arguments are still evaluated at the call
    /// although the body is empty.
    /// </summary>
    public void LogTrace(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }
    public void LogDebug(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }
    public void LogInfo(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }
    public void LogWarning(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }
    public void LogError(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }
    public void LogFatal(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }
    public void LogWarning(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }
    public void LogError(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }
    public void LogFatal(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) { }

    public void Log(PlatformLogLevel level, string message, string? caller, int line, string? file, params object?[] values) { }
    public void Log(PlatformLogLevel level, Exception exception, string message, string? caller, int line, string? file, params object?[] values) { }

    /// <summary>
    /// Makes a record without sending it anywhere. Message formatting follows StringUtils.Format,
    /// so null or empty values leave the message as written. With no exception, the error message
    /// and stack trace are null; the stack trace is also null for an exception that was never
    /// thrown. Metadata is the logger's own dictionary, so a field added afterwards also shows in
    /// records built earlier.
    /// </summary>
    public LogMessage BuildLog(PlatformLogLevel level, Exception? error, string message, string? caller, int line, string? file, params object?[]? values) => new()
    {
        ErrorMessage = error?.Message,
        StackTrace = error?.StackTrace,
        Level = level,
        Message = StringUtils.Format(message, values),
        Metadata = customFields,
        Timestamp = DateTime.UtcNow,
        FunctionName = caller,
        Filename = file,
        LineNumber = line,
    };

    /// <summary>
    /// Copies the record field by field into a FullLogMessage, so a property added to LogMessage
    /// must be copied here too or it is missing from the JSON. Player and install details are read
    /// now, not when the record was made, and both objects must exist.
    /// </summary>
    public string BuildDebugLog(LogMessage log) => formatter.Format(new FullLogMessage
    {
        ID = identification.GameTokenId,
        SessionID = sessionID,
        PlayerID = identification.Player.PublicPlayerId,
        ProjectName = identification.BundleId,
        ProjectVersion = identification.CurrentInstall.GameVersion,
        ErrorMessage = log.ErrorMessage,
        StackTrace = log.StackTrace,
        Level = log.Level,
        Message = log.Message,
        Metadata = log.Metadata,
        Timestamp = log.Timestamp,
        FunctionName = log.FunctionName,
        Filename = log.Filename,
        LineNumber = log.LineNumber,
    });

    private void UnhandledExceptionLogger(object sender, UnhandledExceptionEventArgs args)
    {
        // ExceptionObject is typed as object because a thrown object need not derive from
        // Exception; such a value is passed over. The handler's own name is given as caller, while
        // line and file come from the compiler.
        if (args.ExceptionObject is Exception error)
            LogFatal(error, "Unhandled exception logged by the PlatformLogger's UnhandledExceptionEventHandler", nameof(UnhandledExceptionLogger));
    }
}

public class PlatformLoggerBuilder
{
    private readonly PlatformLoggerOptions options;
    private ISessionIDProvider sessionIDProvider = new SessionIDProvider();
    private readonly IPlatformIdentification identification;
    private IPlatformNetworking? networking;
    private readonly Corvane.Platform.IPlatformThreading threading;
    private ILocalLogger localLogger = new LocalLogger();
    private readonly IFormatter formatter = new JsonFormatter();
    private readonly SortedDictionary<string, object?> customFields = new(StringComparer.Ordinal);

    public PlatformLoggerBuilder(IPlatformIdentification identification, Corvane.Platform.IPlatformThreading threading, PlatformLoggerOptions? options = null)
    {
        this.identification = identification;
        this.threading = threading;
        // Without options, the logger's level is whatever a new PlatformLoggerOptions holds.
        this.options = options ?? new PlatformLoggerOptions();
    }

    internal IPlatformNetworking? Networking => networking;

    /// <summary>
    /// Keeps the value's type, so 1.5 added here is serialized as a JSON number.
    /// </summary>
    public PlatformLoggerBuilder WithCustomField(string field, object? value)
    {
        customFields[field] = value;
        return this;
    }

    public PlatformLoggerBuilder WithCustomFields(IReadOnlyDictionary<string, object> fields)
    {
        // Values become culture-independent strings here, unlike in WithCustomField: 1.5 is stored
        // as "1.5" and serialized as a JSON string. In both methods the last value set for a key
        // wins.
        foreach (var (key, value) in fields) customFields[key] = Convert.ToString(value, CultureInfo.InvariantCulture);
        return this;
    }

    public PlatformLoggerBuilder SetSessionIDProvider(ISessionIDProvider provider)
    {
        sessionIDProvider = provider;
        return this;
    }

    public PlatformLoggerBuilder SetLocalLogger(ILocalLogger logger)
    {
        localLogger = logger;
        return this;
    }

    public PlatformLoggerBuilder SetRemoteLoggerDependencies(IPlatformNetworking networkingClient)
    {
        networking = networkingClient;
        return this;
    }

    public (PlatformLogger Logger, Exception? Error) Build()
    {
        // The provider is asked at build time, once per Build, and the logger keeps that id even
        // if the provider later returns another.
        var sessionId = sessionIDProvider.GetSessionID();
        var logger = new PlatformLogger(options.LogLevel, identification, threading, localLogger, formatter, sessionId);
        // Copies the entries into the logger's own dictionary, so builder and logger can change
        // their fields independently afterwards.
        logger.WithFields(customFields);
        // Error is null on this path; an exception thrown by the session id provider goes straight
        // to the caller instead of being returned.
        return (logger, null);
    }
}
