/*
 * Tests widgets, layout, text, drawing and tweens on an 800 x 600 screen, where a rectangle at
 * Vector2.Zero under a canvas is centred on (400, 300). Tests build a scene with UITestScene,
 * change properties and read the result, either at once from the widget or after a host Step has
 * brought input, draw list and hit testing up to date. Raycast positions have y up, while draw
 * commands have y down.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class WidgetTests : UITestBase
{
    /// <summary>
    /// Initialisers of a derived class run before the base constructor, so this host exists before
    /// UITestBase resets the engine and sets the screen size.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    [Fact]
    public void ToggleSetWithoutNotifySkipsListenersAndGroupsKeepOneOn()
    {
        var canvas = UITestScene.Canvas();
        var a = UITestScene.Image("a", canvas.Transform, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Toggle>();
        var b = UITestScene.Image("b", canvas.Transform, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Toggle>();
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);
        a.SetIsOnWithoutNotify(true);
        Assert.True(a.IsOn);
        Assert.Empty(changes);
        a.IsOn = false;
        Assert.Equal(new[] { false }, changes);

        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        // After the false from above, a's own switch adds true; turning b on then makes the group
        // switch a off with notification, which adds the last false.
        Assert.Equal(new[] { false, true, false }, changes);
    }

    [Fact]
    public void SliderClampsRoundsAndPlacesItsFill()
    {
        var canvas = UITestScene.Canvas();
        var track = UITestScene.Image("track", canvas.Transform, Vector2.Zero, new Vector2(200, 20));
        var area = RectTransform.Create("area", track.Transform);
        area.Stretch();
        var fill = RectTransform.Create("fill", area);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 3.6f;
        slider.Value = 42;
        slider.SetValueWithoutNotify(5);
        // 3.6 rounds to 4 and 42 is clamped to MaxValue 10. The silent set to 5 adds no entry but
        // still moves the value and the fill, to half of the 200 wide track.
        Assert.Equal(new[] { 4f, 10f }, seen);
        Assert.Equal(0.5f, slider.NormalizedValue);
        Assert.Equal(100f, fill.Size.X, 3);

        // pressing on the track at three quarters sets the value there
        var input = HeadlessInput.Install();
        // The track spans x 300 to 500, so 450 is (450 - 300) / 200 = 0.75, or 7.5 of 10, which
        // WholeNumbers turns into 8. The first Step brings the pointer there before the button
        // goes down.
        input.Mouse.Position = new Vector2(400 + 50, 300);
        m_Host.Step();
        input.Mouse.Press();
        m_Host.Step();
        Assert.Equal(8f, slider.Value);
    }

    [Fact]
    public void ScrollRectNormalisedPositionMovesTheContent()
    {
        var canvas = UITestScene.Canvas();
        var view = UITestScene.Image("view", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the top, so a y of 0 lines the content up with the top of the
        // view. The content can travel 500 - 100 = 400, and y is (1 - position) * 400: 0 at
        // position 1 and 200 at 0.5.
        var content = UITestScene.Rect("content", view.Transform, Vector2.Zero, new Vector2(100, 500), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);

        // content outside the viewport is not hit
        var item = UITestScene.Image("item", content.Transform, new Vector2(0, -25), new Vector2(100, 50));
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        m_Host.Step();
        // At position 0.5 the content's top is at 350 + 200 = 550 and the item covers y 500 to
        // 550, beyond the view's 250 to 350, so the mask must reject the hit at 500. At position 1
        // the item lies at 300 to 350 and is hit at 325.
        Assert.NotSame(item.SceneObject, EventSystem.Raycast(new Vector2(400, 300 + 200)).SceneObject);
        scroll.VerticalNormalizedPosition = 1f;
        m_Host.Step();
        Assert.Same(item.SceneObject, EventSystem.Raycast(new Vector2(400, 300 + 25)).SceneObject);
    }

    [Fact]
    public void TextWrapsMeasuresAndParsesMarkup()
    {
        var canvas = UITestScene.Canvas();
        var rt = UITestScene.Rect("label", canvas.Transform, Vector2.Zero, new Vector2(120, 200));
        var label = rt.SceneObject.AddComponent<RichTextLabel>();
        label.FontSize = 20;
        label.Text = "<b>Bold</b> and <color=#FF0000>red</color> <size=50%>small</size> words wrap here";
        Assert.Equal("Bold and red small words wrap here", label.ParsedText);
        var layout = label.GetLayout();
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 120.01f));
        var runs = layout.Lines.SelectMany(l => l.Runs).ToList();
        Assert.Contains(runs, r => r.Bold && r.Text == "Bold");
        Assert.Contains(runs, r => r.Color == Color.Red && r.Text == "red");
        // The 50% is taken of the label's FontSize 20, which gives 10.
        Assert.Contains(runs, r => r.Size == 10f && r.Text == "small");

        // the font's own advances: "W" is wider than "i"
        var font = label.ActualFont;
        Assert.True(font.IsLoaded, font.Path);
        Assert.True(font.Advance('W', 20) > font.Advance('i', 20) * 2);
        Assert.True(font.HasGlyph(0xFEE3)); // Arabic presentation form

        var plain = UITestScene.Rect("plain", canvas.Transform, Vector2.Zero, new Vector2(60, 20)).SceneObject.AddComponent<Text>();
        plain.Text = "<b>not markup</b>";
        Assert.Equal("<b>not markup</b>", plain.ParsedText);
        // Overflow turns wrapping off, so the text stays on one line and its preferred width
        // exceeds the 60 wide rectangle.
        plain.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(plain.GetLayout().Lines);
        Assert.True(plain.PreferredWidth > 60);
    }

    [Fact]
    public void RunsOfDifferentSizesShareTheLineBaselineAndSizesSpanAscenderToDescender()
    {
        var canvas = UITestScene.Canvas();
        var label = UITestScene.Rect("mixed", canvas.Transform, Vector2.Zero, new Vector2(400, 100)).SceneObject.AddComponent<RichTextLabel>();
        label.FontSize = 40;
        label.Text = "Big<size=50%>small</size>";
        var runs = label.PlacedRuns().ToList();
        Assert.Equal(2, runs.Count);
        // With y up, a run's baseline is its top minus its ascent. The runs of size 40 and 20 have
        // different tops but must agree on this value.
        var baselineBig = runs[0].topLeft.Y - runs[0].ascent;
        var baselineSmall = runs[1].topLeft.Y - runs[1].ascent;
        Assert.Equal(baselineBig, baselineSmall, 3);
        var f = label.ActualFont;
        Assert.Equal(40f, f.Ascent(40) + f.Descent(40), 3);
    }

    [Fact]
    public void RightToLeftLabelsShowCharactersReversed()
    {
        var canvas = UITestScene.Canvas();
        var label = UITestScene.Rect("rtl", canvas.Transform, Vector2.Zero, new Vector2(300, 40)).SceneObject.AddComponent<RichTextLabel>();
        label.Text = "abc";
        label.IsRightToLeftText = true;
        Assert.Equal("cba", label.GetLayout().Lines[0].Runs[0].Text);
    }

    [Fact]
    public void DrawListHoldsCanvasesInSortingOrderWithTextOnTopOfItsImage()
    {
        // Created first but sorted last, so creation order alone cannot produce the expected list.
        var top = UITestScene.Canvas("top", 10);
        var topImg = UITestScene.Image("popup", top.Transform, Vector2.Zero, new Vector2(50, 50), Color.Red);
        var bottom = UITestScene.Canvas("bottom", 0);
        var panel = UITestScene.Image("panel", bottom.Transform, new Vector2(-100, 100), new Vector2(200, 100), Color.Blue);
        var text = UITestScene.Rect("label", panel.Transform, Vector2.Zero, new Vector2(200, 100)).SceneObject.AddComponent<RichTextLabel>();
        text.Text = "Hello";
        text.FontSize = 24;
        var hidden = UITestScene.Image("hidden", bottom.Transform, Vector2.Zero, new Vector2(10, 10));
        // Alpha 0 keeps the image out of the draw list altogether, as the three expected names
        // show.
        hidden.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        m_Host.Step();

        var cmds = UISystem.DrawList.Commands;
        Assert.Equal(new[] { "panel", "label", "popup" }, cmds.Select(c => c.Source!.Name));
        var quad = cmds[0];
        Assert.Equal(UIDrawKind.Triangles, quad.Kind);
        // window coordinates: y down from the top-left corner
        Assert.Equal(200f, quad.Vertices.Min(v => v.Position.X), 3);
        // With y up the panel's centre is (300, 400) and its top edge 450, so counted from the top
        // of the window it starts at 600 - 450 = 150.
        Assert.Equal(600 - 300 - 100 - 50, quad.Vertices.Min(v => v.Position.Y), 3);
        var label = cmds[1];
        Assert.Equal(UIDrawKind.Text, label.Kind);
        Assert.Equal("Hello", label.Text);
        Assert.EndsWith("DejaVuSans.ttf", label.FontPath);
        Assert.Equal(24f, label.FontSize, 3);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.75f)]
    [InlineData(FillMethod.Radial180, 0.5f)]
    [InlineData(FillMethod.Radial90, 0.3f)]
    [InlineData(FillMethod.Horizontal, 0.4f)]
    public void FilledImagesCoverTheirFillShareOfTheRectangle(FillMethod method, float amount)
    {
        var canvas = UITestScene.Canvas();
        var img = UITestScene.Image("fill", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        var mesh = new UIMeshBuilder();
        img.PopulateMesh(mesh);
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            // Half the cross product of two edges is the triangle's area. Abs makes the winding
            // irrelevant, and the sum equals the covered area as long as triangles do not overlap.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        // Quarter turns round a square's centre cover exact quarters, 0.25 of 10000 being 2500,
        // and a horizontal fill is linear. For the other methods the swept share need not equal
        // the area share, so the result just has to be neither empty nor full.
        if (method == FillMethod.Radial360 || method == FillMethod.Horizontal) Assert.Equal(amount * 10000f, area, 0);
        else Assert.True(area > 0 && area < 10000f);
        if (method == FillMethod.Radial360 && amount == 0.25f)
        {
            // from the bottom, clockwise: the first quarter is the lower-left quadrant
            Assert.All(mesh.Vertices, v => Assert.True(v.Position.X <= 0.01f && v.Position.Y <= 0.01f));
        }
    }

    [Fact]
    public void TemplatesInstantiatedUnderAContainerKeepTheirLayoutValues()
    {
        var canvas = UITestScene.Canvas();
        var template = UITestScene.Image("Item", canvas.Transform, new Vector2(5, 6), new Vector2(70, 30), Color.Green);
        template.SceneObject.AddComponent<Button>();
        var label = UITestScene.Rect("Label", template.Transform, Vector2.Zero, new Vector2(70, 30)).SceneObject.AddComponent<RichTextLabel>();
        label.Text = "Template";
        template.SceneObject.SetActive(false);
        var container = UITestScene.Rect("Container", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        // Without forced expansion the child keeps its own height of 30 instead of being stretched
        // over the 300 high container.
        container.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;

        var copy = EngineObject.Instantiate(template, container.Transform);
        copy.SceneObject.SetActive(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(container);
        Assert.Equal(Color.Green, copy.Color);
        Assert.Equal(30f, copy.RectTransform.Size.Y, 3);
        Assert.Equal("Template", copy.SceneObject.GetComponentInChildren<RichTextLabel>()!.Text);
        Assert.NotNull(copy.SceneObject.GetComponent<Button>());
        // Local y counts from the container's centre: its top is at 150, and the 30 high child,
        // first in the column, has its centre 15 lower, at 135.
        Assert.Equal(150f - 15f, copy.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void UITweensMoveAnchoredPositionsAndFadeGroups()
    {
        var canvas = UITestScene.Canvas();
        var panel = UITestScene.Rect("panel", canvas.Transform, new Vector2(0, -20), new Vector2(100, 100));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // Steps of 0.1 seconds, so five frames are half of the one-second tweens.
        var host = new HeadlessHost(0.1);
        // SetUpdate(true) makes the sequence run on unscaled time; otherwise TimeScale 0 below
        // would hold it still.
        var seq = Tweens.Sequence().SetUpdate(true);
        seq.Append(group.TweenFade(1f, 1f).SetEase(Ease.Linear));
        seq.Join(panel.TweenAnchorPos(Vector2.Zero, 1f).SetEase(Ease.OutSine));
        Time.TimeScale = 0;
        host.StepFrames(5);
        Assert.Equal(0.5f, group.Alpha, 3);
        // OutSine at half time is sin(0.5 * pi / 2) = 0.707, so y is -20 + 14.14 = -5.86, where a
        // linear tween would be at -10.
        Assert.Equal(-20f + 20f * MathF.Sin(MathF.PI / 4), panel.AnchoredPosition.Y, 3);
        host.StepFrames(5);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
    }
}

/// <summary>
/// Checks that drawing and hit testing follow the same order, so that the image drawn last is the
/// one hit. The images overlap at the screen centre, and a raycast there names the topmost one.
/// </summary>
public sealed class CanvasOrderTests : UITestBase
{
    [Fact]
    public void NestedOverrideCanvasDrawsAsItsOwnLayerAndGroupAlphaMultiplies()
    {
        var root = UITestScene.Canvas("root", 0);
        var a = UITestScene.Image("a", root.Transform, Vector2.Zero, new Vector2(10, 10));
        var nestedRt = UITestScene.Rect("nested", root.Transform, Vector2.Zero, new Vector2(50, 50));
        var nested = nestedRt.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 20;
        var inNested = UITestScene.Image("inNested", nestedRt.Transform, Vector2.Zero, new Vector2(10, 10));
        var b = UITestScene.Image("b", root.Transform, Vector2.Zero, new Vector2(10, 10), new Color(1, 1, 1, 0.5f));
        var group = b.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var other = UITestScene.Canvas("other", 10);
        UITestScene.Image("o", other.Transform, Vector2.Zero, new Vector2(10, 10));
        new HeadlessHost().Step();
        var cmds = UISystem.DrawList.Commands;
        // The root canvas at 0 draws a and b, then comes other at 10, then nested at 20, which has
        // left its place between a and b.
        Assert.Equal(new[] { "a", "b", "o", "inNested" }, cmds.Select(c => c.Source!.Name));
        // This is b: its colour's alpha 0.5 times its group's 0.5.
        Assert.Equal(0.25f, cmds[1].Vertices[0].Color.A, 4);
        Assert.Same(inNested.SceneObject, EventSystem.Raycast(new Vector2(400, 300)).SceneObject);
        // Without the override, SortingOrder 20 no longer counts: inNested goes back to its place
        // in the hierarchy, between a and b, and o becomes the topmost.
        nested.OverrideSorting = false;
        new HeadlessHost().Step();
        Assert.Equal(new[] { "a", "inNested", "b", "o" }, UISystem.DrawList.Commands.Select(c => c.Source!.Name));
        Assert.Equal("o", EventSystem.Raycast(new Vector2(400, 300)).SceneObject.Name);
        _ = a;
    }
}
