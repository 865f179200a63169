/*
 * Implements an immediate-mode GUI in which controls are called anew each frame and keep no
 * objects of their own. BeginFrame has to run before a frame's first control, because it empties
 * the draw list and restarts the id counter. A control turns its rectangle into window units
 * through the group stack, tests the mouse against it, appends draw commands in pixels and returns
 * its result to the caller. Just the hot and keyboard ids link one frame's input to the next.
 * GuiLayout computes rectangles from a stack of regions and then calls the matching Gui control.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>How an immediate-mode control looks.</summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    /// <summary>
    /// Copies property by property, so a property added to this class also needs a line here or
    /// copies will fall back to its default.
    /// </summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Alignment = other.Alignment;
        // Builds a new offset from the four sides instead of assigning the other style's, so the
        // copy has padding of its own.
        Padding = new RectOffset(other.Padding.Left, other.Padding.Right, other.Padding.Top, other.Padding.Bottom);
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Bold = other.Bold;
        FixedHeight = other.FixedHeight;
    }

    public string Name { get; set; } = "";
    public float FontSize { get; set; } = 14f;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Fill behind the control; transparent for none.</summary>
    public Color Background { get; set; } = Color.Clear;
    public Color HoverBackground { get; set; } = Color.Clear;
    /// <summary>
    /// A transparent value means "not set": Button then keeps Background while pressed, and
    /// TextField shows HoverBackground while focused.
    /// </summary>
    public Color ActiveBackground { get; set; } = Color.Clear;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public RectOffset Padding { get; set; } = new(2, 2, 2, 2);
    public bool WordWrap { get; set; }
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Height used by automatic layout (0: one line plus padding).</summary>
    public float FixedHeight { get; set; }

    public float LineHeight => Font.Default.LineHeight(FontSize) + Padding.Vertical;

    /// <summary>
    /// Measures with wrapping off, even when WordWrap is set, so the result is the size of the
    /// unwrapped text plus padding. Taking at least one line height keeps a control with empty text
    /// from collapsing to its padding.
    /// </summary>
    public Vector2 CalcSize(string text)
    {
        var l = TextLayout.Layout(text, new TextSettings(Font.Default, FontSize, TextColor, RichText, false, 0, 1, Bold));
        return new Vector2(l.Width + Padding.Horizontal, Math.Max(l.Height, Font.Default.LineHeight(FontSize)) + Padding.Vertical);
    }
}

/// <summary>The styles of the immediate-mode GUI.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { Name = "label" };
    public GuiStyle Box { get; set; } = new() { Name = "box", Background = new Color(0, 0, 0, 0.6f), Alignment = TextAnchor.UpperCenter };
    public GuiStyle Button { get; set; } = new() { Name = "button", Background = new Color(0.3f, 0.3f, 0.3f, 0.9f), HoverBackground = new Color(0.4f, 0.4f, 0.4f, 0.9f), ActiveBackground = new Color(0.2f, 0.2f, 0.2f, 1f), Alignment = TextAnchor.MiddleCenter, Padding = new RectOffset(6, 6, 3, 3) };
    /// <summary>
    /// ActiveBackground is left clear, so a focused field takes the hover fill. Rich text is off so
    /// that markup a user types stays visible as characters.
    /// </summary>
    public GuiStyle TextField { get; set; } = new() { Name = "textfield", Background = new Color(0.1f, 0.1f, 0.1f, 0.9f), HoverBackground = new Color(0.15f, 0.15f, 0.15f, 0.9f), Alignment = TextAnchor.MiddleLeft, Padding = new RectOffset(4, 4, 3, 3), RichText = false };
    /// <summary>
    /// The left padding of 20 keeps the text clear of the check box, which Gui.Toggle draws from 2
    /// to 16 units from the left edge.
    /// </summary>
    public GuiStyle Toggle { get; set; } = new() { Name = "toggle", Alignment = TextAnchor.MiddleLeft, Padding = new RectOffset(20, 2, 2, 2) };
    public List<GuiStyle> CustomStyles { get; } = new();

    /// <summary>
    /// Ignores case and returns the first match, with the built-in styles searched before
    /// CustomStyles. A custom style named "Button" is therefore hidden by the built-in one.
    /// </summary>
    public GuiStyle? FindStyle(string name) =>
        new[] { Label, Box, Button, TextField, Toggle }.Concat(CustomStyles).FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// An unknown name gives the Label style rather than null, so callers need no check; use
    /// FindStyle to tell whether the name exists.
    /// </summary>
    public GuiStyle GetStyle(string name) => FindStyle(name) ?? Label;
}

/// <summary>
/// The immediate-mode GUI, called from components' OnGUI step: rectangles in GUI units from the top-left
/// corner of the window, y down, mapped to pixels through <see cref="Matrix"/> (set a scale to size the GUI to the screen).
/// Buttons report a click in the frame the left button is released over the control they were pressed on;
/// text fields take focus on a click and read the typed characters and Backspace.
/// </summary>
public static class Gui
{
    private static readonly List<UIDrawCommand> s_Commands = new();
    /// <summary>
    /// Each entry holds the group's origin and its clip rectangle, both in GUI units from the
    /// window's corner and not relative to the parent group.
    /// </summary>
    private static readonly Stack<(Vector2 offset, Rect clip)> s_Groups = new();
    /// <summary>
    /// Ids are handed out in call order and start at 1 each frame, which leaves 0 free to mean "no
    /// control". A control keeps its id from frame to frame only while the same id-taking controls
    /// are called before it.
    /// </summary>
    private static int s_NextId;
    /// <summary>
    /// Id of the control the mouse button went down on, kept across frames until the release so
    /// that a press and its release can be matched.
    /// </summary>
    private static int s_HotControl;
    private static int s_KeyboardControl;

    // the GUI draws through the UI system's draw list, so using it puts the UI system in the frame
    static Gui() => UISystem.EnsureInstalled();

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>GUI units to pixels (scale and translation; y down).</summary>
    public static Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>
    /// Multiplies fills, text and textures alike, whereas BackgroundColor is applied to fills only
    /// and ContentColor to text only.
    /// </summary>
    public static Color Color { get; set; } = Color.White;

    public static Color BackgroundColor { get; set; } = Color.White;

    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>When false, controls draw but do not react.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>True once a control changed a value this frame.</summary>
    public static bool Changed { get; set; }

    internal static IReadOnlyList<UIDrawCommand> Commands => s_Commands;

    /// <summary>
    /// Hands out the live list, not a copy: it grows in call order, and BeginFrame clears it in
    /// place.
    /// </summary>
    internal static List<UIDrawCommand> CommandList => s_Commands;

    internal static void ResetState()
    {
        s_Commands.Clear();
        s_Groups.Clear();
        s_HotControl = 0;
        s_KeyboardControl = 0;
        Skin = new GuiSkin();
        Matrix = Matrix4x4.Identity;
        Color = BackgroundColor = ContentColor = Color.White;
        Enabled = true;
        GuiLayout.Reset();
    }

    /// <summary>
    /// Leaves the hot and keyboard ids alone, since a press or a focus must outlive the frame.
    /// Matrix, Skin, the colors and Enabled also carry over until someone sets them again. Groups
    /// and layout regions left open in the last frame are dropped here.
    /// </summary>
    internal static void BeginFrame()
    {
        s_Commands.Clear();
        s_Groups.Clear();
        s_NextId = 0;
        Changed = false;
        GuiLayout.Reset();
    }

    /// <summary>Sets <see cref="Matrix"/> to scale a layout made for <paramref name="referenceWidth"/> x <paramref name="referenceHeight"/> to the window.</summary>
    public static void ScaleToScreen(float referenceWidth, float referenceHeight, bool keepAspect = true)
    {
        var sx = Screen.Width / Math.Max(1f, referenceWidth);
        var sy = Screen.Height / Math.Max(1f, referenceHeight);
        if (keepAspect) sx = sy = Math.Min(sx, sy);
        Matrix = Matrix4x4.CreateScale(sx, sy, 1f);
    }

    /// <summary>The mouse in GUI units (top-left origin).</summary>
    public static Vector2 MousePosition
    {
        get
        {
            var m = Engine.Input.Input.MousePosition;
            // Flips y, because the input position counts up from the bottom while the GUI counts
            // down from the top. In a window 600 high, an input y of 500 becomes 100; a scale of 2
            // makes that 50 units, and a group starting at y 20 leaves 30.
            var px = new Vector2(m.X, Screen.Height - m.Y);
            Matrix4x4.Invert(Matrix, out var inv);
            return Vector2.Transform(px, inv) - CurrentOffset;
        }
    }

    private static Vector2 CurrentOffset => s_Groups.Count > 0 ? s_Groups.Peek().offset : Vector2.Zero;

    private static int NextId() => ++s_NextId;

    private static Rect ToAbsolute(Rect r) => new(r.X + CurrentOffset.X, r.Y + CurrentOffset.Y, r.Width, r.Height);

    /// <summary>
    /// Takes a rectangle relative to the current group, as MousePosition is. Edges count as inside,
    /// and a NaN coordinate fails the comparisons and so counts as outside.
    /// </summary>
    private static bool Hover(Rect r)
    {
        var m = MousePosition;
        if (!(m.X >= r.X && m.X <= r.XMax && m.Y >= r.Y && m.Y <= r.YMax)) return false;
        if (s_Groups.Count > 0)
        {
            var clip = s_Groups.Peek().clip;
            // The clip is stored in window units, so the group offset that MousePosition removed
            // is added back. Without this test, a part of a control cut off by its group would
            // still react.
            var abs = m + CurrentOffset;
            if (!(abs.X >= clip.X && abs.X <= clip.XMax && abs.Y >= clip.Y && abs.Y <= clip.YMax)) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns null outside any group, meaning no clipping. Two opposite corners are enough because
    /// the matrix holds only scale and translation; Min and Abs keep the size positive if a scale
    /// is negative.
    /// </summary>
    private static UIClipRect? PixelClip()
    {
        if (s_Groups.Count == 0) return null;
        var c = s_Groups.Peek().clip;
        var a = Vector2.Transform(new Vector2(c.X, c.Y), Matrix);
        var b = Vector2.Transform(new Vector2(c.XMax, c.YMax), Matrix);
        return new UIClipRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    private static void FillRect(Rect local, Color color)
    {
        if (color.A <= 0) return;
        AddQuad(local, color * Color * BackgroundColor, null);
    }

    /// <summary>Adds a rectangle as two triangles, textured or (texture null) plain, in the current matrix and clip.</summary>
    private static void AddQuad(Rect local, Color c, Texture? texture)
    {
        var r = ToAbsolute(local);
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), Matrix);
        var cmd = new UIDrawCommand();
        cmd.SetTriangles(texture, 4, 6, PixelClip(), null);
        // The corners run from top-left to top-right, bottom-right and bottom-left, and the
        // indices below split them along the diagonal from corner 0 to corner 2.
        cmd.Vertices[0] = new UIDrawVertex(P(r.X, r.Y), new Vector2(0, 0), c);
        cmd.Vertices[1] = new UIDrawVertex(P(r.XMax, r.Y), new Vector2(1, 0), c);
        cmd.Vertices[2] = new UIDrawVertex(P(r.XMax, r.YMax), new Vector2(1, 1), c);
        cmd.Vertices[3] = new UIDrawVertex(P(r.X, r.YMax), new Vector2(0, 1), c);
        ReadOnlySpan<int> quad = [0, 1, 2, 0, 2, 3];
        quad.CopyTo(cmd.Indices);
        s_Commands.Add(cmd);
    }

    /// <summary>
    /// Lays the text out in GUI units and converts to pixels only when a run is emitted, so line
    /// breaks do not depend on the window scale. Each visible run becomes a command of its own,
    /// since runs can differ in size, color and weight.
    /// </summary>
    private static void DrawText(Rect local, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        var r = ToAbsolute(local);
        var inner = new Rect(r.X + style.Padding.Left, r.Y + style.Padding.Top, r.Width - style.Padding.Horizontal, r.Height - style.Padding.Vertical);
        var font = Font.Default;
        var layout = TextLayout.Layout(text, new TextSettings(font, style.FontSize, style.TextColor * Color * ContentColor, style.RichText, style.WordWrap, inner.Width, 1, style.Bold));
        var scale = new Vector2(Matrix.M11, Matrix.M22);
        foreach (var line in layout.Lines)
        {
            // Horizontal alignment uses the width of this line, but vertical alignment uses the
            // height of the whole block, so lines are aligned one by one while the block moves as
            // a unit.
            var (lx, top) = TextLayout.Align(style.Alignment, inner.Width, inner.Height, line.Width, layout.Height);
            foreach (var run in line.Runs)
            {
                if (string.IsNullOrWhiteSpace(run.Text)) continue;
                var pos = Vector2.Transform(new Vector2(inner.X + lx + run.X, inner.Y + top + line.Top), Matrix);
                var f = run.Bold ? font.Bold : font;
                var cmd = new UIDrawCommand();
                cmd.SetText(run.Text, f.Path, run.Size * scale.Y, pos, line.Ascent * scale.Y, 0f, run.Color, PixelClip(), null);
                s_Commands.Add(cmd);
            }
        }
    }

    // ---- controls ----

    public static void Label(Rect position, string text, GuiStyle? style = null) => DrawText(position, text, style ?? Skin.Label);

    public static void Box(Rect position, string text = "", GuiStyle? style = null)
    {
        var s = style ?? Skin.Box;
        FillRect(position, s.Background);
        DrawText(position, text, s);
    }

    public static void DrawTexture(Rect position, Texture texture) => AddQuad(position, Color, texture);

    /// <summary>True in the frame the control is clicked.</summary>
    public static bool Button(Rect position, string text, GuiStyle? style = null)
    {
        var s = style ?? Skin.Button;
        // The id is taken even when the GUI is disabled; otherwise toggling Enabled would shift
        // the ids of the controls that follow.
        var id = NextId();
        var hover = Enabled && Hover(position);
        var clicked = false;
        if (Enabled)
        {
            // The press is tested before the release, so a press and release within one frame
            // still make a click. Releasing away from the button clears the hot id but returns
            // false.
            if (hover && Engine.Input.Input.GetMouseButtonDown(0)) s_HotControl = id;
            if (Engine.Input.Input.GetMouseButtonUp(0) && s_HotControl == id)
            {
                clicked = hover;
                s_HotControl = 0;
            }
        }
        // Chosen after the release is handled, so on the click frame the hover fill is already
        // back. While held, the button stays in its active look even if the mouse leaves it.
        var bg = s_HotControl == id ? s.ActiveBackground : hover ? s.HoverBackground : s.Background;
        if (bg.A <= 0) bg = s.Background;
        FillRect(position, bg);
        DrawText(position, text, s);
        if (clicked) Changed = true;
        return clicked;
    }

    /// <summary>
    /// Returns the new value and stores nothing, so the caller must pass the result back in next
    /// frame. The mark is drawn before the click is handled, and a flipped value is therefore first
    /// shown in the following frame.
    /// </summary>
    public static bool Toggle(Rect position, bool value, string text, GuiStyle? style = null)
    {
        var s = style ?? Skin.Toggle;
        // A 14-unit box centered vertically: in a control 20 high it starts 3 units down. The
        // 8-unit mark is inset by 3 on each side, as 3 + 8 + 3 = 14.
        var box = new Rect(position.X + 2, position.Y + (position.Height - 14) / 2, 14, 14);
        FillRect(box, new Color(0.2f, 0.2f, 0.2f, 0.9f));
        if (value) FillRect(new Rect(box.X + 3, box.Y + 3, 8, 8), Color.White);
        var id = NextId();
        var hover = Enabled && Hover(position);
        if (Enabled && hover && Engine.Input.Input.GetMouseButtonDown(0)) s_HotControl = id;
        if (Enabled && Engine.Input.Input.GetMouseButtonUp(0) && s_HotControl == id)
        {
            s_HotControl = 0;
            if (hover) { value = !value; Changed = true; }
        }
        DrawText(position, text, s);
        return value;
    }

    /// <summary>An editable one-line text; returns the text after this frame's typing.</summary>
    public static string TextField(Rect position, string text, int maxLength = -1, GuiStyle? style = null)
    {
        var s = style ?? Skin.TextField;
        var id = NextId();
        var hover = Enabled && Hover(position);
        if (Enabled && Engine.Input.Input.GetMouseButtonDown(0))
        {
            if (hover) s_KeyboardControl = id;
            else if (s_KeyboardControl == id) s_KeyboardControl = 0;
        }
        text ??= "";
        var focused = s_KeyboardControl == id && Enabled;
        if (focused)
        {
            var before = text;
            if (Engine.Input.Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
            foreach (var ch in Engine.Input.Input.InputString)
            {
                if (ch == '\b') { if (text.Length > 0) text = text[..^1]; continue; }
                if (char.IsControl(ch)) continue;
                // A negative maxLength means no limit, and 0 accepts no characters. The limit
                // stops further typing but does not shorten a longer text passed in.
                if (maxLength >= 0 && text.Length >= maxLength) break;
                text += ch;
            }
            // Handled after the characters, so what was typed in this frame is kept. Escape gives
            // up the focus without restoring the earlier text.
            if (Engine.Input.Input.GetKeyDown(Key.Enter) || Engine.Input.Input.GetKeyDown(Key.Escape)) s_KeyboardControl = 0;
            if (text != before) Changed = true;
        }
        FillRect(position, focused ? s.ActiveBackground.A > 0 ? s.ActiveBackground : s.HoverBackground : hover ? s.HoverBackground : s.Background);
        // The caret shows for half a second and hides for the next: at 1.2 s the factor gives 2,
        // even, so it shows; at 1.7 s it gives 3 and it is hidden. It is added only to the drawn
        // string, never to the returned text.
        DrawText(position, focused && (int)(Time.UnscaledTime * 2) % 2 == 0 ? text + "|" : text, s);
        return text;
    }

    /// <summary>Whether a text field (by call order this frame) has the keyboard.</summary>
    public static bool HasKeyboardFocus => s_KeyboardControl != 0;

    public static void FocusNone() => s_KeyboardControl = 0;

    /// <summary>Starts a group: later rectangles are relative to it and clipped by it.</summary>
    public static void BeginGroup(Rect position)
    {
        var abs = ToAbsolute(position);
        var clip = s_Groups.Count > 0 ? s_Groups.Peek().clip.Intersect(abs) : abs;
        s_Groups.Push((new Vector2(abs.X, abs.Y), clip));
    }

    public static void EndGroup()
    {
        if (s_Groups.Count == 0) { Log.Warning("Gui.EndGroup without BeginGroup."); return; }
        s_Groups.Pop();
    }
}

/// <summary>A size option of an automatically laid out control.</summary>
public readonly record struct GuiLayoutOption(int Kind, float Value)
{
    /// <summary>
    /// Width is kind 0, so a default option value also reads as a width; code that searches for an
    /// option has to check the kind of what it found.
    /// </summary>
    public const int WidthKind = 0, HeightKind = 1, ExpandWidthKind = 2;
}

/// <summary>
/// Automatic layout for the immediate-mode GUI: areas hold controls one under the other (or side by side inside
/// <see cref="BeginHorizontal"/>); a control is one line high unless a height is given.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// A class rather than a struct, so that moving the cursor changes the instance on the stack.
    /// Area is relative to the current Gui group, and Cursor is the distance already used from its
    /// left edge (row) or top edge (column).
    /// </summary>
    private sealed class Region
    {
        public Rect Area;
        public bool Horizontal;
        public float Cursor;
    }

    private static readonly Stack<Region> s_Regions = new();

    public static float Spacing { get; set; } = 4f;

    internal static void Reset() => s_Regions.Clear();

    public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.WidthKind, w);

    public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.HeightKind, h);

    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.ExpandWidthKind, expand ? 1 : 0);

    private static Region Current
    {
        get
        {
            // Creates a region for the whole window on first use, so controls can be laid out
            // without BeginArea. The pixel size is divided by the scale: 1920 pixels at scale 2
            // give 960 units. It keeps that size until Reset, so set the matrix before the frame's
            // first layout call.
            if (s_Regions.Count == 0) s_Regions.Push(new Region { Area = new Rect(0, 0, Screen.Width / Math.Max(0.0001f, Gui.Matrix.M11), Screen.Height / Math.Max(0.0001f, Gui.Matrix.M22)) });
            return s_Regions.Peek();
        }
    }

    /// <summary>
    /// The group moves the origin to the area's corner, which is why the region starts at (0, 0).
    /// The enclosing region's cursor does not move.
    /// </summary>
    public static void BeginArea(Rect area)
    {
        Gui.BeginGroup(area);
        s_Regions.Push(new Region { Area = new Rect(0, 0, area.Width, area.Height) });
    }

    /// <summary>
    /// Pops a single region, so rows and columns opened inside the area must be ended first.
    /// </summary>
    public static void EndArea()
    {
        if (s_Regions.Count > 0) s_Regions.Pop();
        Gui.EndGroup();
    }

    public static void BeginHorizontal(params GuiLayoutOption[] options)
    {
        var parent = Current;
        // With no height option, FirstOrDefault returns a default value of kind 0, which fails the
        // pattern, and the row gets the height of a button line.
        var h = options.FirstOrDefault(o => o.Kind == GuiLayoutOption.HeightKind) is { Kind: GuiLayoutOption.HeightKind } ho ? ho.Value : Gui.Skin.Button.LineHeight;
        // Reserves the row in the parent right away, so its height is fixed before its contents
        // are known and EndHorizontal only has to pop.
        var r = Next(parent, parent.Horizontal ? 0 : parent.Area.Width, h, options);
        s_Regions.Push(new Region { Area = r, Horizontal = true });
    }

    public static void EndHorizontal()
    {
        if (s_Regions.Count > 1 && s_Regions.Peek().Horizontal) s_Regions.Pop();
    }

    /// <summary>
    /// Takes the space left in the parent without moving the parent's cursor, because the height
    /// used is known only at EndVertical. In a row 300 wide with the cursor at 100, the column is
    /// 200 wide.
    /// </summary>
    public static void BeginVertical()
    {
        var parent = Current;
        var r = parent.Horizontal ? new Rect(parent.Area.X + parent.Cursor, parent.Area.Y, parent.Area.Width - parent.Cursor, parent.Area.Height) : new Rect(parent.Area.X, parent.Area.Y + parent.Cursor, parent.Area.Width, parent.Area.Height - parent.Cursor);
        s_Regions.Push(new Region { Area = r, Horizontal = false });
    }

    public static void EndVertical()
    {
        // Ignores a call that does not match an open column, and keeps the last region on the
        // stack.
        if (s_Regions.Count <= 1 || s_Regions.Peek().Horizontal) return;
        var done = s_Regions.Pop();
        var parent = Current;
        // In a column the parent advances by the height used, in a row by the full width. Two
        // controls 20 high with spacing 4 leave a cursor of 48, so a parent column moves on by 52.
        parent.Cursor += (parent.Horizontal ? done.Area.Width : done.Cursor) + Spacing;
    }

    /// <summary>
    /// Moves along the region's own direction, in GUI units and without adding Spacing.
    /// </summary>
    public static void Space(float pixels)
    {
        Current.Cursor += pixels;
    }

    /// <summary>
    /// Returns the next slot and moves the cursor past it plus Spacing, so it must be called once
    /// per control. If an option is repeated, the last one wins.
    /// </summary>
    private static Rect Next(Region region, float naturalWidth, float height, GuiLayoutOption[] options)
    {
        foreach (var o in options)
        {
            if (o.Kind == GuiLayoutOption.WidthKind) naturalWidth = o.Value;
            if (o.Kind == GuiLayoutOption.HeightKind) height = o.Value;
        }
        Rect r;
        if (region.Horizontal)
        {
            r = new Rect(region.Area.X + region.Cursor, region.Area.Y, naturalWidth, height);
            region.Cursor += naturalWidth + Spacing;
        }
        else
        {
            // In a column the control fills the region's width unless a Width option is given; the
            // natural width matters only in a row.
            var w = options.Any(o => o.Kind == GuiLayoutOption.WidthKind) ? naturalWidth : region.Area.Width;
            r = new Rect(region.Area.X, region.Area.Y + region.Cursor, w, height);
            region.Cursor += height + Spacing;
        }
        return r;
    }

    private static Rect Place(string text, GuiStyle style, GuiLayoutOption[] options)
    {
        var size = style.CalcSize(text);
        var h = style.FixedHeight > 0 ? style.FixedHeight : size.Y;
        return Next(Current, size.X, h, options);
    }

    public static void Label(string text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);

    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Label(Place(text, style, options), text, style);

    public static void Box(string text, params GuiLayoutOption[] options) => Gui.Box(Place(text, Gui.Skin.Box, options), text);

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);

    public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Button(Place(text, style, options), text, style);

    public static string TextField(string text, params GuiLayoutOption[] options) => TextField(text, -1, options);

    public static string TextField(string text, int maxLength, params GuiLayoutOption[] options)
    {
        var s = Gui.Skin.TextField;
        // Uses the line height instead of the measured text height, so the field keeps its height
        // while its text changes. The minimum of 120 leaves room to type in a row when the text is
        // short.
        var r = Next(Current, Math.Max(120, s.CalcSize(text).X), s.LineHeight, options);
        return Gui.TextField(r, text, maxLength, s);
    }

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] options) =>
        Gui.Toggle(Place(text, Gui.Skin.Toggle, options), value, text, Gui.Skin.Toggle);
}
