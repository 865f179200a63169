/*
 * Drives the crash monitor and its wrapper and checks the breadcrumb trail, the report file and
 * the quit request. All of these rest on static state, so the constructor resets the engine and
 * the monitor before it points the persistent data path at a folder of the test's own, and Dispose
 * puts the settings back.
 */
using Engine;
using Game.Telemetry;

namespace Game.Tests.Telemetry;

public sealed class CrashMonitorTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "crash-" + Guid.NewGuid().ToString("N"));

    public CrashMonitorTests()
    {
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        Application.PersistentDataPath = m_Folder;
    }

    public void Dispose()
    {
        // The theory switches these static flags off in some cases, so they go back to true for
        // the tests that follow.
        MonitoringWrapper.Config.EnableLogs = true;
        MonitoringWrapper.Config.EnableQuitOnNonFatal = true;
        CrashMonitor.Reset();
        EngineRuntime.Reset();
        Application.PersistentDataPath = null!;
        // A missing folder also ends up here, since DirectoryNotFoundException is an IOException;
        // a test that writes no report may leave none.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reading throws if no report was written, which fails the test as well.
    /// </summary>
    private string Reports => File.ReadAllText(Path.Combine(m_Folder, CrashMonitor.ReportFileName));

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_unhandled_exception_is_reported_with_the_trail_and_quits_when_set(bool enableLogs, bool quit)
    {
        MonitoringWrapper.Config.EnableLogs = enableLogs;
        MonitoringWrapper.Config.EnableQuitOnNonFatal = quit;
        MonitoringWrapper.Initialize();
        Assert.True(CrashMonitor.IsStarted);
        CrashMonitor.Breadcrumb("[Event] GameSceneManagement_StartGameplay: Scene Loading Completed.");
        MonitoringWrapper.Log("raid started");
        // The exception is really thrown and caught, because only then does it carry a stack
        // trace; the report is checked for this method's name from it.
        Exception thrown;
        try { throw new InvalidOperationException("the vault door has no hinge"); }
        catch (InvalidOperationException e) { thrown = e; }

        MonitoringWrapper.HandleException(this, new UnhandledExceptionEventArgs(thrown, false));

        Assert.Equal(1, CrashMonitor.ReportCount);
        var report = Reports;
        Assert.Contains("Exception (user ): the vault door has no hinge", report);
        Assert.Contains(nameof(An_unhandled_exception_is_reported_with_the_trail_and_quits_when_set), report);
        Assert.Contains("    [Event] GameSceneManagement_StartGameplay: Scene Loading Completed.", report);
        var logs = CrashMonitor.Breadcrumbs.Where(b => b.StartsWith("[Log] GameMonitoring_Log: ", StringComparison.Ordinal)).ToList();
        // With logs on, quitting adds a second line after "raid started". With logs off neither
        // line is kept, yet the quit still happens.
        string[] expected = !enableLogs ? [] : quit ? ["[Log] GameMonitoring_Log: raid started", "[Log] GameMonitoring_Log: Forcing app to be closed on non fatal."] : ["[Log] GameMonitoring_Log: raid started"];
        Assert.Equal(expected, logs);
        Assert.Equal(quit, EngineRuntime.QuitRequested);
    }

    [Fact]
    public void Moments_leave_their_length_and_the_trail_keeps_the_latest_breadcrumbs()
    {
        // Ending an unknown moment returns -1 and leaves no breadcrumb, as the Single call below
        // confirms.
        Assert.Equal(-1, CrashMonitor.EndMoment("never started"));
        CrashMonitor.StartMoment("Boot");
        Thread.Sleep(20);
        var seconds = CrashMonitor.EndMoment("Boot");
        // The lower bound sits a little under the 20 ms sleep to allow for timer precision.
        Assert.InRange(seconds, 0.015, 10);
        Assert.Matches(@"^Boot: \d+\.\d{3} s$", CrashMonitor.Breadcrumbs.Single());

        for (var i = 0; i < CrashMonitor.MaxBreadcrumbs + 5; i++) CrashMonitor.Breadcrumb("crumb " + i);
        Assert.Equal(CrashMonitor.MaxBreadcrumbs, CrashMonitor.Breadcrumbs.Count);
        // The trail gets the Boot line and the maximum plus 5 crumbs, six too many, so Boot and
        // crumbs 0 to 4 drop out.
        Assert.Equal("crumb 5", CrashMonitor.Breadcrumbs[0]);
    }
}
