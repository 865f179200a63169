/*
 * Starts the App on a content folder whose boot scene cannot be loaded and checks the exit code,
 * the console, the log file and the error screen. The constructor builds that folder and Dispose
 * removes it; xUnit makes a new instance for each test case, so every case has its own copy. The
 * log test also covers a normal run and a start without a display, which leave the broken folder
 * unused.
 */
namespace Engine.Raylib.Tests.Host;

/// <summary>A boot scene that exists but does not load is a failed start, never a quiet fall back to the sandbox.</summary>
public sealed class BootFailureTests : IDisposable
{
    private readonly string m_Content = Path.Combine(Path.GetTempPath(), $"raidmerge-broken-boot-{Guid.NewGuid():N}");

    public BootFailureTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Content, "Scenes"));
        // Valid JSON in the expected place, but with a component type that does not exist: the
        // scene is found and read, and fails only when its objects are built.
        File.WriteAllText(Path.Combine(m_Content, "Scenes", "Boot.json"),
            """{"$type": "Scene", "objects": [{"name": "Boot", "components": [{"$type": "NoSuchStartup"}]}]}""");
        // the error screen writes with the game's fonts
        var fonts = Path.Combine(Path.GetFullPath(Application.ContentPath), "Fonts");
        Directory.CreateDirectory(Path.Combine(m_Content, "Fonts"));
        foreach (var font in Directory.GetFiles(fonts)) File.Copy(font, Path.Combine(m_Content, "Fonts", Path.GetFileName(font)));
    }

    public void Dispose() => Directory.Delete(m_Content, true);

    [Fact]
    public void Headless_exits_with_1_and_the_error()
    {
        // No frame count is given, so the App has to end by itself. If it ran on in some other
        // scene, AppProcess would give up after 90 s and throw.
        var (code, output) = AppProcess.Run("--headless", "--content", m_Content);

        Assert.True(code == App.Program.ExitFailed, output);
        Assert.Contains("Scenes/Boot.json did not load", output);
        Assert.Contains("unknown type 'NoSuchStartup'", output);
        Assert.DoesNotContain("sandbox", output);
    }

    // the player who starts the game from a launcher sees no console: the log file must hold what it showed, the
    // App's own closing lines and a failed start's cause among them
    public enum Start { Played, BrokenBoot, NoDisplay }

    [Theory]
    [InlineData(Start.Played)]
    [InlineData(Start.BrokenBoot)]
    [InlineData(Start.NoDisplay)]
    public void Every_line_a_start_writes_to_the_console_is_in_the_log_file(Start start)
    {
        var data = Path.Combine(Path.GetTempPath(), "raidmerge-apptest-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The last case leaves out --headless and removes both display variables, so the App
            // tries to open a window and cannot.
            var (code, output) = start switch
            {
                Start.Played => AppProcess.RunWithData(data, "--headless", "--frames", "30"),
                Start.BrokenBoot => AppProcess.RunWithData(data, "--headless", "--content", m_Content),
                _ => AppProcess.RunWithEnvironment(data, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5"),
            };
            // Each kind of start has its own exit code, which shows that the run ended in the way
            // the case is about.
            Assert.True(code == start switch { Start.Played => App.Program.ExitOk, Start.BrokenBoot => App.Program.ExitFailed, _ => App.Program.ExitNoWindow }, output);
            var logged = File.ReadAllText(Assert.Single(Directory.GetFiles(App.LogFile.FolderIn(data), "game-*.log")));

            // Trimming also drops a carriage return, which would otherwise make the search in the
            // file fail.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Predicate<string> closing = start switch
            {
                Start.Played => l => l == "quit after 30 frames",
                Start.BrokenBoot => l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("Scenes/Boot.json did not load", StringComparison.Ordinal),
                _ => l => l.StartsWith("error: cannot open the window: ", StringComparison.Ordinal),
            };
            // Checked before the comparison, which looks only at lines the console did show and
            // would pass if the deciding one had never been printed.
            Assert.Contains(lines, closing);
            // the console marks warnings and errors; the file gives every line its level instead
            var missing = lines.Select(l => l.StartsWith("error: ", StringComparison.Ordinal) ? l["error: ".Length..]
                    : l.StartsWith("warning: ", StringComparison.Ordinal) ? l["warning: ".Length..] : l)
                .Where(l => !logged.Contains(l, StringComparison.Ordinal)).ToList();
            // The console's "error: cannot open the window: ..." is thus looked for as "cannot
            // open the window: ...". The message lists the missing lines and the whole file.
            Assert.True(missing.Count == 0, "not in the log file:\n" + string.Join("\n", missing) + "\n--- the file:\n" + logged);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableFact]
    public void The_window_shows_the_error_on_screen()
    {
        WindowTest.RequireDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-shot-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = WindowTest.RunApp(null, "--frames", "10", "--screenshot", shot, "--content", m_Content);

            Assert.True(code == App.Program.ExitFailed, output);
            var png = Png.Read(shot);
            // A point 10 pixels in from the bottom right corner stands for the background.
            var (r, g, b, _) = png[png.Width - 10, png.Height - 10];
            Assert.True(r < 40 && g < 40 && b < 40, $"the background is ({r}, {g}, {b}), not the error screen's");
            // Every second pixel of every second row is read, so 100 hits stand for roughly 400
            // pixels. The title is told by strong red with weaker green and blue, the text by all
            // three being bright. No pixel can count as both, and the dark background counts as
            // neither.
            int titlePixels = 0, textPixels = 0;
            for (var y = 0; y < png.Height; y += 2)
                for (var x = 0; x < png.Width; x += 2)
                {
                    var (pr, pg, pb, _) = png[x, y];
                    if (pr > 180 && pg < 160 && pb < 140) titlePixels++;
                    if (pr > 180 && pg > 180 && pb > 180) textPixels++;
                }
            Assert.True(titlePixels > 100, $"{titlePixels} pixels of the title");
            Assert.True(textPixels > 100, $"{textPixels} pixels of the error text");
        }
        finally
        {
            // File.Delete does nothing when the file is not there, so a run that took no
            // screenshot still reports its own failure.
            File.Delete(shot);
        }
    }
}
