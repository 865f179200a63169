using Engine;
using Game.Controls;
using Game.Foundation.Events;
using Game.World;
using Game.World.Gadgets;

namespace Game.Player;

/// <summary>
/// The player's interaction trigger: keeps the interactables in reach, chooses the one the player uses, and turns the
/// "Interact" button into start and stop on it.
/// </summary>
public class PlayerCollider : Component, IPerformAction
{
    [Required] public InputManager m_InputManager = null!;
    [Required] public IntEvent? m_PlayerCollisionEventChannel;
    [Required] public IInteractionCompletions m_InteractableEventChannel = null!;

    private Collider? m_Collider;
    private IInteraction? m_CurrentInteractable;
    private readonly List<IInteraction> m_InteractablesInRange = new();
    private IPerformAction[] m_AutoInteractBlockers = [];
    private readonly Action<IInteraction> m_OnDisabled;

    public PlayerCollider() => m_OnDisabled = OnInteractableDisabled;

    public IInteraction? CurrentInteractable => m_CurrentInteractable;

    public IReadOnlyList<IInteraction> InteractablesInRange => m_InteractablesInRange;

    public bool IsPerformingAction => m_CurrentInteractable is { Interacting: true };

    protected override void OnEnable()
    {
        m_Collider = SceneObject.GetComponents<Collider>().FirstOrDefault(c => c.IsTrigger);
        m_AutoInteractBlockers = SceneObject.GetComponents<IPerformAction>().ToArray();
        m_InteractableEventChannel.ListenForCompletions(this, OnInteractionCompleted);
    }

    public void SetColliderEnabled(bool enabled)
    {
        if (m_Collider is not null) m_Collider.Enabled = enabled;
    }

    public void ForceInteractableInRangeRefresh()
    {
        // Iterates over a copy, because a change to the list during ExitInteract, for instance
        // through a disabled event, would make a foreach over the list itself throw.
        foreach (var interactable in m_InteractablesInRange.ToArray()) interactable.ExitInteract();
        m_InteractablesInRange.Clear();
        m_CurrentInteractable = null;
    }

    protected override void Update()
    {
        if (m_InputManager.Actions is not { } actions || m_CurrentInteractable is null) return;
        var interact = actions.Player.Interact;
        if (interact.WasPressedThisFrame()) m_CurrentInteractable.StartInteract();
        if (interact.WasReleasedThisFrame() && m_CurrentInteractable is { IsAutoInteracting: false } current) current.StopInteract();
    }

    protected override void OnTriggerEnter(Collider other) => OnColliderInside(other);

    protected override void OnTriggerStay(Collider other) => OnColliderInside(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<IInteraction>() is { } interactable) ExitInteractable(interactable);
        else other.SceneObject.GetComponent<UnitChargeStation>()?.OnPlayerExit();
    }

    private void OnColliderInside(Collider other)
    {
        var sceneObject = other.IsAlive() ? other.SceneObject : null;
        if (sceneObject is null || m_PlayerCollisionEventChannel is null) return;
        m_PlayerCollisionEventChannel.RaiseEvent(sceneObject.InstanceId);
        if (sceneObject.GetComponent<IInteraction>() is { CanInteractDirectly: true } interactable)
        {
            if (!m_InteractablesInRange.Contains(interactable) && interactable.AllowInteraction)
            {
                m_InteractablesInRange.Add(interactable);
                // one that was dropped or refreshed away still holds our subscription: never hold two
                interactable.OnInteractableDisabled -= m_OnDisabled;
                interactable.OnInteractableDisabled += m_OnDisabled;
            }
            m_InteractablesInRange.RemoveAll(i => !i.AllowInteraction);
            if (interactable.IsAutoInteracting && !AnyBlockerBusy())
            {
                m_CurrentInteractable = interactable;
                interactable.EnterInteract();
                interactable.StartInteract();
            }
            else ChooseCurrentInteractable();
            return;
        }
        sceneObject.GetComponent<UnitChargeStation>()?.OnPlayerEnter();
    }

    private bool AnyBlockerBusy()
    {
        foreach (var blocker in m_AutoInteractBlockers)
            if (blocker is not Component c || c.IsAlive())
                if (blocker.IsPerformingAction) return true;
        return false;
    }

    private void OnInteractableDisabled(IInteraction interactable) => ExitInteractable(interactable);

    private void ExitInteractable(IInteraction interactable)
    {
        interactable.OnInteractableDisabled -= m_OnDisabled;
        interactable.ExitInteract();
        m_InteractablesInRange.Remove(interactable);
        if (ReferenceEquals(m_CurrentInteractable, interactable)) m_CurrentInteractable = null;
        ChooseCurrentInteractable();
    }

    private void ChooseCurrentInteractable()
    {
        if (m_CurrentInteractable is not null || m_InteractablesInRange.Count == 0) return;
        // The entry added last wins: with A, B and C listed and C leaving, B becomes current.
        m_CurrentInteractable = m_InteractablesInRange[^1];
        m_CurrentInteractable.EnterInteract();
    }

    private void OnInteractionCompleted(Component? completed)
    {
        if (!ReferenceEquals(completed, m_CurrentInteractable) || m_CurrentInteractable is not { } interactable) return;
        interactable.ExitInteract();
        m_InteractablesInRange.Remove(interactable);
        m_CurrentInteractable = null;
        ChooseCurrentInteractable();
    }
}
