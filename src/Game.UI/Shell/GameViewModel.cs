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
        if (m_HaulManagerTransferCompletedEvent is not null) m_HaulManagerTransferCompletedEvent.OnEventRaised += OnHaulTransferCompleted;
        if (m_ZoneTransitionStartedEventChannel is not null) m_ZoneTransitionStartedEventChannel.OnEventRaised += OnZoneTransitionStarted;
        if (m_MultiplePathsTrapDoorEventChannel is not null) m_MultiplePathsTrapDoorEventChannel.OnEventRaised += OnTrapDoorEntered;
        if (m_MergeRecipeReceivedEvent is not null) m_MergeRecipeReceivedEvent.OnEventRaised += OnBlueprintFound;
        if (m_MatchStatusChangedEvent is not null) m_MatchStatusChangedEvent.OnEventRaised += OnMatchStatusChanged;
        if (m_GameConnectionErrorEvent is not null) m_GameConnectionErrorEvent.OnEventRaised += OnConnectionError;
    }

    protected override void Disable()
    {
        if (m_HaulManagerTransferCompletedEvent is not null) m_HaulManagerTransferCompletedEvent.OnEventRaised -= OnHaulTransferCompleted;
        if (m_ZoneTransitionStartedEventChannel is not null) m_ZoneTransitionStartedEventChannel.OnEventRaised -= OnZoneTransitionStarted;
        if (m_MultiplePathsTrapDoorEventChannel is not null) m_MultiplePathsTrapDoorEventChannel.OnEventRaised -= OnTrapDoorEntered;
        if (m_MergeRecipeReceivedEvent is not null) m_MergeRecipeReceivedEvent.OnEventRaised -= OnBlueprintFound;
        if (m_MatchStatusChangedEvent is not null) m_MatchStatusChangedEvent.OnEventRaised -= OnMatchStatusChanged;
        if (m_GameConnectionErrorEvent is not null) m_GameConnectionErrorEvent.OnEventRaised -= OnConnectionError;
    }

    private void OnHaulTransferCompleted(MatchStatusState? previous, MatchStatusState? current)
    {
        if (current is MatchStatusCompletedState) OnShowMenuTypeParam(Menus.Results, current);
    }

    private void OnZoneTransitionStarted() => OnShowMenuType(Menus.Transition);

    private void OnTrapDoorEntered(InteractableTrapDoor trapDoor) => OnShowMenuTypeParam(Menus.TrapdoorSelection, trapDoor);

    private void OnBlueprintFound(BlueprintData blueprint) => ShowMenuTypeParamEvent.RaiseEvent(Menus.UnlockableFound, blueprint);

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        if (current is not MatchStatusCountdownState) return;
        m_QuestMatchStatusEvent?.RaiseEvent();
        m_TutorialManager?.CheckFTUEStatus();
    }

    private void OnConnectionError(ConnectionErrorType type, string code)
    {
        MenuManager.Clear();
        ShowMenuTypeParamEvent.RaiseEvent(Menus.Error, new ErrorData(type, code ?? "", true, m_GameConnectionErrorEvent?.Cause));
    }
}
