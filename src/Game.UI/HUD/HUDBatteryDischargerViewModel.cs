/*
 * Mirrors the charge of the player's battery discharger on one bar section. The spawn callback
 * stores the discharger and prepares the bar; from then on Update re-reads the discharger each
 * frame and sets the section's visibility and fill, so no change event is needed.
 */
using Engine;
using Game.Player;
using Game.UI.Data;
using Game.UIFramework.HUD;
using Game.World.Gadgets;

namespace Game.HUD;

/// <summary>The charge held by the player's battery discharger, as one extra section shown only while it holds charge.</summary>
public class HUDBatteryDischargerViewModel : PlayerHandleWidget
{
    [Required] public HUDEnergyBarSectionViewModel m_DischargeBar = null!;
    public StyleUIData.Colors m_BackgroundColor = StyleUIData.Colors.White;
    public StyleUIData.Colors m_FillColor = StyleUIData.Colors.Tesla;

    private BatteryDischarger? m_BatteryDischarger;

    protected override void OnPlayerSpawned(PlayerHandle handle)
    {
        m_BatteryDischarger = handle.BatteryDischarger;
        Init();
    }

    public void Init()
    {
        m_DischargeBar.SetUp(m_FillColor, m_BackgroundColor);
        SetActiveState();
        UpdateProgress();
        // SetUp leaves the section at half alpha, so full alpha must be set after it.
        m_DischargeBar.SetAlpha(1f);
    }

    public void SetActiveState()
    {
        if (m_BatteryDischarger is null) return;
        m_DischargeBar.SceneObject.SetActive(m_BatteryDischarger.HasDischarge);
    }

    public void UpdateProgress()
    {
        if (m_BatteryDischarger is null) return;
        m_DischargeBar.SetProgress(Permille(m_BatteryDischarger.CurrentCharge));
    }

    protected override void Update()
    {
        // Once the discharger is gone, the section keeps its last state.
        if (!m_BatteryDischarger.IsAlive()) return;
        SetActiveState();
        UpdateProgress();
    }
}
