using Engine;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Grids;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;

namespace Journey;

/// <summary>The menu-side lessons: the player does what the tutorial's last line asked, on the board and the menus.</summary>
public static partial class JourneySteps
{
    /// <summary>The tutorial's progress as the game holds it (read to know where the journey stands, never written).</summary>
    private static TutorialState Tutorial => AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState;

    private static readonly TutorialState[] Order =
    {
        TutorialState.NewPlayer, TutorialState.MapIntro, TutorialState.FTUELevel2, TutorialState.MonsterMerge, TutorialState.MergeMechanics,
        TutorialState.FirstGadget, TutorialState.FTUELevel3, TutorialState.DoorDiscovered, TutorialState.GrindMode, TutorialState.GrindModeFirstTime,
        TutorialState.GrindModeLoop, TutorialState.FTUELevel3DoorOpened, TutorialState.FTUELevel3Stage2, TutorialState.FTUELevel4,
        TutorialState.SlimeTongueFragment, TutorialState.OrderBoard, TutorialState.SlimeTongueUnlock, TutorialState.Completed,
    };

    /// <summary>Whether the tutorial has got to the state (or past it, in the order the lessons come).</summary>
    private static bool Reached(TutorialState state)
    {
        var now = Array.IndexOf(Order, Tutorial);
        var wanted = Array.IndexOf(Order, state);
        return now >= 0 && wanted >= 0 && now >= wanted;
    }

    private static MergeGridViewModel? Board => ScriptedPlayer.Shown<MergeGridViewModel>();

    /// <summary>The items on the board now, as the board shows them.</summary>
    private static List<MergeGridItem> BoardItems() =>
        Board is { } board
            ? board.SceneObject.GetComponentsInChildren<MergeGridItem>().Where(i => i.SceneObject.ActiveInHierarchy && i.m_Material is not null && !i.IsDestroyed).ToList()
            : new List<MergeGridItem>();

    private static double s_LastMove = -10;
    private static double s_LastIdleNote = -100;
    private static bool s_OutOfMaterials;

    /// <summary>
    /// The player's own move when the tutorial's hand points at nothing: goes on through a delivery, and does what the
    /// last line of the tutorial asked for on the board. True when it did something.
    /// </summary>
    private static bool DoWhatTheTutorialAsks(ScriptedPlayer p)
    {
        // the game's clock starts again with the game
        if (Time.UnscaledTimeAsDouble < s_LastMove) s_LastMove = -10;
        if (Time.UnscaledTimeAsDouble < s_LastIdleNote) s_LastIdleNote = -100;
        if (Time.UnscaledTimeAsDouble - s_LastMove < 1.5) return false;
        var delivery = ScriptedPlayer.Shown<DeliveryMenuViewModel>();
        if (delivery is not null)
        {
            if (ScriptedPlayer.TakesInput(delivery) && delivery.m_SkipButton is { } skip && ScriptedPlayer.Reaches(skip, out _, out _))
            {
                p.Log.Saw("the delivery shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(delivery.SceneObject)));
                p.Click(skip, "the delivery, to go on");
                s_LastMove = Time.UnscaledTimeAsDouble;
                return true;
            }
            return false;
        }
        if (ScriptedPlayer.TopMenu is not { } top || !ScriptedPlayer.TakesInput(top)) return false;
        if (Time.UnscaledTimeAsDouble - s_LastIdleNote > 15)
        {
            s_LastIdleNote = Time.UnscaledTimeAsDouble;
            p.Log.Note($"waiting: the top menu {top.SceneObject.Name}, the tutorial's last line \"{p.LastDialog}\", the tutorial at {Tutorial}, {BoardItems().Count} items on the board ({BoardSummary()})");
        }
        if (top is Game.Tutorial.TutorialVideoMenuViewModel video && video.m_SkipButton is { } skipVideo)
        {
            p.Log.Saw("the video menu shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(video.SceneObject)));
            // watch a little of it, then skip
            p.Until(() => false, 3);
            p.Click(skipVideo, "Skip on the video");
            s_LastMove = Time.UnscaledTimeAsDouble;
            return true;
        }
        var asked = p.LastDialog;
        if (top is MergeMenuViewModel && Board is not null)
        {
            if (asked.Contains("Tap the egg", StringComparison.OrdinalIgnoreCase) || asked.Contains("Tap the monster", StringComparison.OrdinalIgnoreCase)
                || asked.Contains("Tap it once more", StringComparison.OrdinalIgnoreCase))
            {
                // the egg selected: its details offer to hatch it
                if (ScriptedPlayer.ButtonsReading("Hatch").FirstOrDefault(b => ScriptedPlayer.Reaches(b, out _, out _)) is { } hatch)
                {
                    p.Click(hatch, "Hatch on the egg's details");
                    s_LastMove = Time.UnscaledTimeAsDouble;
                    return true;
                }
                var monster = BoardItems().FirstOrDefault(i => i.m_Material!.ChainType == MaterialChainType.TypeMonster);
                if (monster is null || !ScriptedPlayer.Reaches(monster, out _, out _)) return false;
                p.Log.Saw($"the monster on the board: {monster.SceneObject.Name}");
                // a first tap selects it (its details show), a second one uses it
                if (Board!.m_CurrentSelected?.Item != monster) p.Click(monster, "the monster on the board");
                else p.Click(monster, "the monster on the board again");
                p.Until(() => ScriptedPlayer.Shown<MergeDetailsPanelViewModel>() is not null, 1);
                var details = ScriptedPlayer.Shown<MergeDetailsPanelViewModel>();
                if (details is not null) p.Log.Saw("the details panel shows: " + string.Join(" | ", ScriptedPlayer.TextsUnder(details.SceneObject)));
                s_LastMove = Time.UnscaledTimeAsDouble;
                return true;
            }
            if (asked.Contains("merge", StringComparison.OrdinalIgnoreCase) && asked.Contains("Drag", StringComparison.OrdinalIgnoreCase))
            {
                if (MergeSomething(p)) return true;
            }
            // "Merge the materials it needs", "Keep merging until the door is complete": merge what lies three of a kind,
            // and make more with the monster while it has candy
            if (asked.Contains("Merge the materials", StringComparison.OrdinalIgnoreCase) || asked.Contains("Keep merging", StringComparison.OrdinalIgnoreCase))
            {
                // a hand shows the way (the blueprint to unlock): it comes first
                if (ScriptedPlayer.UiPointersShown().Count > 0) return false;
                if (MergeSomething(p)) return true;
                var monster = BoardItems().FirstOrDefault(i => i.m_Material!.ChainType == MaterialChainType.TypeMonster);
                if (monster is null || s_OutOfMaterials || !ScriptedPlayer.Reaches(monster, out _, out _)) return false;
                var before = BoardItems().Count;
                if (Board!.m_CurrentSelected?.Item != monster) p.Click(monster, "the monster on the board");
                p.Click(monster, "the monster, to make a material");
                p.Until(() => BoardItems().Count > before, 2);
                if (BoardItems().Count <= before)
                {
                    // nothing more comes from the monster and nothing merges: the board wants a raid for more
                    s_OutOfMaterials = true;
                    p.Log.Saw("the monster makes nothing more and nothing merges: the player goes raiding for more");
                }
                s_LastMove = Time.UnscaledTimeAsDouble;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Drags an item onto one of its kind that has a third of the kind beside it (left, right, above or below), so the
    /// three merge; the hinted items first, the rest in the seed's order.
    /// </summary>
    private static bool MergeSomething(ScriptedPlayer p)
    {
        if (ScriptedPlayer.TopMenu is not MergeMenuViewModel merge || !ScriptedPlayer.TakesInput(merge) || ScriptedPlayer.Dialog is not null) return false;
        if (Time.UnscaledTimeAsDouble < s_LastMove) s_LastMove = -10;
        if (Time.UnscaledTimeAsDouble - s_LastMove < 1.5) return false;
        // the hidden items (the question marks) are not seen; the blocked ones (under their cover) merge but do not move
        var items = BoardItems().Where(i => i.m_Material!.ChainType is MaterialChainType.TypeNormal && i.Container is not null && i.MergeGridState != MergeGridState.Hidden).ToList();
        // what a lock's card asks for is kept as it is: merged on, it would be gone from the recipe
        var wanted = LockRecipe();
        foreach (var kind in items.GroupBy(i => i.m_Material!.ID).Where(g => g.Count() >= 3 && !wanted.Contains(g.Key))
                     .OrderByDescending(g => g.Any(i => i.m_Hint is { ActiveSelf: true })).ThenBy(_ => p.Random.Next()))
        {
            var all = kind.ToList();
            foreach (var target in all)
            {
                if (target.MergeGridState is not (MergeGridState.Default or MergeGridState.Blocked)) continue;
                var beside = all.FirstOrDefault(o => o != target && Math.Abs(o.Container!.RowIndex - target.Container!.RowIndex) + Math.Abs(o.Container.ColumnIndex - target.Container.ColumnIndex) == 1);
                if (beside is null) continue;
                var dragged = all.FirstOrDefault(o => o != target && o != beside && o.MergeGridState == MergeGridState.Default);
                if (dragged is null) continue;
                p.Log.Saw($"three of a kind on the board: {kind.Key} at {Cell(target)} and {Cell(beside)} side by side, one more at {Cell(dragged)}");
                var before = BoardItems().Count;
                p.Drag(dragged, target, $"{kind.Key} from {Cell(dragged)} onto {Cell(target)}");
                s_LastMove = Time.UnscaledTimeAsDouble;
                p.Until(() => BoardItems().Count < before, 3);
                p.Log.Saw($"the board holds {BoardItems().Count} items (was {before})");
                return true;
            }
        }
        return false;
    }

    /// <summary>The board's tesla parts as a person reads them: how many of each, the ones under a cover or hidden apart.</summary>
    private static string BoardSummary() =>
        string.Join(" ", BoardItems().Where(i => i.m_Material!.ChainType == MaterialChainType.TypeNormal)
            .GroupBy(i => (i.m_Material!.ID, i.MergeGridState)).OrderBy(g => g.Key.ID).ThenBy(g => g.Key.MergeGridState)
            .Select(g => $"{g.Key.ID}{(g.Key.MergeGridState == MergeGridState.Default ? "" : "/" + g.Key.MergeGridState)}x{g.Count()}"));

    /// <summary>The items the lock cards of the blueprint panel show as their recipe (the panel is built with the board, open or not).</summary>
    private static HashSet<string> LockRecipe() =>
        EngineObject.FindAllOfType<MergeGearCardViewModel>().Where(c => c.IsAlive() && c.BlueprintUIData is LockUIData)
            .SelectMany(c => c.m_RequiredMaterials).Where(v => v.IsAlive()).Select(v => v.SceneObject.Name).ToHashSet();

    private static string Cell(MergeGridItem i) => $"cell {i.Container!.RowIndex},{i.Container.ColumnIndex}";

    /// <summary>On the map, taps the grind panel when the tutorial asks for it.</summary>
    private static bool TapTheGrindPanel(ScriptedPlayer p)
    {
        if (ScriptedPlayer.TopMenu is not MapMenuViewModel map || !ScriptedPlayer.TakesInput(map)) return false;
        // "Raid levels again to gather more": the map's grind panel is the raid for more (the line naming the panel only
        // comes once it is chosen)
        var asked = p.LastDialog.Contains("grind panel", StringComparison.OrdinalIgnoreCase) || p.LastDialog.Contains("Raid levels again", StringComparison.OrdinalIgnoreCase);
        if (!asked || Time.UnscaledTimeAsDouble - s_LastMove < 3) return false;
        var grind = ScriptedPlayer.Shown<MapGrindPanelViewModel>()?.GetComponent<Engine.UI.Button>();
        if (grind is null) return false;
        p.Click(grind, "the grind panel");
        s_LastMove = Time.UnscaledTimeAsDouble;
        return true;
    }

    /// <summary>
    /// "Keep merging until the door is complete": on the map the player goes back to the board, unless the board has
    /// nothing more to give, then raids the grind panel for more.
    /// </summary>
    private static bool KeepMerging(ScriptedPlayer p)
    {
        if (!p.LastDialog.Contains("Keep merging", StringComparison.OrdinalIgnoreCase) || Time.UnscaledTimeAsDouble - s_LastMove < 2) return false;
        if (Tutorial is not (TutorialState.GrindModeLoop or TutorialState.GrindModeFirstTime)) return false;
        if (ScriptedPlayer.TopMenu is MergeMenuViewModel merge && ScriptedPlayer.TakesInput(merge) && s_OutOfMaterials)
        {
            OpenTab(p, "Map");
            s_LastMove = Time.UnscaledTimeAsDouble;
            return true;
        }
        if (ScriptedPlayer.TopMenu is not MapMenuViewModel map || !ScriptedPlayer.TakesInput(map)) return false;
        s_LastMove = Time.UnscaledTimeAsDouble;
        if (!s_OutOfMaterials)
        {
            OpenTab(p, "Merge");
            // a person looks at the board before acting: the tutorial's hands light up as it opens
            p.Until(() => false, 2);
            return true;
        }
        // the grind panel where the map shows its levels; the raid button at once where it opens on the last location
        var grind = ScriptedPlayer.Shown<MapGrindPanelViewModel>()?.GetComponent<Engine.UI.Button>();
        if (grind is not null && ScriptedPlayer.Reaches(grind, out _, out _)) p.Click(grind, "the grind panel, to raid for more");
        var raid = ScriptedPlayer.ButtonsReading("Raid").Concat(ScriptedPlayer.ButtonsReading("Invade")).FirstOrDefault(b => ScriptedPlayer.Reaches(b, out _, out _));
        if (raid is null)
        {
            p.Log.Note("the map shows neither the grind panel nor a raid button");
            return false;
        }
        p.Click(raid, "the raid button");
        s_OutOfMaterials = false;
        return true;
    }

    private static bool InRaid => SceneManager.LoadedSceneNames.Contains("GameplayManagers");

    /// <summary>On the map, taps the level the tutorial's last line talks of: the newest open one.</summary>
    private static bool TapTheNewLevel(ScriptedPlayer p)
    {
        if (ScriptedPlayer.TopMenu is not MapMenuViewModel map || !ScriptedPlayer.TakesInput(map)) return false;
        var asked = p.LastDialog;
        if (!asked.Contains("level", StringComparison.OrdinalIgnoreCase) || !asked.Contains("open", StringComparison.OrdinalIgnoreCase)) return false;
        if (Time.UnscaledTimeAsDouble - s_LastMove < 3) return false;
        var entries = EngineObject.FindAllOfType<LevelViewModel>().Where(l => l.SceneObject.ActiveInHierarchy && l.m_Button is { } b && b.IsInteractable()).ToList();
        var newest = entries.OrderBy(l => ScriptedPlayer.ScreenCentre(l).X).LastOrDefault();
        if (newest is null) return false;
        p.Log.Saw("the map's levels: " + string.Join(", ", entries.Select(e => string.Join(" ", ScriptedPlayer.TextsUnder(e.SceneObject)))));
        p.Click(newest.m_Button!, "the newest level, " + string.Join(" ", ScriptedPlayer.TextsUnder(newest.SceneObject)));
        s_LastMove = Time.UnscaledTimeAsDouble;
        return true;
    }

    /// <summary>
    /// The third level: the tutorial's third level is the Manor raided again (its map shows no third entry), so when the
    /// tutorial speaks of the open level, or asks nothing for a while, the player taps The Manor, then what the hand points at.
    /// </summary>
    private static void ThirdLevelFromTheMap(JourneyContext c)
    {
        var p = c.Player;
        var quietSince = double.NaN;
        var tapped = false;
        var pressed = false;
        var tappedAt = 0.0;
        bool TapTheManor()
        {
            if (tapped || ScriptedPlayer.TopMenu is not MapMenuViewModel map || !ScriptedPlayer.TakesInput(map)) { quietSince = double.NaN; return false; }
            if (double.IsNaN(quietSince)) quietSince = Time.UnscaledTimeAsDouble;
            var asked = p.LastDialog.Contains("level is open", StringComparison.OrdinalIgnoreCase) || p.LastDialog.Contains("Raid it again", StringComparison.OrdinalIgnoreCase);
            if (!asked && Time.UnscaledTimeAsDouble - quietSince < 5) return false;
            p.Log.Note(asked ? "the tutorial speaks of an open level: the player taps The Manor" : "the map asks nothing for 5s: the player taps The Manor");
            p.ClickButtonReading("The Manor", "The Manor on the map");
            tapped = true;
            tappedAt = Time.UnscaledTimeAsDouble;
            return true;
        }
        bool InvadeOnYourOwn()
        {
            if (!tapped || pressed || InRaid || Time.UnscaledTimeAsDouble - tappedAt < 5 || ScriptedPlayer.UiPointersShown().Count > 0) return false;
            p.Log.Note("no hand shows the way on: the player presses Invade");
            p.ClickButtonReading("Invade", "Invade");
            pressed = true;
            return true;
        }
        p.FollowTheTutorial(() => InRaid, 90, "the third tutorial raid to load", () => DoWhatTheTutorialAsks(p) || TapTheManor() || InvadeOnYourOwn());
        p.Log.Saw("the third raid loads: " + ScriptedPlayer.DescribeScreen());
    }

    private static void MonsterLesson(JourneyContext c)
    {
        var p = c.Player;
        p.FollowTheTutorial(() => Reached(TutorialState.MergeMechanics), 120, "the monster lesson to end (the tutorial at its merge lesson)", () => DoWhatTheTutorialAsks(p));
    }

    private static void MergeLesson(JourneyContext c)
    {
        var p = c.Player;
        p.FollowTheTutorial(() => Reached(TutorialState.FirstGadget), 120, "the merge lesson to end (the tutorial at its gadget lesson)", () => DoWhatTheTutorialAsks(p));
    }

    private static void GadgetLesson(JourneyContext c)
    {
        var p = c.Player;
        p.FollowTheTutorial(() => Reached(TutorialState.FTUELevel3), 120, "the gadget lesson to end (the tutorial at the third level)", () => DoWhatTheTutorialAsks(p));
    }
}
