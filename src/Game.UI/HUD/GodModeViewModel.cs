using Engine;
using Engine.UI;
using Game.UIFramework.HUD;
using Game.Shell;
using Game.Navigation;

namespace Game.HUD;

/// <summary>A developer toggle kept in step with the god-mode cheat.</summary>
public class GodModeViewModel : Component
{
    [Required] public Toggle m_CheatsToggle = null!;
    [Required] public Game.Foundation.Events.BoolEvent m_CheatsToggledEventChannel = null!;

    private bool m_Bound;

    protected override void OnEnable()
    {
        m_CheatsToggledEventChannel.OnEventRaised += OnCheatsToggled;
        if (!m_Bound)
        {
            m_Bound = true;
            m_CheatsToggle.OnValueChanged.AddListener(OnToggleCheats);
        }
    }

    protected override void OnDisable()
    {
        m_CheatsToggledEventChannel.OnEventRaised -= OnCheatsToggled;
    }

    public void OnToggleCheats(bool status) => m_CheatsToggledEventChannel.RaiseEvent(status);

    public void OnCheatsToggled(bool enabled) => m_CheatsToggle.SetIsOnWithoutNotify(enabled);
}
