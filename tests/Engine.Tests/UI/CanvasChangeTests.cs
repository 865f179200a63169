using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The UI keeps what it worked out about its canvases (which are roots, their layer order, which hold something the
/// pointer can hit, the rectangles above) from frame to frame: a change in the middle of the game must show in the
/// next frame's drawing and hits exactly as in a scene built that way from the start.
/// </summary>
public sealed class CanvasChangeTests : UITestBase
{
    private readonly HeadlessHost m_Host = new();

    private static readonly Vector2 Centre = new(400, 300);

    private static string[] Drawn() => UISystem.DrawList.Commands.Select(c => c.Source!.Name).ToArray();

    private static string? Hit() => EventSystem.Raycast(Centre).SceneObject?.Name;

    public static TheoryData<string, string[], string?> Changes => new()
    {
        // change, what is drawn afterwards bottom first, what the pointer at the centre hits afterwards
        { "lower canvas raised above", new[] { "b", "a" }, "a" },
        { "upper canvas disabled", new[] { "a" }, "a" },
        { "upper canvas disabled and enabled again", new[] { "a", "b" }, "b" },
        { "upper canvas's object hidden", new[] { "a" }, "a" },
        { "upper canvas moved under the lower one", new[] { "a", "b" }, "a" },
        { "upper canvas moved under the lower one, lower raised", new[] { "a", "b" }, "a" },
        { "canvas added above the upper one", new[] { "b", "a" }, "a" },
        { "nested canvas sorts on its own", new[] { "a", "b", "n" }, "n" },
        { "nested canvas's sorting switched off again", new[] { "a", "n", "b" }, "b" },
        { "upper image stops being a raycast target", new[] { "a", "b" }, "a" },
        { "hidden target shown", new[] { "a", "b", "t" }, "t" },
        { "target image enabled", new[] { "a", "b", "t" }, "t" },
        { "upper canvas destroyed", new[] { "a" }, "a" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeMidGameShowsInTheNextFrame(string change, string[] drawn, string? hit)
    {
        // "a" (order 0) under "b" (order 5); "a" holds a nested canvas "n" (order 9, not sorting on its own yet);
        // "c" (order 7) holds a hidden image "t" and one that is disabled, neither hit yet
        var holder = new SceneObject("holder");
        var lower = UITestScene.Canvas("A", 0);
        lower.Transform.SetParent(holder.Transform, false);
        UITestScene.Image("a", lower.Transform, Vector2.Zero, new Vector2(400, 400));
        var nestedRect = UITestScene.Rect("N", lower.Transform, Vector2.Zero, new Vector2(100, 100));
        var nested = nestedRect.SceneObject.AddComponent<Canvas>();
        nested.SortingOrder = 9;
        var n = UITestScene.Image("n", nestedRect.Transform, Vector2.Zero, new Vector2(50, 50));
        n.RaycastTarget = false;
        n.Color = Color.White with { A = 0f };
        var upper = UITestScene.Canvas("B", 5);
        var b = UITestScene.Image("b", upper.Transform, Vector2.Zero, new Vector2(200, 200));
        var third = UITestScene.Canvas("C", 7);
        var t = UITestScene.Image("t", third.Transform, Vector2.Zero, new Vector2(100, 100));
        t.SceneObject.SetActive(false);
        var off = UITestScene.Image("t", third.Transform, Vector2.Zero, new Vector2(100, 100));
        off.Enabled = false;
        m_Host.Step();
        Assert.Equal(new[] { "a", "b" }, Drawn());
        Assert.Equal("b", Hit());

        switch (change)
        {
            case "lower canvas raised above": lower.SortingOrder = 6; break;
            case "upper canvas disabled": upper.Enabled = false; break;
            case "upper canvas disabled and enabled again":
                upper.Enabled = false;
                m_Host.Step();
                upper.Enabled = true;
                break;
            case "upper canvas's object hidden": upper.SceneObject.SetActive(false); break;
            // nested, it no longer fills the screen: its image lies off the centre, drawn with "a"'s tree
            case "upper canvas moved under the lower one": upper.Transform.SetParent(lower.Transform, false); break;
            case "upper canvas moved under the lower one, lower raised":
                upper.Transform.SetParent(lower.Transform, false);
                m_Host.Step();
                lower.SortingOrder = 6;
                break;
            case "canvas added above the upper one":
                // "b"'s canvas gains a parent canvas below "a": it draws inside that tree, at that tree's order
                var top = new SceneObject("top");
                upper.Transform.SetParent(top.Transform, false);
                m_Host.Step();
                top.AddComponent<Canvas>().SortingOrder = -1;
                break;
            case "nested canvas sorts on its own":
                n.Color = Color.White;
                n.RaycastTarget = true;
                nested.OverrideSorting = true;
                break;
            case "nested canvas's sorting switched off again":
                n.Color = Color.White;
                n.RaycastTarget = true;
                nested.OverrideSorting = true;
                m_Host.Step();
                nested.OverrideSorting = false;
                break;
            case "upper image stops being a raycast target": b.RaycastTarget = false; break;
            case "hidden target shown": t.SceneObject.SetActive(true); break;
            case "target image enabled": off.Enabled = true; break;
            case "upper canvas destroyed":
                // gone at the end of the frame
                EngineObject.Destroy(upper.SceneObject);
                m_Host.Step();
                break;
            default: throw new ArgumentException(change);
        }
        m_Host.Step();
        Assert.Equal(drawn, Drawn());
        Assert.Equal(hit, Hit());
    }

    [Fact]
    public void ARectangleSizedByItsParentFollowsARectTransformAddedAboveIt()
    {
        // the child stretches over its parent: without a rect transform above it is its size delta alone
        var parent = new SceneObject("parent");
        var child = RectTransform.Create("child", parent.Transform);
        child.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(new Vector2(10, 10), child.Size);
        var rt = parent.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 100);
        Assert.Equal(new Vector2(210, 110), child.Size);
        EngineObject.Destroy(rt);
        m_Host.Step();
        Assert.Equal(new Vector2(10, 10), child.Size);
        // moved under another rectangle
        var other = RectTransform.Create("other");
        other.SizeDelta = new Vector2(50, 40);
        child.Transform.SetParent(other.Transform, false);
        Assert.Equal(new Vector2(60, 50), child.Size);
    }
}
