using Engine;
using Engine.UI;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>One designer-placed section of the energy ring, shown while its unit is charged.</summary>
public class HUDRadialEnergyBarSectionViewModel : Component
{
    [Optional] public Image? m_FillImage;
    [Required] public StyleUIData m_StyleUIData = null!;

    protected override void Awake() => SceneObject.SetActive(false);

    public void SetUp(StyleUIData.Colors fill)
    {
        if (m_FillImage is not null) m_FillImage.Color = m_StyleUIData.GetColor(fill);
        SetActive(false);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);
}
