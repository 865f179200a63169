using System.Numerics;
using Engine;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UI.Data.Screens;
using Game.World;
using Game.World.Devices;
using Game.World.Interactables;

namespace Journey;

/// <summary>The tutorial after the door's lock is unlocked: the third level with the door open, then the second zone to the end.</summary>
public static partial class JourneySteps
{
    /// <summary>
    /// On the map, when no hand shows the way for a while: taps the level (by its name on the map), then Invade.
    /// True when it did something.
    /// </summary>
    /// <summary>
    /// True once the map has been up, taking input with no tutorial pointer, for the seconds (then the wait starts
    /// again); in a raid or on another screen the wait starts over.
    /// </summary>
    private static bool MapQuietFor(double seconds, ref double quietSince)
    {
        if (InRaid || ScriptedPlayer.TopMenu is not MapMenuViewModel map || !ScriptedPlayer.TakesInput(map) || ScriptedPlayer.UiPointersShown().Count > 0)
        {
            quietSince = double.NaN;
            return false;
        }
        if (double.IsNaN(quietSince) || Time.UnscaledTimeAsDouble < quietSince) quietSince = Time.UnscaledTimeAsDouble;
        if (Time.UnscaledTimeAsDouble - quietSince < seconds) return false;
        quietSince = Time.UnscaledTimeAsDouble;
        return true;
    }

    private static bool RaidTheLevelOnYourOwn(ScriptedPlayer p, string level, ref double quietSince)
    {
        if (!MapQuietFor(5, ref quietSince)) return false;
        var invade = ScriptedPlayer.ButtonsReading("Invade").FirstOrDefault(b => ScriptedPlayer.Reaches(b, out _, out _));
        if (invade is not null)
        {
            p.Log.Note("no hand shows the way on: the player presses Invade");
            p.Click(invade, "Invade");
            return true;
        }
        var entry = ScriptedPlayer.ButtonsReading(level).FirstOrDefault(b => ScriptedPlayer.Reaches(b, out _, out _));
        if (entry is null) return false;
        p.Log.Note($"the map asks nothing for 5s: the player taps {level}");
        p.Click(entry, $"{level} on the map");
        return true;
    }

    private static void ManorBehindTheOpenDoor(JourneyContext c)
    {
        var p = c.Player;
        // the board loads the level itself once the lock is bought; a player who left in between finds it on the map
        var quiet = double.NaN;
        p.FollowTheTutorial(() => InRaid, 90, "the third level to load again", () => DoWhatTheTutorialAsks(p) || RaidTheLevelOnYourOwn(p, "The Manor", ref quiet));
        WaitForTheMatch(p);
        p.ReadDialogs();
        var gate = Named<InteractableDoor>("Gallery Door");
        if (!gate.IsOpen) p.HoldOn(gate, "the gallery gate", () => gate.IsOpen, holdSeconds: 30);
        p.ReadDialogs();
        var door = Named<InteractableDoor>("Study Door");
        p.Log.Saw($"the study door is {(door.IsOpen ? "open" : "shut")}");
        bool FoundAgain() => ScriptedPlayer.ShownMenus.Any(m => m is UnlockableGameFoundMenuViewModel or UnlockableFoundMenuViewModel);
        if (!door.IsOpen) p.HoldOn(door, "the study door", () => door.IsOpen || FoundAgain(), holdSeconds: 30);
        if (FoundAgain())
        {
            var found = ScriptedPlayer.ShownMenus.First(m => m is UnlockableGameFoundMenuViewModel or UnlockableFoundMenuViewModel);
            throw p.Fail($"the study door, its lock unlocked on the board, shows its recipe again ({string.Join(" | ", ScriptedPlayer.TextsUnder(found.SceneObject))}) and stays shut");
        }
        // the door's words come as it opens; then the player goes in and looks round the study
        var before = p.DialogsRead;
        p.Until(() => ScriptedPlayer.Dialog is not null, 3);
        p.ReadDialogs();
        if (p.DialogsRead == before) throw p.Fail("the opened study door's words did not show");
        var study = door.Transform.Position + new Vector3(3.5f, 0, 0);
        p.RequireWalk(study, "the study behind the door", within: 1f, seconds: 60);
        p.ReadDialogs();
        var inside = EngineObject.FindAllOfType<Interactable>().Where(i => !Gone(i) && Vector3.Distance(i.Transform.Position, study) < 4f && i != door).ToList();
        p.Log.Saw($"the study holds: {(inside.Count == 0 ? "nothing to take or use" : string.Join(", ", inside.Select(i => i.SceneObject.Name)))}");
        p.Shot("the study behind the door");
        LootAround(p, 4f);
        var exit = EngineObject.FindAllOfType<InteractableExit>().Where(e => e.SceneObject.ActiveInHierarchy)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, ScriptedPlayer.MyPosition)).First();
        Escape(p, exit);
        LeaveResults(p, "the third level again, the door open");
        if (!Reached(TutorialState.FTUELevel3Stage2)) throw p.Fail($"the tutorial is at {Tutorial} after the door's raid, not at its second stage");
    }

    /// <summary>
    /// A raid that also clears the moss the player can see (a zone opens once its levels' moss is cleared): each moss
    /// not yet destroyed, nearest first, then the loot in reach, then the exit.
    /// </summary>
    private static void PlayARaidClearingMoss(ScriptedPlayer p, string raid)
    {
        WaitForTheMatch(p);
        p.ReadDialogs();
        var mosses = EngineObject.FindAllOfType<MOSSInteractable>().Where(m => !Gone(m))
            .OrderBy(m => Vector3.Distance(m.Transform.Position, ScriptedPlayer.MyPosition)).ToList();
        p.Log.Saw($"moss in the level: {(mosses.Count == 0 ? "none left" : string.Join(", ", mosses.Select(m => $"{m.SceneObject.Name} at {ScriptedPlayer.At(m.Transform.Position)}")))}");
        foreach (var moss in mosses)
        {
            if (Gone(moss)) continue;
            p.HoldOn(moss, moss.SceneObject.Name, () => Gone(moss), holdSeconds: 30);
            p.ReadDialogs();
        }
        LootAround(p, 9f);
        var exit = EngineObject.FindAllOfType<InteractableExit>().Where(e => e.SceneObject.ActiveInHierarchy)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, ScriptedPlayer.MyPosition)).FirstOrDefault() ?? throw p.Fail("no exit in the level");
        Escape(p, exit);
        LeaveResults(p, raid);
        s_OutOfMaterials = false;
    }

    /// <summary>On the map with nothing asked for a while: taps the newest level shown (the rightmost), then Invade.</summary>
    private static bool RaidTheNewestLevel(ScriptedPlayer p, ref double quietSince)
    {
        if (!MapQuietFor(5, ref quietSince)) return false;
        if (ScriptedPlayer.ButtonsReading("Invade").FirstOrDefault(b => ScriptedPlayer.Reaches(b, out _, out _)) is { } invade)
        {
            p.Log.Note("no hand shows the way on: the player presses Invade");
            p.Click(invade, "Invade");
            return true;
        }
        var entries = EngineObject.FindAllOfType<LevelViewModel>().Where(l => l.SceneObject.ActiveInHierarchy && l.m_Button is { } b && b.IsInteractable() && ScriptedPlayer.Reaches(b, out _, out _)).ToList();
        var newest = entries.OrderBy(l => ScriptedPlayer.ScreenCentre(l).X).LastOrDefault();
        if (newest is null) return false;
        p.Log.Note("the map asks nothing for 5s; its levels: " + string.Join(", ", entries.Select(e => string.Join(" ", ScriptedPlayer.TextsUnder(e.SceneObject)))));
        p.Click(newest.m_Button!, "the newest level, " + string.Join(" ", ScriptedPlayer.TextsUnder(newest.SceneObject)));
        return true;
    }

    private static void TheTutorialToItsEnd(JourneyContext c)
    {
        var p = c.Player;
        var quiet = double.NaN;
        p.FollowTheTutorial(() => Tutorial == TutorialState.Completed, 900, "the tutorial's end (Completed)", () =>
        {
            if (InRaid)
            {
                PlayARaidClearingMoss(p, "a raid the tutorial asks for");
                return true;
            }
            return DoWhatTheTutorialAsks(p) || TapTheNewLevel(p) || RaidTheNewestLevel(p, ref quiet) || MergeSomething(p);
        });
        p.Log.Saw("the tutorial is over: " + ScriptedPlayer.DescribeScreen());
        // the map opens on the second zone, the fourth level in it
        p.Require(() => ScriptedPlayer.TopMenu is MapMenuViewModel m && ScriptedPlayer.TakesInput(m), 30, "the map after the tutorial", () => p.ReadDialogs());
        var map = ScriptedPlayer.TopMenu!;
        p.Until(() => false, 1);
        p.Log.Saw("the map shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(map.SceneObject)));
        p.ClickButtonReading("The Marshes", "the second zone, The Marshes");
        p.Require(() => ScriptedPlayer.ButtonsReading("The Boathouse").Any(b => ScriptedPlayer.Reaches(b, out _, out _)), 10, "the fourth level, The Boathouse, on the map", () => p.ReadDialogs());
        p.Log.Saw("the second zone shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(map.SceneObject)));
        p.Shot("the second zone on the map");
    }
}
