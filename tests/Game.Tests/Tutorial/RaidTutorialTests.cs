/*
 * Drives one GameTutorialManager through event channels created in memory and compares what it
 * raises with an expected list. The constructor wires the director to the channels and subscribes
 * to the three it answers on, so its menus, dialogs and pointers become lines in m_Out. Each test
 * puts a tutorial state in the cache, calls CheckFTUEStatus to start that state's chain, then lets
 * Feed turn short text tokens into raised events. The tests check the order of the answers, the
 * state change at the start of the second level, and that disabling the director unsubscribes it.
 */
using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tests.Tutorial;

/// <summary>The raid-side director's chains on real channels: what each message and each closed dialog leads to.</summary>
public sealed class RaidTutorialTests : IDisposable
{
    private readonly GameTutorialManager m_Director;
    private readonly FTUEMessageEvent m_Messages = DataAsset.Create<FTUEMessageEvent>();
    private readonly VoidEvent m_StepCompleted = DataAsset.Create<VoidEvent>();
    private readonly MenuTypeEvent m_MenuClosed = DataAsset.Create<MenuTypeEvent>();
    private readonly MetagameTutorialCache m_Cache = DataAsset.Create<MetagameTutorialCache>();
    private readonly Haul m_Haul = DataAsset.Create<Haul>();
    private readonly TutorialDialogUIData m_Dialogs = DataAsset.Create<TutorialDialogUIData>();
    private readonly List<string> m_Out = new();

    public RaidTutorialTests()
    {
        // Field initialisers run before this body, so the channel assets already exist when the
        // runtime is reset; the scene object is made after it.
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        foreach (var (state, step) in TutorialDialogKeys.Raid)
        {
            var dialog = DataAsset.Create<DialogUIData>($"{state}/{step}");
            // Each state and step pair gets its own entry, so a state with several steps appears
            // several times in the list. The asset name "state/step" is what the expected lines
            // show, as in "NewPlayer/Level1Intro".
            m_Dialogs.m_TutorialDialogs.Add(new TutorialDialog { TutorialState = state, DialogSteps = { new TutorialStepDialog { TutorialStep = step, Dialog = dialog } } });
        }
        var requestor = DataAsset.Create<MetagamePlayerRequestor>();
        requestor.TutorialCache = m_Cache;
        var show = DataAsset.Create<MenuTypeEvent>();
        var showParam = DataAsset.Create<MenuTypeParamEvent>();
        var pointer = DataAsset.Create<TutorialPointerEvent>();
        show.OnEventRaised += id => m_Out.Add("menu " + id);
        // The cast makes any other kind of parameter throw, while a missing dialog only leaves the
        // name blank and so fails the comparison.
        showParam.OnEventRaised += (id, p) => m_Out.Add($"{id} {((CommonUI.TutorialCommonData)p!).DialogUIData?.Name} stop={((CommonUI.TutorialCommonData)p).StopTime}");
        pointer.OnEventRaised += (id, on) => m_Out.Add($"pointer {id} {(on ? "on" : "off")}");
        var so = new SceneObject("Raid UI");
        // The object stays inactive until the last field is assigned, so the director is enabled
        // with its channels already in place.
        so.SetActive(false);
        m_Director = so.AddComponent<GameTutorialManager>();
        m_Director.m_Haul = m_Haul;
        m_Director.m_MetagamePlayerRequestor = requestor;
        m_Director.m_TutorialDialogUIData = m_Dialogs;
        m_Director.m_TutorialStepCompletedEvent = m_StepCompleted;
        m_Director.m_MenuClosedEvent = m_MenuClosed;
        m_Director.m_FTUEMessageEventChannel = m_Messages;
        m_Director.m_ShowMenuTypeEvent = show;
        m_Director.m_ShowMenuTypeParamEvent = showParam;
        m_Director.m_PointerEvent = pointer;
        so.SetActive(true);
    }

    public void Dispose() => Log.WriteToConsole = true;

    /// <summary>
    /// Turns one token into one event: "closed" completes a step, "menu HUD" loses its first five
    /// characters and closes Menus.HUD, and anything else must name an FTUEMessageType. Enum.Parse
    /// throws on an unknown name, so a misspelt token fails the test.
    /// </summary>
    private void Feed(string input)
    {
        if (input == "closed") m_StepCompleted.RaiseEvent();
        else if (input.StartsWith("menu ", StringComparison.Ordinal)) m_MenuClosed.RaiseEvent(Enum.Parse<Menus>(input[5..]));
        else m_Messages.RaiseEvent(Enum.Parse<FTUEMessageType>(input));
    }

    /// <summary>
    /// Each row holds the state, the tokens fed and the answers expected, the last two split at
    /// "|". Answers are compared once at the end, so a row fixes their order but not which token
    /// caused each. The NewPlayer row feeds eleven tokens and expects eight lines, because messages
    /// repeated or out of turn add none.
    /// </summary>
    public static TheoryData<TutorialState, string, string> Chains => new()
    {
        // the first level: every message once, in order, with messages out of turn ignored
        { TutorialState.NewPlayer, "UnlockGate|InitialMessage|InitialMessage|closed|EnterLevel1Room2|UnlockGate|closed|EnterLevel1Room2|closed|Level1DestroyMoss|closed",
          "menu HUD|TutorialCommon NewPlayer/Level1Intro stop=True|TutorialCommon NewPlayer/Level1UnlockGate stop=True|TutorialCommon NewPlayer/Level1EnterRoom2 stop=True"
          + "|pointer Level1MOSS on|pointer Level1MOSS off|TutorialCommon NewPlayer/Level1DestroyMoss stop=True|pointer Level1Teleporter on" },
        { TutorialState.FTUELevel2, "Level2CheckPickups|EnterLevel2Room3|closed|Level2CheckPickups|closed|Level2CheckPickups",
          "menu HUD|TutorialCommon FTUELevel2/Level2EnterRoom3 stop=True|TutorialCommon FTUELevel2/Level2CheckPickups stop=True" },
        { TutorialState.MapIntro, "EnterLevel2Room3|closed", "menu HUD|TutorialCommon FTUELevel2/Level2EnterRoom3 stop=True" },
        // the third level listens for messages only once the found-unlockable menu has closed
        { TutorialState.FTUELevel3, "Level3MergeToComplete|menu HUD|menu UnlockableFound|Level3MergeToComplete|closed",
          "menu HUD|TutorialCommon FTUELevel3/Level3MergeToComplete stop=True|pointer Level3Teleporter on" },
        { TutorialState.FTUELevel3DoorOpened, "Level3MergeToComplete|Level3MergeToCompleteReady|closed|Level3MergeToCompleteReady",
          "menu HUD|TutorialCommon FTUELevel3DoorOpened/Level3MapDoorOpenedIntro stop=True" },
        { TutorialState.Completed, "InitialMessage|EnterLevel2Room3|menu UnlockableFound|Level3MergeToComplete|Level3MergeToCompleteReady", "menu HUD" },
        { TutorialState.MonsterMerge, "InitialMessage|EnterLevel2Room3", "menu HUD" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_level_runs_its_chain_once_from_the_countdown_and_every_raid_opens_the_HUD(TutorialState state, string inputs, string expected)
    {
        // The state has to be in the cache before CheckFTUEStatus runs, because the chain is
        // chosen by it.
        m_Cache.m_FTUEState = state;
        m_Director.CheckFTUEStatus();
        foreach (var input in inputs.Split('|')) Feed(input);
        Assert.Equal(expected.Split('|'), m_Out);
    }

    [Fact]
    public void The_second_level_moves_the_state_on_at_the_countdown_and_skips_the_pickups_dialog_with_three_materials()
    {
        m_Cache.m_FTUEState = TutorialState.MapIntro;
        m_Director.CheckFTUEStatus();
        Assert.Equal(TutorialState.FTUELevel2, m_Cache.FTUEState);
        // The FTUELevel2 row of Chains adds nothing to the haul and gets the pickups dialog; with
        // these three materials the same message adds no line.
        for (var i = 0; i < 3; i++) m_Haul.m_GainedMaterialData.Add(DataAsset.Create<Game.Metagame.Cache.Data.MaterialData>());
        Feed("EnterLevel2Room3");
        Feed("closed");
        Feed("Level2CheckPickups");
        Assert.Equal(new[] { "menu HUD", "TutorialCommon FTUELevel2/Level2EnterRoom3 stop=True" }, m_Out);
    }

    [Theory]
    [InlineData(TutorialState.NewPlayer, "InitialMessage|closed")]
    [InlineData(TutorialState.NewPlayer, "InitialMessage")]
    [InlineData(TutorialState.FTUELevel3, "")]
    [InlineData(TutorialState.FTUELevel3, "menu UnlockableFound|Level3MergeToComplete")]
    [InlineData(TutorialState.FTUELevel2, "EnterLevel2Room3|closed")]
    public void Disabling_the_director_half_way_leaves_no_handler_on_any_channel(TutorialState state, string inputs)
    {
        m_Cache.m_FTUEState = state;
        m_Director.CheckFTUEStatus();
        // Splitting "" would otherwise yield one empty token, on which Enum.Parse throws; dropping
        // it lets a case disable the director before any input.
        foreach (var input in inputs.Split('|', StringSplitOptions.RemoveEmptyEntries)) Feed(input);
        m_Director.SceneObject.SetActive(false);
        // The test itself subscribes to none of these three channels, so a listener left here
        // would be the director's.
        Assert.False(m_Messages.HasListeners);
        Assert.False(m_StepCompleted.HasListeners);
        Assert.False(m_MenuClosed.HasListeners);
    }
}
