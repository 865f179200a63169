/*
 * Defines the journey as an ordered list of named steps, each pairing a description with the
 * method that plays it. It also holds the steps that boot the game into the first raid and go from
 * the map into the second. Steps receive a JourneyContext and act through its Player; they wait on
 * loaded scenes and shown menus, with a time limit on each wait. A step leaves the game where the
 * next one expects it, so the list works only when played from the top in order.
 */
using Engine;
using Game.HUD;
using Game.UIFramework;
using Game.UIFramework.HUD;

namespace Journey;

/// <summary>
/// Name is the readable title of a step and Play the method that carries it out. Play returns
/// nothing, so a step reports failure by throwing.
/// </summary>
public sealed record JourneyStep(string Name, Action<JourneyContext> Play);

/// <summary>The new player's journey, step by step, in the order the player meets them.</summary>
public static partial class JourneySteps
{
    /// <summary>
    /// Steps that cannot be passed yet because a fault in the game is still open. The journey plays up to the first
    /// of these and stops there; each entry names its fault. Empty once the whole journey plays.
    /// </summary>
    public static readonly IReadOnlySet<string> Blocked = new HashSet<string>();

    /// <summary>
    /// The order is a chain of preconditions: HallResults, for example, ends in the main menu,
    /// where MapIntro then waits for the map's introduction. A step that is moved or left out takes
    /// away the state its successor starts from. LeaveResults needs the raid's name as well as the
    /// player, so it is wrapped in a lambda where it is listed directly. QuitAndStartAgain is
    /// listed twice and must therefore work both in the middle of the tutorial and after it.
    /// </summary>
    public static readonly IReadOnlyList<JourneyStep> All = new List<JourneyStep>
    {
        new("Boot, log in as a new player and land in the first tutorial raid", BootIntoFirstRaid),
        new("Manor hall: the match starts and the introduction speaks", HallIntroduction),
        new("Manor hall: open the gallery gate by holding E", HallGate),
        new("Manor hall: walk into the gallery", HallGallery),
        new("Manor hall: follow the moss pointer and destroy the moss", HallMoss),
        new("Manor hall: follow the exit pointer, wait for the hatch to open and escape", HallEscape),
        new("Manor hall: the results, then on to the main menu", HallResults),
        new("Map: the map introduction, tap the new level, then the raid button the hand points at", MapIntro),
        new("Gatehouse: walk through the arch into the yard", GatehouseYard),
        new("Gatehouse: pick up the loot in the yard", GatehouseLoot),
        new("Gatehouse: wait for the hatch to open and escape", GatehouseEscape),
        new("Gatehouse: the results, then on to the main menu", c => LeaveResults(c.Player, "the second tutorial raid")),
        new("Merge board: the monster lesson (the egg, the launcher, the hatch, candy, two materials)", MonsterLesson),
        new("Merge board: the merge lesson (the video, the first merge)", MergeLesson),
        new("Merge board: the first gadget (its fragment, its blueprint)", GadgetLesson),
        new("Quit and start again: the same account comes back at the third level's introduction, with its board and top bar", QuitAndStartAgain),
        new("Map: the third level, its raid button", ThirdLevelFromTheMap),
        new("Manor: the third tutorial raid starts; open the gallery gate", ManorGate),
        new("Manor: find what is hidden: hold E on the locked study door for its recipe", ManorRecipe),
        new("Manor: the recipe's words at the gate, then the exit pointer; escape", ManorEscape),
        new("Manor: the results, then on to the main menu", c => LeaveResults(c.Player, "the third tutorial raid")),
        new("Merge board: the door's recipe, merging for it, out of candy, the grind lesson", DoorAndGrindLessons),
        new("Map: the tutorial's grind raid", GrindRaidOfTheTutorial),
        new("Grind loop: merge, raid for more, until the door's lock is unlocked", GrindLoopUntilTheDoorUnlocks),
        new("Manor again, the door open: see what lies behind it, escape", ManorBehindTheOpenDoor),
        new("The rest of the tutorial (the second zone, the fourth level, the order board, the slime tongue) to its end", TheTutorialToItsEnd),
        new("A grind raid from the map's grind panel", GrindRaid),
        new("Orders: an order completed", OrderCompleted),
        new("Quests: a reward claimed", QuestClaimed),
        new("Blueprints: a blueprint crafted", BlueprintCrafted),
        new(MarketLockedStep, MarketLockedAtTheTutorialsEnd),
        new("Loadout: a gadget changed, then used in the next raid", LoadoutChangeUsedInTheNextRaid),
        new("Quit and start again: the same account comes back with everything in place", QuitAndStartAgain),
    };

    /// <summary>
    /// Goes from the main menu into the second raid: the introduction is read first, then the level
    /// is tapped by its label, and the tutorial's hand leads through the rest.
    /// </summary>
    private static void MapIntro(JourneyContext c)
    {
        var p = c.Player;
        var before = p.DialogsRead;
        // ReadDialogs is called only once the introduction is open; without this wait it could run
        // too early and find nothing to read.
        p.Require(() => ScriptedPlayer.Dialog is not null, 20, "the map's introduction");
        p.ReadDialogs();
        // "A new level is open: the Gatehouse. Tap it to see it."
        p.ClickButtonReading("The Gatehouse", "the new level, The Gatehouse");
        // Either scene name counts as arrival. Until one of them is loaded, FollowTheTutorial
        // reads dialogs and clicks what the hand points at, and it fails after 60 seconds.
        p.FollowTheTutorial(() => SceneManager.LoadedSceneNames.Contains("GatehouseTutorial") || SceneManager.LoadedSceneNames.Contains("Gatehouse"), 60,
            "the second tutorial raid to load");
        p.Log.Saw("the second raid loads: " + ScriptedPlayer.DescribeScreen());
    }

    /// <summary>
    /// Writes the scene and the UI tree to the log for someone to study. The result of the 30
    /// second wait is ignored, so both are dumped even when no character appears.
    /// </summary>
    private static void Explore(JourneyContext c)
    {
        c.Player.Until(() => ScriptedPlayer.Me is not null, 30);
        c.Log.Block("scene", ScriptedPlayer.SceneDump());
        c.Log.Block("ui", ScriptedPlayer.UiTree());
    }

    /// <summary>
    /// Gives no clicks of its own: it follows the game from the boot scene to the main menu, the
    /// first raid and its HUD. Each stage has its own limit, 60, 120 and 60 seconds, so a failure
    /// names the stage that hung.
    /// </summary>
    private static void BootIntoFirstRaid(JourneyContext c)
    {
        var p = c.Player;
        p.Log.Saw("the boot scene loads; " + ScriptedPlayer.DescribeScreen());
        p.Require(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 60, "the main menu scene");
        p.Log.Saw("the main menu scene: " + ScriptedPlayer.DescribeScreen());
        // The raid is expected to load straight from the main menu for a new player, so no map or
        // raid button is used here.
        p.Require(() => SceneManager.LoadedSceneNames.Contains("HallTutorial"), 120, "the first tutorial raid (scene HallTutorial) to load");
        p.Log.Saw("the first tutorial raid loads: " + ScriptedPlayer.DescribeScreen());
        // The scene can be loaded before its HUD shows, and the log line below reads the HUD's
        // texts through "!", so this wait has to come first.
        p.Require(() => ScriptedPlayer.Shown<HUDMenuViewModel>() is not null, 60, "the raid HUD");
        p.Log.Saw("the raid HUD: " + string.Join(" | ", ScriptedPlayer.TextsUnder(ScriptedPlayer.Shown<HUDMenuViewModel>()!.SceneObject)));
    }

}
