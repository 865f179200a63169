/*
 * Fills one statistic line in either of two forms, a plain value or an upgrade with its
 * difference, formatting numbers in the current culture.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>One statistic line: its name, its value and what the next level adds.</summary>
public class ProgressStatViewModel : Component
{
    [Required] public TextBase? m_StatName;
    [Required] public TextBase? m_CurrentValue;
    [Required] public TextBase? m_UpgradeAmount;

    public void ShowStat(string title, float value)
    {
        UIText.Show(m_StatName, title);
        UIText.Show(m_CurrentValue, value.ToString(CultureInfo.CurrentCulture));
        // Clears the amount that an earlier ShowUpgradeStat may have left on a reused line.
        UIText.Show(m_UpgradeAmount, "");
    }

    public void ShowUpgradeStat(string titleKey, float current, float next)
    {
        UIText.ShowKey(m_StatName, titleKey);
        UIText.Show(m_CurrentValue, next.ToString("n2", CultureInfo.CurrentCulture));
        var difference = next - current;
        var text = difference.ToString("n2", CultureInfo.CurrentCulture);
        // Only a gain needs a sign added: 1.5 to 2 gives "+0.50", while a drop brings its own
        // minus and no change shows "0.00".
        UIText.Show(m_UpgradeAmount, difference > 0 ? "+" + text : text);
    }
}
