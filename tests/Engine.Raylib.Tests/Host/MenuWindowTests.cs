namespace Engine.Raylib.Tests.Host;

/// <summary>The loading and error menus as the window draws them, at 1280x720 and larger, in English and Arabic.</summary>
public sealed class MenuWindowTests
{
    /// <summary>The bounding box of the pixels that pass a test, or null when none do.</summary>
    private static (int x0, int y0, int x1, int y1, int count)? Box(Png png, Func<int, int, int, bool> test)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, n = 0;
        for (var y = 80; y < png.Height; y += 2) // below the debug overlay
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (!test(r, g, b)) continue;
                n++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return n == 0 ? null : (x0, y0, x1, y1, n);
    }

    private static bool Cream(int r, int g, int b) => r > 235 && g > 222 && b > 190 && r - b < 60;

    /// <summary>Runs the App without its own server, connecting to the given loopback port, and keeps its last frame.</summary>
    private static Png Shoot(AppData data, int serverPort, int width, int height, int frames)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-menu-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = WindowTest.RunApp(data.Folder, "--frames", frames.ToString(), "--fixed-dt", "0.05", "--screenshot", shot,
                "--size", $"{width}x{height}", "--no-server", "--server-port", serverPort.ToString());
            Assert.True(code == 0, output);
            Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
            return Png.Read(shot);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_loading_menu_shows_the_title_centred_and_scaled_to_the_window(int width, int height)
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        // a server that takes the connection and never answers: the log-in stays at connecting
        using var data = new AppData();
        using var peer = new SilentPeer();
        var png = Shoot(data, peer.Port, width, height, 40);
        Assert.Equal(width, png.Width);
        var title = Box(png, Cream);
        Assert.True(title is not null, "no title on the loading menu");
        var (x0, _, x1, _, _) = title!.Value;
        var scale = MathF.Sqrt(width / 1280f * (height / 720f));
        Assert.InRange((x1 - x0) / scale, 330, 500);
        Assert.InRange((x0 + x1) / 2f, width * 0.45f, width * 0.55f);
        // the status text below it, in the loading menu's grey-blue
        Assert.NotNull(Box(png, (r, g, b) => b > 180 && r > 160 && r < 225 && b - r > 8));
    }

    [SkippableTheory]
    [InlineData(1280, 720, "en")]
    [InlineData(1920, 1080, "en")]
    [InlineData(1280, 720, "ar")]
    public void A_refused_connection_shows_the_error_menu_with_its_panel_texts_and_button(int width, int height, string language)
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        // no server on the port: the connection is refused and the main menu shows the error
        using var data = new AppData(language);
        var png = Shoot(data, Platform.Tests.Platform.Loopback.ClosedPort(), width, height, 50);
        var panel = Box(png, Cream);
        Assert.True(panel is not null, "no error panel");
        var (x0, y0, x1, y1, _) = panel!.Value;
        var scale = MathF.Sqrt(width / 1280f * (height / 720f));
        Assert.InRange((x1 - x0) / scale, 680, 740);
        // the panel is 500 tall: room for a long cause with a real path above the code line
        Assert.InRange((y1 - y0) / scale, 460, 520);
        // dark text inside the panel, and the green action button in its lower part
        var ink = 0;
        for (var y = y0 + 10; y < y1 - 10; y += 2)
            for (var x = x0 + 10; x < x1 - 10; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r < 140 && g < 120 && b < 100) ink++;
            }
        Assert.True(ink > 200, $"no text on the panel ({ink} dark pixels)");
        var green = Box(png, (r, g, b) => g > 150 && r < 120 && b < 120);
        Assert.True(green is not null && green.Value.y0 > (y0 + y1) / 2, "no action button in the panel's lower half");
    }
}
