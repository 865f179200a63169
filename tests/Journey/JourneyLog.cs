using System.Globalization;
using Engine;

namespace Journey;

/// <summary>
/// The journey's readable log: each step with the game time, what the player saw and what the player did. Written
/// line by line to a file (so a crashed run still leaves it) and echoed to a sink (the console or the test output).
/// </summary>
public sealed class JourneyLog : IDisposable
{
    private readonly StreamWriter? m_File;
    private readonly List<string> m_Lines = new();

    public JourneyLog(string? path, Action<string>? echo = null)
    {
        Path = path;
        Echo = echo;
        if (path is null) return;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        m_File = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public string? Path { get; }

    public Action<string>? Echo { get; set; }

    public IReadOnlyList<string> Lines => m_Lines;

    /// <summary>The step being played now (the name the log and a failure give).</summary>
    public string CurrentStep { get; private set; } = "start";

    public int StepNumber { get; private set; }

    private static string Stamp => string.Create(CultureInfo.InvariantCulture, $"[{Time.UnscaledTimeAsDouble,8:0.00}s f{Time.FrameCount,6}]");

    private void Write(string line)
    {
        m_Lines.Add(line);
        m_File?.WriteLine(line);
        Echo?.Invoke(line);
    }

    public void Step(string name)
    {
        StepNumber++;
        CurrentStep = name;
        Write("");
        Write($"{Stamp} STEP {StepNumber}: {name}");
    }

    public void Saw(string what) => Write($"{Stamp}   saw: {what}");

    public void Did(string what) => Write($"{Stamp}   did: {what}");

    public void Note(string what) => Write($"{Stamp}   {what}");

    /// <summary>A block of text (a UI tree, a scene dump) under a heading, written to the file only.</summary>
    public void Block(string heading, string text)
    {
        m_File?.WriteLine($"---- {heading} ----");
        m_File?.WriteLine(text);
        m_File?.WriteLine($"---- end of {heading} ----");
    }

    public void Dispose() => m_File?.Dispose();
}

/// <summary>The journey could not go on: a step did not get what it waited for.</summary>
public sealed class JourneyStuckException(string step, string message) : Exception($"step '{step}': {message}")
{
    public string Step { get; } = step;
}
