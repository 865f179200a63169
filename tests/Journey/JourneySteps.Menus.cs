using Engine;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.UI.Data;
using Game.UIFramework;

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

    /// <summary>
    /// The player's own move when the tutorial's hand points at nothing: goes on through a delivery, and does what the
    /// last line of the tutorial asked for on the board. True when it did something.
    /// </summary>
    private static bool DoWhatTheTutorialAsks(ScriptedPlayer p)
    {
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
        var asked = p.LastDialog;
        if (top is MergeMenuViewModel && Board is not null)
        {
            if (asked.Contains("Tap the egg", StringComparison.OrdinalIgnoreCase) || asked.Contains("Tap the monster", StringComparison.OrdinalIgnoreCase)
                || asked.Contains("Tap it once more", StringComparison.OrdinalIgnoreCase))
            {
                var monster = BoardItems().FirstOrDefault(i => i.m_Material!.ChainType == MaterialChainType.TypeMonster);
                if (monster is null) return false;
                p.Log.Saw($"the monster on the board: {monster.SceneObject.Name}");
                // a first tap selects it, a second one uses it
                p.Click(monster, "the monster on the board");
                p.Click(monster, "the monster on the board again");
                s_LastMove = Time.UnscaledTimeAsDouble;
                return true;
            }
            if (asked.Contains("merge", StringComparison.OrdinalIgnoreCase) && asked.Contains("Drag", StringComparison.OrdinalIgnoreCase))
            {
                if (MergeSomething(p)) return true;
            }
        }
        return false;
    }

    /// <summary>Drags an item onto one of its kind where three of a kind lie on the board (the hinted ones first).</summary>
    private static bool MergeSomething(ScriptedPlayer p)
    {
        var kinds = BoardItems()
            .Where(i => i.m_Material!.ChainType is MaterialChainType.TypeNormal)
            .GroupBy(i => i.m_Material!.ID)
            .Where(g => g.Count() >= 3)
            .OrderByDescending(g => g.Any(i => i.m_Hint is { ActiveSelf: true }))
            .ThenBy(_ => p.Random.Next())
            .ToList();
        if (kinds.Count == 0) return false;
        var three = kinds[0].OrderByDescending(i => i.m_Hint is { ActiveSelf: true }).ToList();
        p.Log.Saw($"three of a kind on the board: {kinds[0].Key} ({three.Count})");
        p.Drag(three[0], three[1], $"{kinds[0].Key} onto one of its kind");
        s_LastMove = Time.UnscaledTimeAsDouble;
        return true;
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
