namespace Corvane.Platform.Utilities;

public enum ConsoleLevel
{
    Log,
    Warning,
    Error,
}

/// <summary>
/// Where the platform libraries write their diagnostic texts: the engine console.
/// </summary>
public static class PlatformConsole
{
    /// <summary>Raised for every line, after it went to the engine console.</summary>
    public static event Action<ConsoleLevel, string>? Written;

    public static void Log(string message) => Write(ConsoleLevel.Log, message);

    public static void Warning(string message) => Write(ConsoleLevel.Warning, message);

    public static void Error(string message) => Write(ConsoleLevel.Error, message);

    private static void Write(ConsoleLevel level, string message)
    {
        switch (level)
        {
            case ConsoleLevel.Warning: Console.Error.WriteLine(message); break;
            case ConsoleLevel.Error: Console.Error.WriteLine(message); break;
            default: Console.Out.WriteLine(message); break;
        }
        Written?.Invoke(level, message);
    }
}
