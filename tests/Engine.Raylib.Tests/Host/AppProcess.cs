using System.Diagnostics;

namespace Engine.Raylib.Tests.Host;

/// <summary>Runs the built App in a child process (Raylib opens one window per process).</summary>
internal static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "App.dll");

    public static (int code, string output) Run(params string[] args) => RunWithData(null, args);

    /// <summary>
    /// Runs the App with its own data folder (preferences, saves), or the shared test one when null. Unless told
    /// otherwise, the App's own server takes a free port, so no run meets another's server.
    /// </summary>
    public static (int code, string output) RunWithData(string? dataFolder, params string[] args) => RunWithEnvironment(dataFolder, null, args);

    /// <summary>As <see cref="RunWithData"/>, with these variables set (a null value removes one) in the App's environment.</summary>
    public static (int code, string output) RunWithEnvironment(string? dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var p = StartWith(dataFolder, environment, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            throw new TimeoutException("the App did not quit within 90 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the App as <see cref="RunWithData"/> does, without waiting: the caller reads its output and ends it.</summary>
    public static Process Start(string? dataFolder, params string[] args) => StartWith(dataFolder, null, args);

    private static Process StartWith(string? dataFolder, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!args.Contains("--no-server") && !args.Contains("--server-port"))
        {
            psi.ArgumentList.Add("--server-port");
            psi.ArgumentList.Add("0");
        }
        psi.Environment["RAIDMERGE_DATA_DIR"] = dataFolder ?? Path.Combine(Path.GetTempPath(), "raidmerge-apptest-data");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return Process.Start(psi)!;
    }

    /// <summary>Reads the process's standard output until a line holds the text (true) or the time runs out or the output ends.</summary>
    public static bool WaitForLine(Process process, string text, TimeSpan limit)
    {
        var found = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        });
        return found.Wait(limit) && found.Result;
    }
}
