using System.Numerics;
using Engine.Input;
using Game.AI;
using Game.Foundation;
using Game.Player;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window with a scripted player: the foyer brute hears it, looks, sees it in its cone and
/// gives chase; the library brute, dulled by its dark room, notices it at the door and loses it. The script ends the
/// run at a chosen beat, so the screenshot shows that beat.
/// </summary>
public sealed class MonsterWindowTests
{
    public enum Beat
    {
        Patrol,
        Heard,
        Investigating,
        Seen,
        Chase,
        DarkNoticed,
        DarkLost,
    }

    /// <summary>The player's part, step by step, in the frame loop; quits a little after the beat is reached.</summary>
    private sealed class Script
    {
        private readonly Beat m_StopAt;
        private int m_Step;
        private float m_QuitAt = float.MaxValue;
        private PlayerHandle? m_Player;
        private Behavior? m_Foyer;
        private Behavior? m_Library;

        public Script(Beat stopAt) => m_StopAt = stopAt;

        public Beat? Reached { get; private set; }

        public float RedLine { get; private set; }

        private static void Stick(Vector2 v) => InputSystem.VirtualGamepad.SetStick(GamepadStick.LeftStick, v);

        private void Mark(Beat beat, float after = 0.4f)
        {
            if (beat != m_StopAt || Reached is not null) return;
            Reached = beat;
            m_QuitAt = Time.TimeSinceStart + after;
        }

        private void WalkTowards(Vector3 target, float speed = 1f)
        {
            var to = target - m_Player!.Transform.Position;
            to.Y = 0;
            Stick(to.Length() < 0.2f ? Vector2.Zero : Vector2.Normalize(new Vector2(to.X, to.Z)) * speed);
        }

        private bool Near(Vector3 target) => Vector2.Distance(new Vector2(m_Player!.Transform.Position.X, m_Player.Transform.Position.Z), new Vector2(target.X, target.Z)) < 0.3f;

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                if (m_Foyer?.SensorFramework?.GetSensor<SightSensor>()?.ConeMeshRenderer?.SharedMaterial is { } m) RedLine = m.GetFloat(SightSensor.s_RedLine);
                EngineRuntime.RequestQuit();
                return;
            }
            if (m_Player is null)
            {
                var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
                if (players.FirstPlayerHandle is not { } p || EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is not MatchStatusGameStatePhase1) return;
                m_Player = p;
                foreach (var b in EngineObject.FindAllOfType<Behavior>())
                {
                    if (b.SceneObject.Name == "Foyer Brute") m_Foyer = b;
                    if (b.SceneObject.Name == "Library Brute") m_Library = b;
                }
                m_Step = m_StopAt >= Beat.DarkNoticed ? 100 : 0;
            }
            var foyer = m_Foyer!.Blackboard;
            var library = m_Library!.Blackboard;
            switch (m_Step)
            {
                // the foyer brute: heard from behind, then out of sight while it looks, then in its cone
                case 0:
                    // on the leg back to its first point, it has the foyer at its back
                    if (m_Foyer.SceneObject.GetComponent<NavMeshAgent>()!.Velocity.Length() > 1f && Time.TimeSinceStart > 8f
                        && foyer.TryGet<int>(BlackboardItems.LastUsedPatrolPoint, out var leg) && leg == 0)
                    {
                        Mark(Beat.Patrol, 0f);
                        if (Reached == Beat.Patrol) return;
                        m_Player.Movement!.Teleport(m_Foyer.Transform.Position - m_Foyer.Transform.Forward * 5f, Quaternion.Identity, 0f);
                        var f = m_Foyer.Transform.Forward;
                        Stick(new Vector2(f.Z, -f.X) * 0.6f);
                        m_Step = 1;
                    }
                    break;
                case 1:
                    if (foyer.Exists(BlackboardItems.IsDistracted))
                    {
                        Stick(Vector2.Zero);
                        Mark(Beat.Heard, 0.6f);
                        if (m_StopAt != Beat.Heard) m_Player.Movement!.Teleport(new Vector3(3, 0, -5.5f), Quaternion.Identity, 0f);
                        m_Step = 2;
                    }
                    break;
                case 2:
                    if (foyer.Exists(BlackboardItems.IsInvestigating))
                    {
                        Mark(Beat.Investigating, 1.2f);
                        m_Step = 3;
                    }
                    break;
                case 3:
                    if (foyer.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var noise) && Vector3.Distance(noise, m_Foyer.Transform.Position) < 1f)
                    {
                        m_Player.Movement!.Teleport(m_Foyer.Transform.Position + m_Foyer.Transform.Forward * 4.5f, Quaternion.Identity, 0f);
                        m_Step = 4;
                    }
                    break;
                case 4:
                    if (m_Foyer.SensorFramework!.GetSensor<SightSensor>()!.Awareness == SightSensor.AwarenessState.Seeking) Mark(Beat.Seen, 0.5f);
                    if (foyer.Exists(BlackboardItems.IsChasing))
                    {
                        Mark(Beat.Chase, 0.3f);
                        m_Step = 5;
                    }
                    break;

                // the library brute, in the dark: the player shuffles at the door, then runs and creeps off
                case 100:
                    WalkTowards(new Vector3(5, 0, -1));
                    if (Near(new Vector3(5, 0, -1))) m_Step = 101;
                    break;
                case 101:
                    WalkTowards(new Vector3(7.3f, 0, 0));
                    if (Near(new Vector3(7.3f, 0, 0))) m_Step = 102;
                    break;
                case 102:
                    Stick(new Vector2(0, (int)(Time.TimeSinceStart * 2) % 2 == 0 ? 0.5f : -0.5f));
                    if (library.Exists(BlackboardItems.IsChasing))
                    {
                        Mark(Beat.DarkNoticed, 0.3f);
                        m_Step = 103;
                    }
                    break;
                case 103:
                    WalkTowards(new Vector3(6, 0, -6.8f));
                    if (Near(new Vector3(6, 0, -6.8f))) m_Step = 104;
                    break;
                case 104:
                    WalkTowards(new Vector3(-3.5f, 0, -7f));
                    if (Near(new Vector3(-3.5f, 0, -7f))) m_Step = 105;
                    break;
                case 105:
                    WalkTowards(new Vector3(-5.5f, 0, -7.2f), 0.5f);
                    if (Near(new Vector3(-5.5f, 0, -7.2f)))
                    {
                        Stick(Vector2.Zero);
                        m_Step = 106;
                    }
                    break;
                case 106:
                    if (library.Exists(BlackboardItems.IsInvestigating) && !library.Exists(BlackboardItems.PlayerPosition))
                    {
                        Mark(Beat.DarkLost, 1.5f);
                        m_Step = 107;
                    }
                    break;
            }
        }
    }

    /// <summary>Boots the shipped game in the window, plays the script until its beat and saves the last frame.</summary>
    private static (Script script, Png shot) Play(Beat beat)
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-monsters-{System.Guid.NewGuid():N}.png");
        var script = new Script(beat);
        var data = Path.Combine(Path.GetTempPath(), $"raidmerge-monsters-data-{System.Guid.NewGuid():N}");
        Server.GameServer? server = null;
        Log.WriteToConsole = false;
        try
        {
            Application.ContentPath = null!;
            Application.PersistentDataPath = data;
            EngineRuntime.Reset();
            // levels without anti-aliasing: a multisampled window would leave its hint to every later window of the process
            QualitySettings.SetLevels(QualitySettings.DefaultNames);
            using var host = new RaylibHost(new WindowOptions { Frames = 3000, ScreenshotPath = shot, FixedFrameDelta = 1.0 / 30, ShowOverlay = false });
            try { host.Open(); }
            catch (WindowUnavailableException e) { Skip.If(true, $"window test skipped: {e.Message}"); }
            TypeRegistry.Register(typeof(GameVersion).Assembly);
            EngineRuntime.RunStartupHooks(GameAssemblies());
            EngineRuntime.AddHook(FramePhase.FrameStart, script.Frame, 100);
            // the App's own server on a free port: the main menu lets the raid start once the log-in has completed
            Game.Metagame.MetagameServerSettings.Current = new Game.Metagame.MetagameServerSettings { Port = 0 };
            server = App.EmbeddedServer.Start();
            App.Boot.LoadFirstScene();
            host.Run();
            Assert.True(script.Reached == beat, $"the script did not reach {beat}");
            var png = Png.Read(shot);
            if (Environment.GetEnvironmentVariable("RAIDMERGE_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, $"monsters-{beat}.png"), true);
            return (script, png);
        }
        finally
        {
            // the window's quit steps have ended the game's connection
            App.EmbeddedServer.Stop(server);
            Game.Metagame.MetagameServerSettings.Current = new Game.Metagame.MetagameServerSettings();
            InputSystem.VirtualGamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
            Log.WriteToConsole = true;
            Application.PersistentDataPath = null!;
            File.Delete(shot);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The assemblies the executable brings, loaded, as the game's start-up hooks are looked for in them.</summary>
    private static List<System.Reflection.Assembly> GameAssemblies()
    {
        var seen = new Dictionary<string, System.Reflection.Assembly>(StringComparer.Ordinal);
        var queue = new Queue<System.Reflection.Assembly>();
        queue.Enqueue(typeof(App.Program).Assembly);
        seen[typeof(App.Program).Assembly.GetName().Name!] = typeof(App.Program).Assembly;
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (name.Name is null || seen.ContainsKey(name.Name) || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try
                {
                    var assembly = System.Reflection.Assembly.Load(name);
                    seen[name.Name] = assembly;
                    queue.Enqueue(assembly);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
        return seen.Values.ToList();
    }

    [SkippableFact]
    public void A_chasing_brutes_cone_fills_red_in_the_window()
    {
        var (script, png) = Play(Beat.Chase);
        Assert.True(script.RedLine > 0.9f, $"red line {script.RedLine}");
        var red = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 170 && g < 110 && b < 100) red++;
            }
        Assert.True(red > 600, $"the cone's red does not show ({red} red pixels)");
    }
}
