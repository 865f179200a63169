using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>
/// Mirrors a layout for a right-to-left language: the children of this rectangle swap sides (anchors, pivots and
/// positions flip about the vertical centre line) and left-aligned texts below align right. It follows language changes.
/// </summary>
public class RightToLeftMirror : Component
{
    [RunTime] public bool m_Mirrored;

    protected override void OnEnable()
    {
        Corvane.Localization.Localization.LanguageChanged += Apply;
        Apply();
    }

    protected override void OnDisable() => Corvane.Localization.Localization.LanguageChanged -= Apply;

    public static bool RightToLeft
    {
        get
        {
            try { return Corvane.Localization.Localization.GetSelectedLanguageInfo()?.IsRightToLeft ?? false; }
            catch (Exception) { return false; }
        }
    }

    public void Apply()
    {
        var rtl = RightToLeft;
        if (rtl == m_Mirrored) return;
        m_Mirrored = rtl;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            rt.Set(new Vector2(1 - rt.AnchorMax.X, rt.AnchorMin.Y), new Vector2(1 - rt.AnchorMin.X, rt.AnchorMax.Y), new Vector2(1 - rt.Pivot.X, rt.Pivot.Y),
                new Vector2(-rt.AnchoredPosition.X, rt.AnchoredPosition.Y), rt.SizeDelta);
        }
        foreach (var text in SceneObject.GetComponentsInChildren<TextBase>(true))
            text.Alignment = Flip(text.Alignment);
    }

    private static TextAnchor Flip(TextAnchor a) => ((int)a % 3) switch
    {
        0 => a + 2,
        2 => a - 2,
        _ => a,
    };
}
