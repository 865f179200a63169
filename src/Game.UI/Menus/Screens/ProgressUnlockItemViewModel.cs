using Engine;
using Engine.UI;

namespace Game.UI.Data.Screens;

/// <summary>The icon of a newly unlocked or discovered blueprint.</summary>
public class ProgressUnlockItemViewModel : CelebrationItemView
{
    [Required] public Image? m_Icon;

    public Image? Icon => m_Icon;

    public void Reset() => SetScale(m_Icon, 0f);

    /// <summary>The first item of a list (count 0) brings the circles in; later ones only pulse them.</summary>
    public void ShowAnimation(Action? callback, int count) => ShowHoldHide(m_Icon, callback, count == 0);
}
