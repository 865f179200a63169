using System.Globalization;
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The new player level, shown as the level reached.</summary>
public class ProgressLevelUpItemViewModel : CelebrationItemView
{
    [Required] public TextBase? m_LevelText;
    [Required] public Image? m_Image;

    /// <summary>Shows <paramref name="level"/> + 1: the player levels count from 0 in the data and from 1 on screen.</summary>
    public void Reset(int level)
    {
        UIText.Show(m_LevelText, (level + 1).ToString(CultureInfo.InvariantCulture));
        SetScale(m_Image, 0f);
    }

    public void ShowAnimation(Action? callback) => ShowHoldHide(m_Image, callback, true);
}
