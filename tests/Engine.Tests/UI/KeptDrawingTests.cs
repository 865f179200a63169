/*
 * Builds one small scene, lets it draw, applies a single named change and checks the next frame's
 * draw list. Changes supplies the name and the expected pictures, the switch in the test carries
 * the change out, and Drawn turns the commands into short strings to compare. A second pass checks
 * the corners of each picture and each clip against the present transforms, which catches moves
 * that leave the strings as they were. Some changes run extra frames in between, so that an
 * intermediate state is drawn before the last step.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas keeps the graphics it draws and a graphic keeps its draw command while nothing about them changes: a
/// change in the middle of the game must show in the next frame's drawing, in order, in place and in colour.
/// </summary>
public sealed class KeptDrawingTests : UITestBase
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Each name must match a case in the test's switch letter for letter. Rows that only move or
    /// resize something list the same strings as "nothing", and the corner check is what tells them
    /// apart. Alphas multiply: a canvas group of 0.5 over a box group of 0.8 gives a3*0.4.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        // change, what is drawn afterwards bottom first ("*alpha" when not 1, "[clip]" when clipped)
        { "nothing", new[] { "a1", "a2", "a3", "b", "w" } },
        { "image moved before its sibling", new[] { "a2", "a1", "a3", "b", "w" } },
        { "image moved", new[] { "a1", "a2", "a3", "b", "w" } },
        { "box moved", new[] { "a1", "a2", "a3", "b", "w" } },
        { "image recoloured", new[] { "a1*0.5", "a2", "a3", "b", "w" } },
        { "image resized", new[] { "a1", "a2", "a3", "b", "w" } },
        { "group added to the canvas", new[] { "a1*0.5", "a2*0.5", "a3*0.5", "b", "w" } },
        { "group added to the canvas, then faded further", new[] { "a1*0.25", "a2*0.25", "a3*0.25", "b", "w" } },
        { "group added to the canvas, then disabled", new[] { "a1", "a2", "a3", "b", "w" } },
        { "mask added to the box", new[] { "a1", "a2", "a3[clip]", "b", "w" } },
        { "mask added to the box, then destroyed", new[] { "a1", "a2", "a3", "b", "w" } },
        { "mask added to the box, then the box moved", new[] { "a1", "a2", "a3[clip]", "b", "w" } },
        { "group on the box ignoring the canvas's", new[] { "a1*0.5", "a2*0.5", "a3*0.8", "b", "w" } },
        { "group on the box ignoring the canvas's, then the canvas's faded", new[] { "a1*0.25", "a2*0.25", "a3*0.8", "b", "w" } },
        { "group on the box stops ignoring the canvas's", new[] { "a1*0.5", "a2*0.5", "a3*0.4", "b", "w" } },
        { "image added to the box", new[] { "a1", "a2", "a3", "a4", "b", "w" } },
        { "image disabled", new[] { "a1", "a3", "b", "w" } },
        { "box hidden", new[] { "a1", "a2", "b", "w" } },
        { "box hidden and shown again", new[] { "a1", "a2", "a3", "b", "w" } },
        { "image destroyed", new[] { "a2", "a3", "b", "w" } },
        { "image moved to the other canvas", new[] { "a2", "a3", "b", "a1", "w" } },
        { "box sorts on its own above the other canvas", new[] { "a1", "a2", "b", "a3", "w" } },
        { "world camera moved", new[] { "a1", "a2", "a3", "b", "w" } },
        { "world camera's view widened", new[] { "a1", "a2", "a3", "b", "w" } },
        { "screen resized", new[] { "a1", "a2", "a3", "b", "w" } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeMidGameShowsInTheNextFrame(string change, string[] drawn)
    {
        // "A" (order 0) holds "a1", "a2" and a box holding "a3"; "B" (order 5) holds "b"; "W" (order 9) is a
        // rectangle in the world holding "w", seen through a camera of its own
        var lower = UITestScene.Canvas("A", 0);
        var a1 = UITestScene.Image("a1", lower.Transform, new Vector2(-100, 0), new Vector2(80, 80));
        UITestScene.Image("a2", lower.Transform, new Vector2(0, 0), new Vector2(80, 80));
        var box = UITestScene.Rect("box", lower.Transform, new Vector2(100, 0), new Vector2(60, 60));
        // The box spans x 70 to 130 from the centre and this picture 90 to 150, so a mask on the
        // box cuts it without hiding it entirely, and its command stays in the list with a clip.
        UITestScene.Image("a3", box.Transform, new Vector2(20, 0), new Vector2(60, 60));
        var upper = UITestScene.Canvas("B", 5);
        UITestScene.Image("b", upper.Transform, new Vector2(0, 150), new Vector2(50, 50));
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var world = UITestScene.Canvas("W", 9);
        world.RenderMode = RenderMode.WorldSpace;
        world.WorldCamera = cam;
        // At this scale the 100 unit picture is 1 world unit wide, seen from 10 units away.
        world.Transform.LocalScale = new Vector3(0.01f);
        UITestScene.Image("w", world.Transform, Vector2.Zero, new Vector2(100, 100));
        // The scene has to be drawn before the change, otherwise there would be no kept drawing
        // that could go stale.
        m_Host.StepFrames(2);
        Assert.Equal(new[] { "a1", "a2", "a3", "b", "w" }, Drawn());

        switch (change)
        {
            case "nothing": break;
            // The box remains third, so only a1 and a2 trade places.
            case "image moved before its sibling": a1.Transform.SiblingIndex = 1; break;
            case "image moved": a1.RectTransform.AnchoredPosition += new Vector2(7, 3); break;
            case "box moved": box.AnchoredPosition += new Vector2(0, 11); break;
            case "image recoloured": a1.Color = new Color(1, 0, 0, 0.5f); break;
            case "image resized": a1.RectTransform.SizeDelta = new Vector2(30, 90); break;
            case "group added to the canvas": lower.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "group added to the canvas, then faded further":
                var fading = lower.SceneObject.AddComponent<CanvasGroup>();
                fading.Alpha = 0.5f;
                // The 0.5 must be drawn once, so that the second value changes a group already in
                // use rather than one just added.
                m_Host.Step();
                fading.Alpha = 0.25f;
                break;
            case "group added to the canvas, then disabled":
                var group = lower.SceneObject.AddComponent<CanvasGroup>();
                group.Alpha = 0.5f;
                m_Host.Step();
                group.Enabled = false;
                break;
            case "mask added to the box": box.SceneObject.AddComponent<RectMask2D>(); break;
            case "mask added to the box, then destroyed":
                var mask = box.SceneObject.AddComponent<RectMask2D>();
                m_Host.Step();
                // gone at the end of the frame
                EngineObject.Destroy(mask);
                // This frame carries out the destruction, and the common step further down then
                // draws without the mask.
                m_Host.Step();
                break;
            case "mask added to the box, then the box moved":
                box.SceneObject.AddComponent<RectMask2D>();
                m_Host.Step();
                box.AnchoredPosition += new Vector2(0, 25);
                break;
            case "group on the box ignoring the canvas's":
            case "group on the box ignoring the canvas's, then the canvas's faded":
            case "group on the box stops ignoring the canvas's":
                // The three cases share their setup. The first stops before the extra frame with
                // a3 at 0.8; the second fades the canvas to 0.25, which must leave a3 at 0.8; the
                // third lets the canvas through again, so a3 becomes 0.5 * 0.8 = 0.4.
                var canvasGroup = lower.SceneObject.AddComponent<CanvasGroup>();
                canvasGroup.Alpha = 0.5f;
                var boxGroup = box.SceneObject.AddComponent<CanvasGroup>();
                boxGroup.Alpha = 0.8f;
                boxGroup.IgnoreParentGroups = true;
                if (change == "group on the box ignoring the canvas's") break;
                m_Host.Step();
                if (change == "group on the box stops ignoring the canvas's") boxGroup.IgnoreParentGroups = false;
                else canvasGroup.Alpha = 0.25f;
                break;
            case "image added to the box": UITestScene.Image("a4", box.Transform, new Vector2(-20, 0), new Vector2(10, 10)); break;
            // Child 1 of the lower canvas is a2, so this relies on the order in which the scene
            // was built above.
            case "image disabled": lower.Transform.GetChild(1).SceneObject.GetComponent<Image>()!.Enabled = false; break;
            case "box hidden": box.SceneObject.SetActive(false); break;
            case "box hidden and shown again":
                box.SceneObject.SetActive(false);
                // A frame is drawn without the box, so that showing it again has to bring a3 back
                // into a list that had lost it.
                m_Host.Step();
                box.SceneObject.SetActive(true);
                break;
            case "image destroyed":
                EngineObject.Destroy(a1.SceneObject);
                m_Host.Step();
                break;
            // It becomes the last child of "B", so it is drawn after b and still below the world
            // canvas.
            case "image moved to the other canvas": a1.Transform.SetParent(upper.Transform, false); break;
            case "box sorts on its own above the other canvas":
                var own = box.SceneObject.AddComponent<Canvas>();
                own.OverrideSorting = true;
                // 6 lies between the 5 of "B" and the 9 of "W", which places a3 between b and w.
                own.SortingOrder = 6;
                break;
            case "world camera moved": camObj.Transform.Position += new Vector3(0.5f, 0.25f, 0); break;
            case "world camera's view widened": cam.FieldOfView += 10; break;
            case "screen resized": Screen.Height = 500; break;
            // A row whose name has no case fails here instead of passing as if nothing had
            // changed.
            default: throw new ArgumentException(change);
        }
        m_Host.Step();
        Assert.Equal(drawn, Drawn());
        // every picture lies where its rectangle is now, seen through its canvas's camera
        foreach (var c in UISystem.DrawList.Commands)
        {
            var image = c.Source!.GetComponent<Image>()!;
            var r = image.RectTransform.Rect;
            // The camera is taken from the root canvas, so a picture in a nested canvas is
            // projected the same way as the rest of its tree.
            var cornerCamera = image.Canvas!.RootCanvas.EventCamera;
            // The corners run bottom left, top left, top right, bottom right, and a command's four
            // vertices must come in this same order, since they are compared index by index.
            var corners = new[] { r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin) };
            Assert.Equal(4, c.Vertices.Length);
            for (var i = 0; i < 4; i++)
            {
                var expected = UISystem.ToWindow(image.Transform.TransformPoint(new Vector3(corners[i], 0)), cornerCamera);
                Assert.True(Vector2.Distance(expected, c.Vertices[i].Position) < 1e-3f, $"{c.Source.Name} corner {i}: {c.Vertices[i].Position} where {expected} was expected");
            }
            // only the box masks: a clip is its rectangle where it is now
            if (c.Clip is { } clip)
            {
                // The box sits on canvas "A", which has no camera assigned, so null is passed for
                // it.
                var boxOnScreen = UISystem.ScreenClipOf(box, null);
                Assert.True(MathF.Abs(clip.X - boxOnScreen.X) < 1e-3f && MathF.Abs(clip.Y - boxOnScreen.Y) < 1e-3f
                    && MathF.Abs(clip.Width - boxOnScreen.Width) < 1e-3f && MathF.Abs(clip.Height - boxOnScreen.Height) < 1e-3f, $"clip {clip} where {boxOnScreen} was expected");
            }
        }
    }

    private static string[] Drawn() => UISystem.DrawList.Commands.Select(c =>
    {
        // The first vertex stands for the whole picture. An alpha of exactly 1 is not written;
        // others are rounded to two decimals with a point in any culture, so 0.4 reads "*0.4".
        var alpha = c.Vertices[0].Color.A;
        return c.Source!.Name + (alpha != 1f ? FormattableString.Invariant($"*{alpha:0.##}") : "") + (c.Clip is null ? "" : "[clip]");
    }).ToArray();
}
