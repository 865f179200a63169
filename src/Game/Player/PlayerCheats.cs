using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// The developer cheat component of the character: god mode, teleport to the pointed spot and an on-screen debug
/// text. The keys work only while the developer setting is on (off by default).
/// </summary>
public class PlayerCheats : Component
{
    /// <summary>The preference that turns the keyboard cheats on (1) or off (0, the default).</summary>
    public const string DeveloperCheatsPreference = "developer_cheats_enabled";

    public bool m_GodMode;
    public bool m_GodModeUsed;
    public BoolEvent? m_CheatsToggledEventChannel;
    public PlayerHandleSet? m_PlayerHandleSet;
    public DebugManager? m_DebugManager;
    public InputManager? m_InputManager;

    [RunTime] public bool m_DebugDisplayMode;

    private CharacterController? m_Controller;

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
        m_GodModeUsed |= m_GodMode;
    }

    protected override void OnEnable()
    {
        if (DeveloperCheatsEnabled && m_InputManager?.Actions is { } actions) actions.GameplayCheats.Enable();
        if (m_CheatsToggledEventChannel is not null) m_CheatsToggledEventChannel.OnEventRaised += OnCheatsToggled;
    }

    protected override void OnDisable()
    {
        m_InputManager?.Actions?.GameplayCheats.Disable();
        if (m_CheatsToggledEventChannel is not null) m_CheatsToggledEventChannel.OnEventRaised -= OnCheatsToggled;
    }

    protected override void Start() => m_Controller = SceneObject.GetComponentInChildren<CharacterController>();

    protected override void Update()
    {
        if (m_Controller is null || !DeveloperCheatsEnabled || m_InputManager?.Actions is not { } actions) return;
        var cheats = actions.GameplayCheats;
        if (cheats.Teleport.WasPerformedThisFrame() && Camera.Main is { } cam && Engine.Input.InputSystem.Mouse is { } mouse)
        {
            var ray = cam.ScreenPointToRay(mouse.Position);
            if (Physics.Raycast(ray, out var hit))
                m_PlayerHandleSet?.FirstPlayerHandle?.Movement?.Teleport(hit.Point, System.Numerics.Quaternion.Identity, 0f);
        }
        if (cheats.GodModeToggle.WasPressedThisFrame())
        {
            ToggleGodMode();
            m_CheatsToggledEventChannel?.RaiseEvent(m_GodMode);
        }
        if (cheats.DebugInfoToggle.WasPressedThisFrame()) m_DebugDisplayMode = !m_DebugDisplayMode;
    }

    private void OnCheatsToggled(bool godMode)
    {
        m_GodMode = godMode;
        m_GodModeUsed |= godMode;
    }
}
