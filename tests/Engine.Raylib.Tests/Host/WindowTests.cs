/*
 * Runs the App with a real window and judges it from the outside, by its exit code, its printed
 * output and the screenshot it leaves on disk. The tests go through RunWindowed, which checks for
 * a display before it starts anything and points the App at a fresh empty content folder.
 * Screenshots go to uniquely named files in the temp folder and are deleted in finally blocks, so
 * a failed assertion leaves no picture behind.
 */
namespace Engine.Raylib.Tests.Host;

public sealed class WindowTests
{
    private static string Shot() => Path.Combine(Path.GetTempPath(), $"raidmerge-shot-{Guid.NewGuid():N}.png");

    /// <summary>Runs the App with a window; skips the test when this machine has no display, fails it when the window does not open on one.</summary>
    private static (int code, string output) RunWindowed(params string[] args)
    {
        WindowTest.RequireDisplay();
        // an empty content folder has no boot scene, so the App shows its code-built sandbox
        var empty = Path.Combine(Path.GetTempPath(), $"raidmerge-empty-content-{Guid.NewGuid():N}");
        Directory.CreateDirectory(empty);
        var (code, output) = WindowTest.RunApp(null, [.. args, "--content", empty]);
        // Recursive, so files written into the folder during the run do not make the delete fail.
        Directory.Delete(empty, true);
        return (code, output);
    }

    [SkippableFact]
    public void The_sandbox_in_the_window_makes_a_screenshot_that_is_not_blank()
    {
        var shot = Shot();
        try
        {
            var (code, output) = RunWindowed("--frames", "30", "--screenshot", shot);
            // The App's output is the assertion's message, so a bad exit code is reported together
            // with what the App printed.
            Assert.True(code == 0, output);
            Assert.Contains("quit after 30 frames", output);
            Assert.Contains("showing the sandbox", output);
            var png = Png.Read(shot);
            Assert.Equal(1280, png.Width);
            Assert.Equal(720, png.Height);
            // A blank picture holds one colour. Sampling every 8th pixel both ways gives 160 x 90
            // = 14,400 probes, which must show more than 8 colours.
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < png.Height; y += 8)
                for (var x = 0; x < png.Width; x += 8)
                {
                    var (r, g, b, _) = png[x, y];
                    colours.Add((r, g, b));
                }
            Assert.True(colours.Count > 8, $"only {colours.Count} colours in the screenshot");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [SkippableFact]
    public void The_world_is_not_mirrored_shapes_at_minus_x_show_on_the_left()
    {
        var shot = Shot();
        try
        {
            var (code, output) = RunWindowed("--frames", "5", "--fixed-dt", "0.016", "--screenshot", shot);
            Assert.True(code == 0, output);
            var png = Png.Read(shot);
            // the sandbox's red box stands at -X, the yellow cylinder at +X
            double redX = 0, red = 0, yellowX = 0, yellow = 0;
            for (var y = 0; y < png.Height; y += 2)
                for (var x = 0; x < png.Width; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    if (r > 200 && g < 80 && b < 80) { redX += x; red++; }
                    if (r > 200 && g > 180 && b < 80) { yellowX += x; yellow++; }
                }
            // The counts are checked before they are divided by: with no matching pixels the mean
            // would be 0/0, NaN, and the side checks would fail with a misleading message.
            Assert.True(red > 50 && yellow > 50, $"red {red}, yellow {yellow} pixels");
            Assert.True(redX / red < png.Width / 2.0, "the red box at -X should be on the left");
            Assert.True(yellowX / yellow > png.Width / 2.0, "the yellow cylinder at +X should be on the right");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_an_error()
    {
        // GetTempFileName creates the file, so no folder of that name can be made for the
        // screenshot.
        var notAFolder = Path.GetTempFileName(); // a file where the screenshot's folder should be
        try
        {
            var (code, output) = RunWindowed("--frames", "2", "--screenshot", Path.Combine(notAFolder, "shot.png"));
            Assert.Equal(App.Program.ExitFailed, code);
            Assert.Contains("could not save the screenshot", output);
        }
        finally
        {
            File.Delete(notAFolder);
        }
    }
}
