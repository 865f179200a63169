using Engine;
using Game.Controls;
using Game.Foundation.Debugging;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using Game.World.Gadgets;

namespace Game.Player;

/// <summary>
/// The developer cheat component of the character: god mode, teleport to the pointed spot and an on-screen debug
/// text. The keys work only while the developer setting is on (off by default).
/// </summary>
public class PlayerCheats : Component, IGadgetCheats
{
    /// <summary>The preference that turns the keyboard cheats on (1) or off (0, the default).</summary>
    public const string DeveloperCheatsPreference = "developer_cheats_enabled";

    public bool m_GodMode;
    public bool m_GodModeUsed;
    [Required] public BoolEvent? m_CheatsToggledEventChannel;
    [Required] public PlayerHandleSet? m_PlayerHandleSet;
    [Required] public DebugManager? m_DebugManager;
    [Required] public InputManager? m_InputManager;

    [RunTime] public bool m_DebugDisplayMode;

    private CharacterController? m_Controller;
    private Engine.UI.Rect m_DebugTextRect;
    private Engine.UI.Rect m_DebugTextShadowRect;

    public bool GodMode
    {
        get => m_GodMode;
        set => m_GodMode = value;
    }

    public bool GodModeUsed => m_GodModeUsed;

    public bool DebugDisplayMode => m_DebugDisplayMode;

    /// <summary>Whether the developer setting for the keyboard cheats is on.</summary>
    public static bool DeveloperCheatsEnabled => Preferences.GetInt(DeveloperCheatsPreference, 0) == 1;

    public void ToggleGodMode()
    {
        m_GodMode = !m_GodMode;
        // The |= makes the record stick: toggling on and off again leaves m_GodMode false and
        // m_GodModeUsed true.
        m_GodModeUsed |= m_GodMode;
    }

    protected override void OnEnable()
    {
        if (DeveloperCheatsEnabled && m_InputManager?.Actions is { } actions) actions.GameplayCheats.Enable();
        m_CheatsToggledEventChannel?.Listen(this, OnCheatsToggled);
    }

    protected override void OnDisable()
    {
        m_InputManager?.Actions?.GameplayCheats.Disable();
    }

    protected override void Start()
    {
        m_Controller = SceneObject.GetComponentInChildren<CharacterController>();
        var at = m_DebugManager?.DebugTextPosition ?? new System.Numerics.Vector2(10, 10);
        var shadow = at + (m_DebugManager?.DebugTextShadowOffset ?? System.Numerics.Vector2.Zero);
        // The area runs from the text position to the screen edge: at x 10 on a screen 1920 wide,
        // it is 1910 wide. The size is read once, in Start.
        m_DebugTextRect = new Engine.UI.Rect(at.X, at.Y, Screen.Width - at.X, Screen.Height - at.Y);
        m_DebugTextShadowRect = new Engine.UI.Rect(shadow.X, shadow.Y, Screen.Width - shadow.X, Screen.Height - shadow.Y);
    }

    protected override void OnGUI()
    {
        // Returning before the text is fetched leaves the manager's text untouched while the
        // display is off.
        if (!m_DebugDisplayMode || m_DebugManager is null) return;
        var text = m_DebugManager.GetAndResetDebugText();
        if (string.IsNullOrEmpty(text)) return;
        // The shadow is drawn first so that the text lies on top of it.
        Engine.UI.Gui.Label(m_DebugTextShadowRect, text, m_DebugManager.DebugGUIStyleShadow);
        Engine.UI.Gui.Label(m_DebugTextRect, text, m_DebugManager.DebugGUIStyle);
    }

    protected override void Update()
    {
        if (m_Controller is null || m_InputManager?.Actions is not { } actions) return;
        var cheats = actions.GameplayCheats;
        // the developer setting is read from the preferences only on a frame where a cheat key did something
        var teleport = cheats.Teleport.WasPerformedThisFrame();
        var godMode = cheats.GodModeToggle.WasPressedThisFrame();
        var debugInfo = cheats.DebugInfoToggle.WasPressedThisFrame();
        if (!(teleport || godMode || debugInfo) || !DeveloperCheatsEnabled) return;
        if (teleport && Camera.Main is { } cam && Engine.Input.InputSystem.Mouse is { } mouse)
        {
            var ray = cam.ScreenPointToRay(mouse.Position);
            // A ray that hits nothing leaves the player in place.
            if (Physics.Raycast(ray, out var hit))
                m_PlayerHandleSet?.FirstPlayerHandle?.Movement?.Teleport(hit.Point, System.Numerics.Quaternion.Identity, 0f);
        }
        if (godMode)
        {
            ToggleGodMode();
            // Raised after the toggle so that listeners get the new state. This component hears it
            // too, and setting the same value again changes nothing.
            m_CheatsToggledEventChannel?.RaiseEvent(m_GodMode);
        }
        if (debugInfo) m_DebugDisplayMode = !m_DebugDisplayMode;
    }

    private void OnCheatsToggled(bool godMode)
    {
        m_GodMode = godMode;
        m_GodModeUsed |= godMode;
    }
}
