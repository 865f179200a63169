namespace Engine;

/// <summary>
/// The process-wide error handlers: a task whose error nobody observed, and an exception that ends a worker thread,
/// are written to the engine console. Errors of component steps, routines and continuations on the main thread are
/// caught and logged where they happen and never reach these handlers. Hosts install them once at start.
/// </summary>
public static class AsyncErrors
{
    private static int s_Installed;

    public static bool IsInstalled => Volatile.Read(ref s_Installed) != 0;

    /// <summary>Installs both handlers; later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_Installed, 1) != 0) return;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>
    /// Takes both handlers off again; for a host that starts the game inside a longer-lived process (the scripted
    /// player inside a test run) and must not leave them to report other work's errors after it.
    /// </summary>
    public static void Uninstall()
    {
        if (Interlocked.Exchange(ref s_Installed, 0) == 0) return;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
    }

    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var error = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
        Log.Exception(error, "unobserved task error");
        e.SetObserved();
    }

    private static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception error) Log.Exception(error, "unhandled error on a worker thread");
        else Log.Error($"unhandled error on a worker thread: {e.ExceptionObject}");
    }
}
