/*
 * Guides a new player through the tutorial levels inside a raid. CheckFTUEStatus picks a chain
 * from the saved tutorial state and subscribes its first step. From there a chain alternates: a
 * message handler accepts its one message type, unsubscribes and opens a dialog, and the dialog's
 * completion handler unsubscribes and waits for the next message or shows a pointer. FTUEMessage
 * components in the level send those messages on the shared channel. The position within a chain
 * is held only by which handlers are subscribed, and RemoveListeners drops them all on disable.
 */
using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Player.Interactables;
using Game.Tutorial.Widgets;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tutorial;

/// <summary>The places and interactions of a tutorial level that the raid-side director waits for.</summary>
public enum FTUEMessageType
{
    InitialMessage = 0,
    UnlockGate = 1,
    EnterLevel1Room2 = 2,
    Level1DestroyMoss = 3,
    EnterLevel2Room3 = 4,
    Level2CheckPickups = 5,
    Level3MergeToComplete = 6,
    Level3MergeToCompleteReady = 7,
}

/// <summary>A tutorial level's place or interaction was reached.</summary>
public sealed class FTUEMessageEvent : GenericEvent<FTUEMessageType> { }

/// <summary>
/// The raid-side tutorial director. At the raid's countdown it sets up the steps of the current tutorial level
/// (dialogs opened by messages from the level, pointers on level objects) and opens the raid HUD, in every raid.
/// Steps are one-shot handlers; a raid that ends half-way starts its level's chain afresh next time.
/// </summary>
public class GameTutorialManager : Component
{
    [Required] public Haul? m_Haul;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [Required] public TutorialDialogUIData m_TutorialDialogUIData = null!;
    [Required] public VoidEvent m_TutorialStepCompletedEvent = null!;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;
    [Required] public FTUEMessageEvent m_FTUEMessageEventChannel = null!;
    [Required] public MenuTypeParamEvent m_ShowMenuTypeParamEvent = null!;
    [Required] public MenuTypeEvent m_ShowMenuTypeEvent = null!;
    [Required] public TutorialPointerEvent? m_PointerEvent;

    /// <summary>
    /// Null when the requestor holds no tutorial cache, which CheckFTUEStatus reads as a finished
    /// tutorial.
    /// </summary>
    public MetagameTutorialCache? TutorialCache => m_MetagamePlayerRequestor.TutorialCache;

    public void CheckFTUEStatus()
    {
        // With no cache the state is Completed, which matches no case below, so only the HUD is
        // opened.
        var state = TutorialCache?.FTUEState ?? TutorialState.Completed;
        Log.Info("GAME FTUE STATE IS " + state);
        switch (state)
        {
            case TutorialState.NewPlayer:
                OnMessage(CheckForInitialMessage);
                break;
            case TutorialState.MapIntro:
            case TutorialState.FTUELevel2:
                // A player still at MapIntro is moved to FTUELevel2 by starting this raid. The
                // task is not awaited, so the chain starts whatever the outcome of the save.
                _ = m_MetagamePlayerRequestor.TrySetTutorialStateAsync(TutorialState.FTUELevel2);
                OnMessage(CheckForLevel2EnterRoom3);
                break;
            case TutorialState.FTUELevel3:
                // This chain starts from a menu closing rather than a level message: its first
                // step waits until the UnlockableFound menu is closed.
                if (m_MenuClosedEvent is not null) m_MenuClosedEvent.OnEventRaised += CheckForDoorDiscovered;
                break;
            case TutorialState.FTUELevel3DoorOpened:
                OnMessage(CheckForMergeToCompleteOpened);
                break;
        }
        // Outside the switch, so states without a chain get their HUD too.
        m_ShowMenuTypeEvent.RaiseEvent(Menus.HUD);
    }

    /// <summary>Opens a tutorial dialog that holds the game's time while it is open.</summary>
    public void CreateTutorialDialog(TutorialState state, TutorialStepDialogs step)
    {
        // Opens the dialog without subscribing anything; a step that must continue when it
        // completes goes through Dialog instead.
        var dialog = m_TutorialDialogUIData.GetDialog(state, step);
        m_ShowMenuTypeParamEvent.RaiseEvent(Menus.TutorialCommon, new CommonUI.TutorialCommonData { DialogUIData = dialog, StopTime = true });
    }

    // ---- the first tutorial level ----

    private void CheckForInitialMessage(FTUEMessageType type)
    {
        // The channel carries the messages of all steps, so other types are ignored and the
        // handler stays subscribed until its own arrives.
        if (type != FTUEMessageType.InitialMessage) return;
        OffMessage(CheckForInitialMessage);
        Dialog(TutorialState.NewPlayer, TutorialStepDialogs.Level1Intro, OnNewPlayerIntroCompleted);
    }

    private void OnNewPlayerIntroCompleted()
    {
        // The completion event does not say which dialog ended. Each completion handler therefore
        // removes itself first, or it would run again when a later dialog completes.
        OffStep(OnNewPlayerIntroCompleted);
        OnMessage(CheckForGateUnlocked);
    }

    private void CheckForGateUnlocked(FTUEMessageType type)
    {
        if (type != FTUEMessageType.UnlockGate) return;
        OffMessage(CheckForGateUnlocked);
        Dialog(TutorialState.NewPlayer, TutorialStepDialogs.Level1UnlockGate, OnFTUEDoorUnlocked);
    }

    private void OnFTUEDoorUnlocked()
    {
        OffStep(OnFTUEDoorUnlocked);
        OnMessage(CheckForEnterRoom2);
    }

    private void CheckForEnterRoom2(FTUEMessageType type)
    {
        if (type != FTUEMessageType.EnterLevel1Room2) return;
        OffMessage(CheckForEnterRoom2);
        Dialog(TutorialState.NewPlayer, TutorialStepDialogs.Level1EnterRoom2, OnLevel1Room2DialogCompleted);
    }

    private void OnLevel1Room2DialogCompleted()
    {
        OffStep(OnLevel1Room2DialogCompleted);
        OnMessage(CheckForLevel1DestroyMoss);
        // The pointer stays on while the step waits for the moss message, whose handler turns it
        // off.
        m_PointerEvent?.RaiseEvent(TutorialPointer.Level1MOSS, true);
    }

    private void CheckForLevel1DestroyMoss(FTUEMessageType type)
    {
        if (type != FTUEMessageType.Level1DestroyMoss) return;
        OffMessage(CheckForLevel1DestroyMoss);
        m_PointerEvent?.RaiseEvent(TutorialPointer.Level1MOSS, false);
        Dialog(TutorialState.NewPlayer, TutorialStepDialogs.Level1DestroyMoss, OnLevel1DestroyMossDialogCompleted);
    }

    private void OnLevel1DestroyMossDialogCompleted()
    {
        OffStep(OnLevel1DestroyMossDialogCompleted);
        // The last step of this level: it shows the teleporter pointer and subscribes nothing
        // further.
        m_PointerEvent?.RaiseEvent(TutorialPointer.Level1Teleporter, true);
    }

    // ---- the second tutorial level ----

    private void CheckForLevel2EnterRoom3(FTUEMessageType type)
    {
        if (type != FTUEMessageType.EnterLevel2Room3) return;
        OffMessage(CheckForLevel2EnterRoom3);
        Dialog(TutorialState.FTUELevel2, TutorialStepDialogs.Level2EnterRoom3, OnLevel2EnterRoom3DialogCompleted);
    }

    private void OnLevel2EnterRoom3DialogCompleted()
    {
        OffStep(OnLevel2EnterRoom3DialogCompleted);
        OnMessage(CheckForLevel2PickUps);
    }

    private void CheckForLevel2PickUps(FTUEMessageType type)
    {
        if (type != FTUEMessageType.Level2CheckPickups) return;
        // Unsubscribed before the haul is checked, so the message uses up this step even when no
        // dialog follows.
        OffMessage(CheckForLevel2PickUps);
        // With 3 or more entries of gained material the reminder is skipped and the chain ends;
        // with 0 to 2 entries, or without a haul, the dialog is shown.
        if (m_Haul is not null && m_Haul.m_GainedMaterialData.Count > 2) return;
        Dialog(TutorialState.FTUELevel2, TutorialStepDialogs.Level2CheckPickups, OnLevel2CheckPickupsDialogCompleted);
    }

    /// <summary>
    /// Dialog needs a completion handler, so the last step of the chain supplies one that only
    /// removes itself.
    /// </summary>
    private void OnLevel2CheckPickupsDialogCompleted() => OffStep(OnLevel2CheckPickupsDialogCompleted);

    // ---- the third tutorial level ----

    private void CheckForDoorDiscovered(Menus id)
    {
        // Other menus closing leave the handler in place. After the right one it is removed, and
        // the chain goes on with level messages.
        if (id != Menus.UnlockableFound) return;
        if (m_MenuClosedEvent is not null) m_MenuClosedEvent.OnEventRaised -= CheckForDoorDiscovered;
        OnMessage(CheckForMergeToComplete);
    }

    private void CheckForMergeToComplete(FTUEMessageType type)
    {
        if (type != FTUEMessageType.Level3MergeToComplete) return;
        OffMessage(CheckForMergeToComplete);
        Dialog(TutorialState.FTUELevel3, TutorialStepDialogs.Level3MergeToComplete, CheckForMergeToCompleteDialogCompleted);
    }

    private void CheckForMergeToCompleteDialogCompleted()
    {
        OffStep(CheckForMergeToCompleteDialogCompleted);
        // Ends this state's chain. The steps after the door is opened belong to
        // FTUELevel3DoorOpened and are set up by a later CheckFTUEStatus call.
        m_PointerEvent?.RaiseEvent(TutorialPointer.Level3Teleporter, true);
    }

    private void CheckForMergeToCompleteOpened(FTUEMessageType type)
    {
        // Waits for the Ready message, which is a separate type from the one used before the door
        // was opened, so the two chains do not answer each other's triggers.
        if (type != FTUEMessageType.Level3MergeToCompleteReady) return;
        OffMessage(CheckForMergeToCompleteOpened);
        Dialog(TutorialState.FTUELevel3DoorOpened, TutorialStepDialogs.Level3MapDoorOpenedIntro, CheckForMergeToCompleteOpenedDialogCompleted);
    }

    private void CheckForMergeToCompleteOpenedDialogCompleted() => OffStep(CheckForMergeToCompleteOpenedDialogCompleted);

    // ---- plumbing ----

    private void Dialog(TutorialState state, TutorialStepDialogs step, Action next)
    {
        // Subscribed before the dialog is requested, so a completion raised while it opens still
        // reaches the next step.
        m_TutorialStepCompletedEvent.OnEventRaised += next;
        CreateTutorialDialog(state, step);
    }

    private void OnMessage(Action<FTUEMessageType> handler)
    {
        // Nothing is queued: a message raised while no step waits for it is gone, and the step
        // needs it to be sent again.
        m_FTUEMessageEventChannel.OnEventRaised += handler;
    }

    private void OffMessage(Action<FTUEMessageType> handler)
    {
        // Passing the method name again builds a new delegate, but delegates with the same target
        // and method are equal, so this removes the one added earlier.
        m_FTUEMessageEventChannel.OnEventRaised -= handler;
    }

    private void OffStep(Action handler)
    {
        m_TutorialStepCompletedEvent.OnEventRaised -= handler;
    }

    /// <summary>Removes every handler of every level's chain.</summary>
    public void RemoveListeners()
    {
        // Removing a handler that is not subscribed does nothing, so the whole list can run
        // whichever step the chain has reached. A new step's handler must be added to the matching
        // list here, or it stays subscribed after the component is disabled.
        foreach (var h in new Action<FTUEMessageType>[]
                 {
                     CheckForInitialMessage, CheckForGateUnlocked, CheckForEnterRoom2, CheckForLevel1DestroyMoss, CheckForLevel2EnterRoom3,
                     CheckForLevel2PickUps, CheckForMergeToComplete, CheckForMergeToCompleteOpened,
                 })
            OffMessage(h);
        foreach (var h in new Action[]
                 {
                     OnNewPlayerIntroCompleted, OnFTUEDoorUnlocked, OnLevel1Room2DialogCompleted, OnLevel1DestroyMossDialogCompleted,
                     OnLevel2EnterRoom3DialogCompleted, OnLevel2CheckPickupsDialogCompleted, CheckForMergeToCompleteDialogCompleted,
                     CheckForMergeToCompleteOpenedDialogCompleted,
                 })
            OffStep(h);
        // Handled apart from the lists because it hangs on the menu-closed channel and takes a
        // menu id.
        if (m_MenuClosedEvent is not null) m_MenuClosedEvent.OnEventRaised -= CheckForDoorDiscovered;
    }

    /// <summary>
    /// These handlers are added with += and not through Listen with an owner, so they have to be
    /// removed by hand when the raid's component goes away.
    /// </summary>
    protected override void OnDisable() => RemoveListeners();
}

/// <summary>
/// Sends a tutorial message when the player enters this trigger volume, or when a watched interactable reaches a
/// state. It sends every time; the director's steps wait for a message once.
/// </summary>
public class FTUEMessage : Component
{
    /// <summary>
    /// Chooses which of the two sources may send; both callbacks check it, so one component answers
    /// to only one of them.
    /// </summary>
    public enum TriggerType
    {
        Collider = 0,
        Interaction = 1,
    }

    public TriggerType m_MessageTrigger;
    public InteractableStateEventType m_InteractionType = InteractableStateEventType.CompletedInteract;
    /// <summary>
    /// Needed in Interaction mode only, where events about other interactables are filtered out
    /// against it.
    /// </summary>
    [Optional] public Interactable? m_Interactable;
    [Optional] public PlayerHandleSet? m_PlayerHandleSet;
    [Optional] public InteractableEvent? m_InteractableEventChannel;
    public FTUEMessageType m_Message;
    [Required] public FTUEMessageEvent m_FTUEMessageEventChannel = null!;

    protected override void OnEnable()
    {
        // Subscribed in both modes; the handler itself turns events away in Collider mode.
        m_InteractableEventChannel?.Listen(this, OnInteractableStateChanged);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_MessageTrigger != TriggerType.Collider) return;
        // Without a handle set the comparison yields false, so nothing is sent; the same goes for
        // objects that are not a player.
        if (m_PlayerHandleSet?.IsPlayer(other.SceneObject) == true) SendMessage();
    }

    private void OnInteractableStateChanged(InteractableStateEventType state, Interactable interactable)
    {
        // Three conditions must hold together: the mode, the very same interactable instance, and
        // the configured state. With the default setting, only CompletedInteract on the watched
        // object sends the message.
        if (m_MessageTrigger == TriggerType.Interaction && ReferenceEquals(interactable, m_Interactable) && state == m_InteractionType) SendMessage();
    }

    /// <summary>
    /// Applies none of the filters above, so a direct caller sends the configured message
    /// unconditionally.
    /// </summary>
    public void SendMessage() => m_FTUEMessageEventChannel.RaiseEvent(m_Message);
}
