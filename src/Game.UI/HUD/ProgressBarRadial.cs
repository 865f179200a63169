/*
 * Copies a progress value and two fill settings into an image, once on Awake and again at each
 * write to Progress.
 */
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>A ring that fills clockwise from the top as a progress goes from 0 to 1.</summary>
public class ProgressBarRadial : Component
{
    [Required] public Image m_FillImage = null!;
    [Required] public Image? m_BackgroundImage;
    [Required] public Image? m_MiddleImage;
    public int m_FillOrigin = 2;
    public bool m_FillClockwise = true;
    public float m_Progress = 0.5f;

    public float Progress
    {
        get => m_Progress;
        set
        {
            // Passed on as given, without clamping; a direct write to m_Progress, m_FillOrigin or
            // m_FillClockwise reaches the image only when UpdateVisuals next runs.
            m_Progress = value;
            UpdateVisuals();
        }
    }

    protected override void Awake() => UpdateVisuals();

    private void UpdateVisuals()
    {
        m_FillImage.FillAmount = m_Progress;
        m_FillImage.FillClockwise = m_FillClockwise;
        m_FillImage.FillOrigin = m_FillOrigin;
    }
}
