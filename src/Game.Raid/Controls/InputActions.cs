/*
 * Parses a JSON binding description into one input asset, then resolves its maps and actions by
 * name once, in the constructor, so later reads are plain field reads. The members that take or
 * return bindings, devices and schemes forward to that asset. The four map views are small structs
 * that hold only a reference back to the wrapper, so copies of a view share the same state.
 * Registering a listener goes from a view's SetCallbacks through Rewire, which swaps the old
 * listener's handlers for the new one's and records the new one in the wrapper. Registering does
 * not enable anything: Enable is a separate call, on one view's map or on the whole asset.
 */
using System.Collections;
using Engine;
using Engine.Input;

namespace Game.Controls;

/// <summary>
/// The typed wrapper over the game's input actions: parses the binding description once and hands out one
/// light view per action map.
/// </summary>
public class InputActions : IEnumerable<InputAction>, IDisposable
{
    /// <summary>Where the binding description lives, relative to the content folder.</summary>
    public const string DescriptionPath = "Input/InputActions.inputactions";

    /// <summary>
    /// Must match the scheme's name in the description, since PlayerSchemeIndex finds the scheme by
    /// this text.
    /// </summary>
    public const string PlayerSchemeName = "Player";

    private readonly InputActionAsset m_Asset;

    /// <summary>
    /// These references are taken from m_Asset and stay fixed for the wrapper's lifetime, so a view
    /// never searches by name.
    /// </summary>
    private readonly InputActionMap m_Player;
    private readonly InputAction m_Player_Movement;
    private readonly InputAction m_Player_Interact;
    private readonly InputAction m_Player_Gadget1Button;
    private readonly InputAction m_Player_Gadget2Button;
    private readonly InputAction m_Player_Gadget3Button;
    private readonly InputAction m_Player_GadgetAim;
    private readonly InputAction m_Player_GadgetAimKeys;
    /// <summary>
    /// The listener now wired to the Player map, or null for none. It lives here rather than in the
    /// view because views are created anew on each read, and Rewire needs the previous listener to
    /// detach it.
    /// </summary>
    private IPlayerActions? m_PlayerActionsCallbackInterface;

    private readonly InputActionMap m_Menu;
    private readonly InputAction m_Menu_Newaction;
    private IMenuActions? m_MenuActionsCallbackInterface;

    private readonly InputActionMap m_GameplayCheats;
    private readonly InputAction m_GameplayCheats_DebugCamToggle;
    private readonly InputAction m_GameplayCheats_Teleport;
    private readonly InputAction m_GameplayCheats_GodModeToggle;
    private readonly InputAction m_GameplayCheats_DebugInfoToggle;
    private IGameplayCheatsActions? m_GameplayCheatsActionsCallbackInterface;

    private readonly InputActionMap m_GlobalCheats;
    private readonly InputAction m_GlobalCheats_DebugMenuToggle;
    private IGlobalCheatsActions? m_GlobalCheatsActionsCallbackInterface;

    /// <summary>
    /// -1 marks an index not yet looked up; a lookup that itself gives -1 is therefore repeated on
    /// the next read.
    /// </summary>
    private int m_PlayerSchemeIndex = -1;

    /// <summary>Builds the actions from the description shipped in the content folder.</summary>
    public InputActions() : this(LoadDescription()) { }

    /// <summary>Builds the actions from a description; a missing map or action throws.</summary>
    public InputActions(string json)
    {
        // Parsing has to come first: the maps are searched in the asset, and the actions within
        // their map.
        m_Asset = InputActionAsset.FromJson(json);
        m_Player = m_Asset.FindActionMap("Player", throwIfNotFound: true)!;
        m_Player_Movement = m_Player.FindAction("Movement", throwIfNotFound: true)!;
        m_Player_Interact = m_Player.FindAction("Interact", throwIfNotFound: true)!;
        // The lookup text is the name in the description, which can differ from the C# member:
        // "Gadget1-Button" here against Gadget1Button. Renaming an action in the description means
        // changing this string too, or construction throws.
        m_Player_Gadget1Button = m_Player.FindAction("Gadget1-Button", throwIfNotFound: true)!;
        m_Player_Gadget2Button = m_Player.FindAction("Gadget2-Button", throwIfNotFound: true)!;
        m_Player_Gadget3Button = m_Player.FindAction("Gadget3-Button", throwIfNotFound: true)!;
        m_Player_GadgetAim = m_Player.FindAction("Gadget-Aim", throwIfNotFound: true)!;
        m_Player_GadgetAimKeys = m_Player.FindAction("Gadget-Aim-Keys", throwIfNotFound: true)!;
        m_Menu = m_Asset.FindActionMap("Menu", throwIfNotFound: true)!;
        m_Menu_Newaction = m_Menu.FindAction("New action", throwIfNotFound: true)!;
        m_GameplayCheats = m_Asset.FindActionMap("GameplayCheats", throwIfNotFound: true)!;
        m_GameplayCheats_DebugCamToggle = m_GameplayCheats.FindAction("DebugCamToggle", throwIfNotFound: true)!;
        m_GameplayCheats_Teleport = m_GameplayCheats.FindAction("Teleport", throwIfNotFound: true)!;
        m_GameplayCheats_GodModeToggle = m_GameplayCheats.FindAction("GodModeToggle", throwIfNotFound: true)!;
        m_GameplayCheats_DebugInfoToggle = m_GameplayCheats.FindAction("DebugInfoToggle", throwIfNotFound: true)!;
        m_GlobalCheats = m_Asset.FindActionMap("GlobalCheats", throwIfNotFound: true)!;
        m_GlobalCheats_DebugMenuToggle = m_GlobalCheats.FindAction("DebugMenuToggle", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Static because it runs as an argument to the other constructor, before the instance can be
    /// used. A missing or unreadable file throws here, so no wrapper is built. The file is read
    /// again for each wrapper made this way.
    /// </summary>
    private static string LoadDescription() => File.ReadAllText(Path.Combine(Application.ContentPath, DescriptionPath));

    public InputActionAsset Asset => m_Asset;

    public virtual IEnumerable<InputBinding> bindings => m_Asset.Bindings;

    /// <summary>
    /// With throwIfNotFound left false, a failed search is reported by null, so callers must check
    /// the result. The constructor passes true instead and can drop the null case.
    /// </summary>
    public virtual InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => m_Asset.FindAction(actionNameOrId, throwIfNotFound);

    public virtual int FindBinding(InputBinding bindingMask, out InputAction? action) => m_Asset.FindBinding(bindingMask, out action);

    public virtual InputBinding? bindingMask
    {
        get => m_Asset.BindingMask;
        set => m_Asset.BindingMask = value;
    }

    public virtual IReadOnlyList<InputDeviceKind>? devices
    {
        get => m_Asset.Devices;
        set => m_Asset.Devices = value;
    }

    public virtual IReadOnlyList<InputControlScheme> controlSchemes => m_Asset.ControlSchemes;

    public virtual bool Contains(InputAction action) => m_Asset.Contains(action);

    /// <summary>
    /// Acts on the whole asset, cheat maps included; use a view's Enable to switch on a single map.
    /// </summary>
    public virtual void Enable() => m_Asset.Enable();

    public virtual void Disable() => m_Asset.Disable();

    public virtual IEnumerator<InputAction> GetEnumerator() => m_Asset.GetEnumerator();

    /// <summary>
    /// Forwards to the virtual generic version, so an override of that one serves both kinds of
    /// enumeration.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public virtual void Dispose()
    {
        // The maps and actions held in the fields belong to this asset, so views should not be
        // used after this call.
        m_Asset.Dispose();
        // This class has no finalizer; the call matters only for a derived class that adds one.
        GC.SuppressFinalize(this);
    }

    /// <summary>The index of the "Player" scheme, looked up on first use and kept.</summary>
    public int PlayerSchemeIndex
    {
        get
        {
            if (m_PlayerSchemeIndex == -1) m_PlayerSchemeIndex = m_Asset.FindControlSchemeIndex(PlayerSchemeName);
            return m_PlayerSchemeIndex;
        }
    }

    /// <summary>
    /// Goes through the property, not the field, so the first read triggers the lookup. The
    /// description must contain the "Player" scheme for the index to be usable.
    /// </summary>
    public InputControlScheme PlayerScheme => m_Asset.ControlSchemes[PlayerSchemeIndex];

    /// <summary>
    /// Each read makes a new struct, which is cheap and loses nothing: a listener set through one
    /// Player view is replaced by setting another through a later one.
    /// </summary>
    public PlayerActions Player => new(this);

    public MenuActions Menu => new(this);

    public GameplayCheatsActions GameplayCheats => new(this);

    public GlobalCheatsActions GlobalCheats => new(this);

    /// <summary>
    /// Shared by the views' SetCallbacks. The ref parameter is the wrapper's field for that map, so
    /// the swap is remembered between calls. Each pair joins an action to a function that picks the
    /// listener's method for it. With the seven Player actions, replacing listener A by B removes 7
    /// x 3 = 21 handlers and adds 21.
    /// </summary>
    private static void Rewire<T>(ref T? registered, T? instance, (InputAction action, Func<T, Action<CallbackContext>> op)[] actions) where T : class
    {
        // The old handlers must go before the field is overwritten, as it is the only record of
        // who was wired. This also makes setting the same listener twice harmless: its handlers
        // are removed and added once, not doubled.
        if (registered is not null)
            foreach (var (action, op) in actions)
            {
                // This builds a new delegate, yet the removal works because delegates with the
                // same target and method compare equal.
                var handler = op(registered);
                action.Started -= handler;
                action.Performed -= handler;
                action.Canceled -= handler;
            }
        registered = instance;
        // Passing null is how a listener is detached: the old handlers are gone, the field is null
        // and nothing is added.
        if (instance is null) return;
        foreach (var (action, op) in actions)
        {
            var handler = op(instance);
            // One method receives all three events, so a listener that cares only about, say, the
            // performed event must tell them apart from the context.
            action.Started += handler;
            action.Performed += handler;
            action.Canceled += handler;
        }
    }

    /// <summary>The "Player" map.</summary>
    public readonly struct PlayerActions(InputActions wrapper)
    {
        public InputAction Movement => wrapper.m_Player_Movement;
        public InputAction Interact => wrapper.m_Player_Interact;
        public InputAction Gadget1Button => wrapper.m_Player_Gadget1Button;
        public InputAction Gadget2Button => wrapper.m_Player_Gadget2Button;
        public InputAction Gadget3Button => wrapper.m_Player_Gadget3Button;
        public InputAction GadgetAim => wrapper.m_Player_GadgetAim;
        /// <summary>The aim from the arrow keys, apart from the sticks' (keys hold their aim, see the gadget controller).</summary>
        public InputAction GadgetAimKeys => wrapper.m_Player_GadgetAimKeys;
        public InputActionMap Get() => wrapper.m_Player;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        /// <summary>
        /// Lets a view be passed directly where an InputActionMap is expected.
        /// </summary>
        public static implicit operator InputActionMap(PlayerActions set) => set.Get();

        /// <summary>
        /// Holds one listener at a time; a second call replaces the first listener. A new Player
        /// action needs a pair in this list as well as a method in IPlayerActions, or its method is
        /// never called.
        /// </summary>
        public void SetCallbacks(IPlayerActions? instance) => Rewire(ref wrapper.m_PlayerActionsCallbackInterface, instance,
        [
            (Movement, i => i.OnMovement), (Interact, i => i.OnInteract), (Gadget1Button, i => i.OnGadget1Button),
            (Gadget2Button, i => i.OnGadget2Button), (Gadget3Button, i => i.OnGadget3Button), (GadgetAim, i => i.OnGadgetAim),
            (GadgetAimKeys, i => i.OnGadgetAimKeys),
        ]);
    }

    /// <summary>The "Menu" map.</summary>
    public readonly struct MenuActions(InputActions wrapper)
    {
        public InputAction Newaction => wrapper.m_Menu_Newaction;
        public InputActionMap Get() => wrapper.m_Menu;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        public static implicit operator InputActionMap(MenuActions set) => set.Get();

        public void SetCallbacks(IMenuActions? instance) =>
            Rewire(ref wrapper.m_MenuActionsCallbackInterface, instance, [(Newaction, i => i.OnNewaction)]);
    }

    /// <summary>The "GameplayCheats" map.</summary>
    public readonly struct GameplayCheatsActions(InputActions wrapper)
    {
        public InputAction DebugCamToggle => wrapper.m_GameplayCheats_DebugCamToggle;
        public InputAction Teleport => wrapper.m_GameplayCheats_Teleport;
        public InputAction GodModeToggle => wrapper.m_GameplayCheats_GodModeToggle;
        public InputAction DebugInfoToggle => wrapper.m_GameplayCheats_DebugInfoToggle;
        public InputActionMap Get() => wrapper.m_GameplayCheats;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        public static implicit operator InputActionMap(GameplayCheatsActions set) => set.Get();

        /// <summary>
        /// Wires four actions, so 4 x 3 = 12 handlers, and leaves the other maps' listeners
        /// untouched.
        /// </summary>
        public void SetCallbacks(IGameplayCheatsActions? instance) => Rewire(ref wrapper.m_GameplayCheatsActionsCallbackInterface, instance,
        [
            (DebugCamToggle, i => i.OnDebugCamToggle), (Teleport, i => i.OnTeleport),
            (GodModeToggle, i => i.OnGodModeToggle), (DebugInfoToggle, i => i.OnDebugInfoToggle),
        ]);
    }

    /// <summary>The "GlobalCheats" map.</summary>
    public readonly struct GlobalCheatsActions(InputActions wrapper)
    {
        public InputAction DebugMenuToggle => wrapper.m_GlobalCheats_DebugMenuToggle;
        public InputActionMap Get() => wrapper.m_GlobalCheats;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        public static implicit operator InputActionMap(GlobalCheatsActions set) => set.Get();

        public void SetCallbacks(IGlobalCheatsActions? instance) =>
            Rewire(ref wrapper.m_GlobalCheatsActionsCallbackInterface, instance, [(DebugMenuToggle, i => i.OnDebugMenuToggle)]);
    }

    /// <summary>
    /// Implemented by the object given to PlayerActions.SetCallbacks. Its methods are called for
    /// started, performed and canceled alike, so one press can call the same method more than once.
    /// </summary>
    public interface IPlayerActions
    {
        void OnMovement(CallbackContext context);
        void OnInteract(CallbackContext context);
        void OnGadget1Button(CallbackContext context);
        void OnGadget2Button(CallbackContext context);
        void OnGadget3Button(CallbackContext context);
        void OnGadgetAim(CallbackContext context);
        void OnGadgetAimKeys(CallbackContext context);
    }

    public interface IMenuActions
    {
        void OnNewaction(CallbackContext context);
    }

    public interface IGameplayCheatsActions
    {
        void OnDebugCamToggle(CallbackContext context);
        void OnTeleport(CallbackContext context);
        void OnGodModeToggle(CallbackContext context);
        void OnDebugInfoToggle(CallbackContext context);
    }

    public interface IGlobalCheatsActions
    {
        void OnDebugMenuToggle(CallbackContext context);
    }
}
