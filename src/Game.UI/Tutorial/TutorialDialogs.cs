/*
 * Maps a tutorial state and step to the dialog data to show, and checks at load that the data is
 * complete. The asset holds a list of states, each with its own list of steps, and lookup walks
 * both in order. The key tables spell out the pairs that must exist; the content check runs each
 * of them through the same lookup that callers use, so a pair that passes is one the lookup can
 * find. A new dialog therefore needs an enum number, an entry in the data and a pair in a key
 * table.
 */
using Engine;
using Game.Metagame.Caches;
using Game.Tutorial.Widgets;
using Game.UIFramework;

namespace Game.Tutorial;

/// <summary>Every dialog of the tutorial; the numbers are the ones stored in the dialog data.</summary>
public enum TutorialStepDialogs
{
    /// <summary>
    /// Stored data refers to these numbers, so renumbering a member would silently point existing
    /// entries at another step. Zero is also the default, so an entry whose step was never set
    /// reads as this one.
    /// </summary>
    Level2MapIntro = 0,
    Level2MapIntroRaid = 1,
    Level2MapRepeat = 2,
    /// <summary>
    /// This step is in neither key table, so data without a dialog for it still passes the content
    /// check.
    /// </summary>
    MapChooseLocation = 8,
    MonsterMergeIntro = 19,
    MonsterMergeLauncher = 20,
    MonsterMergeHatch = 21,
    MonsterMergeActivated = 22,
    MonsterMergeMakingMaterials = 23,
    MonsterMergeRepeatMakingMaterials = 24,
    MergeMechanicsIntro = 27,
    MergeMechanicsDoMerge = 28,
    MergeMechanicsCompleted = 30,
    DNACandySecondDoorFail = 44,
    OrderBoardIntro = 45,
    OrderBoardExplained = 46,
    OrderBoardCompleted = 47,
    FirstGadgetIntro = 48,
    FirstGadgetUnlock = 49,
    FirstGadgetCompleted = 50,
    Level3MapIntro = 51,
    DoorDiscoveredUnlock = 52,
    DoorDiscoveredUnlockCompleted = 53,
    DoorDiscoveredMissed = 54,
    DoorDiscoveredMerge = 55,
    Level3MapDoorOpenedIntro = 56,
    DoorDiscoveredNoCandy = 57,
    Level3Stage2Level4MapIntro = 58,
    Level4MapRepeat = 59,
    SlimeTongueFragmentDelivered = 60,
    OrderBoardNeedItem = 61,
    SlimeTongueUnlockIntro = 62,
    SlimeTongueUnlockCompleted = 63,
    GrindModeDoorDiscovered = 64,
    GrindModeIntro = 65,
    GrindModeMapIntro = 66,
    /// <summary>
    /// Numbers don't follow play order: this step belongs to the NewPlayer state yet has a higher
    /// number than the level 2 and 3 map intros. Don't sort or compare steps by value.
    /// </summary>
    Level1Intro = 67,
    SecondDoorDiscoveryMap = 68,
    DoorDiscoveredMoreCandy = 69,
    Level3Completed = 75,
    Level3Stage2Level4ZoneIntro = 76,
    Level3Stage2FinalMessage = 77,
    GrindModeLoopReturnFirstTime = 78,
    Level1UnlockGate = 79,
    Level1EnterRoom2 = 80,
    Level1DestroyMoss = 81,
    Level2EnterRoom3 = 82,
    Level2CheckPickups = 83,
    Level3MergeToComplete = 84,
}

/// <summary>One dialog of a tutorial step.</summary>
public sealed class TutorialStepDialog
{
    public TutorialStepDialogs TutorialStep;
    /// <summary>
    /// A null here counts as a missing dialog: the lookup returns it as null and the content check
    /// reports the pair.
    /// </summary>
    [Required] public DialogUIData? Dialog;
}

/// <summary>The dialogs of one tutorial state.</summary>
public sealed class TutorialDialog
{
    /// <summary>
    /// Two entries may carry the same state; the lookup treats them as one list, joined in order.
    /// </summary>
    public TutorialState TutorialState;
    public List<TutorialStepDialog> DialogSteps = new();
}

/// <summary>
/// The tutorial's dialogs by state and step. A step whose dialog is missing could never finish, so the data is
/// refused when it loads unless it holds every (state, step) pair the directors open.
/// </summary>
public class TutorialDialogUIData : DataAsset, IContentCheck
{
    public List<TutorialDialog> m_TutorialDialogs = new();

    /// <summary>The first dialog of the step in list order among the entries of the state; null when none holds it.</summary>
    public DialogUIData? GetDialog(TutorialState state, TutorialStepDialogs step)
    {
        // The first matching step ends the search even if its dialog is null, so a later duplicate
        // that is filled in is not reached.
        foreach (var entry in m_TutorialDialogs)
        {
            // A matching state without the step doesn't stop the search. With two FTUELevel2
            // entries, the first holding only Level2MapIntro, a request for Level2MapRepeat goes
            // on to the second.
            if (entry.TutorialState != state) continue;
            foreach (var s in entry.DialogSteps)
                if (s.TutorialStep == step) return s.Dialog;
        }
        return null;
    }

    /// <summary>
    /// Null means the data is complete. Otherwise the result names the field and the first missing
    /// pair only, so data with three gaps takes three rounds to clear.
    /// </summary>
    public (string field, string problem)? CheckContent()
    {
        foreach (var (state, step) in TutorialDialogKeys.All)
            if (GetDialog(state, step) is null)
                return ("m_TutorialDialogs", $"the tutorial opens the dialog {step} in state {state}, and the data has none");
        return null;
    }
}

/// <summary>The (state, step) pairs whose dialogs the tutorial directors open.</summary>
public static class TutorialDialogKeys
{
    /// <summary>
    /// The state is part of the key: Level1Intro stored under any state but NewPlayer doesn't
    /// satisfy the first pair.
    /// </summary>
    public static readonly (TutorialState state, TutorialStepDialogs step)[] Raid =
    {
        (TutorialState.NewPlayer, TutorialStepDialogs.Level1Intro),
        (TutorialState.NewPlayer, TutorialStepDialogs.Level1UnlockGate),
        (TutorialState.NewPlayer, TutorialStepDialogs.Level1EnterRoom2),
        (TutorialState.NewPlayer, TutorialStepDialogs.Level1DestroyMoss),
        (TutorialState.FTUELevel2, TutorialStepDialogs.Level2EnterRoom3),
        (TutorialState.FTUELevel2, TutorialStepDialogs.Level2CheckPickups),
        (TutorialState.FTUELevel3, TutorialStepDialogs.Level3MergeToComplete),
        (TutorialState.FTUELevel3DoorOpened, TutorialStepDialogs.Level3MapDoorOpenedIntro),
    };

    /// <summary>
    /// A pair left out here is not checked at load, and its absence from the data would show only
    /// as a null from the lookup. FTUELevel3 has pairs in both tables, with different steps.
    /// </summary>
    public static readonly (TutorialState state, TutorialStepDialogs step)[] Menu =
    {
        (TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapIntro),
        (TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapIntroRaid),
        (TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapRepeat),
        (TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeIntro),
        (TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeLauncher),
        (TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeHatch),
        (TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeActivated),
        (TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeMakingMaterials),
        (TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeRepeatMakingMaterials),
        (TutorialState.MergeMechanics, TutorialStepDialogs.MergeMechanicsIntro),
        (TutorialState.MergeMechanics, TutorialStepDialogs.MergeMechanicsDoMerge),
        (TutorialState.MergeMechanics, TutorialStepDialogs.MergeMechanicsCompleted),
        (TutorialState.FirstGadget, TutorialStepDialogs.FirstGadgetIntro),
        (TutorialState.FirstGadget, TutorialStepDialogs.FirstGadgetUnlock),
        (TutorialState.FirstGadget, TutorialStepDialogs.FirstGadgetCompleted),
        (TutorialState.FTUELevel3, TutorialStepDialogs.Level3MapIntro),
        (TutorialState.DoorDiscovered, TutorialStepDialogs.DoorDiscoveredMerge),
        (TutorialState.DoorDiscovered, TutorialStepDialogs.DoorDiscoveredMissed),
        (TutorialState.GrindMode, TutorialStepDialogs.GrindModeDoorDiscovered),
        (TutorialState.GrindMode, TutorialStepDialogs.GrindModeIntro),
        (TutorialState.GrindMode, TutorialStepDialogs.GrindModeMapIntro),
        (TutorialState.GrindModeLoop, TutorialStepDialogs.GrindModeLoopReturnFirstTime),
        (TutorialState.FTUELevel3Stage2, TutorialStepDialogs.Level3Stage2Level4MapIntro),
        (TutorialState.FTUELevel3Stage2, TutorialStepDialogs.Level3Stage2Level4ZoneIntro),
        (TutorialState.FTUELevel3Stage2, TutorialStepDialogs.Level3Stage2FinalMessage),
        (TutorialState.FTUELevel4, TutorialStepDialogs.Level4MapRepeat),
        (TutorialState.SlimeTongueFragment, TutorialStepDialogs.SlimeTongueFragmentDelivered),
        (TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardIntro),
        (TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardExplained),
        (TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardCompleted),
        (TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardNeedItem),
        (TutorialState.SlimeTongueUnlock, TutorialStepDialogs.SlimeTongueUnlockIntro),
        (TutorialState.SlimeTongueUnlock, TutorialStepDialogs.SlimeTongueUnlockCompleted),
        (TutorialState.SecondDoorDiscovery, TutorialStepDialogs.SecondDoorDiscoveryMap),
    };

    /// <summary>
    /// Raid pairs come first, so a gap there is reported before one in the menu pairs. The sequence
    /// is built lazily on each read and copies neither array.
    /// </summary>
    public static IEnumerable<(TutorialState state, TutorialStepDialogs step)> All => Raid.Concat(Menu);
}
