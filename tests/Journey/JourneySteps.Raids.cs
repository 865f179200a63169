/*
 * Plays the raid levels of the journey through the scripted player, from the start of the match to
 * the results screen. Methods that take a JourneyContext are steps; those that take a
 * ScriptedPlayer are moves the steps share, such as waiting for the match, looting, escaping and
 * leaving the results. A step carries on from where the previous one left the character and the
 * level, so the order of steps matters. Nothing is kept between steps here: match, clock, bag and
 * pointers are looked up in the running scene at each use. Many steps note DialogsRead first and
 * compare it afterwards, to prove that the tutorial really spoke.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Match;
using Game.HUD;
using Game.Player;
using Game.Player.Interactables;
using Game.Results;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World;
using Game.World.Devices;
using Game.World.Interactables;
using Game.World.Loot;

namespace Journey;

/// <summary>The raids of the journey: what the player looks for in each level and does there.</summary>
public static partial class JourneySteps
{
    /// <summary>
    /// Searches the loaded components of type T for an exact object name and skips inactive ones.
    /// The first match wins when several share a name. A missing object throws
    /// JourneyStuckException at once, without waiting, so call this only when the level is already
    /// up.
    /// </summary>
    private static T Named<T>(string name) where T : Component =>
        EngineObject.FindAllOfType<T>().FirstOrDefault(c => c.SceneObject.Name == name && c.SceneObject.ActiveInHierarchy)
        ?? throw new JourneyStuckException("", $"no {typeof(T).Name} named '{name}' in the level");

    /// <summary>
    /// Looked up afresh at each read, so it follows scene changes; it is null while no MatchStatus
    /// exists, which is why callers use "?.".
    /// </summary>
    private static MatchStatus? Match => EngineObject.FindFirstOfType<MatchStatus>();

    /// <summary>
    /// Reads the clock as the player sees it, from the HUD text. It gives "?" when the view or its
    /// text is missing, so a log line never fails over it.
    /// </summary>
    private static string Clock => ScriptedPlayer.Shown<MatchStatusViewModel>()?.m_TimeText?.Text ?? "?";

    /// <summary>The tutorial's arrow over a thing in the level, when it shows.</summary>
    private static TutorialPointerChecker? PointerShown(TutorialPointer which) =>
        EngineObject.FindAllOfType<TutorialPointerChecker>().FirstOrDefault(c => c.m_PointerType == which && c.m_ActiveSceneObject is { ActiveInHierarchy: true });

    /// <summary>Waits for the match clock to run (the countdown over, the player free to move).</summary>
    private static void WaitForTheMatch(ScriptedPlayer p)
    {
        // The character comes first because the log line below reads its position.
        p.Require(() => ScriptedPlayer.Me is not null, 60, "the player's character");
        // An open dialog ends this wait too, so on return the clock may not be running yet.
        // Callers have to read the dialogs before they expect free movement.
        p.Require(() => Match?.ActiveState is MatchStatusGameStatePhase1 || ScriptedPlayer.Dialog is not null, 60, "the match clock to run", () => { });
        var hud = ScriptedPlayer.Shown<HUDMenuViewModel>();
        p.Log.Saw($"the raid runs: clock {Clock}, character at {ScriptedPlayer.At(ScriptedPlayer.MyPosition)}, HUD {(hud is null ? "not shown" : "shown")}");
    }

    private static void HallIntroduction(JourneyContext c)
    {
        var p = c.Player;
        WaitForTheMatch(p);
        // Taken before anything is read: a dialog that has been read and closed no longer shows,
        // but it still raises the count above this value.
        var before = p.DialogsRead;
        // the introduction speaks where the player starts; a player who sees nothing walks forward
        if (!p.Until(() => ScriptedPlayer.Dialog is not null, 3))
        {
            p.Log.Note("no dialog at the start: the player walks forward, towards the gate");
            // The result of the walk is ignored on purpose of the check below: whether the player
            // arrives or not, only a dialog that was read lets the step pass.
            p.WalkTo(new Vector3(0, 0, 5), "the gate ahead", until: () => ScriptedPlayer.Dialog is not null, seconds: 15);
        }
        p.ReadDialogs();
        if (p.DialogsRead == before) throw p.Fail("the introduction did not speak");
    }

    private static void HallGate(JourneyContext c)
    {
        var p = c.Player;
        var gate = Named<InteractableDoor>("Gallery Door");
        var before = p.DialogsRead;
        // The hold ends on the open gate or on a dialog, whichever comes first. Hence the separate
        // wait of up to 5 seconds below, for a gate that opens a moment before its dialog shows.
        p.HoldOn(gate, "the gallery gate", () => gate.IsOpen || ScriptedPlayer.Dialog is not null, holdSeconds: 30);
        p.Require(() => ScriptedPlayer.Dialog is not null, 5, "the dialog on the opened gate");
        p.ReadDialogs();
        if (p.DialogsRead == before) throw p.Fail("the gate's dialog did not show");
    }

    private static void HallGallery(JourneyContext c)
    {
        var p = c.Player;
        var before = p.DialogsRead;
        // The walk stops early once the count of read dialogs rises, so the dialog may already be
        // dealt with on return. The next wait therefore accepts either an open dialog or a raised
        // count.
        p.RequireWalk(new Vector3(0, 0, 11.5f), "the gallery beyond the gate", until: () => p.DialogsRead > before);
        p.Require(() => ScriptedPlayer.Dialog is not null || p.DialogsRead > before, 5, "the gallery's dialog");
        p.ReadDialogs();
    }

    private static void HallMoss(JourneyContext c)
    {
        var p = c.Player;
        p.Require(() => PointerShown(TutorialPointer.Level1MOSS) is not null, 5, "the pointer over the moss");
        // The pointer is looked up a second time, as Require only reports that it was there. The
        // "!" relies on it still showing straight after the wait.
        var pointer = PointerShown(TutorialPointer.Level1MOSS)!;
        p.Log.Saw($"the tutorial's arrow points at {ScriptedPlayer.At(pointer.Transform.Position)}");
        // Picks the moss nearest to the arrow rather than to the player, so the step tests what
        // the tutorial points at. First() throws if the level holds no moss.
        var moss = EngineObject.FindAllOfType<MOSSInteractable>().OrderBy(m => Vector3.Distance(m.Transform.Position, pointer.Transform.Position)).First();
        var before = p.DialogsRead;
        p.HoldOn(moss, "the moss under the arrow", () => ScriptedPlayer.Dialog is not null, holdSeconds: 30);
        p.ReadDialogs();
        if (p.DialogsRead == before) throw p.Fail("the moss's dialog did not show");
    }

    private static void HallEscape(JourneyContext c)
    {
        var p = c.Player;
        p.Require(() => PointerShown(TutorialPointer.Level1Teleporter) is not null, 5, "the pointer over the exit");
        var pointer = PointerShown(TutorialPointer.Level1Teleporter)!;
        // The exit is chosen by its distance to the arrow, as a level can hold several; First()
        // throws when there is none.
        var exit = EngineObject.FindAllOfType<InteractableExit>().OrderBy(e => Vector3.Distance(e.Transform.Position, pointer.Transform.Position)).First();
        p.Log.Saw($"the tutorial's arrow points at the exit at {ScriptedPlayer.At(exit.Transform.Position)}; clock {Clock}");
        Escape(p, exit);
    }

    private static void GatehouseYard(JourneyContext c)
    {
        var p = c.Player;
        WaitForTheMatch(p);
        // WaitForTheMatch reads nothing itself, so a dialog already open at this moment still
        // counts towards the yard's check below.
        var before = p.DialogsRead;
        p.RequireWalk(new Vector3(0, 0, 2.5f), "the yard through the arch", until: () => p.DialogsRead > before);
        p.ReadDialogs();
        if (p.DialogsRead == before) throw p.Fail("the yard's dialog did not show");
    }

    /// <summary>
    /// The visible texts of the HUD's inventory joined by spaces, or "?" when it is not shown.
    /// BagCount parses the first word of this string, so the order of the texts matters.
    /// </summary>
    private static string Bag => ScriptedPlayer.Shown<HUDInventoryViewModel>() is { } bag ? string.Join(" ", ScriptedPlayer.TextsUnder(bag.SceneObject)) : "?";

    /// <summary>
    /// True when a thing can no longer be picked up, for whatever reason. IsAlive() is asked first,
    /// so that the later tests are skipped for an object that has been destroyed. A thing that
    /// merely refuses interaction for now counts as gone too.
    /// </summary>
    private static bool Gone(Interactable thing) =>
        !thing.IsAlive() || !thing.SceneObject.ActiveInHierarchy || !thing.IsActiveAndEnabled || thing.InteractCompleted || !thing.AllowInteraction;

    /// <summary>Picks up the loot lying in reach, nearest first (ties broken by the seed).</summary>
    private static void LootAround(ScriptedPlayer p, float radius)
    {
        var here = ScriptedPlayer.MyPosition;
        // The "or" joins the two types inside the pattern, so the Gone and distance tests apply to
        // both. Up to 0.5 is added to each distance from the seeded random: loot at 2.0 and 2.3
        // may swap places, loot at 2.0 and 2.6 cannot. ToList fixes the order before the player
        // moves.
        var loot = EngineObject.FindAllOfType<Interactable>()
            .Where(i => i is SimpleLootInteractable or InteractableLoot && !Gone(i) && Vector3.Distance(i.Transform.Position, here) < radius)
            .OrderBy(i => Vector3.Distance(i.Transform.Position, here) + p.Random.NextSingle() * 0.5f).ToList();
        p.Log.Saw($"loot in reach: {string.Join(", ", loot.Select(l => l.SceneObject.Name))}; the bag shows {Bag}");
        foreach (var thing in loot)
        {
            // Checked again because the list was made before the first pickup, and a thing may
            // have gone since then.
            if (Gone(thing)) continue;
            p.HoldOn(thing, thing.SceneObject.Name, () => Gone(thing), holdSeconds: 15);
            p.ReadDialogs();
            p.Log.Saw($"the bag shows {Bag}");
        }
    }

    /// <summary>The things the bag holds, as its counter on the HUD reads (-1 when it does not show).</summary>
    private static int BagCount => Bag.Split(' ').FirstOrDefault() is { } first && int.TryParse(first, out var n) ? n : -1;

    /// <summary>
    /// A player who finds nothing by the spawn (taken in an earlier raid) looks further: the nearest loot still lying in
    /// the level, one after another, until the bag holds something.
    /// </summary>
    private static void LootFurther(ScriptedPlayer p, float radius)
    {
        // Only a positive count ends the search here; 0 and the -1 of an unreadable bag both go on
        // looking.
        if (BagCount > 0) return;
        var here = ScriptedPlayer.MyPosition;
        var loot = EngineObject.FindAllOfType<Interactable>()
            .Where(i => i is SimpleLootInteractable or InteractableLoot && !Gone(i) && Vector3.Distance(i.Transform.Position, here) < radius)
            .OrderBy(i => Vector3.Distance(i.Transform.Position, here) + p.Random.NextSingle() * 0.5f).ToList();
        p.Log.Saw($"nothing in the bag yet; loot further off: {string.Join(", ", loot.Select(l => $"{l.SceneObject.Name} at {ScriptedPlayer.At(l.Transform.Position)}"))}");
        // Tries at most six things. One that is gone or out of reach still uses up its place among
        // the six.
        foreach (var thing in loot.Take(6))
        {
            if (Gone(thing)) continue;
            // Arriving within 1.5 is not the only success: the walk also ends when the thing's
            // interact volume is occupied or the thing is gone, which is why Gone is asked again
            // before holding.
            if (!p.WalkTo(thing.Transform.Position, thing.SceneObject.Name, within: 1.5f, seconds: 25, until: () => Gone(thing) || thing.InteractVolumeOccupied))
            {
                p.Log.Note($"{thing.SceneObject.Name} is out of reach: the player tries another");
                continue;
            }
            if (!Gone(thing)) p.HoldOn(thing, thing.SceneObject.Name, () => Gone(thing), holdSeconds: 15);
            p.ReadDialogs();
            p.Log.Saw($"the bag shows {Bag}");
            if (BagCount > 0) return;
        }
    }

    private static void GatehouseLoot(JourneyContext c) => LootAround(c.Player, 12f);

    private static void GatehouseEscape(JourneyContext c)
    {
        var p = c.Player;
        // No pointer is used in this level, so the exit nearest to the player is taken.
        var exit = EngineObject.FindAllOfType<InteractableExit>().OrderBy(e => Vector3.Distance(e.Transform.Position, ScriptedPlayer.MyPosition)).First();
        Escape(p, exit);
    }

    /// <summary>Walks to the exit, waits by it until it opens, and holds E on it until the raid ends.</summary>
    private static void Escape(ScriptedPlayer p, InteractableExit exit)
    {
        p.RequireWalk(exit.Transform.Position, "the exit", within: 1.5f, seconds: 60);
        p.ReadDialogs();
        // An exit that already allows interaction skips the wait. Otherwise the player has 200
        // seconds by it, and the step fails if it stays shut.
        if (!exit.AllowInteraction)
        {
            p.Log.Saw($"the exit is shut; the clock reads {Clock}: the player waits by it, out of the monsters' way");
            if (!p.WaitNear(exit.Transform.Position, "the exit", () => exit.AllowInteraction, 200)) throw p.Fail("waited 200s for the exit to open");
            p.Log.Saw($"the exit opens at {Clock}");
        }
        // Either the results screen or the completed match state ends the hold, so it does not
        // matter which of the two appears first.
        p.HoldOn(exit, "the exit", () => ScriptedPlayer.Shown<MatchResultsMenuViewModel>() is not null || Match?.ActiveState is MatchStatusCompletedState, holdSeconds: 15);
    }

    private static void ManorGate(JourneyContext c)
    {
        var p = c.Player;
        WaitForTheMatch(p);
        p.ReadDialogs();
        var gate = Named<InteractableDoor>("Gallery Door");
        // A gate that is already open is left alone. Unlike the first raid's gate step, no dialog
        // is demanded here; those that show are simply read.
        if (!gate.IsOpen) p.HoldOn(gate, "the gallery gate", () => gate.IsOpen, holdSeconds: 30);
        p.ReadDialogs();
    }

    /// <summary>A menu in front during the raid (a found recipe, a message): read it and take its way on.</summary>
    private static void GoOnThroughMenus(ScriptedPlayer p, Func<bool> done, double seconds, string what)
    {
        // The condition itself acts: each time it is asked it reads dialogs or clicks at most one
        // button, then asks done() again. Dialogs come before menus, and the HUD is left out so
        // that its own buttons are not pressed.
        p.Require(() =>
        {
            if (done()) return true;
            if (p.ReadDialogs() > 0) return done();
            if (ScriptedPlayer.TopMenu is { } top && top is not HUDMenuViewModel && ScriptedPlayer.TakesInput(top))
            {
                var button = top.SceneObject.GetComponentsInChildren<Engine.UI.Button>().FirstOrDefault(b => b.IsInteractable() && ScriptedPlayer.Reaches(b, out _, out _));
                if (button is not null)
                {
                    p.Log.Saw($"the {top.SceneObject.Name} shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(top.SceneObject)));
                    p.Click(button, $"'{string.Join(" ", ScriptedPlayer.TextsUnder(button.SceneObject))}' on {top.SceneObject.Name}");
                }
            }
            return done();
        }, seconds, what);
    }

    private static void ManorRecipe(JourneyContext c)
    {
        var p = c.Player;
        var door = Named<InteractableDoor>("Study Door");
        // Filled by Found() as a side effect, and set back to null when Found() runs after the
        // screen has closed. The texts must therefore be read before GoOnThroughMenus.
        BaseMenuViewModel? found = null;
        // the recipe shows on the raid's found-blueprint screen
        bool Found() => (found = ScriptedPlayer.ShownMenus.FirstOrDefault(m => m is UnlockableGameFoundMenuViewModel or UnlockableFoundMenuViewModel)) is not null;
        p.HoldOn(door, "the locked study door", Found, holdSeconds: 30);
        p.Log.Saw("a recipe is found: " + string.Join(" | ", ScriptedPlayer.TextsUnder(found!.SceneObject)));
        p.Shot("recipe found");
        // The closed screen alone is not enough: the time scale must be above 0 again, so that the
        // next step finds a running game.
        GoOnThroughMenus(p, () => !Found() && Time.TimeScale > 0, 30, "the found recipe's screen to close");
    }

    private static void ManorEscape(JourneyContext c)
    {
        var p = c.Player;
        var before = p.DialogsRead;
        // the recipe's words wait at the gate on the way back
        p.WalkTo(new Vector3(0, 0, 8.5f), "the gallery gate on the way back", within: 0.6f, until: () => p.DialogsRead > before || PointerShown(TutorialPointer.Level3Teleporter) is not null);
        // The walk above may end without arriving and is not checked; the wait for the pointer
        // below decides whether the step can go on.
        p.ReadDialogs();
        p.Require(() => PointerShown(TutorialPointer.Level3Teleporter) is not null, 5, "the pointer over the exit", () => p.ReadDialogs());
        var pointer = PointerShown(TutorialPointer.Level3Teleporter)!;
        var exit = EngineObject.FindAllOfType<InteractableExit>().OrderBy(e => Vector3.Distance(e.Transform.Position, pointer.Transform.Position)).First();
        p.Log.Saw($"the tutorial's arrow points at the exit at {ScriptedPlayer.At(exit.Transform.Position)}; clock {Clock}");
        Escape(p, exit);
    }

    private static void HallResults(JourneyContext c) => LeaveResults(c.Player, "the first tutorial raid");

    /// <summary>Reads the results screen and clicks its continue button, then waits for the main menu.</summary>
    private static void LeaveResults(ScriptedPlayer p, string raid)
    {
        // The screen must be shown, allow continuing and take input, all at the same moment; the
        // property pattern also rejects a missing screen.
        p.Require(() => ScriptedPlayer.Shown<MatchResultsMenuViewModel>() is { CanContinue: true } r && ScriptedPlayer.TakesInput(r), 90, $"the results of {raid} to offer the way on");
        var results = ScriptedPlayer.Shown<MatchResultsMenuViewModel>()!;
        p.Log.Saw("the results: " + string.Join(" | ", ScriptedPlayer.TextsUnder(results.SceneObject)));
        p.Shot("results " + raid);
        p.Click(results.m_ContinueButton!, "Continue on the results");
        // The loaded scene alone does not pass: a menu on top must take input too, since the next
        // step starts acting there straight away.
        p.Require(() => SceneManager.LoadedSceneNames.Contains("MainMenu") && ScriptedPlayer.TopMenu is { } m && ScriptedPlayer.TakesInput(m), 120, "the main menu after the raid");
        p.Log.Saw("back in the main menu: " + ScriptedPlayer.DescribeScreen());
    }
}
