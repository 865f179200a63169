using System.Collections;
using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Quests;
using Game.Shell;
using Game.Tutorial.Widgets;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Tutorial;

// The chains from the map introduction to the third level: the map and the second level, the first monster and its
// candy, spawning, the merge video and the first merge, the first gadget, the third level.
public partial class MainTutorialManager
{
    public const string MergeVideoTitle = "merge_video_title";
    public const string MergeVideoFile = "MergeTutorialVideo.mp4";
    public static readonly string[] MergeVideoTips = { "merge_video_tip1", "merge_video_tip2" };

    /// <summary>The real-time pause between the launch and the hatch dialog, so the launched item lands first.</summary>
    public const float LaunchToHatchDelay = 0.15f;

    // ---- map introduction (MapIntro, FTUELevel2) ----

    public void SetUpForMapIntro()
    {
        // read before the map opens: showing the map reveals an unlocked level, and reports it unlocked once shown
        var unlocked = CheckLevelIsUnlocked(m_FTUELevel2UIData);
        var revealed = CheckLevelIsRevealed(m_FTUELevel2UIData);
        if (unlocked && revealed) WaitForMenu(MenuDialog.Level2Map);
        else if (unlocked) On(m_LevelUnlockedEvent, OnFTUELevel1Completed);
        Tab(Menus.Map);
        ShowPlayerInfo();
        if (!unlocked)
        {
            SetState(TutorialState.MapIntro);
            Dialog(TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapRepeat, OnMapRepeatDialogCompleted);
        }
        // the player cannot change tabs during this step
        ShowTabBar(false);
    }

    private void OnFTUELevel1Completed(LevelUIData level)
    {
        if (!SameLevel(level, m_FTUELevel2UIData)) return;
        Off(m_LevelUnlockedEvent, OnFTUELevel1Completed);
        Dialog(TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapIntro, OnMapIntroDialogCompleted);
    }

    private void OnMapIntroDialogCompleted()
    {
        Closed(OnMapIntroDialogCompleted);
        On(m_SelectLevelEvent, OnMapSelectLevel);
    }

    private void OnMapRepeatDialogCompleted()
    {
        Closed(OnMapRepeatDialogCompleted);
        On(m_SelectLevelEvent, OnMapSelectLevel);
    }

    private void OnMapSelectLevel(LevelUIData level)
    {
        Off(m_SelectLevelEvent, OnMapSelectLevel);
        Dialog(TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapIntroRaid, OnMapIntroRaidDialogCompleted);
    }

    private void OnMapIntroRaidDialogCompleted()
    {
        Closed(OnMapIntroRaidDialogCompleted);
        Pointer(TutorialPointer.RaidButton, true);
    }

    // ---- the first monster (MonsterMerge) ----

    public void SetUpForMonsterMerge()
    {
        ShowPlayerInfo();
        ShowTabBar(false);
        // a game without a third tutorial level does not send the player back to the second one for ever
        if (m_FTUELevel3UIData is not null && !CheckLevelIsUnlocked(m_FTUELevel3UIData))
        {
            // the second level was not passed: it is introduced and played again
            Tab(Menus.Map);
            SetState(TutorialState.MapIntro);
            Dialog(TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapRepeat, OnMapRepeatDialogCompleted);
            return;
        }
        Tab(Menus.Merge);
        var dna = Quantity(m_DNA) != 0;
        var launcher = MergeGameCache is { LauncherGridItems.Count: > 0 };
        var monsterLevel = BlueprintLevel(m_Seer);
        if (dna && launcher) OnMonsterMergeDelivered();
        else if (dna && monsterLevel == 0) OnMonsterMergeLaunched();
        else if (!dna && monsterLevel == 0) ShowMonsterMergeIntro();
        else ResetMonsterMergeCandySteps();
    }

    private void ShowMonsterMergeIntro() =>
        Dialog(TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeIntro, OnMonsterMergeIntroDialogCompleted);

    private void OnMonsterMergeIntroDialogCompleted()
    {
        Closed(OnMonsterMergeIntroDialogCompleted);
        On(m_DeliveryCompletedEvent, OnMonsterMergeDelivered);
        var material = m_Seer?.MonsterMaterial;
        // the blueprint, the DNA and the monster in the launcher are one grant: its three saves wait in the outbox
        // together, so a game closed between them gets the rest at the next login (and never a second monster)
        var grant = new List<OutboxEntry?>();
        MetagameRequestor? sender = null;
        if (m_Seer is not null && m_MetagameBlueprintsRequestor is not null) grant.Add(m_MetagameBlueprintsRequestor.DiscoverBlueprintEntry(m_Seer));
        sender ??= m_MetagameBlueprintsRequestor;
        if (m_DNA?.m_Resource is { } dna && m_MetagameResourcesRequestor is not null) grant.Add(m_MetagameResourcesRequestor.AddResourceEntry(dna, 2));
        sender ??= m_MetagameResourcesRequestor;
        if (material is not null)
        {
            if (m_MetagameMergeGameRequestor is not null)
                grant.Add(m_MetagameMergeGameRequestor.AddMaterialToLauncherEntry(new MergeGridCacheItem { MaterialID = material.ID, MergeGridState = MergeGridState.Default }));
            m_DeliveryListUIData?.AddItemToLauncher(material);
        }
        sender ??= m_MetagameMergeGameRequestor;
        if (sender is not null) _ = MetagameOutbox.SaveAsync(sender, grant);
        ShowMenu(Menus.Delivery);
    }

    private void OnMonsterMergeDelivered()
    {
        Off(m_DeliveryCompletedEvent, OnMonsterMergeDelivered);
        ShowTabBar(false);
        Dialog(TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeLauncher, OnMonsterMergeLauncherDialogCompleted);
    }

    private void OnMonsterMergeLauncherDialogCompleted()
    {
        Closed(OnMonsterMergeLauncherDialogCompleted);
        Pointer(TutorialPointer.LauncherButton, true);
        On(m_LaunchItemEvent, OnMonsterMergeLaunched);
    }

    /// <summary>Also the resume point of a player who launched the monster and left before the hatch.</summary>
    private void OnMonsterMergeLaunched()
    {
        Off(m_LaunchItemEvent, OnMonsterMergeLaunched);
        Pointer(TutorialPointer.LauncherButton, false);
        StartRoutine(ShowHatchAfterLaunch());
    }

    private IEnumerator ShowHatchAfterLaunch()
    {
        yield return new WaitForSecondsRealtime(LaunchToHatchDelay);
        Dialog(TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeHatch, OnMonsterMergeHatchDialogCompleted);
        ReCheckPointer(false);
        Pointer(TutorialPointer.HatchButton, true);
    }

    private void OnMonsterMergeHatchDialogCompleted()
    {
        Closed(OnMonsterMergeHatchDialogCompleted);
        On(m_MenuActiveEvent, OnMonsterUnlockedCompleted);
    }

    private void OnMonsterUnlockedCompleted(Menus menu)
    {
        if (!Passes(m_MenuActiveEvent, OnMonsterUnlockedCompleted, menu, Menus.Merge)) return;
        Pointer(TutorialPointer.HatchButton, false);
        Dialog(TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeActivated, OnMonsterMergeActivatedDialogCompleted);
    }

    private void OnMonsterMergeActivatedDialogCompleted()
    {
        Closed(OnMonsterMergeActivatedDialogCompleted);
        On(m_DeliveryCompletedEvent, OnMonsterMergeCandyDelivered);
        if (m_Candy?.m_Resource is { } candy && m_MetagameResourcesRequestor is not null) _ = m_MetagameResourcesRequestor.AddResourceAsync(candy, 5);
        if (m_Candy is not null) m_DeliveryListUIData?.AddItemToResources(m_Candy, 5);
        ShowMenu(Menus.Delivery);
    }

    private void OnMonsterMergeCandyDelivered()
    {
        Off(m_DeliveryCompletedEvent, OnMonsterMergeCandyDelivered);
        m_BlueprintResourcesUpdatedEvent?.RaiseEvent();
        Dialog(TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeMakingMaterials, OnMonsterMergeMaterialsDialogCompleted);
    }

    private void OnMonsterMergeMaterialsDialogCompleted()
    {
        Closed(OnMonsterMergeMaterialsDialogCompleted);
        On(m_MergeSpawnAnimationCompletedEvent, OnMonsterMergeFirstItemAnimationCompleted);
    }

    private void OnMonsterMergeFirstItemAnimationCompleted()
    {
        Off(m_MergeSpawnAnimationCompletedEvent, OnMonsterMergeFirstItemAnimationCompleted);
        Dialog(TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeRepeatMakingMaterials, OnMonsterMergeMaterialsRepeatDialogCompleted);
    }

    private void OnMonsterMergeMaterialsRepeatDialogCompleted()
    {
        Closed(OnMonsterMergeMaterialsRepeatDialogCompleted);
        On(m_MergeSpawnAnimationCompletedEvent, OnMonsterMergeSecondItemAnimationCompleted);
    }

    private void OnMonsterMergeSecondItemAnimationCompleted()
    {
        Off(m_MergeSpawnAnimationCompletedEvent, OnMonsterMergeSecondItemAnimationCompleted);
        SetState(TutorialState.MergeMechanics);
        ShowMergeMechanicsIntro();
    }

    /// <summary>Resumes a player whose monster is already hatched, from the candy they hold and what lies on the board.</summary>
    private void ResetMonsterMergeCandySteps()
    {
        if (Quantity(m_Candy) == 0)
            Dialog(TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeActivated, OnMonsterMergeActivatedDialogCompleted);
        else if (CountOnBoard(m_TeslaCoilLevel1) == 0) OnMonsterMergeCandyDelivered();
        else Dialog(TutorialState.MonsterMerge, TutorialStepDialogs.MonsterMergeRepeatMakingMaterials, OnMonsterMergeMaterialsRepeatDialogCompleted);
    }

    // ---- the first merge (MergeMechanics) ----

    public void SetUpForMergeMechanics()
    {
        ShowPlayerInfo();
        ShowTabBar(false);
        Tab(Menus.Merge);
        if (CountOnBoard(m_TeslaCoilLevel2) == 1) OnMergeMechanicsDialogCompleted();
        else ShowMergeMechanicsIntro();
    }

    private void ShowMergeMechanicsIntro() =>
        Dialog(TutorialState.MergeMechanics, TutorialStepDialogs.MergeMechanicsIntro, OnMergeMechanicsIntroDialogCompleted);

    private void OnMergeMechanicsIntroDialogCompleted()
    {
        Closed(OnMergeMechanicsIntroDialogCompleted);
        m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.TutorialVideo, new CommonUI.TutorialVideoData
        {
            Title = MergeVideoTitle,
            VideoURL = MergeVideoFile,
            Tips = new List<string>(MergeVideoTips),
            StopTime = false,
        });
        WaitForMenu(MenuDialog.MergeVideoClosed);
    }

    private void OnMergeMechanicsDoMergeDialogCompleted()
    {
        Closed(OnMergeMechanicsDoMergeDialogCompleted);
        On(m_QuestMergeEvent, OnMergeMechanicsMergeCompletedEvent);
    }

    private void OnMergeMechanicsMergeCompletedEvent(QuestMergeEventArgs merge)
    {
        Off(m_QuestMergeEvent, OnMergeMechanicsMergeCompletedEvent);
        Dialog(TutorialState.MergeMechanics, TutorialStepDialogs.MergeMechanicsCompleted, OnMergeMechanicsDialogCompleted);
    }

    private void OnMergeMechanicsDialogCompleted()
    {
        Closed(OnMergeMechanicsDialogCompleted);
        SetState(TutorialState.FirstGadget);
        ReCheckInteraction();
        ShowFirstGadgetIntro();
    }

    // ---- the first gadget (FirstGadget) ----

    public void SetUpForFirstGadget()
    {
        ShowPlayerInfo();
        ShowTabBar(true);
        if (!BlueprintKnown(m_TimeDilation))
        {
            On(m_MenuActiveEvent, OnFirstGadgetMergeActiveIntro);
            Tab(Menus.Merge);
        }
        else if (BlueprintLevel(m_TimeDilation) > 0)
        {
            // the gadget is already unlocked
            SetState(TutorialState.FTUELevel3);
            On(m_MenuActiveEvent, OnFirstGadgetMapActiveMoveToLevel3);
            Tab(Menus.Map);
        }
        else
        {
            On(m_MenuActiveEvent, OnFirstGadgetMergeActiveFragmentDelivered);
            Tab(Menus.Merge);
        }
    }

    private void OnFirstGadgetMergeActiveIntro(Menus menu)
    {
        if (!Passes(m_MenuActiveEvent, OnFirstGadgetMergeActiveIntro, menu, Menus.Merge)) return;
        ShowFirstGadgetIntro();
    }

    private void ShowFirstGadgetIntro() =>
        Dialog(TutorialState.FirstGadget, TutorialStepDialogs.FirstGadgetIntro, OnFirstGadgetIntroDialogCompleted);

    private void OnFirstGadgetIntroDialogCompleted()
    {
        Closed(OnFirstGadgetIntroDialogCompleted);
        // the fragment and the gadget's discovery go out on different routes: a game closed between them comes back
        // here with the fragment held, and is not given a second one
        if (m_TimeDilationFragment?.m_Resource is { } fragment && m_MetagameResourcesRequestor is not null
            && m_MetagameResourcesRequestor.Cache.GetQuantityForResource(fragment) == 0)
            _ = m_MetagameResourcesRequestor.AddResourceAsync(fragment, 1);
        if (m_TimeDilationFragment is not null) m_DeliveryListUIData?.AddItemToResources(m_TimeDilationFragment, 1);
        if (m_TimeDilation is not null) m_DeliveryListUIData?.DiscoveredBlueprints.Add(m_TimeDilation);
        ShowMenu(Menus.Delivery);
        On(m_DeliveryCompletedEvent, OnFirstGadgetFragmentDelivered);
    }

    private void OnFirstGadgetMergeActiveFragmentDelivered(Menus menu)
    {
        if (!Passes(m_MenuActiveEvent, OnFirstGadgetMergeActiveFragmentDelivered, menu, Menus.Merge)) return;
        OnFirstGadgetFragmentDelivered();
    }

    private void OnFirstGadgetFragmentDelivered()
    {
        Off(m_DeliveryCompletedEvent, OnFirstGadgetFragmentDelivered);
        Dialog(TutorialState.FirstGadget, TutorialStepDialogs.FirstGadgetUnlock, OnFirstGadgetUnlockDialogCompleted);
    }

    private void OnFirstGadgetUnlockDialogCompleted()
    {
        Closed(OnFirstGadgetUnlockDialogCompleted);
        WaitForMenu(MenuDialog.FirstGadgetUnlocked);
        ReCheckInteraction();
    }

    private void OnFirstGadgetCompletedDialogCompleted()
    {
        Closed(OnFirstGadgetCompletedDialogCompleted);
        ShowTabBar(true);
        SetMapStartingStage(MapStage.Level);
        Pointer(TutorialPointer.MapButton, true);
        SetState(TutorialState.FTUELevel3);
        ReCheckInteraction();
        ShowFTUELevel3();
    }

    private void OnFirstGadgetMapActiveMoveToLevel3(Menus menu)
    {
        if (!Passes(m_MenuActiveEvent, OnFirstGadgetMapActiveMoveToLevel3, menu, Menus.Map)) return;
        ShowFTUELevel3(onTheMap: true);
    }

    /// <summary>
    /// The third level's introduction, as the set-up of the third level gives it: a level the map already shows open
    /// (the manor, played again) is introduced on the map, at once when the map is up, else when the player opens it;
    /// a level still to open is introduced when the map has shown its unlock.
    /// </summary>
    private void ShowFTUELevel3(bool onTheMap = false)
    {
        if (!CheckLevelIsRevealed(m_FTUELevel3UIData)) On(m_LevelUnlockedEvent, OnFTUELevel2Completed);
        else if (onTheMap) Dialog(TutorialState.FTUELevel3, TutorialStepDialogs.Level3MapIntro, OnFTUELevel3IntroDialogCompleted);
        else WaitForMenu(MenuDialog.Level3Map);
    }

    // ---- the third level (FTUELevel3) ----

    public void SetUpForFTUELevel3()
    {
        ShowPlayerInfo();
        if (CheckLevelIsRevealed(m_FTUELevel3UIData)) WaitForMenu(MenuDialog.Level3Map);
        else On(m_LevelUnlockedEvent, OnFTUELevel2Completed);
        Tab(Menus.Map);
    }

    private void OnFTUELevel2Completed(LevelUIData level)
    {
        if (!SameLevel(level, m_FTUELevel3UIData)) return;
        Off(m_LevelUnlockedEvent, OnFTUELevel2Completed);
        Dialog(TutorialState.FTUELevel3, TutorialStepDialogs.Level3MapIntro, OnFTUELevel3IntroDialogCompleted);
    }

    private void OnFTUELevel3IntroDialogCompleted()
    {
        Closed(OnFTUELevel3IntroDialogCompleted);
        On(m_SelectLevelEvent, OnMapSelectLevel);
    }
}
