/*
 * Covers three platform services on the headless engine: application focus events, device
 * information that refreshes with them, and the logger with its record format. Desktop bindings
 * stand behind the events and the device data, so a test can raise focus changes itself through
 * EngineRuntime.NotifyFocus. The logger test builds a player and an identification first, because
 * the logger builder takes its identity from them.
 */
using Corvane.Platform;
using Corvane.Platform.ApplicationEvents;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Identification;
using Corvane.Platform.Logging;
using Corvane.Platform.Threading;
using Engine;

namespace Platform.Tests.Platform;

public class DeviceAndLoggerTests : EngineFixture
{
    /// <summary>
    /// Counts refreshes and still calls the base, so the device values read later in the test are
    /// the real desktop ones.
    /// </summary>
    private sealed class CountingDeviceBinding : PlatformDeviceInfoDesktopBinding
    {
        public int Refreshes;
        public override void Refresh()
        {
            Refreshes++;
            base.Refresh();
        }
    }

    [Fact]
    public void Window_focus_gives_foreground_and_background_on_the_main_thread_and_refreshes_the_device()
    {
        var events = new PlatformApplicationEvents(new ApplicationEventsDesktopBinding());
        var device = new CountingDeviceBinding();
        var info = new PlatformDeviceInfo(events, device);
        var seen = new List<(string, bool)>();
        events.ApplicationEnteredForeground += () => seen.Add(("foreground", EngineRuntime.IsMainThread));
        events.ApplicationEnteredBackground += () => seen.Add(("background", EngineRuntime.IsMainThread));

        EngineRuntime.NotifyFocus(false);
        // Focus is regained on another thread to show that handlers still run on the main one.
        // Join makes sure the notification has been made before Step gives the main thread a frame
        // to deliver it.
        var worker = new Thread(() => EngineRuntime.NotifyFocus(true));
        worker.Start();
        worker.Join();
        Host.Step();

        Assert.Equal(new[] { ("background", true), ("foreground", true) }, seen);
        // This is the total over construction and both focus changes.
        Assert.Equal(2, device.Refreshes);
        Assert.Equal("Desktop", info.Model);
        Assert.Null(info.System.Android);
        Assert.False(string.IsNullOrEmpty(info.System.Version));
        Assert.Equal(PlatformDeviceInfoDesktopBinding.CurrentPlatform(), info.System.Platform);
    }

    [Fact]
    public void The_events_text_counts_listeners_and_leaves_an_empty_list_blank()
    {
        var events = new PlatformApplicationEvents(new ApplicationEventsDesktopBinding());
        // With no listeners the count prints as nothing, not as 0.
        Assert.Equal("ApplicationEvents: ApplicationEnteredForeground.invocationListCount=, ApplicationEnteredBackground.invocationListCount=", events.ToString());

        _ = new PlatformDeviceInfo(events);

        // The discarded object still counts, because its constructor subscribed to the event. The
        // comma after the 1 rules out counts such as 10.
        Assert.Contains("ApplicationEnteredForeground.invocationListCount=1,", events.ToString());
    }

    [Fact]
    public void Platform_loggers_share_one_session_id_and_build_their_records()
    {
        var player = new PlatformPlayer("", "private", "public", Data.Path, nativeBinding: new NamedBinding());
        var identification = new PlatformIdentification(player, "token", new PlatformIdentificationOptions("id.json", Data.Path));
        var threading = new PlatformThreading();

        var (first, error) = new PlatformLoggerBuilder(identification, threading).WithCustomField("a", 1).Build();
        var (second, _) = new PlatformLoggerBuilder(identification, threading).Build();
        // Setting a field that already exists replaces its value: "a" goes from 1 to 2 and the
        // collection still holds one entry.
        first.WithField("a", 2);

        Assert.Null(error);
        Assert.Equal(first.SessionID, second.SessionID);
        Assert.Equal(2, Assert.Single(first.CustomFields).Value);
        Assert.Equal("value 5", first.BuildLog(PlatformLogLevel.Info, null, "value {0}", "caller", 1, "file", 5).Message);
        // Without arguments the template is kept as it is, so a message with literal braces does
        // not fail in formatting.
        Assert.Equal("value {0}", first.BuildLog(PlatformLogLevel.Info, null, "value {0}", "caller", 1, "file").Message);
        var debug = first.BuildDebugLog(first.BuildLog(PlatformLogLevel.Warn, null, "m", "c", 1, "f"));
        Assert.Contains("\"PlayerID\":\"public\"", debug);
        Assert.DoesNotContain("private", debug);
        Assert.Equal(PlatformLogLevel.Info, first.LogLevel);
    }
}
