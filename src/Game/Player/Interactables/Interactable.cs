/*
 * Tracks whether an object's zone is occupied and whether the object is in use, and announces each
 * change on a shared event channel. The calls are meant to run EnterInteract, StartInteract,
 * StopInteract, ExitInteract, and leaving the zone ends a running interaction by itself.
 * InteractableEvent passes each change straight to its subscribers, together with the object
 * concerned. PersistentXrayHiddenObject stands apart and just holds a hidden or visible state.
 */
using Engine;

namespace Game.Player;

/// <summary>The base of every object the player holds to use.</summary>
public class Interactable : Component
{
    /// <summary>What a monster may do with an interactable.</summary>
    public enum MonsterInteractionTypes
    {
        None = 0,
        TurnOffAlarm = 1,
    }

    public bool m_CanInteractDirectly = true;
    public bool m_IsAutoInteracting;
    public InteractableEvent? m_InteractableEventChannel;

    [RunTime] public bool m_AllowInteraction = true;

    public bool AllowInteraction => m_AllowInteraction;

    public bool InteractVolumeOccupied { get; protected set; }

    public bool Interacting { get; protected set; }

    /// <summary>Told when the component is disabled.</summary>
    public Action<Interactable>? OnInteractableDisabled;

    public virtual void SetAllowInteraction(bool allow) => m_AllowInteraction = allow;

    protected override void OnDisable() => OnInteractableDisabled?.Invoke(this);

    public virtual void EnterInteract()
    {
        InteractVolumeOccupied = true;
        m_InteractableEventChannel?.RaiseEvent(InteractableStateEventType.EnterZone, this);
    }

    public virtual void ExitInteract()
    {
        // Cleared before the stop, so listeners to StopInteract already see the zone as empty;
        // ExitZone then comes last.
        InteractVolumeOccupied = false;
        StopInteract();
        m_InteractableEventChannel?.RaiseEvent(InteractableStateEventType.ExitZone, this);
    }

    public virtual void StartInteract()
    {
        // A start while disallowed or already running is silent, so listeners get one
        // StartInteract per interaction. Withdrawing permission later does not end an interaction
        // that is running.
        if (!m_AllowInteraction || Interacting) return;
        Interacting = true;
        m_InteractableEventChannel?.RaiseEvent(InteractableStateEventType.StartInteract, this);
    }

    public virtual void StopInteract()
    {
        // Makes a stop without a start silent, which lets ExitInteract call this without checking.
        if (!Interacting) return;
        Interacting = false;
        m_InteractableEventChannel?.RaiseEvent(InteractableStateEventType.StopInteract, this);
    }
}

/// <summary>What an interactable announces.</summary>
public enum InteractableStateEventType
{
    EnterZone = 0,
    ExitZone = 1,
    StartInteract = 2,
    StopInteract = 3,
    ProgressChanged = 4,
    ActiveChanged = 5,
    CompletedInteract = 6,
    ResetInteract = 7,
}

/// <summary>The shared channel of every interactable's state events.</summary>
public class InteractableEvent : DataAsset
{
    private Action<InteractableStateEventType, Interactable>? m_OnEventRaised;

    public event Action<InteractableStateEventType, Interactable>? OnEventRaised
    {
        add => m_OnEventRaised += value;
        remove => m_OnEventRaised -= value;
    }

    /// <summary>
    /// With no subscriber the delegate is null and the event is dropped.
    /// </summary>
    public void RaiseEvent(InteractableStateEventType type, Interactable interactable) => m_OnEventRaised?.Invoke(type, interactable);
}

/// <summary>A persisted hidden/visible state of an object only the x-ray character sees.</summary>
public class PersistentXrayHiddenObject : Component
{
    public enum Status
    {
        Hidden = 0,
        Visible = 1,
    }

    public Status m_DefaultState = Status.Hidden;

    [RunTime] public Status m_Current = Status.Hidden;

    public bool IsVisible => m_Current == Status.Visible;

    public void SetVisible() => m_Current = Status.Visible;

    /// <summary>
    /// Overwrites m_Current, so a starting state has to be set through m_DefaultState.
    /// </summary>
    protected override void Awake() => m_Current = m_DefaultState;
}
