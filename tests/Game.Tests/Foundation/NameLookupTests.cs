using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Engine;
using Game.Telemetry;

namespace Game.Tests.Foundation;

/// <summary>
/// What the shipped game looks up by name from its start to past the log-in: its server is on this machine, and every
/// address of a service it does not run lies under "invalid", which never resolves, so no name reaches the resolver.
/// </summary>
public sealed class NameLookupTests : IDisposable
{
    public NameLookupTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose() => Log.WriteToConsole = true;

    [Fact]
    public void A_new_player_start_through_the_log_in_and_the_remote_content_asks_the_resolver_about_no_name()
    {
        // every name the runtime's resolver is asked about, whoever asks (the web requests' handler included)
        var looked = new ConcurrentQueue<string>();
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "System.Net.NameResolution" && instrument.Name == "dns.lookup.duration") l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<double>((_, _, tags, _) =>
        {
            foreach (var tag in tags)
                if (tag.Key == "dns.question.name" && tag.Value is string name) looked.Enqueue(name);
        });
        listener.Start();
        // the listener hears this process's look-ups (the game itself needs none for its loopback server)
        System.Net.Dns.GetHostAddresses("localhost");

        var downloadEnded = false;
        RemoteAssets.RemoteAssetsWrapper.MomentEnded += moment => downloadEnded |= moment == RemoteAssets.RemoteAssetsWrapper.DownloadAllMoment;
        var warnings = new List<string>();
        Log.MessageLogged += (t, m) => { if (t != LogType.Info) warnings.Add(m); };
        using (var run = new EmbeddedServerRun(new HeadlessHost(0.1)))
        {
            SceneManager.LoadSceneAsync("Scenes/Boot.json");
            Assert.True(run.StepUntilLoggedIn(), string.Join("\n", warnings));
            // the remote content download after the log-in asks for its catalogue and gives up on it
            Assert.True(run.Host.StepUntil(() => { Thread.Sleep(2); return downloadEnded; }, 600), "the remote content download did not end");
        }

        // the test's own look-up of localhost was heard, and the game asked about no name at all (a public one would
        // leave the machine as surely as one under "invalid")
        Assert.True(looked.SequenceEqual(["localhost"]), "looked up: " + string.Join(", ", looked));
    }
}
