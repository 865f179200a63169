namespace Engine;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>The engine console: game messages, warnings and errors.</summary>
public static class Log
{
    /// <summary>Every message logged, with its type; tests and the developer overlay listen here.</summary>
    public static event Action<LogType, string>? MessageLogged;

    /// <summary>When false, messages are not written to the process console (listeners still get them).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(object? message) => Write(LogType.Info, message?.ToString() ?? "Null");

    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");

    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogType.Exception, context is null ? exception.ToString() : $"{context}: {exception}");

    private static readonly object s_Lock = new();

    private static void Write(LogType type, string text)
    {
        if (WriteToConsole)
        {
            lock (s_Lock)
            {
                if (type == LogType.Info) System.Console.Out.WriteLine(text);
                else System.Console.Error.WriteLine((type == LogType.Warning ? "warning: " : "error: ") + text);
            }
        }
        try
        {
            MessageLogged?.Invoke(type, text);
        }
        catch
        {
            // a broken listener must not take logging down with it
        }
    }
}
