/*
 * Wraps a progress bar whose owner calls SetUp for the colours first and then feeds it progress
 * and alpha, since SetUp resets both.
 */
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.HUD;

/// <summary>One section of an energy bar: a small progress bar on a 0 to 1000 scale over a backing.</summary>
public class HUDEnergyBarSectionViewModel : Component
{
    [Required] public ProgressBar m_ProgressBar = null!;
    [Required] public CanvasGroup m_CanvasGroup = null!;
    [Required] public Image? m_FillImage;
    [Required] public Image? m_BackingColor;
    [Required] public StyleUIData m_StyleUIData = null!;

    public float Alpha => m_CanvasGroup.Alpha;

    public float Progress => m_ProgressBar.Value;

    public void SetUp(StyleUIData.Colors fill, StyleUIData.Colors backing)
    {
        if (m_FillImage is not null) m_FillImage.Color = m_StyleUIData.GetColor(fill);
        if (m_BackingColor is not null) m_BackingColor.Color = m_StyleUIData.GetColor(backing);
        SetAlpha(0.5f);
        SetProgress(0);
    }

    /// <summary>
    /// Active means opacity only: the scene object stays on, and the progress is left alone.
    /// </summary>
    public void SetActive(bool active) => SetAlpha(active ? 1f : 0.5f);

    public void SetAlpha(float alpha)
    {
        m_CanvasGroup.Alpha = alpha;
    }

    /// <summary>
    /// Takes thousandths, so 250 is a quarter full; lerping is switched off before the value is
    /// written.
    /// </summary>
    public void SetProgress(int current)
    {
        m_ProgressBar.LerpValue = false;
        m_ProgressBar.Value = current;
    }
}
