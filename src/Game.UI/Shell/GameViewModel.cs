/*
 * Translates what happens in a raid into menu requests. Enable subscribes one handler per channel,
 * and most handlers open a single menu with the event's data as its parameter. Some call the
 * inherited open methods directly, while others raise ShowMenuTypeParamEvent, which the base class
 * hears and answers with the same open method. The countdown opens no menu here: it hands over to
 * the tutorial manager, which opens the HUD.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Metagame;
using Game.Tutorial;
using Game.UIFramework;
using Game.World.Travel;

namespace Game.Shell;

/// <summary>The raid scene's view model: the end of a raid, trap doors with several destinations, zone transitions, found blueprints, the countdown and connection errors.</summary>
public class GameViewModel : BaseSceneViewModel
{
    [Required] public GameTutorialManager? m_TutorialManager;
    [Optional] public QuestMatchStatusEvent? m_QuestMatchStatusEvent;
    [Required] public MatchStatusChangedEvent? m_HaulManagerTransferCompletedEvent;
    [Required] public VoidEvent? m_ZoneTransitionStartedEventChannel;
    [Required] public TrapDoorEvent? m_MultiplePathsTrapDoorEventChannel;
    [Required] public MatchStatusChangedEvent? m_MatchStatusChangedEvent;
    [Required] public BlueprintDataEvent? m_MergeRecipeReceivedEvent;
    [Required] public ConnectionErrorEvent? m_GameConnectionErrorEvent;

    protected override void Enable()
    {
        m_HaulManagerTransferCompletedEvent?.Listen(this, OnHaulTransferCompleted);
        m_ZoneTransitionStartedEventChannel?.Listen(this, OnZoneTransitionStarted);
        m_MultiplePathsTrapDoorEventChannel?.Listen(this, OnTrapDoorEntered);
        m_MergeRecipeReceivedEvent?.Listen(this, OnBlueprintFound);
        m_MatchStatusChangedEvent?.Listen(this, OnMatchStatusChanged);
        m_GameConnectionErrorEvent?.Listen(this, OnConnectionError);
    }

    private void OnHaulTransferCompleted(MatchStatusState? previous, MatchStatusState? current)
    {
        // Other status changes on this channel are ignored; the completed state itself becomes the
        // results menu's parameter.
        if (current is MatchStatusCompletedState) OnShowMenuTypeParam(Menus.Results, current);
    }

    private void OnZoneTransitionStarted() => OnShowMenuType(Menus.Transition);

    private void OnTrapDoorEntered(InteractableTrapDoor trapDoor) => OnShowMenuTypeParam(Menus.TrapdoorSelection, trapDoor);

    /// <summary>
    /// Raised on the channel rather than called directly, so other listeners of the channel hear
    /// the request too; the base class's own subscription opens the menu.
    /// </summary>
    private void OnBlueprintFound(BlueprintData blueprint) => ShowMenuTypeParamEvent.RaiseEvent(Menus.UnlockableFound, blueprint);

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        // Only entering the countdown counts. The quest event goes out before the tutorial check,
        // which sets up its steps and requests the HUD.
        if (current is not MatchStatusCountdownState) return;
        m_QuestMatchStatusEvent?.RaiseEvent();
        m_TutorialManager?.CheckFTUEStatus();
    }

    private void OnConnectionError(ConnectionErrorType type, string code)
    {
        // Clearing comes first, so that the error menu is requested after it and is not caught up
        // in it.
        MenuManager.Clear();
        ShowMenuTypeParamEvent.RaiseEvent(Menus.Error, new ErrorData(type, code ?? "", true, m_GameConnectionErrorEvent?.Cause));
    }
}
