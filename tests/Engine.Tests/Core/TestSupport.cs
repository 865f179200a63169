/*
 * Provides helpers for tests: a log collector, a temporary folder and a source of seeds. The two
 * disposable ones change shared state when made, the static log or the disk, and undo it in
 * Dispose, so a test has to dispose what it creates.
 */
namespace Engine.Tests.Core;

/// <summary>Collects the engine console while a test runs.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogType type, string text)> Messages = new();

    public LogCapture()
    {
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
    }

    private void OnLog(LogType t, string s)
    {
        // The lock lets a message arrive from another thread while Has walks the list.
        lock (Messages) Messages.Add((t, s));
    }

    public bool Has(LogType type, string fragment)
    {
        lock (Messages) return Messages.Any(m => m.type == type && m.text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }
}

/// <summary>A temporary folder, deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// Path is already set here, since property initializers run before the constructor's body.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "raidmerge-tests-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Seeds for tests over seeded random cases: <c>[MemberData(nameof(Seeds.Range), first, count, MemberType = typeof(Seeds))]</c>.</summary>
public static class Seeds
{
    public static TheoryData<int> Range(int first, int count)
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < count; i++) data.Add(first + i);
        return data;
    }
}
