/*
 * Turns the spawned player's gadget kit into HUD buttons and keeps their visibility, overlay and
 * colours in step with gadget use. A player handle or a kit change leads to CreateGadgetButtons,
 * which clears both slots, copies a template per gadget and hands the copy to Configure. From then
 * on both classes listen to the same GadgetStateChanged event: the outer one decides which buttons
 * are active, while a button moves its own visual state. The end of a cooldown or effect is also
 * polled in the button's Update, so a button returns to normal even if no event announces it. A
 * player must be known before a button can be configured.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Player;
using Game.Player.Interactables;
using Game.UI.Data;
using Game.World;
using Game.World.Gadgets;

namespace Game.HUD;

/// <summary>
/// Fills the HUD's two gadget slots with one button each whenever the player spawns or the kit changes, and shows or
/// hides the buttons and the interact button while the player aims, uses a gadget or holds to interact.
/// </summary>
public class GadgetButtonsViewModel : Component
{
    [Required] public SceneObject? m_InteractButton;
    [Required] public RectTransform m_Gadget1Button = null!;
    /// <summary>
    /// The path of the control that the slot's button writes to when pressed. The action name
    /// further down goes only to the key badge.
    /// </summary>
    public string m_Gadget1ActivateInputButton = "<Gamepad>/rightShoulder";
    [Required] public RectTransform m_Gadget2Button = null!;
    public string m_Gadget2ActivateInputButton = "<Gamepad>/rightTrigger";
    // the input actions the two slots fire: the buttons' key badges name their keys
    public string m_Gadget1ActionName = "Gadget1-Button";
    public string m_Gadget2ActionName = "Gadget2-Button";
    [Required] public GadgetButtonViewModel m_JoystickGadgetTemplate = null!;
    [Required] public GadgetButtonViewModel m_JoystickPadGadgetTemplate = null!;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public InteractableEvent m_InteractableEventChannel = null!;
    [Required] public PlayerGadgetsChangedEvent? m_PlayerGadgetsChangedEvent;

    /// <summary>
    /// Taken from the handle that arrived last. A despawn removes the subscription but leaves this
    /// reference and the buttons in place until the next spawn.
    /// </summary>
    private PlayerGadgets? m_PlayerGadgets;
    private PlayerUnits? m_PlayerUnits;
    /// <summary>
    /// Holds only configured buttons. Entries can be destroyed while still listed, so the loops
    /// check IsAlive before touching one.
    /// </summary>
    private readonly List<GadgetButtonViewModel> m_GadgetButtons = new();
    private readonly EventHandler<PlayerGadgets.GadgetStateChangedEventArgs> m_OnGadgetStateChanged;

    /// <summary>
    /// One stored delegate serves for subscribing and unsubscribing, so changing players allocates
    /// no new one.
    /// </summary>
    public GadgetButtonsViewModel() => m_OnGadgetStateChanged = OnGadgetStateChanged;

    public IReadOnlyList<GadgetButtonViewModel> GadgetButtons => m_GadgetButtons;

    /// <summary>
    /// Players already in the set raise no ItemAdded, so they are run through the spawn handler
    /// first. The loop walks a copy, which stays valid if the set changes meanwhile; with several
    /// handles the last one supplies the gadgets shown.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var handle in m_PlayerHandleSet.ToArray()) OnPlayerSpawned(handle);
        m_PlayerHandleSet.ItemAdded += OnPlayerSpawned;
        m_PlayerHandleSet.ItemRemoved += OnPlayerDespawned;
        m_InteractableEventChannel.Listen(this, OnInteractableEvent);
        m_PlayerGadgetsChangedEvent?.Listen(this, CreateGadgetButtons);
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerSpawned;
        m_PlayerHandleSet.ItemRemoved -= OnPlayerDespawned;
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged -= m_OnGadgetStateChanged;
    }

    /// <summary>
    /// The old player's event is released before the field is overwritten, because afterwards
    /// nothing here could reach it. Repeating the call for the same handle therefore still leaves a
    /// single subscription.
    /// </summary>
    private void OnPlayerSpawned(PlayerHandle handle)
    {
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged -= m_OnGadgetStateChanged;
        m_PlayerUnits = handle.Units;
        m_PlayerGadgets = handle.Gadgets;
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged += m_OnGadgetStateChanged;
        CreateGadgetButtons();
    }

    private void OnPlayerDespawned(PlayerHandle handle)
    {
        // Removing a handler that was not subscribed does nothing, so the despawn of a player who
        // is not the one shown is harmless here.
        if (handle.Gadgets is { } gadgets) gadgets.GadgetStateChanged -= m_OnGadgetStateChanged;
    }

    /// <summary>
    /// Rebuilds from scratch instead of comparing kits, so it can be called repeatedly. Without a
    /// player or a kit it stops after clearing, which leaves both slots empty.
    /// </summary>
    public void CreateGadgetButtons()
    {
        foreach (var b in m_GadgetButtons)
            if (b.IsAlive()) Destroy(b.SceneObject);
        m_GadgetButtons.Clear();
        // Also removes children the list does not know, such as copies that were never configured
        // or objects placed in the slot beforehand.
        DestroyChildren(m_Gadget1Button);
        DestroyChildren(m_Gadget2Button);
        if (m_PlayerGadgets?.CurrentKit is not { } kit) return;
        CreateGadgetButton(m_Gadget1Button, kit.Gadget1, m_Gadget1ActivateInputButton, m_Gadget1ActionName);
        CreateGadgetButton(m_Gadget2Button, kit.Gadget2, m_Gadget2ActivateInputButton, m_Gadget2ActionName);
    }

    private static void DestroyChildren(RectTransform? slot)
    {
        if (slot is null) return;
        // Iterates over a copy because destroying a child may change the collection being walked.
        foreach (var child in slot.Transform.Children.ToArray()) Destroy(child.SceneObject);
    }

    /// <summary>
    /// A gadget that can be aimed gets the joystick template, any other the pad template. A missing
    /// gadget, slot or template leaves the slot without a new button.
    /// </summary>
    public void CreateGadgetButton(RectTransform? slot, Gadget? gadget, string controlPath, string actionName = "")
    {
        if (gadget is null) return;
        var template = gadget.CanBeAimed ? m_JoystickGadgetTemplate : m_JoystickPadGadgetTemplate;
        if (slot is null || template is null) return;
        var copy = Instantiate(template.SceneObject, slot.Transform);
        // Set before the copy is activated, so the badge already has its action name when it
        // becomes active.
        if (copy.GetComponentInChildren<KeyBindingLabel>(true) is { } key) key.ActionName = actionName;
        copy.SetActive(true);
        InitGadgetButtonVM(copy, gadget, controlPath);
    }

    public void InitGadgetButtonVM(SceneObject button, Gadget gadget, string controlPath)
    {
        var vm = button.GetComponent<GadgetButtonViewModel>();
        if (vm is null || m_PlayerGadgets is null || m_PlayerUnits is null) return;
        vm.Configure(m_PlayerGadgets, m_PlayerUnits, gadget);
        vm.controlPathInternal = controlPath;
        // Added only after Configure, so the loops that show and hide buttons skip a copy that has
        // no gadget.
        m_GadgetButtons.Add(vm);
    }

    /// <summary>
    /// While a gadget is in use the request is ignored, for showing as well as hiding, unless that
    /// gadget's use type is OnRelease. For example, starting an interaction while another kind of
    /// gadget is in use leaves the buttons as they are.
    /// </summary>
    public void SetActiveOnAllGadgetButtons(bool active)
    {
        if (m_PlayerGadgets is null) return;
        if (m_PlayerGadgets.GadgetInUse is { } inUse && inUse.UseType != UseType.OnRelease) return;
        foreach (var b in m_GadgetButtons)
            if (b.IsAlive()) b.SceneObject.SetActive(active);
    }

    private void OnInteractableEvent(InteractableStateEventType type, Interactable interactable)
    {
        switch (type)
        {
            case InteractableStateEventType.StartInteract:
                SetActiveOnAllGadgetButtons(false);
                break;
            case InteractableStateEventType.StopInteract:
            case InteractableStateEventType.CompletedInteract:
                SetActiveOnAllGadgetButtons(true);
                break;
        }
    }

    /// <summary>
    /// Sets the buttons directly instead of through SetActiveOnAllGadgetButtons, so the check for a
    /// gadget in use does not hold these changes back. Cooldown has no case and changes no
    /// visibility.
    /// </summary>
    private void OnGadgetStateChanged(object? sender, PlayerGadgets.GadgetStateChangedEventArgs e)
    {
        switch (e.State)
        {
            case PlayerGadgets.GadgetState.Idle:
            case PlayerGadgets.GadgetState.Executed:
                m_InteractButton?.SetActive(true);
                foreach (var b in m_GadgetButtons)
                    if (b.IsAlive()) b.SceneObject.SetActive(true);
                break;
            // a battery gadget let go of before its effect began is disabled with nothing left to end: no later state
            // would bring the controls back, so they come back now
            case PlayerGadgets.GadgetState.Disabled when !GadgetButtonViewModel.AwaitsEffectEnd(m_PlayerGadgets, e.Gadget):
                m_InteractButton?.SetActive(true);
                foreach (var b in m_GadgetButtons)
                    if (b.IsAlive()) b.SceneObject.SetActive(true);
                break;
            case PlayerGadgets.GadgetState.Aiming:
                m_InteractButton?.SetActive(false);
                // The aimed gadget's own button stays active because the aim stick sits on the
                // same object.
                foreach (var b in m_GadgetButtons)
                    if (b.IsAlive() && !ReferenceEquals(b.Gadget, e.Gadget)) b.SceneObject.SetActive(false);
                break;
        }
    }
}

/// <summary>
/// One gadget button: an on-screen button (press writes 1, release 0 into its control), with the gadget's icon, a
/// cooldown overlay that drains as the cooldown runs out, colours that tell whether one use can be paid, and for
/// an aimable gadget an aim stick on the same object.
/// </summary>
public class GadgetButtonViewModel : OnScreenControl, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Normal recolours the button by affordability, Cooldown drains the overlay, and Disabled
    /// keeps the overlay full and switches the aim stick off.
    /// </summary>
    public enum SelectionState
    {
        Normal = 0,
        Cooldown = 1,
        Disabled = 2,
    }

    [Required] public Image m_Icon = null!;
    [Required] public Image? m_CooldownOverlay;
    [Required] public Image m_Handle = null!;
    [Optional] public Joystick? m_Joystick;
    [Required] public BlueprintDataCollection m_BlueprintUIDataCollection = null!;
    public Color m_ReleasedStateColor = new(1f, 1f, 1f, 1f);
    public Color m_PressedStateColor = new(0f, 1f, 0f, 1f);
    public Color m_PressedButInsufficientUnitsStateColor = new(1f, 0f, 0f, 1f);
    public Color m_NormalInsufficientUnitsStateColor = new(1f, 1f, 1f, 0.25f);

    private PlayerGadgets? m_PlayerGadgets;
    private PlayerUnits? m_PlayerUnits;
    private Gadget? m_Gadget;
    private SelectionState m_VisualState = SelectionState.Normal;
    /// <summary>
    /// Written by the joystick event and read in Update, where it selects the pressed or released
    /// pair of colours.
    /// </summary>
    private bool m_IsJoystickPressed;
    private readonly EventHandler<PlayerGadgets.GadgetStateChangedEventArgs> m_OnGadgetStateChanged;
    private readonly Action<Joystick, Joystick.JoystickEventArgs> m_OnJoystick;

    public GadgetButtonViewModel()
    {
        m_OnGadgetStateChanged = OnGadgetStateChanged;
        m_OnJoystick = OnJoystickEvent;
    }

    public Gadget? Gadget { get => m_Gadget; set => m_Gadget = value; }

    public SelectionState VisualState => m_VisualState;

    public bool IsJoystickPressed => m_IsJoystickPressed;

    public string controlPathInternal { get => ControlPath ?? ""; set => ControlPath = value; }

    /// <summary>
    /// Can be called again for another gadget or player: both events are unsubscribed before being
    /// subscribed, so a handler never runs twice per event.
    /// </summary>
    public void Configure(PlayerGadgets playerGadgets, PlayerUnits playerUnits, Gadget gadget)
    {
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged -= m_OnGadgetStateChanged;
        m_PlayerGadgets = playerGadgets;
        m_PlayerUnits = playerUnits;
        m_Gadget = gadget;
        m_PlayerGadgets.GadgetStateChanged += m_OnGadgetStateChanged;
        // The gadget is matched by reference, not by name or value. The search does not stop at a
        // match, so the last matching entry supplies the sprites; with none, the template's
        // sprites stay.
        foreach (var entry in m_BlueprintUIDataCollection.DataCollection)
            if (entry is GadgetUIData ui && ReferenceEquals(ui.m_Gadget, gadget))
            {
                m_Handle.Sprite = ui.m_ButtonBackground;
                m_Icon.Sprite = ui.m_ButtonIcon;
            }
        if (m_Joystick is not null)
        {
            m_Joystick.JoystickEvent -= m_OnJoystick;
            m_Joystick.JoystickEvent += m_OnJoystick;
        }
    }

    public void OnPointerDown(PointerEventData eventData) => SendValueToControl(1f);

    public void OnPointerUp(PointerEventData eventData) => SendValueToControl(0f);

    /// <summary>Whether a disabled gadget still waits for something to end: its battery draining or its cooldown running.</summary>
    public static bool AwaitsEffectEnd(PlayerGadgets? gadgets, Gadget gadget) =>
        gadget.IsOnCooldown || (gadgets?.BatteryDischarger?.IsDischarging ?? false);

    private void OnJoystickEvent(Joystick sender, Joystick.JoystickEventArgs e)
    {
        m_IsJoystickPressed = e.IsDown;
        // Update leaves the colours alone during Cooldown, so without this reset the handle would
        // keep its pressed colour until the cooldown ended.
        if (e.Released && m_VisualState != SelectionState.Disabled) m_Handle.Color = m_ReleasedStateColor;
    }

    private void OnGadgetStateChanged(object? sender, PlayerGadgets.GadgetStateChangedEventArgs e)
    {
        // Both buttons hear about both gadgets, so events for the other one are dropped. Without
        // an overlay no event changes the visual state.
        if (!ReferenceEquals(e.Gadget, m_Gadget) || m_CooldownOverlay is null) return;
        switch (e.State)
        {
            case PlayerGadgets.GadgetState.Idle: TransitionToState(SelectionState.Normal); break;
            case PlayerGadgets.GadgetState.Disabled: TransitionToState(SelectionState.Disabled); break;
            // Aiming and Executed share the Cooldown look. If no cooldown is running yet, the next
            // Update finds nothing remaining and returns the button to Normal.
            case PlayerGadgets.GadgetState.Aiming:
            case PlayerGadgets.GadgetState.Executed:
            case PlayerGadgets.GadgetState.Cooldown:
                TransitionToState(SelectionState.Cooldown);
                break;
        }
    }

    /// <summary>
    /// Undoes the old state before applying the new one. From Disabled to Cooldown the stick is
    /// enabled and the full overlay hidden, then the overlay is shown again at the cooldown's
    /// fraction; in the reverse order it would end up hidden.
    /// </summary>
    public void TransitionToState(SelectionState next)
    {
        if (next == m_VisualState) return;
        switch (m_VisualState)
        {
            case SelectionState.Disabled:
                if (m_Joystick is not null) m_Joystick.Enabled = true;
                HideOverlay();
                break;
            case SelectionState.Cooldown:
                HideOverlay();
                break;
        }
        m_VisualState = next;
        switch (next)
        {
            case SelectionState.Disabled:
                if (m_Joystick is not null) m_Joystick.Enabled = false;
                ShowOverlay(1f);
                break;
            case SelectionState.Cooldown:
                // The fill is the share still to run: 3 seconds left of 12 gives 0.25.
                ShowOverlay(m_Gadget is null ? 0f : m_Gadget.CooldownRemaining / m_Gadget.CooldownDuration);
                break;
        }
    }

    private void HideOverlay()
    {
        if (m_CooldownOverlay is null) return;
        m_CooldownOverlay.SceneObject.SetActive(false);
        m_CooldownOverlay.FillAmount = 0f;
    }

    private void ShowOverlay(float fill)
    {
        if (m_CooldownOverlay is null) return;
        m_CooldownOverlay.SceneObject.SetActive(true);
        m_CooldownOverlay.FillAmount = fill;
    }

    protected override void OnEnable()
    {
        // A button enabled before Configure has no gadget, fails the pattern and starts with its
        // overlay hidden.
        if (m_CooldownOverlay is not null) m_CooldownOverlay.SceneObject.SetActive(m_Gadget is { CooldownRemaining: > 0f });
    }

    protected override void Update()
    {
        switch (m_VisualState)
        {
            // disabled until the effect ends; when none runs (let go of before it began) there is no end to wait for
            case SelectionState.Disabled:
                if (m_Gadget is not null && !AwaitsEffectEnd(m_PlayerGadgets, m_Gadget)) TransitionToState(SelectionState.Normal);
                break;
            case SelectionState.Cooldown:
                // Polled each frame, so the overlay shrinks smoothly and the state ends without
                // waiting for an Idle event.
                if (m_Gadget is null || m_Gadget.CooldownRemaining <= 0f) TransitionToState(SelectionState.Normal);
                else if (m_CooldownOverlay is not null) m_CooldownOverlay.FillAmount = m_Gadget.CooldownRemaining / m_Gadget.CooldownDuration;
                break;
            case SelectionState.Normal:
                Color affordable, short_;
                if (m_IsJoystickPressed) (affordable, short_) = (m_PressedStateColor, m_PressedButInsufficientUnitsStateColor);
                else if (m_Gadget is not null) (affordable, short_) = (m_ReleasedStateColor, m_NormalInsufficientUnitsStateColor);
                else break;
                // An unknown gadget or unit store counts as not affordable. A pressed stick whose
                // cost cannot be met therefore shows red by default, and an unpressed one white at
                // a quarter opacity.
                var colour = m_Gadget is not null && m_PlayerUnits is not null && m_PlayerUnits.CanConsumeUnits(m_Gadget.UnitCost) ? affordable : short_;
                m_Handle.Color = colour;
                m_Icon.Color = colour;
                break;
        }
    }

    protected override void OnDestroy()
    {
        // The player's gadgets can outlive this button, which is replaced on every kit change. A
        // handler left behind would keep the destroyed button referenced and still receiving
        // events.
        if (m_PlayerGadgets is not null) m_PlayerGadgets.GadgetStateChanged -= m_OnGadgetStateChanged;
        if (m_Joystick is not null) m_Joystick.JoystickEvent -= m_OnJoystick;
    }
}
