/*
 * Writes a duration into a text, with separate formatters for whole seconds and for a TimeSpan.
 */
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>A compact time text.</summary>
public class CommonTimeViewModel : Component
{
    [Required] public TextBase m_TimeText = null!;

    public void SetTime(int seconds) => UIText.Show(m_TimeText, TextUtils.CreateTimeFromSecs(seconds));

    public void SetTime(TimeSpan span) => UIText.Show(m_TimeText, TextUtils.CreatePrettyTimeString(span));
}
