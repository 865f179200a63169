/*
 * Ties a toggle to a bool event channel in both directions: a change on the toggle raises the
 * channel, and a raise sets the toggle silently, so the two don't loop.
 */
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>A developer toggle kept in step with the god-mode cheat.</summary>
public class GodModeViewModel : Component
{
    [Required] public Toggle m_CheatsToggle = null!;
    [Required] public Game.Foundation.Events.BoolEvent m_CheatsToggledEventChannel = null!;

    private bool m_Bound;

    protected override void OnEnable()
    {
        m_CheatsToggledEventChannel.Listen(this, OnCheatsToggled);
        // Enabling can recur, so the flag stops a second listener.
        if (!m_Bound)
        {
            m_Bound = true;
            m_CheatsToggle.OnValueChanged.AddListener(OnToggleCheats);
        }
    }

    public void OnToggleCheats(bool status) => m_CheatsToggledEventChannel.RaiseEvent(status);

    public void OnCheatsToggled(bool enabled) => m_CheatsToggle.SetIsOnWithoutNotify(enabled);
}
