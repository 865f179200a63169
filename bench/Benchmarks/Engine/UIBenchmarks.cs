using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Benchmarks.Engine;

/// <summary>
/// The UI of a merge board with the pointer resting over it: a scaled canvas, a panel, a masked scroll view and a
/// grid of cells, each with a background, a draggable item and a level label. 126 elements is the board's own size;
/// 1,000 and 5,000 show how the cost grows. Goals: a steady frame allocates nothing; one frame of layout and hit
/// testing of the board costs under 0.3 ms and grows with what changed.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class UIBenchmarks
{
    private sealed class DragItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) { }
        public void OnDrag(PointerEventData eventData) { }
        public void OnEndDrag(PointerEventData eventData) { }
    }

    [Params(126, 1000, 5000)]
    public int Elements;

    private Text m_Label = null!;
    private Vector2 m_Pointer;
    private int m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        var input = HeadlessInput.Install();

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var panel = RectTransform.Create("Board", canvas.Transform);
        panel.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -40));
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f);
        var view = RectTransform.Create("Scroll View", panel.Transform);
        view.Stretch();
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = RectTransform.Create("Content", view.Transform);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(120, 120);
        grid.Spacing = new Vector2(8, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 9;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;

        var cells = Math.Max(1, (Elements - 4) / 3);
        for (var i = 0; i < cells; i++)
        {
            var cell = RectTransform.Create("Cell " + i, content.Transform);
            cell.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.35f);
            var item = RectTransform.Create("Item", cell.Transform);
            item.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-12, -12));
            item.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.6f, 0.2f);
            item.SceneObject.AddComponent<DragItem>();
            var label = RectTransform.Create("Level", item.Transform);
            label.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-4, 4), new Vector2(40, 24));
            var text = label.SceneObject.AddComponent<Text>();
            text.Text = (i % 7 + 1).ToString();
            text.FontSize = 18;
            text.RaycastTarget = false;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // the level badge is as wide as its number
            label.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            if (i == 0) m_Label = text;
        }

        // the pointer rests over the first item
        EngineRuntime.Frame(1.0 / 60.0);
        var corners = new Vector3[4];
        m_Label.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        m_Pointer = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        input.Mouse.Position = m_Pointer;
        for (var i = 0; i < 3; i++) EngineRuntime.Frame(1.0 / 60.0);
    }

    /// <summary>A whole frame with nothing changing: input, layout, pointer events and the draw list.</summary>
    [Benchmark]
    public bool SteadyFrame() => EngineRuntime.Frame(1.0 / 60.0);

    /// <summary>Layout and a hit test of the pointer, as one UI frame does them.</summary>
    [Benchmark]
    public SceneObject? LayoutAndHitTest()
    {
        UISystem.UpdateLayout();
        return EventSystem.Raycast(m_Pointer).SceneObject;
    }

    /// <summary>The layout after one label changed (an item levelled up): it should cost the same at any board size.</summary>
    [Benchmark]
    public void LayoutOfOneChange()
    {
        m_Label.Text = (m_Flip++ & 1) == 0 ? "8" : "10";
        UISystem.UpdateLayout();
    }

    /// <summary>A frame in which one label changes.</summary>
    [Benchmark]
    public bool FrameWithOneChange()
    {
        m_Label.Text = (m_Flip++ & 1) == 0 ? "8" : "10";
        return EngineRuntime.Frame(1.0 / 60.0);
    }
}
