using System.Numerics;

namespace Engine.UI;

/// <summary>Base of the UI text widgets: a string laid out in the rectangle with a font and an alignment.</summary>
public abstract class TextBase : Graphic
{
    [Stored]
    private string m_Text = "";
    private TextLayoutResult? m_Cache;
    private (string, float, float, Font, Color, bool, bool, float, bool) m_CacheKey;

    public virtual string Text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (value == m_Text) return;
            m_Text = value;
            SizeInputChanged();
        }
    }

    /// <summary>Null: <see cref="UI.Font.Default"/>.</summary>
    [field: Stored]
    public Font? Font { get; set { if (field == value) return; field = value; SizeInputChanged(); } }

    [field: Stored]
    public float FontSize { get; set { if (field == value) return; field = value; SizeInputChanged(); } } = 14f;

    [field: Stored]
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    [field: Stored]
    public float LineSpacing { get; set { if (field == value) return; field = value; SizeInputChanged(); } } = 1f;

    [field: Stored]
    public bool Bold { get; set { if (field == value) return; field = value; SizeInputChanged(); } }

    /// <summary>The text's preferred size may have changed: a size fitter on it or a layout group above reads it again.</summary>
    protected void SizeInputChanged()
    {
        if (IsActiveAndEnabled) UISystem.SetLayoutDirty(RectTransform);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UISystem.SetLayoutDirty(RectTransform);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UISystem.SetLayoutDirty(RectTransform);
    }

    public Font ActualFont => Font ?? Font.Default;

    protected abstract bool IsRich { get; }

    protected abstract bool Wraps { get; }

    protected virtual bool RightToLeft => false;

    /// <summary>The lines as laid out in the current rectangle.</summary>
    public TextLayoutResult GetLayout() => LayoutFor(Wraps ? RectTransform.Size.X : 0f);

    private TextLayoutResult LayoutFor(float maxWidth)
    {
        var key = (m_Text, FontSize, maxWidth, ActualFont, Color, Bold, RightToLeft, LineSpacing, IsRich);
        if (m_Cache is not null && m_CacheKey == key) return m_Cache;
        m_Cache = TextLayout.Layout(m_Text, new TextSettings(ActualFont, FontSize, Color, IsRich, maxWidth > 0, maxWidth, LineSpacing, Bold, RightToLeft));
        m_CacheKey = key;
        return m_Cache;
    }

    /// <summary>The width the text takes on one line (no wrapping).</summary>
    public float PreferredWidth => LayoutFor(0f).Width;

    /// <summary>The height of the text wrapped in the current width.</summary>
    public float PreferredHeight => GetLayout().Height;

    /// <summary>The text as shown, without markup.</summary>
    public string ParsedText => GetLayout().PlainText;

    public override void PopulateMesh(UIMeshBuilder mesh) { }

    /// <summary>How many of the first lines are drawn (plain text may drop lines that do not fit).</summary>
    protected internal virtual int VisibleLineCount(TextLayoutResult layout, Rect rect) => layout.Lines.Count;

    /// <summary>The runs with their top-left corners in local rectangle space (y up), for drawing.</summary>
    public IEnumerable<(TextRun run, Vector2 topLeft, float ascent, Font font)> PlacedRuns()
    {
        var rect = RectTransform.Rect;
        var layout = GetLayout();
        var lines = layout.Lines.Take(VisibleLineCount(layout, rect)).ToList();
        var blockHeight = lines.Sum(l => l.Height);
        foreach (var line in lines)
        {
            var (lx, top) = TextLayout.Align(Alignment, rect.Width, rect.Height, line.Width, blockHeight);
            var lineTop = top + (line.Top - (lines.Count > 0 ? lines[0].Top : 0));
            foreach (var run in line.Runs)
            {
                var f = run.Bold ? ActualFont.Bold : ActualFont;
                // runs of a smaller size sit on the line's baseline
                var ascent = f.Ascent(run.Size);
                yield return (run, new Vector2(rect.XMin + lx + run.X, rect.YMax - lineTop - (line.Ascent - ascent)), ascent, f);
            }
        }
    }
}

/// <summary>A label with markup (&lt;b&gt;, &lt;color=#..&gt;, &lt;size=N%&gt;), word wrapping and a right-to-left display flag.</summary>
public sealed class RichTextLabel : TextBase
{
    [field: Stored]
    public bool EnableWordWrapping { get; set { if (field == value) return; field = value; SizeInputChanged(); } } = true;

    /// <summary>Shows each line's characters from right to left (Arabic).</summary>
    [field: Stored]
    public bool IsRightToLeftText { get; set; }

    protected override bool IsRich => true;

    protected override bool Wraps => EnableWordWrapping;

    protected override bool RightToLeft => IsRightToLeftText;

    public void SetText(string text) => Text = text;
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>A plain text (no markup) that wraps or overflows horizontally and truncates or overflows vertically.</summary>
public sealed class Text : TextBase
{
    [field: Stored]
    public HorizontalWrapMode HorizontalOverflow { get; set { if (field == value) return; field = value; SizeInputChanged(); } } = HorizontalWrapMode.Wrap;

    [field: Stored]
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Markup is read when set (off by default: the text shows as written).</summary>
    [field: Stored]
    public bool SupportRichText { get; set { if (field == value) return; field = value; SizeInputChanged(); } }

    protected override bool IsRich => SupportRichText;

    protected override bool Wraps => HorizontalOverflow == HorizontalWrapMode.Wrap;

    protected internal override int VisibleLineCount(TextLayoutResult layout, Rect rect)
    {
        if (VerticalOverflow == VerticalWrapMode.Overflow) return layout.Lines.Count;
        var n = 0;
        foreach (var l in layout.Lines)
        {
            if (l.Top + l.Height > rect.Height + 0.01f && n > 0) break;
            n++;
        }
        return n;
    }
}

/// <summary>
/// Text placed in the 3D world (not on a canvas): drawn facing the screen at its transform's position through the main camera.
/// </summary>
public sealed class TextMesh : Component
{
    [field: Stored]
    public string Text { get; set; } = "";

    [field: Stored]
    public Font? Font { get; set; }

    /// <summary>Height of a line in world units at font size 10 (times <see cref="FontSize"/>/10).</summary>
    [field: Stored]
    public float CharacterSize { get; set; } = 1f;

    [field: Stored]
    public float FontSize { get; set; } = 10f;

    [field: Stored]
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    [field: Stored]
    public Color Color { get; set; } = Color.White;

    [field: Stored]
    public bool RichText { get; set; } = true;

    public Font ActualFont => Font ?? Font.Default;

    /// <summary>Line height in world units.</summary>
    public float WorldLineHeight => CharacterSize * FontSize / 10f;

    private TextLayoutResult? m_Layout;
    private (string, Font, float, Color, bool) m_LayoutKey;

    /// <summary>The text laid out at a pixel size (kept while nothing that shapes it changes).</summary>
    internal TextLayoutResult LayoutAt(float size)
    {
        var key = (Text, ActualFont, size, Color, RichText);
        if (m_Layout is null || m_LayoutKey != key)
        {
            m_Layout = TextLayout.Layout(Text, new TextSettings(ActualFont, size, Color, RichText, false, 0));
            m_LayoutKey = key;
        }
        return m_Layout;
    }

    protected internal override void OnEnable() => UISystem.Register(this);

    protected internal override void OnDisable() => UISystem.Unregister(this);
}
