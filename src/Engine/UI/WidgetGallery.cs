/*
 * Builds a fixed set of UI widgets in code, so a test can render them and then inspect or change
 * them. Build creates the canvas first, then the panel, then the widgets as descendants of that
 * panel. The private helpers create each rectangle under a given parent and put an image or label
 * on it. Layout is updated once the tree is finished, and the main components are returned in one
 * record.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A small scene of widgets for visual checks (the window host's screenshot test builds it and renders a frame):
/// a dark panel with a title label with markup, a wrapped plain text, a button with a label, a toggle, a slider,
/// a horizontal and a radial fill, and a right-to-left label.
/// </summary>
public static class WidgetGallery
{
    /// <summary>
    /// Holds the live components, not copies. Helper parts such as the button's label, the
    /// checkmark and the slider's fill and handle are left out and are reached through these
    /// components or their transforms.
    /// </summary>
    public sealed record Widgets(Canvas Canvas, Image Panel, RichTextLabel Title, Text Body, Button Button, Toggle Toggle, Slider Slider, Image HorizontalFill, Image RadialFill, RichTextLabel RightToLeft);

    /// <summary>
    /// Positions scale with the arguments but most widget sizes are fixed. The slider's right edge
    /// lies at width / 4 + 100 and the panel's at width / 2 - 20, so below a width of 480 the
    /// slider sticks out of the panel.
    /// </summary>
    public static Widgets Build(float width = 640, float height = 360)
    {
        var canvasObj = new SceneObject("Gallery Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(width, height);
        scaler.MatchWidthOrHeight = 0.5f;

        var panel = AddImage(canvas.Transform, "Panel", Vector2.Zero, new Vector2(width - 40, height - 40), new Color(0.12f, 0.13f, 0.18f, 1f));

        var title = AddLabel(panel.Transform, "Title", new Vector2(0, height / 2 - 50), new Vector2(width - 80, 36), "<b>Widget</b> <color=#FFCC33>gallery</color> <size=70%>check</size>", 26);
        title.Alignment = TextAnchor.MiddleCenter;

        var bodyRt = Rect(panel.Transform, "Body", new Vector2(-width / 4 + 10, 40), new Vector2(width / 2 - 60, 90));
        var body = bodyRt.SceneObject.AddComponent<Text>();
        body.Text = "Plain text wraps inside its rectangle when it is longer than one line.";
        body.FontSize = 16;
        body.Color = new Color(0.9f, 0.9f, 0.9f);

        var buttonImg = AddImage(panel.Transform, "Button", new Vector2(-width / 4 + 10, -40), new Vector2(180, 44), new Color(0.2f, 0.55f, 0.95f));
        var button = buttonImg.SceneObject.AddComponent<Button>();
        var label = AddLabel(buttonImg.Transform, "Label", Vector2.Zero, new Vector2(180, 44), "Press me", 18);
        label.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole 180 by 44 button, so it gives up raycasts to leave pointer
        // hits to the button's own image.
        label.RaycastTarget = false;

        var toggleBox = AddImage(panel.Transform, "Toggle", new Vector2(-width / 4 - 60, -100), new Vector2(28, 28), new Color(0.3f, 0.3f, 0.35f));
        var check = AddImage(toggleBox.Transform, "Checkmark", Vector2.Zero, new Vector2(18, 18), new Color(0.4f, 0.9f, 0.4f));
        check.RaycastTarget = false;
        var toggle = toggleBox.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(true);
        var toggleLabel = AddLabel(panel.Transform, "Toggle Label", new Vector2(-width / 4 + 40, -100), new Vector2(150, 28), "An option", 16);
        toggleLabel.Alignment = TextAnchor.MiddleLeft;

        var track = AddImage(panel.Transform, "Slider", new Vector2(width / 4 - 10, 40), new Vector2(220, 16), new Color(0.25f, 0.25f, 0.3f));
        var fillArea = Rect(track.Transform, "Fill Area", Vector2.Zero, Vector2.Zero);
        // Rect only makes centred rectangles of fixed size, so the zero size passed above is a
        // placeholder until this call.
        fillArea.Stretch();
        var fill = AddImage(fillArea.Transform, "Fill", Vector2.Zero, Vector2.Zero, new Color(0.95f, 0.6f, 0.2f));
        var handle = AddImage(fillArea.Transform, "Handle", Vector2.Zero, new Vector2(20, 28), Color.White);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.SetValueWithoutNotify(0.65f);

        var hfill = AddImage(panel.Transform, "Horizontal Fill", new Vector2(width / 4 - 10, -10), new Vector2(220, 20), new Color(0.3f, 0.85f, 0.5f));
        hfill.Type = ImageType.Filled;
        hfill.FillMethod = FillMethod.Horizontal;
        // Fills 88 of the 220 units of width.
        hfill.FillAmount = 0.4f;

        var radial = AddImage(panel.Transform, "Radial Fill", new Vector2(width / 4 - 60, -90), new Vector2(80, 80), new Color(0.9f, 0.3f, 0.4f));
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = UI.FillOrigin.Radial360Top;
        // A sweep of 252 of the 360 degrees.
        radial.FillAmount = 0.7f;

        // At width 640 this box spans x from 140 to 260 and the radial fill's from 60 to 140. They
        // touch, so widening either makes them overlap.
        var rtl = AddLabel(panel.Transform, "Right To Left", new Vector2(width / 4 + 40, -90), new Vector2(120, 30), "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E", 20);
        rtl.IsRightToLeftText = true;
        rtl.Alignment = TextAnchor.MiddleRight;

        // Runs last so that it covers every widget, and the caller receives them already laid out.
        UISystem.UpdateLayout();
        return new Widgets(canvas, panel, title, body, button, toggle, slider, hfill, radial, rtl);
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        // Anchors and pivot all sit at the middle, so pos is the offset from the parent's centre
        // to this rectangle's centre.
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);
        return rt;
    }

    /// <summary>
    /// The image shares its scene object with the rectangle, which lets Build add a Button, Toggle
    /// or Slider to that same object afterwards.
    /// </summary>
    private static Image AddImage(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var img = Rect(parent, name, pos, size).SceneObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    private static RichTextLabel AddLabel(Transform parent, string name, Vector2 pos, Vector2 size, string text, float fontSize)
    {
        var l = Rect(parent, name, pos, size).SceneObject.AddComponent<RichTextLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        return l;
    }
}
