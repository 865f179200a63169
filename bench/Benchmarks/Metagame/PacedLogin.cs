using System.Diagnostics;
using System.Globalization;
using Brask.Modules;
using Engine;
using Game.Metagame;
using Game.Metagame.Connection;
using Game.Metagame.Core;

namespace Benchmarks.Metagame;

/// <summary>
/// The login to status Completed as the game runs it: the main thread steps its frames at 60 a second (each frame
/// starts on the next tick of a 60 Hz clock, as vertical sync paces the window, and the wait runs what reaches the
/// main thread meanwhile, as the window's loop does), against the stand-in server on
/// loopback, the stored account logging in (the first start makes it) or a new account each start. Prints the wall
/// time and the frames from the manager's creation to Completed, and the same chain with the frames unpaced. With
/// <c>outbox N</c> the stored account finds N saves waiting in its outbox at every start (launcher additions, each
/// sent after the answer to the one before, then the login again): the difference to a plain start, over N, is what
/// one waiting save costs the login.
/// Run: <c>dotnet run -c Release --project bench/Benchmarks -- login-paced [starts] [new | outbox N]</c>
/// </summary>
public static class PacedLogin
{
    public static int Run(string[] args)
    {
        var starts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        var newAccount = args.Length > 2 && args[2] == "new";
        var outbox = args.Length > 3 && args[2] == "outbox" ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        var folder = Path.Combine(Path.GetTempPath(), "bench-login-paced-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new global::Server.ServerOptions { Port = 0, DatabasePath = Path.Combine(folder, "server.db") };
        options.UseSeed(global::Server.Store.PlayerSeed.Load(Path.Combine(Application.ContentPath, "Server", "NewPlayer.json")));
        var server = global::Server.GameServer.Start(options);
        MetagameServerSettings.Current = new MetagameServerSettings { LmtHost = "127.0.0.1", Port = server.Port };
        try
        {
            Application.PersistentDataPath = Path.Combine(folder, "device");
            EngineRuntime.Reset();
            EngineMainThreadDispatcher.Initialize();
            Log.WriteToConsole = false;
            var host = new HeadlessHost(1.0 / 60.0);
            host.Step();
            var status = AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json");
            var done = false;
            status.OnEventRaised += s =>
            {
                if (s.Status != ConnectionStatus.Completed) return;
                done = true;
                s_CompletedAt = Stopwatch.GetTimestamp();
            };
            // warm: the first start makes the account, a few more let the runtime tier up
            for (var i = 0; i < 3; i++) Start(host, ref done, paced: false, newAccount: i > 0 && newAccount, folder, outbox: i > 0 ? outbox : 0);
            foreach (var paced in new[] { true, false })
            {
                var ms = new List<double>();
                var frames = new List<int>();
                for (var i = 0; i < starts; i++)
                {
                    var (t, f) = Start(host, ref done, paced, newAccount, folder, outbox);
                    ms.Add(t);
                    frames.Add(f);
                }
                ms.Sort();
                frames.Sort();
                Console.WriteLine(FormattableString.Invariant(
                    $"{(paced ? "paced at 60 fps" : "unpaced")}, {(newAccount ? "new account" : "stored account")}{(outbox > 0 ? $" with {outbox} saves in its outbox" : "")}, {starts} starts: median {ms[ms.Count / 2]:0.0} ms ({ms[0]:0.0}-{ms[^1]:0.0}), frames median {frames[frames.Count / 2]} ({frames[0]}-{frames[^1]})"));
            }
        }
        finally
        {
            server.StopAsync().Wait(TimeSpan.FromSeconds(10));
            MetagameServerSettings.Current = new MetagameServerSettings();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    private static long s_CompletedAt;
    private static readonly double s_Tick = Stopwatch.Frequency / 60.0;

    private static (double ms, int frames) Start(HeadlessHost host, ref bool done, bool paced, bool newAccount, string folder, int outbox = 0)
    {
        if (newAccount)
        {
            var account = Path.Combine(folder, "device", "LmtBlue-Data", "account.json");
            if (File.Exists(account)) File.Delete(account);
        }
        // the stored account's saves an earlier run left unacknowledged (the account is the one the last login set)
        if (outbox > 0)
            global::Game.Metagame.Core.MetagameOutbox.Add(Enumerable.Range(0, outbox).Select(i => global::Game.Metagame.Core.MetagameOutbox.Entry(
                global::Protos.Endpoints.LauncherAdd, new global::Protos.PlayerAddToLauncherRequest { ItemID = "bench-item" })));
        done = false;
        // the start lands on a frame as a scene's component would: the manager is made in a frame
        WaitForTick(paced);
        var started = Stopwatch.GetTimestamp();
        var firstFrame = Time.FrameCount;
        var manager = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("Data/Metagame/Templates/MetagameManager.json"));
        var deadline = started + Stopwatch.Frequency * 10;
        while (!done)
        {
            if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException("the login did not complete");
            host.Step();
            if (!done) WaitForTick(paced);
        }
        var ms = Stopwatch.GetElapsedTime(started, s_CompletedAt).TotalMilliseconds;
        var frames = Time.FrameCount - firstFrame;
        EngineObject.Destroy(manager);
        host.StepFrames(2);
        Thread.Sleep(5);
        return (ms, frames);
    }

    /// <summary>
    /// Waits for the next tick of a 60 Hz clock (vertical sync's pace) as the window's loop waits for its next frame,
    /// running what reaches the main thread meanwhile; or not at all unpaced.
    /// </summary>
    private static void WaitForTick(bool paced)
    {
        if (!paced) return;
        var now = Stopwatch.GetTimestamp();
        var next = (long)((Math.Floor(now / s_Tick) + 1) * s_Tick);
        EngineRuntime.SynchronizationContext.PumpUntil(next);
    }
}
