/*
 * Turns the player's unit counts into the fill of the ring. When OnPlayerSpawned delivers a
 * handle, its units are kept and Init colours the images and prepares the sections; from then on
 * Update polls the units and UpdateSections redraws. Until units are known, Init can only set the
 * colours.
 */
using Engine;
using Engine.UI;
using Game.Player;
using Game.UI.Data;
using Game.UIFramework.HUD;
using Game.World.Gadgets;

namespace Game.HUD;

/// <summary>The energy ring: one continuous fill for the units and their recharge, a full ring standing for four units.</summary>
public class HUDRadialEnergyBarViewModel : PlayerHandleWidget
{
    public const int s_TotalUnits = 4;

    [Required] public Image m_FillImage = null!;
    [Optional] public Image? m_BackingImage;
    [Required] public StyleUIData m_StyleUIData = null!;
    public List<HUDRadialEnergyBarSectionViewModel> m_EnergySections = new();
    public StyleUIData.Colors m_BackingColor = StyleUIData.Colors.TeslaBacking;
    public StyleUIData.Colors m_FillColor = StyleUIData.Colors.Tesla;

    private PlayerUnits? m_PlayerUnits;

    protected override void OnPlayerSpawned(PlayerHandle handle)
    {
        m_PlayerUnits = handle.Units;
        Init();
    }

    public void Init()
    {
        if (m_BackingImage is not null) m_BackingImage.Color = m_StyleUIData.GetColor(m_BackingColor);
        m_FillImage.Color = m_StyleUIData.GetColor(m_FillColor);
        if (m_PlayerUnits is null) return;
        // Stops at the shorter of the section list and the player's maximum, so sections past that
        // maximum are not touched.
        for (var i = 0; i < m_EnergySections.Count && i < m_PlayerUnits.m_MaxUnits; i++)
            if (m_EnergySections[i].IsAlive()) m_EnergySections[i].SetUp(m_FillColor);
        UpdateSections();
    }

    public void UpdateSections()
    {
        if (m_PlayerUnits is null) return;
        var charged = m_PlayerUnits.m_CurrentUnits;
        for (var i = 0; i < m_EnergySections.Count && i < m_PlayerUnits.m_MaxUnits; i++)
            if (m_EnergySections[i].IsAlive()) m_EnergySections[i].SetActive(i < charged);
        // The divisor is the fixed four, not the player's maximum: 2 charged units and a progress
        // of 0.5 fill 2.5 / 4 = 0.625 of the ring.
        m_FillImage.FillAmount = (m_PlayerUnits.m_CurrentChargeProgress + charged) / s_TotalUnits;
    }

    protected override void Update()
    {
        if (m_PlayerUnits.IsAlive()) UpdateSections();
    }
}
