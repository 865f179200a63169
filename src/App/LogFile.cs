using Engine;
using Serilog;
using Serilog.Events;
using Log = Engine.Log;

namespace App;

/// <summary>
/// The App writes every line of the engine console to a file in the data folder as well ("logs/game-DATE.log", a new
/// file each day and past 10 MB, the last 7 kept), so a player started from a launcher has a log to send with a report.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";

    /// <summary>The file name before the date the sink puts in it ("game-20261229.log").</summary>
    public const string FileName = "game-.log";

    private readonly Serilog.Core.Logger m_Logger;

    private LogFile(Serilog.Core.Logger logger)
    {
        m_Logger = logger;
        Log.MessageLogged += Write;
    }

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>Starts the file in the data folder; none (with a warning on the console) when the folder takes no file.</summary>
    public static LogFile? Start(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(FolderIn(dataFolder));
            var logger = new LoggerConfiguration()
                .MinimumLevel.Verbose()
                .WriteTo.File(Path.Combine(FolderIn(dataFolder), FileName),
                    outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:l}{NewLine}",
                    rollingInterval: RollingInterval.Day, fileSizeLimitBytes: 10L * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 7)
                .CreateLogger();
            return new LogFile(logger);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file in {FolderIn(dataFolder)}: {e.Message}");
            return null;
        }
    }

    private void Write(LogType type, string text) => m_Logger.Write(type switch
    {
        LogType.Info => LogEventLevel.Information,
        LogType.Warning => LogEventLevel.Warning,
        LogType.Error => LogEventLevel.Error,
        _ => LogEventLevel.Fatal,
    }, "{Line:l}", text);

    public void Dispose()
    {
        Log.MessageLogged -= Write;
        m_Logger.Dispose();
    }
}
