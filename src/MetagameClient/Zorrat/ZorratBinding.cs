namespace Zorrat;

/// <summary>Log levels of the framework client.</summary>
public enum ZorratLogLevel
{
    Debug = 0,
    Info = 1,
    Warn = 2,
    Error = 3,
    Disable = 4,
}

/// <summary>What the client is bound to: the dispatcher that runs its callbacks.</summary>
public interface IZorratBinding
{
    IZorratQueueDispatcher? QueueDispatcher { get; set; }
}

public sealed class ZorratBinding : IZorratBinding
{
    public IZorratQueueDispatcher? QueueDispatcher { get; set; }
}

/// <summary>Process-wide settings of the framework client.</summary>
public static class StaticZorratBinding
{
    private static volatile int level = (int)ZorratLogLevel.Error;

    /// <summary>Where the client's own log lines go; standard error by default.</summary>
    public static Action<ZorratLogLevel, string> LogSink { get; set; } =
        (lvl, message) => Console.Error.WriteLine($"[zorrat {lvl}] {message}");

    public static ZorratLogLevel LogLevel => (ZorratLogLevel)level;

    public static void SetLogLevel(ZorratLogLevel logLevel) => level = (int)logLevel;

    internal static bool IsEnabled(ZorratLogLevel lvl) => lvl != ZorratLogLevel.Disable && (int)lvl >= level;

    internal static void Log(ZorratLogLevel lvl, string message)
    {
        if (!IsEnabled(lvl)) return;
        try
        {
            LogSink(lvl, message);
        }
        catch
        {
            // a broken sink must not break the connection
        }
    }
}
