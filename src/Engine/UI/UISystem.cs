using System.Numerics;

namespace Engine.UI;

public enum UIDrawKind
{
    /// <summary>Textured, coloured triangles.</summary>
    Triangles,
    /// <summary>One run of text in one font, size and colour.</summary>
    Text,
}

/// <summary>
/// A vertex ready for the window: <see cref="Position"/> in pixels from the top-left corner, y down;
/// <see cref="Uv"/> from the top-left of the image as stored in its file (code-made textures, stored bottom row first,
/// are uploaded flipped by the host so the same rule holds); <see cref="Color"/> multiplies the texture.
/// </summary>
public readonly record struct UIDrawVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>A clip rectangle in window pixels, from the top-left corner, y down.</summary>
public readonly record struct UIClipRect(float X, float Y, float Width, float Height);

/// <summary>
/// One thing for the host to draw, in order. Triangles: <see cref="Vertices"/>, <see cref="Indices"/> and
/// <see cref="Texture"/> (null: plain white). Text: <see cref="Text"/> drawn with the TTF at <see cref="FontPath"/>
/// at <see cref="FontSize"/> pixels, its top-left at <see cref="Position"/> (baseline at Position.Y + <see cref="Ascent"/>),
/// turned clockwise by <see cref="Rotation"/> degrees about that corner, in <see cref="Color"/>.
/// Both honour <see cref="Clip"/> when set (scissor).
/// </summary>
public sealed class UIDrawCommand
{
    public UIDrawKind Kind { get; init; }
    public Texture? Texture { get; init; }
    public UIDrawVertex[] Vertices { get; init; } = Array.Empty<UIDrawVertex>();
    public int[] Indices { get; init; } = Array.Empty<int>();
    public string Text { get; init; } = "";
    public string FontPath { get; init; } = "";
    public float FontSize { get; init; }
    public Vector2 Position { get; init; }
    public float Ascent { get; init; }
    public float Rotation { get; init; }
    public Color Color { get; init; } = Color.White;
    public UIClipRect? Clip { get; init; }
    /// <summary>The object that produced it (for tools and tests).</summary>
    public SceneObject? Source { get; init; }
}

/// <summary>The UI of one frame, in drawing order: canvases by sorting order, then the immediate-mode GUI on top.</summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> m_Commands = new();

    public IReadOnlyList<UIDrawCommand> Commands => m_Commands;

    /// <summary>Frame number the list was built in.</summary>
    public int Frame { get; internal set; }

    internal void Clear() => m_Commands.Clear();

    internal void Add(UIDrawCommand c) => m_Commands.Add(c);

    internal void AddRange(IEnumerable<UIDrawCommand> c) => m_Commands.AddRange(c);
}

/// <summary>
/// Runs the UI in the frame: lays out canvases at <see cref="FramePhase.FrameStart"/> (after input) and again before
/// drawing, dispatches pointer events (<see cref="EventSystem"/>), and builds <see cref="DrawList"/> in the render step
/// (order -100). A window host draws <see cref="DrawList"/> from its own render hook with order 0 or more, over the 3D scene.
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> s_Canvases = new();
    private static bool s_Installed;

    static UISystem()
    {
        EngineRuntime.ResetHandlers += OnReset;
        Install();
    }

    public static UIDrawList DrawList { get; private set; } = new();

    public static IReadOnlyList<Canvas> Canvases => s_Canvases;

    public static void EnsureInstalled()
    {
        if (!s_Installed) Install();
    }

    private static void Install()
    {
        s_Installed = true;
        Engine.Input.InputSystem.EnsureInstalled();
        EngineRuntime.AddHook(FramePhase.FrameStart, FrameStart, -500);
        EngineRuntime.AddHook(FramePhase.Render, BuildDrawList, -100);
    }

    private static void OnReset()
    {
        s_Canvases.Clear();
        DrawList = new UIDrawList();
        Font.ResetDefaults();
        EventSystem.ResetState();
        Gui.ResetState();
        Install();
    }

    internal static void Register(Canvas c)
    {
        EnsureInstalled();
        if (!s_Canvases.Contains(c)) s_Canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => s_Canvases.Remove(c);

    internal static void MarkLayoutDirty(RectTransform rt) { }

    private static void FrameStart()
    {
        Gui.BeginFrame();
        UpdateLayout();
        EventSystem.Process();
    }

    /// <summary>The canvases that draw as layers, bottom first.</summary>
    public static List<Canvas> SortedRoots()
    {
        var list = new List<Canvas>();
        foreach (var c in s_Canvases)
            if (c.IsActiveAndEnabled && c.IsSortingRoot) list.Add(c);
        list.Sort((a, b) =>
        {
            var o = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
            if (o != 0) return o;
            // nested override canvases above their parent at equal order; otherwise creation order
            if (b.Transform.IsChildOf(a.Transform) && a != b) return -1;
            if (a.Transform.IsChildOf(b.Transform) && a != b) return 1;
            return a.m_Order.CompareTo(b.m_Order);
        });
        return list;
    }

    /// <summary>Places root canvases for the screen, re-applies every rectangle and runs the layout groups (top down).</summary>
    public static void UpdateLayout()
    {
        foreach (var c in s_Canvases.ToArray())
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.UpdatePlacement();
            c.RectTransform.ApplyTree();
            LayoutTree(c.Transform);
        }
    }

    private static void LayoutTree(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        foreach (var comp in t.SceneObject.Components)
            if (comp is ILayoutController lc && comp.IsActiveAndEnabled) lc.SetLayout();
        foreach (var child in t.Children) LayoutTree(child);
    }

    // ---- drawing ----

    /// <summary>Builds <see cref="DrawList"/> for this frame (the render hook calls this).</summary>
    public static void BuildDrawList()
    {
        UpdateLayout();
        var list = DrawList;
        list.Clear();
        list.Frame = Time.FrameCount;
        var mesh = new UIMeshBuilder();
        foreach (var canvas in SortedRoots())
            DrawTree(canvas, canvas.Transform, list, mesh, null, 1f);
        DrawTextMeshes(list);
        list.AddRange(Gui.Commands);
    }

    private static void DrawTree(Canvas root, Transform t, UIDrawList list, UIMeshBuilder mesh, UIClipRect? clip, float parentAlpha)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (t != root.Transform && o.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        var alpha = parentAlpha;
        foreach (var c in o.Components)
            if (c is CanvasGroup g && g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        var cam = root.EventCamera;
        foreach (var c in o.Components)
        {
            if (c is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            var a = alpha * gr.Color.A;
            if (a <= 0f) continue;
            if (gr is TextBase text) EmitText(text, list, cam, clip, alpha);
            else EmitGraphic(gr, list, mesh, cam, clip, alpha);
        }
        foreach (var c in o.Components)
            if (c is RectMask2D or Mask && c.IsActiveAndEnabled)
            {
                var r = ScreenClipOf(RectTransform.Of(o), cam);
                clip = clip is { } cur ? Intersect(cur, r) : r;
            }
        foreach (var child in t.Children) DrawTree(root, child, list, mesh, clip, alpha);
    }

    private static UIClipRect Intersect(UIClipRect a, UIClipRect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new UIClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>World point to window pixels (top-left origin, y down).</summary>
    public static Vector2 ToWindow(Vector3 world, Camera? cam)
    {
        var s = RectTransformUtility.WorldToScreenPoint(cam, world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    /// <summary>The screen rectangle (window pixels, y down) covered by a UI rectangle.</summary>
    public static UIClipRect ScreenClipOf(RectTransform rt, Camera? cam)
    {
        var corners = rt.GetWorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = ToWindow(c, cam);
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return new UIClipRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static void EmitGraphic(Graphic g, UIDrawList list, UIMeshBuilder mesh, Camera? cam, UIClipRect? clip, float alpha)
    {
        mesh.Clear();
        try { g.PopulateMesh(mesh); }
        catch (Exception e) { Log.Exception(e, $"drawing '{g.Name}'"); return; }
        if (mesh.Indices.Count == 0) return;
        var t = g.Transform;
        var verts = new UIDrawVertex[mesh.Vertices.Count];
        for (var i = 0; i < verts.Length; i++)
        {
            var v = mesh.Vertices[i];
            var w = t.TransformPoint(new Vector3(v.Position, 0));
            verts[i] = new UIDrawVertex(ToWindow(w, cam), new Vector2(v.Uv.X, 1f - v.Uv.Y), v.Color with { A = v.Color.A * alpha });
        }
        list.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Triangles,
            Texture = g.MainTexture,
            Vertices = verts,
            Indices = mesh.Indices.ToArray(),
            Clip = clip,
            Source = g.SceneObject,
        });
    }

    private static void EmitText(TextBase text, UIDrawList list, Camera? cam, UIClipRect? clip, float alpha)
    {
        var t = text.Transform;
        foreach (var (run, topLeft, ascent, font) in text.PlacedRuns())
        {
            if (string.IsNullOrEmpty(run.Text) || string.IsNullOrWhiteSpace(run.Text)) continue;
            var p0 = t.TransformPoint(new Vector3(topLeft, 0));
            var px = t.TransformPoint(new Vector3(topLeft + Vector2.UnitX, 0));
            var w0 = ToWindow(p0, cam);
            var wx = ToWindow(px, cam);
            var axis = wx - w0;
            var scale = axis.Length();
            if (scale <= 0) continue;
            list.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Text,
                Text = run.Text,
                FontPath = font.Path,
                FontSize = run.Size * scale,
                Ascent = ascent * scale,
                Position = w0,
                Rotation = MathF.Atan2(axis.Y, axis.X) * 180f / MathF.PI,
                Color = run.Color with { A = run.Color.A * alpha },
                Clip = clip,
                Source = text.SceneObject,
            });
        }
    }

    private static void DrawTextMeshes(UIDrawList list)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        foreach (var scene in EngineRuntime.LoadedScenes.Append(EngineRuntime.DontDestroyOnLoadScene))
            foreach (var root in scene.RootObjects)
                foreach (var tm in root.GetComponentsInChildren<TextMesh>())
                {
                    if (!tm.IsActiveAndEnabled || string.IsNullOrEmpty(tm.Text)) continue;
                    var sp = cam.WorldToScreenPoint(tm.Transform.Position);
                    if (sp.Z <= 0) continue;
                    var up = cam.WorldToScreenPoint(tm.Transform.Position + cam.Transform.Up * tm.WorldLineHeight);
                    var pxPerLine = MathF.Abs(up.Y - sp.Y);
                    if (pxPerLine <= 0) continue;
                    var font = tm.ActualFont;
                    var size = pxPerLine / Math.Max(0.01f, font.LineHeight(1f));
                    var layout = TextLayout.Layout(tm.Text, new TextSettings(font, size, tm.Color, tm.RichText, false, 0));
                    var (_, ay) = TextLayout.Align(tm.Anchor, 0, 0, layout.Width, layout.Height);
                    var origin = new Vector2(sp.X, Screen.Height - sp.Y);
                    foreach (var line in layout.Lines)
                    {
                        var (lx, _) = TextLayout.Align(tm.Anchor, 0, 0, line.Width, layout.Height);
                        foreach (var run in line.Runs)
                        {
                            if (string.IsNullOrWhiteSpace(run.Text)) continue;
                            var f = run.Bold ? font.Bold : font;
                            list.Add(new UIDrawCommand
                            {
                                Kind = UIDrawKind.Text,
                                Text = run.Text,
                                FontPath = f.Path,
                                FontSize = run.Size,
                                Ascent = line.Ascent,
                                Position = origin + new Vector2(lx + run.X, ay + line.Top),
                                Color = run.Color,
                                Source = tm.SceneObject,
                            });
                        }
                    }
                }
    }
}
