using System.Diagnostics;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// What every window test shares: it skips only on a machine without a display. With a display set, a window that
/// does not open after a few tries fails the test (a broken graphics stack is a fault, not a reason to pass), and so
/// does a screen too small for a test that points at places on it.
/// </summary>
internal static class WindowTest
{
    /// <summary>The screen CI gives the window tests, and the command that runs them on it.</summary>
    public const string CiScreen = "1280x720x24";

    public const string Command = "xvfb-run -a -s \"-screen 0 " + CiScreen + "\" dotnet test tests/Engine.Raylib.Tests";

    /// <summary>
    /// Tries at opening a window. A busy virtual screen now and then refuses a connection; nearly a minute of
    /// refusals is a broken screen. Once a test has found it broken, the later ones of the run try once: a broken
    /// screen fails the run in minutes, not hours.
    /// </summary>
    private static int Tries => s_FoundBroken ? 1 : 15;

    private static bool s_FoundBroken;

    /// <summary>The pause before the next try: 0.5 s, 1 s, 2 s, then 4 s each (about 50 s in all).</summary>
    private static TimeSpan Pause(int attempt) => TimeSpan.FromMilliseconds(Math.Min(4000, 500 << (attempt - 1)));

    private static void GiveUp(string what, Stopwatch waited)
    {
        var tries = Tries;
        s_FoundBroken = true;
        Assert.Fail($"{what} on display '{Display}' after {tries} tries in {waited.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>Skips the calling test when there is no display: the one reason a window test may skip.</summary>
    public static void RequireDisplay()
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
    }

    /// <summary>Skips the calling test without xdotool, unless CI runs it (CI installs xdotool: missing there is a fault).</summary>
    public static void RequireXdotool()
    {
        RequireDisplay();
        if (HasXdotool()) return;
        if (IsCi) Assert.Fail("xdotool is not installed, and CI runs the window input tests (install it: apt-get install xdotool)");
        Skip.If(true, "window input test skipped: xdotool is not installed");
    }

    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>
    /// Opens the window in this process. A busy virtual screen now and then refuses connections, so it tries again for
    /// a while; after that the test fails, naming the display.
    /// </summary>
    public static void Open(RaylibHost host)
    {
        RequireDisplay();
        var waited = Stopwatch.StartNew();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                host.Open();
                s_FoundBroken = false;
                return;
            }
            catch (WindowUnavailableException e)
            {
                if (e.Lasting) Assert.Fail($"the window cannot open on display '{Display}': {e.Message}");
                if (attempt >= Tries) GiveUp($"the window did not open ({e.Message})", waited);
                Thread.Sleep(Pause(attempt));
            }
        }
    }

    /// <summary>
    /// Runs the App in a window in a child process, trying again when its window could not open; after the last try the
    /// test fails with the App's output.
    /// </summary>
    public static (int code, string output) RunApp(string? dataFolder, params string[] args)
    {
        RequireDisplay();
        var waited = Stopwatch.StartNew();
        for (var attempt = 1; ; attempt++)
        {
            var (code, output) = AppProcess.RunWithData(dataFolder, args);
            // the window library goes on after it failed to reach the display, and the App then ends without its
            // own message: that too is a refused connection
            var refused = code == App.Program.ExitNoWindow || output.Contains("Failed to open display", StringComparison.Ordinal);
            if (!refused)
            {
                s_FoundBroken = false;
                return (code, output);
            }
            // the App's own message for a display without OpenGL: trying again cannot help
            if (output.Contains("has no OpenGL", StringComparison.Ordinal)) Assert.Fail($"the App's window cannot open on display '{Display}': {output.Trim()}");
            if (attempt >= Tries) GiveUp($"the App's window did not open ({output.Trim()})", waited);
            Thread.Sleep(Pause(attempt));
        }
    }

    private static string Display => Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";

    /// <summary>The X screen's size in pixels, as xdotool reads it.</summary>
    public static (int Width, int Height) ScreenSize()
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", "getdisplaygeometry") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(p.ExitCode == 0 && parts.Length == 2, $"xdotool getdisplaygeometry: {output}{p.StandardError.ReadToEnd()}");
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>
    /// Fails at once when the screen is smaller than the window a test points into: the pointer cannot reach what lies
    /// off the screen, and the test would fail later as if input were lost.
    /// </summary>
    public static void RequireScreen(int width, int height)
    {
        var (w, h) = ScreenSize();
        Assert.True(w >= width && h >= height,
            $"this test points into a {width}x{height} window, and this screen is {w}x{h}: run it on a screen of at least {width}x{height}, as CI does: {Command}");
    }

    /// <summary>The largest window of the wanted size's shape that fits the screen, at most the wanted size.</summary>
    public static (int Width, int Height) FitToScreen(int width, int height)
    {
        var (w, h) = ScreenSize();
        var scale = Math.Min(1.0, Math.Min((double)w / width, (double)h / height));
        return ((int)(width * scale), (int)(height * scale));
    }

    /// <summary>
    /// Moves the X pointer onto a point of the window, given as the UI gives it (pixels from the window's bottom left),
    /// wherever on the screen the window lies.
    /// </summary>
    public static void PointAt(System.Numerics.Vector2 point)
    {
        var window = Raylib_cs.Raylib.GetWindowPosition();
        RealInputWindowTests.X($"mousemove {(int)window.X + (int)point.X} {(int)window.Y + Engine.Screen.Height - (int)point.Y}");
    }
}
