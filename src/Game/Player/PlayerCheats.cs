using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>The developer cheat component of the character; holds the god-mode state.</summary>
public class PlayerCheats : Component
{
    public bool m_GodMode;
    public bool m_GodModeUsed;
    public BoolEvent? m_CheatsToggledEventChannel;

    public bool GodMode
    {
        get => m_GodMode;
        set => m_GodMode = value;
    }

    public bool GodModeUsed => m_GodModeUsed;

    public void ToggleGodMode()
    {
        m_GodMode = !m_GodMode;
        m_GodModeUsed |= m_GodMode;
    }

    protected override void OnEnable()
    {
        if (m_CheatsToggledEventChannel is not null) m_CheatsToggledEventChannel.OnEventRaised += OnCheatsToggled;
    }

    protected override void OnDisable()
    {
        if (m_CheatsToggledEventChannel is not null) m_CheatsToggledEventChannel.OnEventRaised -= OnCheatsToggled;
    }

    private void OnCheatsToggled(bool godMode)
    {
        m_GodMode = godMode;
        m_GodModeUsed |= godMode;
    }
}
