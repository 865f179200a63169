/*
 * Completing the hold toggles the model; its completed state then sets the handle's angle and the
 * puzzle result, and without a model the lever reads as off.
 */
using Engine;
using Game.Player;

namespace Game.World;

/// <summary>A lever flipped by holding; its position lives in its lever model.</summary>
public class InteractableLever : PersistableInteractable<InteractableLeverModel>
{
    public Transform? m_Handle;
    public float m_OnAngle = -40f;
    public float m_OffAngle = 40f;

    public bool IsOn => m_InteractableModel?.IsCompleted() ?? false;

    protected override void OnInteractComplete()
    {
        // Toggling comes first, so the base completion step sees the new state.
        m_InteractableModel?.ToggleState();
        base.OnInteractComplete();
    }

    public override void UpdateView(bool isPlayerActivated)
    {
        if (m_Handle is not null) m_Handle.LocalRotation = MathX.Euler(IsOn ? m_OnAngle : m_OffAngle, 0f, 0f);
    }

    public override bool IsCompleteAsAPuzzle() => IsOn;
}
