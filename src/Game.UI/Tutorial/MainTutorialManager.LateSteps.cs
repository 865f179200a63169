/*
 * Resumes the later tutorial states in the main menu. CheckFTUEState calls the set-up that matches
 * the saved state; it readies the bars, usually opens a tab, and may leave a handler waiting on a
 * channel. That handler then writes a state, opens a dialog or subscribes the next one, so control
 * moves through events rather than direct calls. Many set-ups first branch on whether raid items
 * are still to be delivered, since the delivery happens in the merge menu. Steps between two state
 * writes are run again on the next visit, so moving a SetState call changes where a player
 * resumes.
 */
using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Shell;
using Game.Tutorial.Widgets;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Tutorial;

// The chains from the door found in the third level to the end: out of candy and grind mode, the door opened and the
// third level replayed, the second zone and the fourth level, the slime-tongue fragment, the order board and the
// slime-tongue unlock, and the second door.
public partial class MainTutorialManager
{
    // ---- the door found in the third level (DoorDiscovered) ----

    public void SetUpForDoorDiscovered()
    {
        ShowPlayerInfo();
        if (BlueprintKnown(m_FirstLockUIData))
        {
            if (ItemsToDeliver)
            {
                // the merge menu opens the delivery first
                Tab(Menus.Merge);
                On(m_DeliveryCompletedEvent, OnDoorDiscoveredShown);
            }
            else
            {
                // Subscribed before the tab is opened, so a menu-active event raised during the
                // opening is not missed.
                On(m_MenuActiveEvent, DoorDiscoveredMergeActiveNoResources);
                Tab(Menus.Merge);
            }
            return;
        }
        // the lock was missed in the raid: the third level is introduced and played again
        SetState(TutorialState.FTUELevel3);
        // The saved state becomes FTUELevel3, yet the dialog this step opens is looked up under
        // DoorDiscovered. A player who leaves now resumes with the third level's own set-up
        // instead of this branch.
        WaitForMenu(MenuDialog.Level3ReturnMap);
        Tab(Menus.Map);
    }

    private void DoorDiscoveredMergeActiveNoResources(Menus menu)
    {
        // Another menu returns false and keeps the wait: Map coming first changes nothing, and
        // Merge after it takes the handler off and goes on.
        if (!Passes(m_MenuActiveEvent, DoorDiscoveredMergeActiveNoResources, menu, Menus.Merge)) return;
        OnDoorDiscoveredShown();
    }

    private void OnDoorDiscoveredShown()
    {
        // Both the delivery and the no-delivery route end here. On the second this handler was not
        // subscribed, and removing it does nothing.
        Off(m_DeliveryCompletedEvent, OnDoorDiscoveredShown);
        Dialog(TutorialState.DoorDiscovered, TutorialStepDialogs.DoorDiscoveredMerge, OnDoorDiscoveredUnlockDialogCompleted);
    }

    private void OnDoorDiscoveredUnlockDialogCompleted()
    {
        Closed(OnDoorDiscoveredUnlockDialogCompleted);
        // No state is written here, so until the candy runs out a new visit starts again from
        // DoorDiscovered and repeats the dialog.
        On(m_OutOfCandyEvent, OnGrindModeDiscoveredShown);
    }

    private void OnGrindModeDiscoveredShown()
    {
        Off(m_OutOfCandyEvent, OnGrindModeDiscoveredShown);
        ReCheckPointer(true);
        // Written before the dialog opens, so a player who leaves while reading resumes in
        // SetUpForGrindMode.
        SetState(TutorialState.GrindMode);
        Dialog(TutorialState.GrindMode, TutorialStepDialogs.GrindModeDoorDiscovered, OnGrindModeDoorDiscoveredDialogCompleted);
    }

    private void OnGrindModeDoorDiscoveredDialogCompleted()
    {
        Closed(OnGrindModeDoorDiscoveredDialogCompleted);
        ShowTabBar(true);
        Pointer(TutorialPointer.MapButton, true);
        // The tab is not switched here: the player follows the pointer to the map, and its opening
        // starts the intro. SetUpForGrindMode waits for the same step but opens the map itself.
        WaitForMenu(MenuDialog.GrindModeMap);
    }

    private void OnFTUELevel3ReturnDialogCompleted()
    {
        Closed(OnFTUELevel3ReturnDialogCompleted);
        On(m_SelectLevelEvent, OnMapSelectLevel);
    }

    // ---- grind mode (GrindMode) ----

    public void SetUpForGrindMode()
    {
        ShowPlayerInfo();
        ShowTabBar(true);
        WaitForMenu(MenuDialog.GrindModeMap);
        Tab(Menus.Map);
    }

    private void OnGrindModeIntroDialogCompleted()
    {
        Closed(OnGrindModeIntroDialogCompleted);
        On(m_SelectLevelEvent, OnGrindModeSelected);
    }

    private void OnGrindModeSelected(LevelUIData level)
    {
        // A null level or an ordinary one leaves the handler subscribed, so the player can look at
        // other levels first and the chain still continues on the grind level.
        if (level is not { m_IsGrindMode: true }) return;
        Off(m_SelectLevelEvent, OnGrindModeSelected);
        Dialog(TutorialState.GrindMode, TutorialStepDialogs.GrindModeMapIntro, OnGrindModeMapIntroDialogCompleted);
    }

    private void OnGrindModeMapIntroDialogCompleted()
    {
        Closed(OnGrindModeMapIntroDialogCompleted);
        Pointer(TutorialPointer.RaidButton, true);
        // Saved when the dialog closes, not when a raid starts, so the next visit to the main menu
        // runs SetUpForGrindModeFirstTime.
        SetState(TutorialState.GrindModeFirstTime);
    }

    // ---- back from the first grind raid (GrindModeFirstTime) ----

    public void SetUpForGrindModeFirstTime()
    {
        ShowPlayerInfo();
        ShowTabBar(true);
        SetMapStartingStage(MapStage.Location);
        if (ItemsToDeliver)
        {
            // Both branches show the same GrindModeLoopReturnFirstTime dialog and go on in
            // OnGrindModeLoopFirstTimeDialogCompleted; they differ in whether a completed delivery
            // or the opened map triggers it.
            On(m_DeliveryCompletedEvent, OnGrindModeFirstTimeItemsDelivered);
            Tab(Menus.Merge);
        }
        else
        {
            WaitForMenu(MenuDialog.GrindModeFirstTimeMap);
            Tab(Menus.Map);
        }
    }

    private void OnGrindModeFirstTimeItemsDelivered()
    {
        Off(m_DeliveryCompletedEvent, OnGrindModeFirstTimeItemsDelivered);
        Dialog(TutorialState.GrindModeLoop, TutorialStepDialogs.GrindModeLoopReturnFirstTime, OnGrindModeLoopFirstTimeDialogCompleted);
    }

    private void OnGrindModeLoopFirstTimeDialogCompleted()
    {
        Closed(OnGrindModeLoopFirstTimeDialogCompleted);
        // The dialog was already looked up under GrindModeLoop, but the state is saved on closing,
        // so leaving earlier brings the dialog back.
        SetState(TutorialState.GrindModeLoop);
        Pointer(TutorialPointer.RaidButton, true);
        On(m_MenuActiveEvent, OnGrindModeLoopDoorUnlockShown);
    }

    // ---- grind raids until the door is made (GrindModeLoop) ----

    public void SetUpForGrindModeLoop()
    {
        ShowPlayerInfo();
        ShowTabBar(true);
        Tab(Menus.Merge);
        // Merge or Map becoming active leaves this handler waiting, because it passes for
        // UnlockableCompleted alone.
        On(m_MenuActiveEvent, OnGrindModeLoopDoorUnlockShown);
        Tab(ItemsToDeliver ? Menus.Merge : Menus.Map);
    }

    private void OnGrindModeLoopDoorUnlockShown(Menus menu)
    {
        if (!Passes(m_MenuActiveEvent, OnGrindModeLoopDoorUnlockShown, menu, Menus.UnlockableCompleted)) return;
        // Two waits follow each other on one channel: UnlockableCompleted saves the state, then
        // Merge loads the level. A player who leaves between them resumes in
        // SetUpForFTUELevel3DoorOpened.
        SetState(TutorialState.FTUELevel3DoorOpened);
        On(m_MenuActiveEvent, OnGrindModeLoopDoorUnlockCompleted);
    }

    /// <summary>Back on the board with the door made, the third level loads straight away, without the map.</summary>
    private void OnGrindModeLoopDoorUnlockCompleted(Menus menu)
    {
        if (!Passes(m_MenuActiveEvent, OnGrindModeLoopDoorUnlockCompleted, menu, Menus.Merge)) return;
        // The haul is pointed at the third level before the load is raised, and its grind flag is
        // cleared because grind raids led here.
        if (m_Haul is not null)
        {
            m_Haul.GrindMode = false;
            m_Haul.CurrentLevelsData = m_FTIELevel3LevelData;
        }
        var entries = m_FTIELevel3LevelData?.m_EntryRooms;
        // Missing level data, a null room list and an empty one all give a null scene; otherwise
        // the first room is taken. With no scene the method stops after its wait has been removed,
        // and the saved state lets the next visit open the map.
        var scene = entries is { Length: > 0 } ? entries[0].m_Scene : null;
        if (scene is null)
        {
            Log.Warning("The third tutorial level has no entry room to load.");
            return;
        }
        m_TriggerRaidStartSessionTelemetry?.RaiseEvent(scene.Name);
        m_LoadLevelEvent?.RaiseEvent(scene, true);
    }

    // ---- the door opened: the third level is replayed (FTUELevel3DoorOpened) ----

    public void SetUpForFTUELevel3DoorOpened()
    {
        ShowPlayerInfo();
        Tab(Menus.Map);
    }

    // ---- the second zone and the fourth level (FTUELevel3Stage2) ----

    public void SetUpForFTUELevel3Stage2()
    {
        ShowPlayerInfo();
        ShowTabBar(true);
        if (!ItemsToDeliver)
        {
            AddLevel4Listeners();
            return;
        }
        On(m_DeliveryCompletedEvent, OnFTUELevel3Stage2DeliveryCompleted);
        Tab(Menus.Merge);
    }

    private void AddLevel4Listeners()
    {
        // Three cases: a locked fourth level aims the haul and the map at the third; one unlocked
        // and revealed waits for the map to show its intro; one unlocked but not revealed starts
        // the map at the zones and waits for the second zone. A missing map cache counts as
        // locked. Stage and handler are set before the map opens.
        if (!CheckLevelIsUnlocked(m_FTUELevel4UIData))
        {
            if (m_Haul is not null)
            {
                m_Haul.CurrentZonesData = m_FTUEZone0UIData?.m_ZonesData;
                m_Haul.CurrentLevelsData = m_FTUELevel3UIData?.m_LevelData;
            }
            SetMapStartingStage(MapStage.Level);
        }
        else if (CheckLevelIsRevealed(m_FTUELevel4UIData)) WaitForMenu(MenuDialog.Level4Map);
        else
        {
            SetMapStartingStage(MapStage.Zone);
            On(m_ZoneUnlockedEvent, OnFTUELevel4Completed);
        }
        Tab(Menus.Map);
    }

    private void OnFTUELevel3Stage2DeliveryCompleted()
    {
        Off(m_DeliveryCompletedEvent, OnFTUELevel3Stage2DeliveryCompleted);
        // Here an unlocked fourth level ends the tutorial. Otherwise the same check has just
        // failed, so AddLevel4Listeners takes its locked branch.
        if (CheckLevelIsUnlocked(m_FTUELevel4UIData))
        {
            SetState(TutorialState.Completed);
            if (m_Haul is not null) m_Haul.CurrentZonesData = m_FTUEZone1UIData?.m_ZonesData;
            SetMapStartingStage(MapStage.Zone);
            Tab(Menus.Map);
            return;
        }
        AddLevel4Listeners();
        Pointer(TutorialPointer.MapButton, true);
    }

    private void OnFTUELevel4Completed(ZoneUIData zone)
    {
        // Zones match by reference or by shared zone data. Another zone's unlocking leaves the
        // handler waiting.
        if (!SameZone(zone, m_FTUEZone1UIData)) return;
        Off(m_ZoneUnlockedEvent, OnFTUELevel4Completed);
        Dialog(TutorialState.FTUELevel3Stage2, TutorialStepDialogs.Level3Stage2Level4ZoneIntro, OnLevel4ZoneIntroDialogCompleted);
    }

    private void OnLevel4ZoneIntroDialogCompleted()
    {
        Closed(OnLevel4ZoneIntroDialogCompleted);
        On(m_SelectZoneEvent, OnMapSelectZone);
    }

    private void OnMapSelectZone(ZoneUIData zone)
    {
        // The zone is not compared, so whichever zone is picked first moves the chain on.
        Off(m_SelectZoneEvent, OnMapSelectZone);
        Dialog(TutorialState.FTUELevel3Stage2, TutorialStepDialogs.Level3Stage2Level4MapIntro, OnLevel4MapIntroDialogCompleted);
    }

    private void OnLevel4MapIntroDialogCompleted()
    {
        Closed(OnLevel4MapIntroDialogCompleted);
        On(m_SelectLevelEvent, OnMapSelectFinalLevel);
    }

    private void OnMapSelectFinalLevel(LevelUIData level)
    {
        if (!SameLevel(level, m_FTUELevel4UIData)) return;
        Off(m_SelectLevelEvent, OnMapSelectFinalLevel);
        Dialog(TutorialState.FTUELevel3Stage2, TutorialStepDialogs.Level3Stage2FinalMessage, OnMapSelectFinalDialogCompleted);
    }

    private void OnMapSelectFinalDialogCompleted() => Closed(OnMapSelectFinalDialogCompleted);

    // ---- the fourth level (FTUELevel4) ----

    public void SetUpForFTUELevel4()
    {
        ShowPlayerInfo();
        ShowTabBar(true);
        if (ItemsToDeliver)
        {
            // ItemsToDeliver is true only when the list exists, which is why the null-forgiving
            // access holds. Delivering the fragment starts the slime-tongue chain; a delivery
            // without it just points to the map and keeps the state.
            if (m_SlimeTongueFragment is not null && m_DeliveryListUIData!.Resources.Contains(m_SlimeTongueFragment))
                On(m_DeliveryCompletedEvent, OnSlimeTongueFragmentDelivered);
            else Pointer(TutorialPointer.MapButton, true);
            Tab(Menus.Merge);
            return;
        }
        WaitForMenu(MenuDialog.Level4MapRepeat);
        Tab(Menus.Map);
    }

    private void OnLevel4ActiveRepeatDialogCompleted() => Closed(OnLevel4ActiveRepeatDialogCompleted);

    private void OnSlimeTongueFragmentDelivered()
    {
        Off(m_DeliveryCompletedEvent, OnSlimeTongueFragmentDelivered);
        SetState(TutorialState.SlimeTongueFragment);
        Dialog(TutorialState.SlimeTongueFragment, TutorialStepDialogs.SlimeTongueFragmentDelivered, OnSlimeTongueFragmentDeliveredDialogCompleted);
        ShowTabBar(true);
    }

    private void OnSlimeTongueFragmentDeliveredDialogCompleted()
    {
        Closed(OnSlimeTongueFragmentDeliveredDialogCompleted);
        // The second write of this step: SlimeTongueFragment covered the time the dialog was open,
        // and OrderBoard makes a later visit start at the order intro.
        SetState(TutorialState.OrderBoard);
        ShowOrderboardIntro();
    }

    // ---- the fragment delivered, its dialog not read (SlimeTongueFragment) ----

    public void SetUpForSlimeTongue()
    {
        ShowPlayerInfo();
        ShowTabBar(true);
        Tab(Menus.Merge);
    }

    // ---- the order board (OrderBoard) ----

    public void SetUpForOrderboard()
    {
        ShowPlayerInfo();
        // Hidden when the state is resumed; the end of the slime-tongue unlock shows the bar
        // again.
        ShowTabBar(false);
        Tab(Menus.Merge);
        ShowOrderboardIntro();
    }

    private void ShowOrderboardIntro()
    {
        ReCheckPointer(true);
        Dialog(TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardIntro, OnOrderboardIntroDialogCompleted);
    }

    private void OnOrderboardIntroDialogCompleted()
    {
        Closed(OnOrderboardIntroDialogCompleted);
        Pointer(TutorialPointer.OrderButton, true);
        On(m_MenuActiveEvent, OnOrderboardMenuOpened);
    }

    /// <summary>Every opening of the order menu without the item the order wants explains what is missing, until it is on the board.</summary>
    private void OnOrderboardMenuOpened(Menus menu)
    {
        // Passes is not used because it would unsubscribe on the first opening. With 0 items on
        // the board the handler stays for the next opening; with 1 or more it takes itself off and
        // the order is explained.
        if (menu != Menus.Order) return;
        Pointer(TutorialPointer.OrderButton, false);
        if (CountOnBoard(m_TeslaCoilLevel2) > 0)
        {
            Off(m_MenuActiveEvent, OnOrderboardMenuOpened);
            Dialog(TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardExplained, OnOrderboardExplainedDialogCompleted);
        }
        else Dialog(TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardNeedItem, OnOrderboardNeedItemDialogCompleted);
    }

    private void OnOrderboardNeedItemDialogCompleted()
    {
        Closed(OnOrderboardNeedItemDialogCompleted);
        Pointer(TutorialPointer.OrderCloseButton, true);
        // The player can reach this point several times. On removes an equal handler before adding
        // it, so repeated openings do not stack subscriptions.
        On(m_QuestMergeEvent, CheckOrderFulfilled);
        On(m_MenuActiveEvent, OnReturnToMergeAfterOrderBoard);
    }

    private void CheckOrderFulfilled(QuestMergeEventArgs merge)
    {
        // One merge is checked per need-item dialog. The pointer follows the board's count, not
        // the event's arguments: 0 turns it off, 1 turns it on.
        Off(m_QuestMergeEvent, CheckOrderFulfilled);
        Pointer(TutorialPointer.OrderButton, CountOnBoard(m_TeslaCoilLevel2) > 0);
    }

    private void OnReturnToMergeAfterOrderBoard(Menus menu)
    {
        if (!Passes(m_MenuActiveEvent, OnReturnToMergeAfterOrderBoard, menu, Menus.Merge)) return;
        // the merge board shows its own pointer again
        ReCheckPointer(false);
    }

    private void OnOrderboardExplainedDialogCompleted()
    {
        Closed(OnOrderboardExplainedDialogCompleted);
        // The order-menu handler is already off, so reopening the menu shows no more dialogs while
        // the chain waits for the order. The state is still OrderBoard, and a new visit replays
        // the intro.
        On(m_OrderCompletedEvent, OnOrderCompleted);
    }

    private void OnOrderCompleted()
    {
        Off(m_OrderCompletedEvent, OnOrderCompleted);
        Dialog(TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardCompleted, OnOrderboardCompletedDialogCompleted);
    }

    private void OnOrderboardCompletedDialogCompleted()
    {
        Closed(OnOrderboardCompletedDialogCompleted);
        Pointer(TutorialPointer.OrderCloseButton, true);
        On(m_MenuActiveEvent, OnMergeMenuActiveAfterOrderBoard);
    }

    private void OnMergeMenuActiveAfterOrderBoard(Menus menu)
    {
        // Logged before the filter, so menus that the handler ignores appear in the log too.
        Log.Info("Active after order board closed " + menu);
        if (!Passes(m_MenuActiveEvent, OnMergeMenuActiveAfterOrderBoard, menu, Menus.Merge)) return;
        _ = AfterOrderBoardAsync();
    }

    /// <summary>The one state write the chain waits for: the slime-tongue steps start once the server has answered.</summary>
    private async Task AfterOrderBoardAsync()
    {
        Pointer(TutorialPointer.OrderButton, false);
        SetState(TutorialState.SlimeTongueUnlock);
        try
        {
            // SetState has just replaced LastStateWrite, so this awaits the SlimeTongueUnlock
            // write and not an earlier one.
            await LastStateWrite;
        }
        catch (Exception e)
        {
            // A failed write is logged and the chain goes on, so the intro still opens in this
            // session.
            Log.Exception(e, "the order board's state write");
        }
        ReCheckPointer(true);
        ShowSlimeTongueUnlockIntro();
    }

    // ---- the slime-tongue unlock (SlimeTongueUnlock) ----

    public void SetUpForSlimeTongueUnlock()
    {
        ShowPlayerInfo();
        Tab(Menus.Merge);
        ShowSlimeTongueUnlockIntro();
    }

    private void ShowSlimeTongueUnlockIntro() =>
        Dialog(TutorialState.SlimeTongueUnlock, TutorialStepDialogs.SlimeTongueUnlockIntro, OnSlimeTongueUnlockDialogCompleted);

    private void OnSlimeTongueUnlockDialogCompleted()
    {
        Closed(OnSlimeTongueUnlockDialogCompleted);
        // Subscribed after the intro closes, so the Merge opening that began this state does not
        // count; the next time Merge becomes active does.
        WaitForMenu(MenuDialog.SlimeTongueUnlocked);
    }

    private void OnSlimeTongueUnlockCompletedDialogCompleted()
    {
        Closed(OnSlimeTongueUnlockCompletedDialogCompleted);
        ShowTabBar(true);
        Pointer(TutorialPointer.MapButton, true);
        // With Completed saved, CheckFTUEState takes its default branch on later visits and lets
        // the gate go on.
        SetState(TutorialState.Completed);
        ReCheckInteraction();
    }

    // ---- the second door (SecondDoorDiscovery) ----

    public void SetUpForSecondDoorDiscovery()
    {
        ShowPlayerInfo();
        ShowTabBar(true);
        if (ItemsToDeliver)
        {
            Tab(Menus.Merge);
            On(m_DeliveryCompletedEvent, OnCheck2ndDoorDiscovered);
            return;
        }
        WaitForMenu(MenuDialog.SecondDoorMap);
        Tab(Menus.Map);
    }

    private void OnSecondDoorDiscoveryMapDialogCompleted()
    {
        Closed(OnSecondDoorDiscoveryMapDialogCompleted);
        Pointer(TutorialPointer.MapButton, true);
        On(m_SelectLevelEvent, OnMapSelectLevelSecondDoorDiscovery);
    }

    private void OnMapSelectLevelSecondDoorDiscovery(LevelUIData level)
    {
        // The first level selected, whichever it is, ends this wait. No state is written on the
        // map route, so SecondDoorDiscovery stays saved.
        Off(m_SelectLevelEvent, OnMapSelectLevelSecondDoorDiscovery);
        Pointer(TutorialPointer.RaidButton, true);
    }

    private void OnCheck2ndDoorDiscovered()
    {
        Off(m_DeliveryCompletedEvent, OnCheck2ndDoorDiscovered);
        // Without the second lock's blueprint, or without a blueprint cache, the state is kept and
        // the next visit runs this set-up again.
        if (BlueprintKnown(m_SecondLockUIData)) SetState(TutorialState.Completed);
    }
}
