using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation.Match;
using Game.Player;
using Game.Shell;
using Game.Tutorial;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Game.Tests.Tutorial;

/// <summary>
/// Plays the first tutorial raid as a person does: the stick (or WASD) walks the character, E is held on what the
/// level asks for, and dialogs are read by clicking their skip button through the pointer's hit test.
/// </summary>
internal sealed class HallPlayer
{
    private readonly TutorialRun m_Run;
    private readonly Foundation.Pointer m_Pointer;
    public readonly HeadlessInput Input;
    public readonly List<string> Journal = new();

    public HallPlayer(TutorialRun run, HeadlessInput input)
    {
        m_Run = run;
        Input = input;
        m_Pointer = new Foundation.Pointer(run.Host, input.Mouse);
    }

    public HeadlessHost Host => m_Run.Host;

    /// <summary>Walks with W, A, S and D in place of the stick.</summary>
    public bool WithKeys { get; set; }

    public PlayerHandle Player => TutorialRun.Asset<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle!;

    public Vector3 Position => Player.Transform.Position;

    public PlayerCollider Reach => Player.SceneObject.GetComponentInChildren<PlayerCollider>()!;

    public void Note(string what) => Journal.Add($"{Time.TimeSinceStart,7:F2} {what}");

    public string Log => string.Join("\n", Journal) + "\n" + m_Run.Errors;

    /// <summary>Boots a new account into the first tutorial raid and waits for its clock to run.</summary>
    public void EnterFirstRaid()
    {
        m_Run.Boot(Game.Metagame.Caches.TutorialState.NewPlayer);
        Assert.True(m_Run.Settle(() => TutorialRun.Asset<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle is not null, 1200), m_Run.Errors);
        Assert.True(Host.StepUntil(() => EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1, (int)(20 / Host.FrameDelta)), m_Run.Errors);
        Note($"raid running, player at {Position}");
    }

    /// <summary>
    /// Boots an account at the tutorial's third level, with the first zone's two levels open as the first two raids
    /// leave them, and goes into the raid as a player does: the map's messages read, the Manor tapped on the map, the
    /// raid message read and the raid button clicked, all through the pointer.
    /// </summary>
    public void EnterThirdRaid()
    {
        var map = new Protos.PlayerMapLocationsResponse();
        map.PlayerMapLocations.Add(new Protos.PlayerMapLocation { MapLocationId = "zone_manor_grounds", LocationType = Protos.MapLocationType.Zone, IsUnlocked = true, IsRevealed = true });
        foreach (var level in new[] { "level_manor", "level_gatehouse" })
            map.PlayerMapLocations.Add(new Protos.PlayerMapLocation { MapLocationId = level, LocationType = Protos.MapLocationType.Level, IsUnlocked = true, IsRevealed = true });
        m_Run.Server.Seed(map);
        m_Run.Boot(Game.Metagame.Caches.TutorialState.FTUELevel3);
        Note("map intro: " + string.Join(" ", m_Run.ReadDialog("the third level's introduction")));
        Assert.True(m_Run.Settle(() => TutorialRun.Enabled is Game.UI.Data.Map.MapMenuViewModel { CanvasGroup.Interactable: true }), $"{TutorialRun.Enabled?.Name}\n" + Log);
        LevelViewModel? Manor() => EngineObject.FindAllOfType<LevelViewModel>().FirstOrDefault(l => l.IsActiveAndEnabled && l.m_LevelsData?.Name == "level_manor");
        if (!m_Run.Settle(() => Manor() is not null, 60))
        {
            var zone = EngineObject.FindAllOfType<ZoneViewModel>().First(z => z.IsActiveAndEnabled && z.m_ZonesData?.Levels.Any(l => l?.Name == "level_manor") == true);
            Click(zone.SceneObject, "the zone");
            Assert.True(m_Run.Settle(() => Manor() is not null), "no Manor on the map\n" + Log);
        }
        Click(Manor()!.SceneObject, "the Manor on the map");
        Note("raid message: " + string.Join(" ", m_Run.ReadDialog("the raid message")));
        var panel = EngineObject.FindAllOfType<LocationResourcesPanelViewModel>().Single(p => p.IsActiveAndEnabled);
        Click(panel.m_RaidButton!.SceneObject, "the raid button");
        Assert.True(m_Run.Settle(() => TutorialRun.Asset<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle is not null, 1200), m_Run.Errors);
        Assert.True(Host.StepUntil(() => EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1, (int)(20 / Host.FrameDelta)), m_Run.Errors);
        Note($"raid running, player at {Position}");
    }

    /// <summary>Clicks at the widget's centre through the player's pointer, once the hit test there lands on it.</summary>
    public void Click(SceneObject widget, string what)
    {
        Assert.True(m_Run.Settle(() => widget.ActiveInHierarchy && TutorialRun.IsTopHit(widget), 100),
            $"{what}: the pointer at {TutorialRun.ScreenCentre(widget)} hits {Foundation.Pointer.TopHit(TutorialRun.ScreenCentre(widget))?.Name ?? "nothing"}\n" + Log);
        Note("click " + what);
        m_Pointer.Click(RectTransform.Of(widget));
    }

    /// <summary>What struck the player and what stunned it, counted from here on (a hazard's stun is not a blow).</summary>
    public sealed class Blows
    {
        public int Received;
        public int Stuns;
        public int StunsWithoutABlow;
        public int HazardsSteppedIn;
    }

    /// <summary>
    /// Watches every blow the player receives (a hit on its body announced by the monsters' attack manager) and every
    /// stun (a stun begun, or one already running made to last longer): each stun should come with a blow in the same
    /// frame. Hazards the player sets off are noted too. Every one of them goes into the journal with the nearest monster.
    /// </summary>
    public Blows WatchBlows()
    {
        var blows = new Blows();
        var effects = Player.Effects!;
        var struckThisFrame = false;
        var hazardThisFrame = false;
        ((Game.AI.Attacks.AttackManager)effects.m_AttackManager!).AttackHitEvent += (_, hit) =>
        {
            if (!ReferenceEquals(hit.HitObject, Player.SceneObject)) return;
            blows.Received++;
            struckThisFrame = true;
            Note($"struck ({hit.AttackType}) at {Position}, {NearestMonster()}");
        };
        foreach (var channel in EngineObject.FindAllOfType<Game.World.Hazards.Hazard>().Select(h => h.m_PlayerHazardCollidedEvent).OfType<Game.World.Hazards.HazardEvent>().Distinct())
            channel.OnEventRaised += data =>
            {
                if (!data.IsStunHazard) return;
                blows.HazardsSteppedIn++;
                hazardThisFrame = true;
                Note($"stepped into {data.Name} at {Position}");
            };
        var until = effects.m_ExpireTime;
        EngineRuntime.AddHook(FramePhase.FrameEnd, () =>
        {
            if (!effects.IsAlive()) return;
            var stunned = effects.IsStunned;
            if (stunned && effects.m_ExpireTime > until + 1e-4f)
            {
                blows.Stuns++;
                if (!struckThisFrame)
                {
                    blows.StunsWithoutABlow++;
                    Note($"stunned WITHOUT a blow{(hazardThisFrame ? " (by a hazard)" : "")} at {Position} until {effects.m_ExpireTime:F2}, {NearestMonster()}");
                }
                else Note($"stunned until {effects.m_ExpireTime:F2}");
            }
            until = stunned ? effects.m_ExpireTime : 0f;
            struckThisFrame = false;
            hazardThisFrame = false;
        });
        return blows;
    }

    /// <summary>Notes in the journal, every few seconds of game time, where each monster is and what it is doing.</summary>
    public void WatchMonsters(float every = 3f)
    {
        var next = Time.TimeSinceStart;
        EngineRuntime.AddHook(FramePhase.FrameEnd, () =>
        {
            if (Time.TimeSinceStart < next) return;
            next = Time.TimeSinceStart + every;
            var monsters = EngineObject.FindAllOfType<Game.AI.Core.Behavior>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
            if (monsters.Count == 0) return;
            Note("monsters: " + string.Join("; ", monsters.Select(m =>
                $"{TaskOf(m)} at ({m.Transform.Position.X:F1}, {m.Transform.Position.Z:F1}){(m.Blackboard.Exists(Game.AI.Blackboards.BlackboardItems.CanSeePlayer) ? " sees the player" : "")}")));
        });
    }

    private static string TaskOf(Game.AI.Core.Behavior monster)
    {
        var tasks = monster.GetComponent<Game.AI.MonsterTaskManager>();
        var top = tasks?.m_TopTaskDetails;
        return top is null || tasks!.TaskList.Length == 0 ? "no task" : tasks.TaskList[Math.Clamp(top.ActiveTaskIndex, 0, tasks.TaskList.Length - 1)].AiTask?.SceneObject.Name ?? "?";
    }

    /// <summary>The nearest monster and where it is, for the journal.</summary>
    public string NearestMonster()
    {
        var p = Position;
        var near = EngineObject.FindAllOfType<Game.AI.Core.Behavior>().Where(b => b.SceneObject.ActiveInHierarchy)
            .OrderBy(b => Vector3.Distance(b.Transform.Position, p)).FirstOrDefault();
        return near is null ? "no monster" : $"{near.SceneObject.Name} at {near.Transform.Position} ({Vector3.Distance(near.Transform.Position, p):F1} m)";
    }

    /// <summary>How many of the raid's dialogs the player has read.</summary>
    public int DialogsRead { get; private set; }

    public static bool DialogShown => TutorialRun.Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true };

    /// <summary>Reads the open dialog to its end by clicking its skip button, and waits for the game to run again.</summary>
    public void ReadDialog()
    {
        Assert.True(Host.StepUntil(() => DialogShown, 200), "no dialog\n" + Log);
        var dialog = (DialogMenuViewModel)TutorialRun.Enabled!;
        Note("dialog: " + dialog.m_TempData?.Name);
        DialogsRead++;
        for (var i = 0; i < 20 && EngineObject.FindFirstOfType<TutorialCommonMenuViewModel>() is not null; i++)
        {
            if (!Host.StepUntil(() => DialogShown || EngineObject.FindFirstOfType<TutorialCommonMenuViewModel>() is null, 100)) break;
            if (TutorialRun.Enabled is not DialogMenuViewModel d) continue;
            Assert.True(Foundation.Pointer.Hits(d.m_SkipButton!), "the dialog's button is not what a click there hits\n" + Log);
            m_Pointer.Click(Foundation.Pointer.CentreOf(d.m_SkipButton!));
        }
        Assert.True(Host.StepUntil(() => Time.TimeScale == 1f && EngineObject.FindFirstOfType<TutorialCommonMenuViewModel>() is null, 200), "the dialog stayed\n" + Log);
    }

    /// <summary>
    /// Reads the dialog a screen has opened over itself by clicking its skip button; the screen goes with it. The raid
    /// stays stopped while either is up.
    /// </summary>
    public void ReadDialogOver(BaseMenuViewModel screen)
    {
        Assert.True(Host.StepUntil(() => DialogShown, 200), "no dialog\n" + Log);
        var dialog = (DialogMenuViewModel)TutorialRun.Enabled!;
        Note("dialog over " + screen.Name + ": " + dialog.m_TempData?.Name);
        DialogsRead++;
        for (var i = 0; i < 20 && !dialog.IsDestroyed; i++)
        {
            if (!Host.StepUntil(() => dialog.IsDestroyed || DialogShown, 100)) break;
            if (dialog.IsDestroyed) break;
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(Foundation.Pointer.Hits(dialog.m_SkipButton!), "the dialog's button is not what a click there hits\n" + Log);
            m_Pointer.Click(Foundation.Pointer.CentreOf(dialog.m_SkipButton!));
        }
        Assert.True(Host.StepUntil(() => screen.IsDestroyed && Time.TimeScale == 1f, 200), $"{screen.Name} stayed after its dialog\n" + Log);
    }

    /// <summary>The stick's direction that walks the character towards a point on the floor (the camera looks ahead).</summary>
    private static Vector2 StickTowards(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        if (d.LengthSquared() < 1e-6f) return Vector2.Zero;
        var cam = Camera.Main!.Transform;
        var fwd = new Vector2(cam.Forward.X, cam.Forward.Z);
        var right = new Vector2(cam.Right.X, cam.Right.Z);
        if (fwd.LengthSquared() > 1e-6f) fwd = Vector2.Normalize(fwd);
        if (right.LengthSquared() > 1e-6f) right = Vector2.Normalize(right);
        var dir = Vector2.Normalize(d);
        return new Vector2(Vector2.Dot(dir, right), Vector2.Dot(dir, fwd));
    }

    /// <summary>
    /// Walks with the stick through the points in turn; stops early when <paramref name="until"/> holds. Dialogs that
    /// open on the way are read. False when the walk did not get there in the game time given.
    /// </summary>
    public bool Walk(Func<bool>? until, float seconds, params Vector3[] points)
    {
        var end = Time.TimeSinceStart + seconds;
        var i = 0;
        var stuckSince = Time.TimeSinceStart;
        var last = Position;
        while (Time.TimeSinceStart < end && Host.Running)
        {
            if (until?.Invoke() == true) break;
            if (DialogShown)
            {
                Steer(Vector2.Zero);
                ReadDialog();
                continue;
            }
            if (i >= points.Length) break;
            var p = Position;
            if (new Vector2(points[i].X - p.X, points[i].Z - p.Z).Length() < 0.35f)
            {
                Note($"reached {points[i]}");
                i++;
                continue;
            }
            Steer(StickTowards(p, points[i]));
            Host.Step();
            if (Vector3.Distance(last, Position) > 0.05f) { last = Position; stuckSince = Time.TimeSinceStart; }
            else if (Time.TimeSinceStart - stuckSince > 3f && Player.Effects?.IsStunned != true)
            {
                Note($"stuck at {Position} on the way to {points[i]}");
                stuckSince = Time.TimeSinceStart;
            }
        }
        Steer(Vector2.Zero);
        Host.Step();
        return until?.Invoke() ?? i >= points.Length;
    }

    /// <summary>The stick pushed that way, or the keys of the nearest of the eight directions held.</summary>
    private void Steer(Vector2 direction)
    {
        if (!WithKeys)
        {
            Input.Gamepad.SetStick(GamepadStick.LeftStick, direction);
            return;
        }
        const float along = 0.38f; // sin 22.5 degrees: a key joins in past halfway to the diagonal
        Hold(Key.D, direction.X > along);
        Hold(Key.A, direction.X < -along);
        Hold(Key.W, direction.Y > along);
        Hold(Key.S, direction.Y < -along);
    }

    private void Hold(Key key, bool down)
    {
        if (down) Input.Keyboard.Press(key);
        else Input.Keyboard.Release(key);
    }

    /// <summary>Holds E until the condition holds; the game time the hold took, or null when it never did.</summary>
    public float? HoldE(Func<bool> done, float seconds = 20f)
    {
        Input.Keyboard.Press(Key.E);
        var start = Time.TimeSinceStart;
        var ok = Host.StepUntil(() => done() || DialogShown, (int)(seconds / Host.FrameDelta));
        var took = Time.TimeSinceStart - start;
        Input.Keyboard.Release(Key.E);
        Host.Step();
        Note($"held E for {took:F2} s: {(ok ? "done" : "not done")}");
        return ok ? took : null;
    }
}
