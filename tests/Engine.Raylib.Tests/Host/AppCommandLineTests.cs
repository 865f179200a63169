/*
 * Checks the App's command line from two sides: the parser is called directly in the test process,
 * and whole runs are started as child processes through AppProcess and judged by exit code and
 * console output. The runs cover the start-up profile, the frame count, the hold on a data folder,
 * the log file and a missing content folder. Tests that need a data folder to themselves make one
 * under a fresh GUID name and delete it in a finally block. The output is passed as the assertion
 * message, so a failed run shows what the App printed.
 */
namespace Engine.Raylib.Tests.Host;

public sealed class AppCommandLineTests
{
    [Fact]
    public void A_run_that_quits_keeps_its_start_up_profile_beside_the_build_and_the_next_run_starts_with_it()
    {
        // The profile lies beside App.dll, not in the data folder, so an earlier run may have left
        // one there. The write time below tells this run's file from such a leftover.
        var kept = App.StartupProfile.PathIn(Path.GetDirectoryName(AppProcess.AppDll)!);
        var started = DateTime.UtcNow.AddSeconds(-2); // the file system's clock granularity
        var (code, output) = AppProcess.Run("--headless", "--frames", "5");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(kept), "no start-up profile kept");
        Assert.True(File.GetLastWriteTimeUtc(kept) >= started, "the kept profile is not this run's");
        Assert.True(new FileInfo(kept).Length > 0);

        (code, output) = AppProcess.Run("--headless", "--frames", "5");
        // With the profile now in place, the second run must still start, count its frames and end
        // with code 0.
        Assert.True(code == 0, output);
        Assert.Contains("quit after 5 frames", output);
    }

    [Fact]
    public void Headless_runs_the_requested_frames_and_quits_cleanly()
    {
        var (code, output) = AppProcess.Run("--headless", "--frames", "12", "--fixed-dt", "0.05");
        Assert.True(code == 0, output);
        Assert.Contains("quit after 12 frames", output);
        Assert.Contains("1.0.3", output);
    }

    /// <summary>
    /// The parser must name the offending argument. 65536 is one past the highest port, and 0
    /// frames is refused where 1 is accepted. Some rows are refused only as a combination: port 0
    /// is fine alone, and AppProcess adds it to most runs, but not together with --no-server.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--fixed-dt", "-1" }, "--fixed-dt")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot")]
    [InlineData(new[] { "--headless", "--uncapped" }, "--uncapped")]
    [InlineData(new[] { "--server-port", "65536" }, "--server-port")]
    [InlineData(new[] { "--server-port", "-1" }, "--server-port")]
    [InlineData(new[] { "--no-server", "--server-port", "0" }, "--server-port")]
    public void A_bad_command_line_is_refused_with_its_argument_named(string[] args, string named)
    {
        Assert.False(App.AppOptions.TryParse(args, out _, out var error));
        Assert.Contains(named, error);
    }

    [Fact]
    public void A_second_App_on_the_same_data_folder_says_so_and_exits_while_one_on_its_own_folder_runs()
    {
        // The second folder is a sibling of the first, not inside it, so the two runs share
        // nothing under the data folder.
        var shared = Path.Combine(Path.GetTempPath(), "raidmerge-apptest-lock-" + Guid.NewGuid().ToString("N"));
        var own = shared + "-own";
        try
        {
            // the first App holds the folder for as long as it runs
            var first = AppProcess.Start(shared, "--headless");
            try
            {
                // Waiting for the server's line makes sure the first App is well up. Without it
                // the second could reach the folder first, and the wrong one would be turned away.
                Assert.True(AppProcess.WaitForLine(first, "listening on port", TimeSpan.FromSeconds(60)), "the first App's server never started");

                var (code, output) = AppProcess.RunWithData(shared, "--headless", "--frames", "5");
                Assert.True(code == App.Program.ExitDataFolderInUse, output);
                Assert.Contains("another copy of the game is running on the data folder " + shared, output);
                // it stopped before starting a server of its own on the first one's database
                Assert.DoesNotContain("listening on port", output);

                (code, output) = AppProcess.RunWithData(own, "--headless", "--frames", "5");
                // The same command passes on another folder while the first App still runs, so the
                // refusal hangs on the folder and not on a second process as such.
                Assert.True(code == 0, output);
            }
            finally
            {
                // Kill takes the child processes too but does not wait for them to end;
                // WaitForExit does, and the run below needs the folder let go.
                first.Kill(true);
                first.WaitForExit();
            }
            // once the first is gone, the folder is free again
            var (again, log) = AppProcess.RunWithData(shared, "--headless", "--frames", "5");
            Assert.True(again == 0, log);
        }
        finally
        {
            // Each folder has its own try, so one that cannot be deleted does not keep the other.
            // The swallowed exceptions also keep a clean-up problem from hiding the test's own
            // result.
            foreach (var folder in new[] { shared, own })
                try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void The_App_writes_every_console_line_to_a_log_file_in_the_data_folder()
    {
        var data = Path.Combine(Path.GetTempPath(), "raidmerge-apptest-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = AppProcess.RunWithData(data, "--headless", "--frames", "30");
            Assert.True(code == 0, output);
            // One run must leave exactly one log file; none or two fail here.
            var file = Assert.Single(Directory.GetFiles(App.LogFile.FolderIn(data), "game-*.log"));
            var logged = File.ReadAllText(file);
            // the lines the console showed, the embedded server's among them
            var serverLine = output.Split('\n').First(l => l.Contains("[server] listening on port", StringComparison.Ordinal)).Trim();
            // Looked up as a part of the text, because the file puts time and level before the
            // message.
            Assert.Contains(serverLine, logged);
            // Without the multiline option ^ matches only at the start of the text, so this checks
            // the form of the file's first line.
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} INF ", logged);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void A_missing_content_folder_is_an_error()
    {
        var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--content", "/nonexistent/content");
        // A bad content path counts as a usage error, unlike a content folder whose boot scene
        // does not load, which ends with ExitFailed.
        Assert.Equal(App.Program.ExitUsage, code);
        Assert.Contains("does not exist", output);
    }

    [Fact]
    public void The_command_line_reads_every_flag()
    {
        // Whole option objects are compared, so a flag that also altered another option would
        // fail. The flags are spread over three lines because some exclude each other: --headless
        // goes with neither --uncapped nor --screenshot.
        Assert.True(App.AppOptions.TryParse(new[] { "--headless", "--frames", "3", "--fixed-dt", "0.02", "--content", "c" }, out var o, out _));
        Assert.Equal(new App.AppOptions { Headless = true, Frames = 3, FixedDt = 0.02, ContentDir = "c" }, o);
        Assert.True(App.AppOptions.TryParse(new[] { "--uncapped", "--screenshot", "s.png" }, out o, out _));
        Assert.Equal(new App.AppOptions { Uncapped = true, Screenshot = "s.png" }, o);
        Assert.True(App.AppOptions.TryParse(new[] { "--no-server", "--server-port", "4000", "--size", "1600x900" }, out o, out _));
        Assert.Equal(new App.AppOptions { NoServer = true, ServerPort = 4000, Size = (1600, 900) }, o);
    }
}
