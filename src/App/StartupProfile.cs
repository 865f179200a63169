using System.Runtime;

namespace App;

/// <summary>
/// The runtime's start-up profile of the App: which methods a start compiled, and in what order. A start records its
/// own and plays back the last one's, so the runtime compiles those methods on a worker thread ahead of the main
/// thread (the generic code over the game's own types that no ahead-of-time image can hold, and whatever else still
/// needs the compiler). It is kept beside the App's build (a cache of the build: a rebuilt assembly's entries no
/// longer match and are skipped), recorded from the start of the process until the game quits or has run for
/// <see cref="RecordFor"/>, whichever comes first; a process that is killed keeps the previous profile.
/// </summary>
public static class StartupProfile
{
    public const string FolderName = "startup";
    public const string FileName = "start.profile";

    /// <summary>How long a run records: the start is long over by then.</summary>
    public static readonly TimeSpan RecordFor = TimeSpan.FromSeconds(20);

    private static string? s_Recording;
    private static int s_Ended;
    private static Timer? s_Timer;

    /// <summary>Where the App in <paramref name="appFolder"/> keeps its profile.</summary>
    public static string PathIn(string appFolder) => Path.Combine(appFolder, FolderName, FileName);

    /// <summary>Plays back the last profile and records this run's (nothing when the folder cannot be written).</summary>
    public static void Begin()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            // each run records into a file of its own, moved over the kept one once written: runs side by side
            // never read a half-written profile, and what a killed run leaves is cleared by a later one
            foreach (var stale in Directory.EnumerateFiles(folder, "start.*.profile"))
                if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow - 2 * RecordFor) File.Delete(stale);
            var own = Path.Combine(folder, $"start.{Environment.ProcessId}.profile");
            var kept = Path.Combine(folder, FileName);
            if (File.Exists(kept))
            {
                File.Copy(kept, own, overwrite: true);
                File.SetLastWriteTimeUtc(own, DateTime.UtcNow); // a fresh file of a running process, not a stale one
            }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(own));
            s_Recording = own;
            s_Timer = new Timer(_ => End(), null, RecordFor, Timeout.InfiniteTimeSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a read-only install starts without one
        }
    }

    /// <summary>Ends the recording and keeps it for the next start (once; later calls do nothing).</summary>
    public static void End()
    {
        if (s_Recording is not { } own || Interlocked.Exchange(ref s_Ended, 1) != 0) return;
        s_Timer?.Dispose();
        ProfileOptimization.StartProfile(null); // writes the recorded profile
        try
        {
            if (File.Exists(own)) File.Move(own, Path.Combine(Path.GetDirectoryName(own)!, FileName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(own); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }
}
