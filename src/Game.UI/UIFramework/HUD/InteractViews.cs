/*
 * Holds the views that turn interactable events into screen feedback: a tinted button, a radial
 * progress ring that follows the interactable in the world, and an on-screen button feeding the
 * input system. Button and ring listen to the event channel independently and only while enabled.
 * The ring view tracks one current interactable; events set its fill and visibility, while Update
 * only moves it, using the renderer bounds to find a point above the object.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Player;
using Game.Player.Interactables;

namespace Game.UIFramework.HUD;

/// <summary>
/// Tints the interact button: full colour while the player stands at something that can be interacted with, the
/// disabled colour otherwise.
/// </summary>
public class InteractButtonViewModel : Component
{
    [Required] public Image m_InteractButtonBackground = null!;
    [Optional] public Image? m_InteractButtonIcon;
    public Color m_DisabledColor = new(1f, 1f, 1f, 0.35f);
    [Required] public InteractableEvent m_InteractableEventChannel = null!;

    protected override void Awake() => SetColor(m_DisabledColor);

    protected override void OnEnable()
    {
        m_InteractableEventChannel.OnEventRaised += OnInteractableEvent;
    }

    protected override void OnDisable()
    {
        m_InteractableEventChannel.OnEventRaised -= OnInteractableEvent;
    }

    private void OnInteractableEvent(InteractableStateEventType type, Interactable interactable)
    {
        switch (type)
        {
            case InteractableStateEventType.EnterZone:
                // A repeated enter event must not add a second entry, since the exit removes just
                // one and the leftover would still count as a zone.
                if (!m_Zones.Contains(interactable)) m_Zones.Add(interactable);
                if (interactable.AllowInteraction && !interactable.InteractCompleted) SetColor(Color.White);
                break;
            case InteractableStateEventType.ExitZone:
                m_Zones.Remove(interactable);
                // leaving one zone while standing in another usable one keeps the button lit
                if (interactable.AllowInteraction && !AnotherUsableZone()) SetColor(m_DisabledColor);
                break;
            case InteractableStateEventType.ActiveChanged:
                // Reads as (occupied and allowed) or another usable zone. For example, if the
                // sender becomes disallowed while a second, uncompleted zone is occupied and
                // allowed, the button stays white.
                SetColor(interactable.InteractVolumeOccupied && interactable.AllowInteraction || AnotherUsableZone(interactable) ? Color.White : m_DisabledColor);
                break;
        }
    }

    /// <summary>
    /// Interactables whose zone was entered and not yet left; it can hold destroyed ones until the
    /// next AnotherUsableZone call.
    /// </summary>
    private readonly List<Interactable> m_Zones = new();

    /// <summary>
    /// Prunes destroyed entries, then looks for an occupied, allowed and uncompleted zone other
    /// than the excepted one. The exit case passes no exception because it has already removed its
    /// interactable.
    /// </summary>
    private bool AnotherUsableZone(Interactable? except = null)
    {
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

/// <summary>A ring that fills clockwise from the top as a progress goes from 0 to 1.</summary>
public class ProgressBarRadial : Component
{
    [Required] public Image m_FillImage = null!;
    [Optional] public Image? m_BackgroundImage;
    [Optional] public Image? m_MiddleImage;
    public int m_FillOrigin = 2;
    public bool m_FillClockwise = true;
    /// <summary>
    /// Shown as it stands from Awake until Progress is first set. The value goes to the image
    /// without clamping here, so callers supply 0 to 1.
    /// </summary>
    public float m_Progress = 0.5f;

    public float Progress
    {
        get => m_Progress;
        set
        {
            // Write through this property rather than the field: only the setter and Awake push
            // values to the image.
            m_Progress = value;
            UpdateVisuals();
        }
    }

    protected override void Awake() => UpdateVisuals();

    private void UpdateVisuals()
    {
        m_FillImage.FillAmount = m_Progress;
        m_FillImage.FillClockwise = m_FillClockwise;
        m_FillImage.FillOrigin = m_FillOrigin;
    }
}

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
    public ProgressBarVisibility m_Visibility = ProgressBarVisibility.AlwaysShow;
    [Required] public InteractableEvent m_InteractableEventChannel = null!;

    /// <summary>
    /// The one interactable the ring belongs to, set on entering a zone and cleared on leaving it.
    /// It may refer to a destroyed object, hence the IsAlive checks.
    /// </summary>
    private Interactable? m_CurrentInteractable;
    private Camera? m_UICamera;

    public Camera? UICamera
    {
        get
        {
            // The main camera is cached and looked up again once the cached one is missing or
            // destroyed, for instance after a scene change. The result can still be null.
            if (!m_UICamera.IsAlive()) m_UICamera = Camera.Main;
            return m_UICamera;
        }
    }

    public Interactable? CurrentInteractable => m_CurrentInteractable;

    public bool RingShown => m_ProgressBar.SceneObject.ActiveSelf;

    protected override void Awake() => ShowRing(false);

    protected override void OnEnable()
    {
        m_InteractableEventChannel.OnEventRaised += OnInteractableEvent;
    }

    protected override void OnDisable()
    {
        m_InteractableEventChannel.OnEventRaised -= OnInteractableEvent;
    }

    private void ShowRing(bool show) => m_ProgressBar.SceneObject.SetActive(show);

    private void SetProgress(Interactable i)
    {
        m_ProgressBar.Progress = i.InteractProgress;
    }

    private bool IsCurrent(Interactable i) => m_CurrentInteractable is not null && ReferenceEquals(m_CurrentInteractable, i);

    private void OnInteractableEvent(InteractableStateEventType type, Interactable interactable)
    {
        // Returning before the switch means nothing is ever tracked in this mode, so Update has
        // nothing to place either.
        if (m_Visibility == ProgressBarVisibility.DontShow) return;
        switch (type)
        {
            case InteractableStateEventType.EnterZone:
                // The first zone entered keeps the ring while its interactable lives; a destroyed
                // one gives way to the newcomer.
                if (m_CurrentInteractable.IsAlive()) return;
                m_CurrentInteractable = interactable;
                // The fill is set before the ring is shown, so it does not appear with the
                // previous interactable's progress.
                SetProgress(interactable);
                if (m_Visibility == ProgressBarVisibility.AlwaysShow && interactable.AllowInteraction && !interactable.InteractCompleted) ShowRing(true);
                break;
            case InteractableStateEventType.ExitZone:
                // Leaving a zone that does not own the ring must not hide it.
                if (!IsCurrent(interactable)) return;
                ShowRing(false);
                m_CurrentInteractable = null;
                break;
            case InteractableStateEventType.StartInteract:
                // In AlwaysShow mode the ring is handled by the enter and active events, so a
                // starting hold changes only the fill, through ProgressChanged.
                if (m_Visibility != ProgressBarVisibility.OnlyShowWhenInteracting || !IsCurrent(interactable) || RingShown) return;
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
                    // In OnlyShowWhenInteracting mode just the fill is refreshed here; the ring
                    // waits for StartInteract. Losing permission or occupancy hides it in either
                    // mode.
                    if (m_Visibility == ProgressBarVisibility.AlwaysShow) ShowRing(true);
                }
                else ShowRing(false);
                break;
        }
    }

    protected override void Update()
    {
        // Runs whether or not the ring is visible, so the ring is already following the object
        // when an event shows it. An inactive or destroyed object leaves it at its last position.
        if (m_CurrentInteractable is not { } current || !current.IsAlive() || !current.SceneObject.ActiveInHierarchy) return;
        var anchor = AnchorPoint(current.SceneObject);
        var cam = UICamera;
        if (cam is null) return;
        var screen = cam.WorldToScreenPoint(anchor);
        // Only the screen X and Y are kept; the projected depth is replaced by 0 so that it does
        // not shift the ring in Z.
        RectTransform.Of(m_ProgressBar.SceneObject).Transform.Position = new Vector3(screen.X, screen.Y, 0f);
    }

    /// <summary>Half the height of the box around the object's renderers, plus half a unit, above its position.</summary>
    public static Vector3 AnchorPoint(SceneObject o)
    {
        // An object without renderers counts as height 0 and gets an anchor 0.5 above its
        // position; one 2 units high gets 2 * 0.5 + 0.5 = 1.5.
        var height = HudBounds.TryGet(o, out var b) ? b.Size.Y : 0f;
        return o.Transform.Position + Vector3.UnitY * (height * 0.5f + 0.5f);
    }
}

/// <summary>The box around an object's renderers, found without allocating (the HUD asks every frame).</summary>
internal static class HudBounds
{
    /// <summary>
    /// One buffer shared by all calls and reused to avoid a new list each time, so calls must not
    /// overlap or come from several threads.
    /// </summary>
    private static readonly List<Renderer> s_Renderers = new();

    public static bool TryGet(SceneObject o, out Bounds bounds)
    {
        s_Renderers.Clear();
        o.GetComponentsInChildren(s_Renderers);
        bounds = default;
        var found = s_Renderers.Count > 0;
        if (found)
        {
            // Starts from the first renderer's box, because growing the default one would pull the
            // world origin into the result.
            bounds = s_Renderers[0].Bounds;
            for (var i = 1; i < s_Renderers.Count; i++) bounds.Encapsulate(s_Renderers[i].Bounds);
        }
        // Emptying the list again keeps the static field from holding on to renderers between
        // calls; this is why found is stored beforehand.
        s_Renderers.Clear();
        return found;
    }
}

/// <summary>An on-screen button of the input-action system: a press writes 1 into its control, a release 0.</summary>
public class OnScreenButton : OnScreenControl, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => SendValueToControl(1f);

    public void OnPointerUp(PointerEventData eventData) => SendValueToControl(0f);
}
