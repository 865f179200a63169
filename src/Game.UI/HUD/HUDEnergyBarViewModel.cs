/*
 * Builds one bar section for each of the player's maximum units and repaints them every frame from
 * the live unit count and charge progress. The spawn callback stores the handle and runs Init,
 * which must come before any painting because UpdateSections only touches sections that Init made.
 * When the handle is no longer alive, the units read as null and painting stops.
 */
using Engine;
using Game.Player;
using Game.UI.Data;
using Game.UIFramework.HUD;
using Game.World.Gadgets;

namespace Game.HUD;

/// <summary>The segmented energy bar: one section per battery unit, charged, recharging or empty.</summary>
public class HUDEnergyBarViewModel : PlayerHandleWidget
{
    [Required] public Transform m_EnergyContentRoot = null!;
    [Required] public HUDEnergyBarSectionViewModel m_EnergySectionTemplate = null!;
    public StyleUIData.Colors m_BackingColor = StyleUIData.Colors.TeslaBacking;
    public StyleUIData.Colors m_FillColor = StyleUIData.Colors.Tesla;

    private PlayerHandle? m_PlayerHandle;
    private readonly List<HUDEnergyBarSectionViewModel> m_EnergySections = new();

    public PlayerUnits? PlayerUnits => m_PlayerHandle.IsAlive() ? m_PlayerHandle!.Units : null;

    public IReadOnlyList<HUDEnergyBarSectionViewModel> Sections => m_EnergySections;

    protected override void OnPlayerSpawned(PlayerHandle handle)
    {
        m_PlayerHandle = handle;
        Init();
    }

    public void Init()
    {
        foreach (var child in m_EnergyContentRoot.Children.ToArray()) Destroy(child.SceneObject);
        m_EnergySections.Clear();
        var units = PlayerUnits;
        if (units is null) return;
        for (var i = 0; i < units.m_MaxUnits; i++)
        {
            var section = Instantiate(m_EnergySectionTemplate, m_EnergyContentRoot);
            section.SceneObject.SetActive(true);
            section.SetUp(m_FillColor, m_BackingColor);
            m_EnergySections.Add(section);
        }
        UpdateSections();
    }

    public void UpdateSections()
    {
        if (PlayerUnits is not { } units) return;
        // The maximum is read live but the sections date from Init, hence both bounds: if it grows
        // from 3 to 5, three sections are still painted.
        for (var i = 0; i < units.m_MaxUnits && i < m_EnergySections.Count; i++)
        {
            var s = m_EnergySections[i];
            if (!s.IsAlive()) continue;
            // With 5 maximum and 2 current units, sections 0 and 1 are full, section 2 shows the
            // charge progress and 3 and 4 are empty.
            if (i < units.m_CurrentUnits)
            {
                s.SetProgress(1000);
                s.SetAlpha(1f);
            }
            else if (i == units.m_CurrentUnits)
            {
                s.SetAlpha(0.5f);
                s.SetProgress(Permille(units.m_CurrentChargeProgress));
            }
            else
            {
                s.SetProgress(0);
                s.SetAlpha(0.5f);
            }
        }
    }

    protected override void Update()
    {
        if (PlayerUnits is not null) UpdateSections();
    }
}
