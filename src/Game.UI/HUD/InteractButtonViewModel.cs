/*
 * Keeps the interact button's colour in step with the interactables around the player. After Awake
 * the interactable event channel drives it: entering and leaving maintain m_Zones, the list of
 * interactables stood in, and the handlers then choose between white and the disabled colour. The
 * list lets overlapping volumes share one button, since AnotherUsableZone can find a second reason
 * to stay lit.
 */
using Engine;
using Engine.UI;
using Game.Player.Interactables;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>
/// Tints the interact button: full colour while the player stands at something that can be interacted with, the
/// disabled colour otherwise.
/// </summary>
public class InteractButtonViewModel : Component
{
    [Required] public Image m_InteractButtonBackground = null!;
    [Required] public Image? m_InteractButtonIcon;
    public Color m_DisabledColor = new(1f, 1f, 1f, 0.35f);
    [Required] public InteractableEvent m_InteractableEventChannel = null!;

    protected override void Awake() => SetColor(m_DisabledColor);

    protected override void OnEnable()
    {
        m_InteractableEventChannel.Listen(this, OnInteractableEvent);
    }

    private void OnInteractableEvent(InteractableStateEventType type, Interactable interactable)
    {
        switch (type)
        {
            case InteractableStateEventType.EnterZone:
                if (!m_Zones.Contains(interactable)) m_Zones.Add(interactable);
                if (interactable.AllowInteraction && !interactable.InteractCompleted) SetColor(Color.White);
                break;
            case InteractableStateEventType.ExitZone:
                // Removed before the search below, so the zone being left cannot count as another
                // usable one.
                m_Zones.Remove(interactable);
                // leaving one zone while standing in another usable one keeps the button lit
                if (interactable.AllowInteraction && !AnotherUsableZone()) SetColor(m_DisabledColor);
                break;
            case InteractableStateEventType.ActiveChanged:
                // The event's own interactable is judged from its current state and excepted from
                // the search, which covers only the others.
                SetColor(interactable.InteractVolumeOccupied && interactable.AllowInteraction || AnotherUsableZone(interactable) ? Color.White : m_DisabledColor);
                break;
        }
    }

    private readonly List<Interactable> m_Zones = new();

    private bool AnotherUsableZone(Interactable? except = null)
    {
        // Interactables destroyed without an exit event are dropped here, before their properties
        // are read.
        m_Zones.RemoveAll(static z => !z.IsAlive());
        foreach (var z in m_Zones)
            if (!ReferenceEquals(z, except) && z.InteractVolumeOccupied && z.AllowInteraction && !z.InteractCompleted) return true;
        return false;
    }

    private void SetColor(Color c)
    {
        m_InteractButtonBackground.Color = c;
        if (m_InteractButtonIcon is not null) m_InteractButtonIcon.Color = c;
    }
}
