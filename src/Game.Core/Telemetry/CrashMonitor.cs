using System.Diagnostics;
using Engine;

namespace Game.Telemetry;

/// <summary>
/// The crash and performance monitor as the desktop build has it: breadcrumbs kept in a bounded
/// in-memory trail, timed moments, and exception reports written with the trail to
/// "crash_reports.log" in the data folder.
/// </summary>
public static class CrashMonitor
{
    public const int MaxBreadcrumbs = 200;
    public const string ReportFileName = "crash_reports.log";

    private static readonly object s_Lock = new();
    private static readonly Queue<string> s_Breadcrumbs = new();
    private static readonly Dictionary<string, Stopwatch> s_Moments = new();

    public static bool IsStarted { get; private set; }

    public static bool AppStartupEnded { get; private set; }

    public static int ReportCount { get; private set; }

    /// <summary>Who the reports are about: a stable pseudonym of the player (never the player's own id, which is private).</summary>
    public static string UserIdentifier { get; private set; } = "";

    /// <summary>Raised for every breadcrumb left (tests and the developer panel listen).</summary>
    public static event Action<string>? BreadcrumbLeft;

    public static void Start(bool option = false)
    {
        IsStarted = true;
    }

    public static IReadOnlyList<string> Breadcrumbs
    {
        get { lock (s_Lock) return s_Breadcrumbs.ToArray(); }
    }

    public static void Breadcrumb(string text)
    {
        lock (s_Lock)
        {
            s_Breadcrumbs.Enqueue(text);
            while (s_Breadcrumbs.Count > MaxBreadcrumbs) s_Breadcrumbs.Dequeue();
        }
        BreadcrumbLeft?.Invoke(text);
    }

    /// <summary>Sets the reports' user from the player's id, as a digest of it.</summary>
    public static void SetUserIdentifier(string? playerId) =>
        UserIdentifier = string.IsNullOrEmpty(playerId)
            ? ""
            : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(playerId)))[..16];

    public static void StartMoment(string name, bool allowScreenshots = true)
    {
        lock (s_Lock) s_Moments[name] = Stopwatch.StartNew();
    }

    /// <summary>Ends a timed moment; returns its length in seconds, or -1 when it was not started.</summary>
    public static double EndMoment(string name)
    {
        Stopwatch? sw;
        lock (s_Lock)
        {
            if (!s_Moments.Remove(name, out sw)) return -1;
        }
        sw.Stop();
        Breadcrumb($"{name}: {sw.Elapsed.TotalSeconds:0.000} s");
        return sw.Elapsed.TotalSeconds;
    }

    public static void SignalAppStartupEnded() => AppStartupEnded = true;

    /// <summary>Reports an error with its message and stack trace (never throws).</summary>
    public static void ReportException(string kind, string message, string? stackTrace)
    {
        ReportCount++;
        try
        {
            var text = $"[{DateTime.UtcNow:O}] {kind} (user {UserIdentifier}): {message}\n{stackTrace}\n  breadcrumbs:\n    {string.Join("\n    ", Breadcrumbs)}\n";
            File.AppendAllText(System.IO.Path.Combine(Application.PersistentDataPath, ReportFileName), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the crash report: {e.Message}");
        }
    }

    /// <summary>Forgets everything (tests).</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Breadcrumbs.Clear();
            s_Moments.Clear();
        }
        IsStarted = false;
        AppStartupEnded = false;
        ReportCount = 0;
        UserIdentifier = "";
        BreadcrumbLeft = null;
    }
}

public sealed class MonitoringWrapperConfigs
{
    public bool EnableLogs { get; set; } = true;

    /// <summary>Quit the application after reporting an unhandled exception (on by default).</summary>
    public bool EnableQuitOnNonFatal { get; set; } = true;
}

/// <summary>Starts the crash monitor at boot and reports every exception that escapes to the process.</summary>
public static class MonitoringWrapper
{
    public static MonitoringWrapperConfigs Config { get; } = new();

    public static void Initialize()
    {
        CrashMonitor.Start(false);
        AppDomain.CurrentDomain.UnhandledException -= HandleException;
        AppDomain.CurrentDomain.UnhandledException += HandleException;
    }

    public static void Log(string message)
    {
        if (Config.EnableLogs) CrashMonitor.Breadcrumb("[Log] GameMonitoring_Log: " + message);
    }

    public static void HandleException(object? sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception;
        CrashMonitor.ReportException("Exception", e?.Message ?? args.ExceptionObject?.ToString() ?? "", e?.StackTrace);
        if (Config.EnableQuitOnNonFatal)
        {
            Log("Forcing app to be closed on non fatal.");
            Application.Quit();
        }
    }
}
