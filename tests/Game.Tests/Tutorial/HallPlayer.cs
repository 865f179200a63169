using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation;
using Game.Player;
using Game.Tutorial;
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
        m_Run.Boot(Game.Metagame.TutorialState.NewPlayer);
        Assert.True(m_Run.Settle(() => TutorialRun.Asset<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle is not null, 1200), m_Run.Errors);
        Assert.True(Host.StepUntil(() => EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1, (int)(20 / Host.FrameDelta)), m_Run.Errors);
        Note($"raid running, player at {Position}");
    }

    public static bool DialogShown => TutorialRun.Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true };

    /// <summary>Reads the open dialog to its end by clicking its skip button, and waits for the game to run again.</summary>
    public void ReadDialog()
    {
        Assert.True(Host.StepUntil(() => DialogShown, 200), "no dialog\n" + Log);
        var dialog = (DialogMenuViewModel)TutorialRun.Enabled!;
        Note("dialog: " + dialog.m_TempData?.Name);
        for (var i = 0; i < 20 && EngineObject.FindFirstOfType<TutorialCommonMenuViewModel>() is not null; i++)
        {
            if (!Host.StepUntil(() => DialogShown || EngineObject.FindFirstOfType<TutorialCommonMenuViewModel>() is null, 100)) break;
            if (TutorialRun.Enabled is not DialogMenuViewModel d) continue;
            Assert.True(Foundation.Pointer.Hits(d.m_SkipButton!), "the dialog's button is not what a click there hits\n" + Log);
            m_Pointer.Click(Foundation.Pointer.CentreOf(d.m_SkipButton!));
        }
        Assert.True(Host.StepUntil(() => Time.TimeScale == 1f && EngineObject.FindFirstOfType<TutorialCommonMenuViewModel>() is null, 200), "the dialog stayed\n" + Log);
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
