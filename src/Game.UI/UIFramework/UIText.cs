using System.Globalization;
using Corvane.Localization;
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>
/// Puts a text of the selected language on a label, prepared for that label (Arabic is shaped, and a rich label
/// shows it right to left).
/// </summary>
public static class UIText
{
    public static void Show(TextBase? label, string text)
    {
        if (label is null || label.IsDestroyed) return;
        var str = new Localizer.LocalizedString(text);
        switch (label)
        {
            case RichTextLabel rich: Localizer.ApplyLocalization(rich, Localizer.Format(rich, str)); break;
            case Text plain: Localizer.ApplyLocalization(plain, Localizer.Format(plain, str)); break;
            default: label.Text = text; break;
        }
    }

    /// <summary>The localised text of a key (no tokens) on a label.</summary>
    public static void ShowKey(TextBase? label, string key) => Show(label, TextUtils.GetLocalized(key));

    /// <summary>A count badge: shown with the number when it is above 0; hidden otherwise, its label left as it was.</summary>
    public static void ShowCount(SceneObject? badge, TextBase? label, int amount)
    {
        badge?.SetActive(amount > 0);
        if (amount > 0 && label is not null) label.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
