using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Player;
using Game.Player.Interactables;
using Game.UIFramework;

namespace Journey;

/// <summary>The scripted player in a raid: walks with the stick along navigation paths, holds E, uses gadgets, reads dialogs.</summary>
public sealed partial class ScriptedPlayer
{
    private static PlayerHandleSet Players => AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");

    /// <summary>The player's character now.</summary>
    public static PlayerHandle? Me => Players.FirstPlayerHandle is { } h && h.IsAlive() ? h : null;

    public static Vector3 MyPosition => Me?.Transform.Position ?? Vector3.Zero;

    public static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0},{p.Y:0.0},{p.Z:0.0})");

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // ---- dialogs ----

    /// <summary>The dialog shown and taking input now, if any.</summary>
    public static DialogMenuViewModel? Dialog =>
        EngineObject.FindAllOfType<DialogMenuViewModel>().FirstOrDefault(d => d.SceneObject.ActiveInHierarchy && TakesInput(d));

    public int DialogsRead { get; private set; }

    public string LastDialog { get; private set; } = "";

    /// <summary>Reads every line of the dialogs shown now, clicking the dialog on to the next line, until none is left.</summary>
    public int ReadDialogs()
    {
        var read = 0;
        while (Dialog is { } d)
        {
            StopMoving();
            var text = d.m_DialogViewModel?.m_DialogText?.Text?.Replace('\n', ' ') ?? "";
            var who = d.m_DialogViewModel?.m_CharacterNameText?.Text ?? "";
            Log.Saw($"dialog{(who.Length > 0 ? " (" + who + ")" : "")}: \"{text}\"");
            DialogsRead++;
            LastDialog = text;
            if (read == 0) Shot("dialog " + text);
            Click(d.m_SkipButton!, "the dialog, to go on");
            read++;
            // the next line, or the dialog gone
            Until(() => Dialog is not { } next || next != d || (next.m_DialogViewModel?.m_DialogText?.Text?.Replace('\n', ' ') ?? "") != text, 3);
            if (read > 40) Fail("a dialog never ends");
        }
        if (read > 0) Until(() => Time.TimeScale > 0f, 2);
        return read;
    }

    // ---- walking ----

    public void StopMoving()
    {
        Input.Gamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
        Input.Keyboard.Release(Key.W);
        Input.Keyboard.Release(Key.A);
        Input.Keyboard.Release(Key.S);
        Input.Keyboard.Release(Key.D);
    }

    /// <summary>Pushes the stick so that the character walks towards the world direction, as the camera turns it.</summary>
    private void Steer(Vector3 worldDirection)
    {
        var cam = Camera.Main;
        worldDirection.Y = 0;
        if (cam is null || worldDirection.LengthSquared() < 1e-6f)
        {
            Input.Gamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
            return;
        }
        var yaw = MathF.Atan2(worldDirection.X, worldDirection.Z) * MathX.Rad2Deg;
        var cameraYaw = MathX.ToEuler(cam.Transform.Rotation).Y;
        var a = (yaw - cameraYaw) * MathX.Deg2Rad;
        Input.Gamepad.SetStick(GamepadStick.LeftStick, new Vector2(MathF.Sin(a), MathF.Cos(a)));
    }

    /// <summary>The stunning hazards a person sees on the floor (live wires, and the like): centre and half size on the ground.</summary>
    private static List<(Vector2 centre, Vector2 half)> Hazards() =>
        EngineObject.FindAllOfType<Game.World.Hazards.Hazard>()
            .Where(h => h.SceneObject.ActiveInHierarchy && h.HazardData is { IsStunHazard: true } && h.GetComponent<BoxCollider>() is not null)
            .Select(h =>
            {
                var box = h.GetComponent<BoxCollider>()!;
                var c = h.Transform.TransformPoint(box.Center);
                var size = box.Size * 0.5f * Vector3.Abs(h.Transform.LossyScale);
                return (new Vector2(c.X, c.Z), new Vector2(size.X, size.Z));
            }).ToList();

    private static bool Crosses(Vector3 a, Vector3 b, (Vector2 centre, Vector2 half) hazard, float margin)
    {
        for (var i = 0; i <= 20; i++)
        {
            var p = Vector3.Lerp(a, b, i / 20f);
            if (MathF.Abs(p.X - hazard.centre.X) < hazard.half.X + margin && MathF.Abs(p.Z - hazard.centre.Y) < hazard.half.Y + margin) return true;
        }
        return false;
    }

    /// <summary>
    /// Bends the path around the hazards it crosses: a corner of the hazard grown by a margin on the side nearer the
    /// way, or two when the way passes the whole of it; a corner of the path that lies on a hazard is left out.
    /// </summary>
    private static Vector3[] AroundHazards(Vector3[] corners, Vector3 from)
    {
        const float margin = 0.6f;
        var hazards = Hazards();
        if (hazards.Count == 0) return corners;
        static bool Inside(Vector3 p, (Vector2 centre, Vector2 half) hz, float m) =>
            MathF.Abs(p.X - hz.centre.X) < hz.half.X + m && MathF.Abs(p.Z - hz.centre.Y) < hz.half.Y + m;
        static float Side(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
        var result = new List<Vector3>();
        var previous = from;
        for (var k = 0; k < corners.Length; k++)
        {
            var corner = corners[k];
            var last = k == corners.Length - 1;
            if (!last && hazards.Any(hz => Inside(corner, hz, margin * 0.5f))) continue;
            foreach (var hz in hazards)
            {
                if (!Crosses(previous, corner, hz, margin * 0.5f) || Inside(previous, hz, margin * 0.5f)) continue;
                var grown = new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) }
                    .Select(c => new Vector3(hz.centre.X + c.Item1 * (hz.half.X + margin), corner.Y, hz.centre.Y + c.Item2 * (hz.half.Y + margin))).ToArray();
                var dir = corner - previous;
                dir.Y = 0;
                float Along(Vector3 p) => Vector3.Dot(p - previous, dir);
                var left = grown.Where(c => Side(previous, corner, c) > 0).OrderBy(Along).ToList();
                var right = grown.Where(c => Side(previous, corner, c) <= 0).OrderBy(Along).ToList();
                float Length(List<Vector3> way)
                {
                    var total = 0f;
                    var at = previous;
                    foreach (var p in way.Append(corner)) { total += Flat(at, p); at = p; }
                    return total;
                }
                // a side whose corners lie off the floor (in a wall, a pillar) is no way round
                bool OnFloor(List<Vector3> way) => way.Count > 0 && way.All(c => NavMesh.SamplePosition(c, out var hit, 0.3f, NavMesh.AllAreas) && Flat(hit.Position, c) < 0.3f);
                var sides = new[] { left, right }.Where(OnFloor).OrderBy(Length).ToList();
                if (sides.Count == 0) continue;
                var around = sides[0];
                result.AddRange(around);
                previous = around.Count > 0 ? around[^1] : previous;
            }
            result.Add(corner);
            previous = corner;
        }
        return result.ToArray();
    }

    private bool m_HazardsLogged;

    private Vector3[] PathTo(Vector3 from, Vector3 to)
    {
        var corners = AroundHazards(PlanPath(from, to, out var how), from);
        if (!m_HazardsLogged)
        {
            m_HazardsLogged = true;
            Log.Saw("hazards on the floor: " + string.Join(", ", EngineObject.FindAllOfType<Game.World.Hazards.Hazard>().Select(h =>
                $"{h.SceneObject.Name} at {At(h.Transform.Position)} ({h.HazardData?.Name}, stuns {h.HazardData?.IsStunHazard}, box {h.GetComponent<BoxCollider>()?.Size}, scale {h.Transform.LossyScale}, active {h.SceneObject.ActiveInHierarchy})")));
        }
        Log.Note($"path to {At(to)}: {how}, {corners.Length} corners: {string.Join(" ", corners.Select(At))}");
        return corners;
    }

    private static Vector3[] PlanPath(Vector3 from, Vector3 to, out string how)
    {
        var path = new NavMeshPath();
        var start = NavMesh.SamplePosition(from, out var s, 2f, NavMesh.AllAreas) ? s.Position : from;
        var end = NavMesh.SamplePosition(to, out var e, 3f, NavMesh.AllAreas) ? e.Position : to;
        if (NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path) && path.CornerCount > 0 && path.Status != NavMeshPathStatus.PathInvalid)
        {
            var corners = path.Corners;
            // the last leg goes to the target itself (an object stands off the mesh)
            corners[^1] = new Vector3(to.X, corners[^1].Y, to.Z);
            how = $"navigation path ({path.Status})";
            return corners;
        }
        how = "no navigation path: straight";
        return new[] { to };
    }

    /// <summary>
    /// Walks along a navigation path to the target until within the distance (or until the condition holds), steering
    /// the stick towards each corner, planning again when stuck, reading the dialogs that open on the way and using a
    /// gadget when a monster closes in. False when the seconds ran out first.
    /// </summary>
    public bool WalkTo(Vector3 target, string what, float within = 0.8f, double seconds = 40, Func<bool>? until = null)
    {
        if (Me is null) Fail("there is no player character to walk");
        Log.Did($"walk to {what} at {At(target)} from {At(MyPosition)}");
        var corners = PathTo(MyPosition, target);
        var index = 0;
        var end = Time.UnscaledTimeAsDouble + seconds;
        var lastCheck = Time.UnscaledTimeAsDouble;
        var lastPosition = MyPosition;
        var stuck = 0;
        var sidestepUntil = 0.0;
        var sidestep = Vector3.Zero;
        var wasStunned = false;
        var extended = 0.0;
        try
        {
            while (Time.UnscaledTimeAsDouble < end)
            {
                if (until?.Invoke() == true) return true;
                if (Me is null) return false;
                if (Flat(MyPosition, target) <= within) return true;
                if (ReadDialogs() > 0)
                {
                    corners = PathTo(MyPosition, target);
                    index = 0;
                    lastCheck = Time.UnscaledTimeAsDouble;
                    continue;
                }
                DefendIfNeeded();
                WatchBlows();
                WatchHazards();
                var here = MyPosition;
                while (index < corners.Length - 1 && Flat(here, corners[index]) < 0.35f) index++;
                var now = Time.UnscaledTimeAsDouble;
                if (now < sidestepUntil) Steer(sidestep);
                else Steer(corners[index] - here);
                if (now - lastCheck >= 1.0 && Time.TimeScale > 0f)
                {
                    if (Me?.Effects?.IsStunned == true)
                    {
                        if (!wasStunned)
                        {
                            var fx = Me!.Effects!;
                            Log.Saw($"the character is stunned at {At(here)}" + (NearestMonster(out var sd) is { } by ? $" ({by.SceneObject.Name} at {sd:0.0} m)" : "")
                                    + $" [effect {fx.m_Value:0.0} for {fx.m_ExpireTime - Time.TimeSinceStart:0.0}s more, without animation {fx.m_WithoutAnimation}, grounded {Me.Movement?.IsGrounded}, y {here.Y:0.00}]");
                        }
                        wasStunned = true;
                        // a blow gives more time (up to a minute): the walk waits for the character to stand again
                        if (extended < 60) { end += 1.0; extended += 1.0; }
                    }
                    else if (wasStunned)
                    {
                        // on its feet again: run from the monster that struck before going on
                        wasStunned = false;
                        if (NearestMonster(out var away) is { } brute && away < 6f)
                        {
                            sidestep = here - brute.Transform.Position;
                            sidestep.Y = 0;
                            sidestepUntil = now + 2.5;
                            Log.Did($"run from {brute.SceneObject.Name} for a moment");
                        }
                    }
                    else if (Flat(here, lastPosition) < 0.25f)
                    {
                        wasStunned = false;
                        stuck++;
                        var m = Me;
                        var near = NearestMonster(out var md);
                        Log.Note($"stuck at {At(here)} on the way to {what} (try {stuck}; stunned {m?.Effects?.IsStunned}, may move {m?.Movement?.AllowedToMove}, speed {m?.Movement?.SpeedBeforeInput():0.0}"
                                 + (near is null ? "" : $", {near.SceneObject.Name} at {md:0.0} m") + "): planning again");
                        corners = PathTo(here, target);
                        index = 0;
                        var toMonster = near is null ? Vector3.Zero : near.Transform.Position - here;
                        toMonster.Y = 0;
                        if (near is not null && md < 2f && toMonster.LengthSquared() > 1e-4f)
                        {
                            // a monster stands in the way: go round it, by one side and then by the other
                            var ahead = Vector3.Normalize(toMonster);
                            var round = new Vector3(-ahead.Z, 0, ahead.X) * (stuck % 2 == 0 ? 1f : -1f);
                            sidestep = round - ahead * 0.5f;
                            sidestepUntil = now + 1.0;
                            Log.Did($"step round {near.SceneObject.Name}, which stands in the way");
                        }
                        else if (stuck % 2 == 0)
                        {
                            var angle = (float)(Random.NextDouble() * Math.PI * 2);
                            sidestep = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                            sidestepUntil = now + 0.6;
                        }
                        if (stuck > 12) return false;
                    }
                    lastCheck = now;
                    lastPosition = here;
                }
                Frame();
            }
            return until?.Invoke() == true || Flat(MyPosition, target) <= within;
        }
        finally
        {
            StopMoving();
        }
    }

    public void RequireWalk(Vector3 target, string what, float within = 0.8f, double seconds = 40, Func<bool>? until = null)
    {
        if (!WalkTo(target, what, within, seconds, until)) Fail($"could not walk to {what} at {At(target)}: the character stands at {At(MyPosition)}");
        Log.Saw($"reached {what}; the character stands at {At(MyPosition)}");
    }

    // ---- using things ----

    /// <summary>
    /// Walks up to the interactable and holds E on it until the condition holds (the door open, the moss gone), as
    /// long as the seconds allow; the hold is logged with how long it took.
    /// </summary>
    public void HoldOn(Interactable thing, string what, Func<bool> done, double holdSeconds = 12)
    {
        var target = thing.Transform.Position;
        var from = MyPosition - target;
        from.Y = 0;
        var approach = from.LengthSquared() > 1e-4f ? target + Vector3.Normalize(from) * 1.0f : target;
        // a pickup is taken by walking onto it: it can be done on the way
        RequireWalk(approach, what, within: 0.5f, until: () => done() || thing.InteractVolumeOccupied && Flat(MyPosition, target) < 1.6f);
        // no prompt yet: step closer, onto the thing itself
        if (!done() && !thing.InteractVolumeOccupied) WalkTo(target, what + " (closer, for its prompt)", within: 0.2f, seconds: 5, until: () => done() || thing.InteractVolumeOccupied);
        Log.Saw($"{what}: the interact prompt {(thing.InteractVolumeOccupied ? "shows" : "does not show")}, allowed {thing.AllowInteraction}");
        var start = Time.TimeAsDouble;
        Log.Did($"hold E on {what}");
        Input.Keyboard.Press(Key.E);
        var ok = false;
        try
        {
            var nextReport = Time.UnscaledTimeAsDouble + 2;
            var idle = 0.0;
            ok = Until(done, holdSeconds, () =>
            {
                if (Time.UnscaledTimeAsDouble >= nextReport)
                {
                    nextReport += 2;
                    var monster = NearestMonster(out var d);
                    Log.Saw($"holding: progress {thing.InteractProgress:0.00}, interacting {thing.Interacting}, prompt {thing.InteractVolumeOccupied}"
                            + (monster is null ? "" : $", nearest monster {monster.SceneObject.Name} at {d:0.0} m"));
                }
                DefendIfNeeded();
                // the hold was broken (a blow, a gadget): a person lets go of E and presses it again
                if (!thing.Interacting) idle += Time.UnscaledDeltaTime;
                else idle = 0;
                if (idle > 0.5)
                {
                    idle = 0;
                    Log.Did($"let go of E and press it again (the hold stopped at {thing.InteractProgress:0.00})");
                    Input.Keyboard.Release(Key.E);
                    Frame(2);
                    Input.Keyboard.Press(Key.E);
                }
                // keep facing the thing
                if (Flat(MyPosition, target) > 1.8f) Steer(target - MyPosition);
                else Input.Gamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
            });
        }
        finally
        {
            Input.Keyboard.Release(Key.E);
            StopMoving();
        }
        Frame(2);
        if (!ok) Fail($"holding E on {what} for {holdSeconds}s did not finish it (progress {thing.InteractProgress:0.00}, prompt {thing.InteractVolumeOccupied}, allowed {thing.AllowInteraction})");
        Log.Saw($"{what} done after {Time.TimeAsDouble - start:0.0}s of game time");
    }

    // ---- blows ----

    private Game.AI.Attacks.AttackManager? m_Watched;

    /// <summary>Notes in the log every blow the character takes (what a person sees as a hit and a stun).</summary>
    private void WatchBlows()
    {
        var manager = Me?.Effects?.m_AttackManager as Game.AI.Attacks.AttackManager;
        if (manager is null || ReferenceEquals(manager, m_Watched)) return;
        if (m_Watched is not null) m_Watched.AttackHitEvent -= OnBlow;
        m_Watched = manager;
        manager.AttackHitEvent += OnBlow;
    }

    private readonly HashSet<Game.World.Hazards.HazardEvent> m_HazardChannels = new();

    private void WatchHazards()
    {
        foreach (var h in EngineObject.FindAllOfType<Game.World.Hazards.Hazard>())
            if (h.m_PlayerHazardCollidedEvent is { } channel && m_HazardChannels.Add(channel))
                channel.OnEventRaised += data => Log.Saw($"the character steps into a hazard ({data.Name}, stuns {data.IsStunHazard}) at {At(MyPosition)}");
    }

    private void OnBlow(object? sender, Game.AI.Attacks.AttackManager.AttackHitEventArgs hit)
    {
        if (Me is not { } me || !ReferenceEquals(hit.HitObject, me.SceneObject)) return;
        Blows++;
        var by = NearestMonster(out var d);
        Log.Saw($"the character is struck ({hit.AttackType}, {hit.Effect.m_Value:0.0} for {hit.Effect.m_Duration:0.0}s) at {At(MyPosition)}" + (by is null ? "" : $"; {by.SceneObject.Name} at {d:0.0} m"));
    }

    /// <summary>The blows the character has taken so far (each one is in the log).</summary>
    public int Blows { get; private set; }

    /// <summary>
    /// Waits by a spot (a shut exit) as a careful player does: close to it while no monster is near, stepping away from
    /// one that comes within a few metres (and using a gadget when it closes in), then back. False when the seconds ran
    /// out before <paramref name="done"/> held.
    /// </summary>
    public bool WaitNear(Vector3 spot, string what, Func<bool> done, double seconds)
    {
        var end = Time.UnscaledTimeAsDouble + seconds;
        var wall = DateTime.UtcNow + TimeSpan.FromSeconds(seconds * 20 + 60);
        try
        {
            while (Time.UnscaledTimeAsDouble < end && DateTime.UtcNow < wall)
            {
                if (done()) return true;
                if (Me is null) return done();
                if (ReadDialogs() > 0) continue;
                DefendIfNeeded();
                WatchBlows();
                var monster = NearestMonster(out var distance);
                if (monster is not null && distance < StepAwayWithin && Me.Effects?.IsStunned != true)
                {
                    Log.Did($"step away from {monster.SceneObject.Name} ({distance:0.0} m) while waiting for {what}");
                    var until = Time.UnscaledTimeAsDouble + 1.5;
                    while (Time.UnscaledTimeAsDouble < until && !done() && Me is not null)
                    {
                        var away = MyPosition - monster.Transform.Position;
                        Steer(away);
                        DefendIfNeeded();
                        WatchBlows();
                        Frame();
                    }
                    StopMoving();
                    continue;
                }
                if (Me.Effects?.IsStunned != true && Flat(MyPosition, spot) > 2.5f)
                {
                    WalkTo(spot, $"back to {what}", within: 1.5f, seconds: 10,
                        until: () => done() || (NearestMonster(out var near) is not null && near < StepAwayWithin - 1f));
                    continue;
                }
                StopMoving();
                Frame();
            }
            return done();
        }
        finally
        {
            StopMoving();
        }
    }

    /// <summary>How close a monster comes before a waiting player steps away from it.</summary>
    private const float StepAwayWithin = 6f;

    // ---- defending ----

    private double m_LastGadget = -100;

    private static Game.AI.Core.Behavior? NearestMonster(out float distance)
    {
        var me = MyPosition;
        var monster = EngineObject.FindAllOfType<Game.AI.Core.Behavior>().Where(b => b.SceneObject.ActiveInHierarchy)
            .OrderBy(b => Vector3.Distance(b.Transform.Position, me)).FirstOrDefault();
        distance = monster is null ? float.PositiveInfinity : Vector3.Distance(monster.Transform.Position, me);
        return monster;
    }

    /// <summary>A monster close by: press the first gadget (J) at it, at most every few seconds.</summary>
    private void DefendIfNeeded()
    {
        if (Time.UnscaledTimeAsDouble - m_LastGadget < 4) return;
        var monster = NearestMonster(out var distance);
        if (monster is null || distance > 3.5f) return;
        m_LastGadget = Time.UnscaledTimeAsDouble;
        Log.Saw($"a monster ({monster.SceneObject.Name}) closes in at {At(monster.Transform.Position)}");
        Input.Keyboard.Press(Key.J);
        Frame(2);
        Input.Keyboard.Release(Key.J);
        Log.Did("press J (the first gadget)");
    }
}
