/*
 * Follows one interactable at a time and shows its hold progress as a ring on the screen. Events
 * from the channel choose m_CurrentInteractable, update the progress and switch the ring on or off
 * according to m_Visibility. Update separately moves the ring, projecting AnchorPoint, which
 * HudBounds helps to measure, through the main camera.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Player.Interactables;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>
/// The hold-to-interact ring over the interactable the player stands at, placed on the screen just above it and
/// filled as the hold progresses.
/// </summary>
public class InteractableViewModel : Component
{
    public enum ProgressBarVisibility
    {
        DontShow = 0,
        AlwaysShow = 1,
        OnlyShowWhenInteracting = 2,
    }

    [Required] public ProgressBarRadial m_ProgressBar = null!;
    /// <summary>
    /// AlwaysShow ties the ring to standing at a usable interactable, OnlyShowWhenInteracting to
    /// the start and stop events, and DontShow makes the handler ignore every event.
    /// </summary>
    public ProgressBarVisibility m_Visibility = ProgressBarVisibility.AlwaysShow;
    [Required] public InteractableEvent m_InteractableEventChannel = null!;

    private Interactable? m_CurrentInteractable;
    private Camera? m_UICamera;

    public Camera? UICamera
    {
        get
        {
            // The camera is looked up again only when the remembered one is missing or destroyed,
            // and the result may still be null.
            if (!m_UICamera.IsAlive()) m_UICamera = Camera.Main;
            return m_UICamera;
        }
    }

    public Interactable? CurrentInteractable => m_CurrentInteractable;

    public bool RingShown => m_ProgressBar.SceneObject.ActiveSelf;

    protected override void Awake() => ShowRing(false);

    protected override void OnEnable()
    {
        m_InteractableEventChannel.Listen(this, OnInteractableEvent);
    }

    private void ShowRing(bool show) => m_ProgressBar.SceneObject.SetActive(show);

    private void SetProgress(Interactable i)
    {
        m_ProgressBar.Progress = i.InteractProgress;
    }

    private bool IsCurrent(Interactable i) => m_CurrentInteractable is not null && ReferenceEquals(m_CurrentInteractable, i);

    private void OnInteractableEvent(InteractableStateEventType type, Interactable interactable)
    {
        if (m_Visibility == ProgressBarVisibility.DontShow) return;
        switch (type)
        {
            case InteractableStateEventType.EnterZone:
                // The first interactable entered keeps the ring: a second one entered meanwhile is
                // ignored, while a destroyed one gives up its place.
                if (m_CurrentInteractable.IsAlive()) return;
                m_CurrentInteractable = interactable;
                SetProgress(interactable);
                if (m_Visibility == ProgressBarVisibility.AlwaysShow && interactable.AllowInteraction && !interactable.InteractCompleted) ShowRing(true);
                break;
            case InteractableStateEventType.ExitZone:
                // Leaving a zone that does not own the ring must not hide it or clear the current
                // interactable.
                if (!IsCurrent(interactable)) return;
                ShowRing(false);
                m_CurrentInteractable = null;
                break;
            case InteractableStateEventType.StartInteract:
                if (m_Visibility != ProgressBarVisibility.OnlyShowWhenInteracting || !IsCurrent(interactable) || RingShown) return;
                // The progress is set before the ring appears, so it does not open with an old
                // fill.
                SetProgress(interactable);
                ShowRing(true);
                break;
            case InteractableStateEventType.StopInteract:
                if (m_Visibility == ProgressBarVisibility.OnlyShowWhenInteracting && RingShown) ShowRing(false);
                break;
            case InteractableStateEventType.ProgressChanged:
                if (IsCurrent(interactable)) SetProgress(interactable);
                break;
            case InteractableStateEventType.ActiveChanged:
                if (!IsCurrent(interactable)) return;
                if (interactable.AllowInteraction && interactable.InteractVolumeOccupied)
                {
                    SetProgress(interactable);
                    // In OnlyShowWhenInteracting mode only the progress is refreshed here, since
                    // showing the ring is left to StartInteract.
                    if (m_Visibility == ProgressBarVisibility.AlwaysShow) ShowRing(true);
                }
                else ShowRing(false);
                break;
        }
    }

    protected override void Update()
    {
        // With no live, active interactable the ring keeps its last position; hiding it is the
        // event handler's work.
        if (m_CurrentInteractable is not { } current || !current.IsAlive() || !current.SceneObject.ActiveInHierarchy) return;
        var anchor = AnchorPoint(current.SceneObject);
        var cam = UICamera;
        if (cam is null) return;
        var screen = cam.WorldToScreenPoint(anchor);
        // The projected depth is dropped, leaving the ring at z = 0 with only the screen position.
        RectTransform.Of(m_ProgressBar.SceneObject).Transform.Position = new Vector3(screen.X, screen.Y, 0f);
    }

    /// <summary>Half the height of the box around the object's renderers, plus half a unit, above its position.</summary>
    public static Vector3 AnchorPoint(SceneObject o)
    {
        // A box 2 units high puts the anchor 2 × 0.5 + 0.5 = 1.5 above the object's position; an
        // object without renderers counts as height 0 and gets 0.5.
        var height = HudBounds.TryGet(o, out var b) ? b.Size.Y : 0f;
        return o.Transform.Position + Vector3.UnitY * (height * 0.5f + 0.5f);
    }
}
