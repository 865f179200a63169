using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
/// Both honour <see cref="Clip"/> when set (scissor). The UI system reuses its commands from frame to frame:
/// read them in the frame they were built.
/// </summary>
public sealed class UIDrawCommand
{
    public UIDrawKind Kind { get; internal set; }
    public Texture? Texture { get; internal set; }
    public UIDrawVertex[] Vertices { get; internal set; } = Array.Empty<UIDrawVertex>();
    public int[] Indices { get; internal set; } = Array.Empty<int>();
    public string Text { get; internal set; } = "";
    public string FontPath { get; internal set; } = "";
    public float FontSize { get; internal set; }
    public Vector2 Position { get; internal set; }
    public float Ascent { get; internal set; }
    public float Rotation { get; internal set; }
    public Color Color { get; internal set; } = Color.White;
    /// <summary>Text: the shaped glyphs (positions in layout units, times <see cref="GlyphScale"/> for pixels), or null to lay the text out in the host.</summary>
    public ShapedGlyph[]? Glyphs { get; internal set; }
    public float GlyphScale { get; internal set; } = 1f;
    public UIClipRect? Clip { get; internal set; }
    /// <summary>The object that produced it (for tools and tests).</summary>
    public SceneObject? Source { get; internal set; }

    // what the triangles were last worked out from: a graphic drawn in the same slot with the same mesh, transform,
    // view, alpha, texture and clip as last frame leaves the command as it is
    private Graphic? m_Graphic;
    private int m_TransformVersion;
    private int m_ViewId;
    private float m_Alpha;
    // the mesh it was worked out from: a single quad (most pictures) is kept in the command itself, a larger mesh in an array
    private Quad m_Quad;
    private QuadIndices m_QuadIndices;
    private UIVertex[] m_Local = Array.Empty<UIVertex>();
    private int m_LocalCount;
    private int m_LocalIndexCount;

    [InlineArray(4)]
    private struct Quad
    {
        private UIVertex m_First;
    }

    [InlineArray(6)]
    private struct QuadIndices
    {
        private int m_First;
    }

    private static bool IsQuad(int vertexCount, int indexCount) => vertexCount <= 4 && indexCount <= 6;

    /// <summary>Whether this command already holds what <paramref name="g"/> would draw with these inputs and the mesh it just built.</summary>
    internal bool Holds(Graphic g, int transformVersion, int viewId, float alpha, Texture? texture, UIClipRect? clip, UIMeshBuilder mesh)
    {
        if (m_Graphic != g || m_TransformVersion != transformVersion || m_ViewId != viewId
            || !Bitwise.Same(m_Alpha, alpha) || Texture != texture) return false;
        if (Clip is { } a ? clip is not { } b || !Bitwise.Same(a, b) : clip is not null) return false;
        var vertices = CollectionsMarshal.AsSpan(mesh.Vertices);
        var indices = CollectionsMarshal.AsSpan(mesh.Indices);
        if (vertices.Length != m_LocalCount || indices.Length != m_LocalIndexCount) return false;
        if (IsQuad(vertices.Length, indices.Length))
        {
            ReadOnlySpan<UIVertex> quad = m_Quad;
            ReadOnlySpan<int> quadIndices = m_QuadIndices;
            return MemoryMarshal.AsBytes(vertices).SequenceEqual(MemoryMarshal.AsBytes(quad[..vertices.Length])) && indices.SequenceEqual(quadIndices[..indices.Length]);
        }
        return MemoryMarshal.AsBytes(vertices).SequenceEqual(MemoryMarshal.AsBytes(m_Local.AsSpan(0, m_LocalCount))) && indices.SequenceEqual(Indices);
    }

    /// <summary>Remembers what the triangles just set were worked out from.</summary>
    internal void Remember(Graphic g, int transformVersion, int viewId, float alpha, UIMeshBuilder mesh)
    {
        var vertices = CollectionsMarshal.AsSpan(mesh.Vertices);
        var indices = CollectionsMarshal.AsSpan(mesh.Indices);
        if (IsQuad(vertices.Length, indices.Length))
        {
            vertices.CopyTo(m_Quad);
            indices.CopyTo(m_QuadIndices);
        }
        else
        {
            if (m_Local.Length < vertices.Length) m_Local = new UIVertex[Math.Max(vertices.Length, m_Local.Length * 2)];
            vertices.CopyTo(m_Local);
        }
        m_LocalCount = vertices.Length;
        m_LocalIndexCount = indices.Length;
        m_Graphic = g;
        m_TransformVersion = transformVersion;
        m_ViewId = viewId;
        m_Alpha = alpha;
    }

    internal void SetTriangles(Texture? texture, int vertexCount, int indexCount, UIClipRect? clip, SceneObject? source)
    {
        m_Graphic = null;
        Kind = UIDrawKind.Triangles;
        Texture = texture;
        // a command takes over another's place in the list when one before it comes or goes: its arrays are
        // traded for kept ones of the new size, so a frame drawing the same things allocates nothing
        if (Vertices.Length != vertexCount) Vertices = DrawArrays<UIDrawVertex>.Trade(Vertices, vertexCount);
        if (Indices.Length != indexCount) Indices = DrawArrays<int>.Trade(Indices, indexCount);
        Text = "";
        FontPath = "";
        FontSize = 0;
        Position = default;
        Ascent = 0;
        Rotation = 0;
        Color = Color.White;
        Glyphs = null;
        GlyphScale = 1f;
        Clip = clip;
        Source = source;
    }

    internal void SetText(string text, string fontPath, float fontSize, Vector2 position, float ascent, float rotation, Color color, UIClipRect? clip, SceneObject? source,
        ShapedGlyph[]? glyphs = null, float glyphScale = 1f)
    {
        m_Graphic = null;
        // a command that drew triangles before leaves its arrays for the next one that needs their size
        if (Vertices.Length != 0) Vertices = DrawArrays<UIDrawVertex>.Trade(Vertices, 0);
        if (Indices.Length != 0) Indices = DrawArrays<int>.Trade(Indices, 0);
        Glyphs = glyphs;
        GlyphScale = glyphScale;
        Kind = UIDrawKind.Text;
        Texture = null;
        Text = text;
        FontPath = fontPath;
        FontSize = fontSize;
        Position = position;
        Ascent = ascent;
        Rotation = rotation;
        Color = color;
        Clip = clip;
        Source = source;
    }
}

/// <summary>The arrays of the draw commands, kept by length for the next command that needs one of that length (main thread).</summary>
internal static class DrawArrays<T>
{
    private const int KeptPerLength = 64;
    private static readonly Dictionary<int, Stack<T[]>> s_Kept = new();

    /// <summary>Leaves <paramref name="old"/> to be taken again and gives an array of <paramref name="length"/>.</summary>
    public static T[] Trade(T[] old, int length)
    {
        if (old.Length > 0)
        {
            if (!s_Kept.TryGetValue(old.Length, out var shelf)) s_Kept[old.Length] = shelf = new Stack<T[]>();
            if (shelf.Count < KeptPerLength) shelf.Push(old);
        }
        if (length == 0) return Array.Empty<T>();
        return s_Kept.TryGetValue(length, out var kept) && kept.Count > 0 ? kept.Pop() : new T[length];
    }
}

internal enum DrawStepKind : byte
{
    Graphic,
    Group,
    Mask,
}

/// <summary>
/// One step of drawing a canvas's tree: a graphic drawn with the alpha of group <see cref="Group"/> and the clip of mask
/// <see cref="Clip"/> (-1: the canvas's own); a group whose alpha combines with group <see cref="Parent"/>'s into
/// <see cref="Group"/>; a mask whose rectangle cuts mask <see cref="Parent"/>'s clip into <see cref="Clip"/>.
/// </summary>
internal readonly record struct DrawStep(DrawStepKind Kind, Component Item, int Parent, int Group, int Clip);

/// <summary>The UI of one frame, in drawing order: canvases by sorting order, then the immediate-mode GUI on top.</summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> m_Commands = new();
    // commands made by the UI system, reused in order every frame (the GUI adds its own)
    private readonly List<UIDrawCommand> m_Pool = new();
    private int m_Used;

    public ListView<UIDrawCommand> Commands => new(m_Commands);

    /// <summary>Frame number the list was built in.</summary>
    public int Frame { get; internal set; }

    internal void Clear()
    {
        m_Commands.Clear();
        m_Used = 0;
    }

    /// <summary>The next reusable command, already in the list.</summary>
    internal UIDrawCommand Next()
    {
        UIDrawCommand c;
        if (m_Used < m_Pool.Count) c = m_Pool[m_Used];
        else
        {
            c = new UIDrawCommand();
            m_Pool.Add(c);
        }
        m_Used++;
        m_Commands.Add(c);
        return c;
    }

    internal void Add(UIDrawCommand c) => m_Commands.Add(c);

    internal void AddRange(List<UIDrawCommand> c) => m_Commands.AddRange(c);
}

/// <summary>
/// Runs the UI in the frame. Layout runs for what changed since it last ran (a rectangle resized, children added,
/// removed, reordered or shown, a text or a layout setting changed): at <see cref="FramePhase.FrameStart"/> (after
/// input, before pointer events) and again before drawing for what the frame's steps changed. Pointer events go
/// out from <see cref="EventSystem"/>; <see cref="DrawList"/> is built in the render step (order -100). A window host
/// draws <see cref="DrawList"/> from its own render hook with order 0 or more, over the 3D scene.
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> s_Canvases = new();
    private static readonly List<Canvas> s_Sorted = new();
    private static readonly List<TextMesh> s_TextMeshes = new();
    private static readonly List<ScrollRect> s_ScrollRects = new();
    private static readonly HashSet<Component> s_DirtySet = new();
    private static List<Component> s_Dirty = new();
    private static List<Component> s_Processing = new();
    private static readonly List<(int depth, int index, Component controller)> s_Order = new();
    private static readonly UIMeshBuilder s_Mesh = new();
    private static bool s_Installed;
    private static bool s_LayingOut;

    /// <summary>Layout passes one update may run before it leaves the rest for the next (controllers that fight each other).</summary>
    private const int MaxLayoutPasses = 16;

    static UISystem()
    {
        EngineRuntime.ResetHandlers += OnReset;
        Install();
    }

    public static UIDrawList DrawList { get; private set; } = new();

    public static IReadOnlyList<Canvas> Canvases => s_Canvases;

    /// <summary>Text meshes enabled in the world (drawn through the main camera).</summary>
    internal static int TextMeshCount => s_TextMeshes.Count;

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
        s_Sorted.Clear();
        s_SortedKept.Clear();
        s_SortInput.Clear();
        s_SortParentStamp = -1;
        CanvasesChanged();
        s_TextMeshes.Clear();
        s_ScrollRects.Clear();
        s_DirtySet.Clear();
        s_Dirty.Clear();
        s_Processing.Clear();
        s_LayingOut = false;
        DrawList = new UIDrawList();
        Array.Clear(s_Views);
        s_ViewCount = 0;
        Font.ResetDefaults();
        EventSystem.ResetState();
        Gui.ResetState();
        Install();
    }

    internal static void Register(Canvas c)
    {
        EnsureInstalled();
        CanvasesChanged();
        if (!s_Canvases.Contains(c)) s_Canvases.Add(c);
    }

    internal static void Unregister(Canvas c)
    {
        CanvasesChanged();
        s_Canvases.Remove(c);
    }

    /// <summary>Bumped when a canvas is created, enabled, disabled or destroyed, or changes whether it sorts on its own.</summary>
    internal static int s_CanvasStamp;

    internal static void CanvasesChanged() => s_CanvasStamp++;

    /// <summary>Bumped when a graphic, a canvas group or a mask is enabled or disabled, or a graphic changes whether it is a raycast target.</summary>
    internal static int s_GraphicStamp;

    internal static void GraphicsChanged() => s_GraphicStamp++;

    internal static void Register(TextMesh t)
    {
        EnsureInstalled();
        if (!s_TextMeshes.Contains(t)) s_TextMeshes.Add(t);
    }

    internal static void Unregister(TextMesh t) => s_TextMeshes.Remove(t);

    internal static void Register(ScrollRect s)
    {
        EnsureInstalled();
        if (!s_ScrollRects.Contains(s)) s_ScrollRects.Add(s);
    }

    internal static void Unregister(ScrollRect s) => s_ScrollRects.Remove(s);

    private static void FrameStart()
    {
        Gui.BeginFrame();
        UpdateLayout();
        EventSystem.Process();
    }

    /// <summary>The canvases that draw as layers, bottom first (a list the UI system reuses: read it at once).</summary>
    public static List<Canvas> SortedRoots()
    {
        var list = s_Sorted;
        list.Clear();
        list.AddRange(SortedLayers());
        return list;
    }

    /// <summary>The kept order itself, for the UI's own walks (read it at once, never change it).</summary>
    internal static List<Canvas> SortedLayers()
    {
        if (!SortStillHolds())
        {
            // each canvas's order and whether it is nested are looked up once, not at every comparison
            var keys = s_SortKeys;
            keys.Clear();
            foreach (var c in s_Canvases)
            {
                if (!c.IsActiveAndEnabled) continue;
                var root = c.IsRootCanvas;
                if (root || c.OverrideSorting) keys.Add(new SortKey(c, c.SortingOrder, !root));
            }
            if (keys.Count > 1) keys.Sort(s_CompareLayers);
            var sorted = s_SortedKept;
            sorted.Clear();
            foreach (var k in keys) sorted.Add(k.Canvas);
            keys.Clear();
            RememberSortInput();
        }
        return s_SortedKept;
    }

    // what the kept order was sorted from: the canvases in registration order with their orders, and the stamps of
    // what decides which canvases are roots and which lies under which
    private static readonly List<(Canvas canvas, int order, bool overrides)> s_SortInput = new();
    private static readonly List<Canvas> s_SortedKept = new();
    private static int s_SortParentStamp = -1;
    private static int s_SortCanvasStamp = -1;

    private static bool SortStillHolds()
    {
        if (s_SortParentStamp != Transform.s_ParentStamp || s_SortCanvasStamp != s_CanvasStamp) return false;
        var input = s_SortInput;
        if (input.Count != s_Canvases.Count) return false;
        for (var i = 0; i < input.Count; i++)
        {
            var c = s_Canvases[i];
            var (kc, order, overrides) = input[i];
            if (c != kc || c.SortingOrder != order || c.OverrideSorting != overrides || !c.IsActiveAndEnabled) return false;
        }
        return true;
    }

    private static void RememberSortInput()
    {
        var input = s_SortInput;
        input.Clear();
        foreach (var c in s_Canvases)
        {
            // a canvas not running leaves the kept order unchecked: sort again next time
            if (!c.IsActiveAndEnabled) { input.Clear(); s_SortParentStamp = -1; return; }
            input.Add((c, c.SortingOrder, c.OverrideSorting));
        }
        s_SortParentStamp = Transform.s_ParentStamp;
        s_SortCanvasStamp = s_CanvasStamp;
    }

    // a sorting root's effective order is its own
    private readonly record struct SortKey(Canvas Canvas, int Order, bool Nested);

    private static readonly List<SortKey> s_SortKeys = new();

    private static readonly Comparison<SortKey> s_CompareLayers = static (a, b) =>
    {
        var o = a.Order.CompareTo(b.Order);
        if (o != 0) return o;
        // nested override canvases above their parent at equal order; otherwise creation order (only a nested
        // canvas can lie under another)
        if (a.Canvas != b.Canvas && b.Nested && b.Canvas.Transform.IsChildOf(a.Canvas.Transform)) return -1;
        if (a.Canvas != b.Canvas && a.Nested && a.Canvas.Transform.IsChildOf(b.Canvas.Transform)) return 1;
        return a.Canvas.m_Order.CompareTo(b.Canvas.m_Order);
    };

    // ---- layout ----

    /// <summary>
    /// Places root canvases for the screen and runs the layout controllers whose input changed since the last update,
    /// parents before children; scroll views keep their content inside its travel.
    /// </summary>
    public static void UpdateLayout()
    {
        if (s_LayingOut) return;
        s_LayingOut = true;
        try
        {
            for (var i = 0; i < s_Canvases.Count; i++)
            {
                var c = s_Canvases[i];
                if (c.IsActiveAndEnabled && c.IsRootCanvas) c.UpdatePlacement();
            }
            RunDirtyControllers();
            for (var i = 0; i < s_ScrollRects.Count; i++)
            {
                var s = s_ScrollRects[i];
                if (s.IsActiveAndEnabled) SetLayoutSafe(s);
            }
            // a clamp that moved content may have resized nothing, but a scroll view in a layout may have dirtied its group
            RunDirtyControllers();
        }
        finally
        {
            s_LayingOut = false;
        }
    }

    private static void RunDirtyControllers()
    {
        for (var pass = 0; pass < MaxLayoutPasses && s_Dirty.Count > 0; pass++)
        {
            (s_Dirty, s_Processing) = (s_Processing, s_Dirty);
            s_DirtySet.Clear();
            s_Order.Clear();
            for (var i = 0; i < s_Processing.Count; i++) s_Order.Add((s_Processing[i].Transform.Depth, i, s_Processing[i]));
            s_Processing.Clear();
            if (s_Order.Count > 1) s_Order.Sort(s_CompareDepth);
            foreach (var (_, _, c) in s_Order)
                if (c.IsActiveAndEnabled && c is ILayoutController lc) SetLayoutSafe(lc);
            s_Order.Clear();
        }
    }

    private static readonly Comparison<(int depth, int index, Component controller)> s_CompareDepth = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.index.CompareTo(b.index);

    private static void SetLayoutSafe(ILayoutController lc)
    {
        try { lc.SetLayout(); }
        catch (Exception e) { Log.Exception(e, $"layout of '{(lc as Component)?.Name}'"); }
    }

    /// <summary>Queues the layout controllers on the object for the next layout update.</summary>
    internal static void MarkControllers(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is ILayoutController and not ScrollRect && c.IsActiveAndEnabled && s_DirtySet.Add(c))
            {
                EnsureInstalled();
                s_Dirty.Add(c);
            }
    }

    /// <summary>
    /// The layout input of a rectangle changed (its text, its layout element, its children): its own controllers
    /// run again, and so does every layout group above it whose sizes depend on it.
    /// </summary>
    public static void SetLayoutDirty(RectTransform rt)
    {
        if (!rt.IsAlive()) return;
        MarkControllers(rt.SceneObject);
        MarkGroupsAbove(rt.Transform);
    }

    /// <summary>The layout groups above <paramref name="t"/> that read its sizes, nearest first, up to the first object without one.</summary>
    internal static void MarkGroupsAbove(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (!HasLayoutGroup(p.SceneObject)) return;
            MarkControllers(p.SceneObject);
        }
    }

    private static bool HasLayoutGroup(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is LayoutGroup && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// A rectangle's size changed: its controllers lay out the new size. Groups above re-read its sizes, unless one of
    /// them placed it and its sizes do not follow its own (a group, or a text that wraps, may want another height now).
    /// </summary>
    internal static void RectResized(RectTransform rt)
    {
        MarkControllers(rt.SceneObject);
        if (!LayoutGroup.IsPlacing || SizesFollowSize(rt.SceneObject)) MarkGroupsAbove(rt.Transform);
    }

    private static bool SizesFollowSize(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is LayoutGroup or TextBase && c.IsActiveAndEnabled) return true;
        return false;
    }

    // ---- drawing ----

    /// <summary>Builds <see cref="DrawList"/> for this frame (the render hook calls this).</summary>
    public static void BuildDrawList()
    {
        UpdateLayout();
        s_ViewValid = false;
        s_MainLooked = false;
        var list = DrawList;
        list.Clear();
        list.Frame = Time.FrameCount;
        var layers = SortedLayers();
        var next = 0;
        foreach (var canvas in layers)
        {
            next++;
            LoadAhead(layers, next);
            // a nested canvas that sorts on its own still sits under the masks and groups above it
            if (!AncestorClip(canvas, out var clip)) continue;
            // the camera is the root's, looked up once for the whole tree
            var view = ViewOf(EventCameraOf(canvas));
            Refresh(canvas);
            DrawSteps(canvas, in view, list, clip, AncestorAlpha(canvas));
        }
        if (s_TextMeshes.Count > 0) DrawTextMeshes(list);
        list.AddRange(Gui.CommandList);
    }

    /// <summary>
    /// Asks the processor to start loading what the layers a few places after <paramref name="next"/> will read: the
    /// canvas furthest ahead, the kept list of a nearer one, the graphics of the next ones and their rectangles and
    /// transforms. The layers lie spread over the heap and waiting for each in turn was most of their cost. Only a hint:
    /// it reads nothing that is not already there and changes nothing.
    /// </summary>
    private static void LoadAhead(List<Canvas> layers, int next)
    {
        var n = layers.Count;
        if (next + 6 < n) MemoryHint.Load(layers[next + 6]);
        if (next + 3 < n) MemoryHint.Load(layers[next + 3].m_Steps);
        if (next + 1 < n)
        {
            var c = layers[next + 1];
            var steps = c.m_Steps;
            for (var i = 0; i < c.m_StepCount && i < steps.Length; i++) MemoryHint.Load(steps[i].Item);
        }
        if (next < n)
        {
            var c = layers[next];
            var steps = c.m_Steps;
            for (var i = 0; i < c.m_StepCount && i < steps.Length; i++)
                if (steps[i].Item is Graphic g)
                {
                    MemoryHint.Load(g.KeptTransform);
                    MemoryHint.Load(g.KeptRect);
                }
        }
    }

    /// <summary>The clip of the masks above a nested canvas (none for a root); false when they hide it entirely.</summary>
    internal static bool AncestorClip(Canvas canvas, out UIClipRect? clip)
    {
        clip = null;
        if (canvas.IsRootCanvas) return true;
        var cam = canvas.EventCamera;
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (!IsMask(t.SceneObject)) continue;
            var r = ScreenClipOf(RectTransform.Of(t.SceneObject), cam);
            clip = clip is { } cur ? Intersect(cur, r) : r;
        }
        return clip is not { Width: <= 0 } && clip is not { Height: <= 0 };
    }

    private static float AncestorAlpha(Canvas canvas) =>
        canvas.IsRootCanvas || canvas.Transform.Parent is not { } p ? 1f : CanvasGroup.EffectiveAlpha(p.SceneObject);

    /// <summary>Whether the object clips what lies below it (an enabled mask on an active object).</summary>
    internal static bool IsMask(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is RectMask2D or Mask && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void DrawGraphic(Graphic gr, in WindowProjection cam, UIDrawList list, UIClipRect? clip, float alpha)
    {
        var a = alpha * gr.Color.A;
        if (a <= 0f) return;
        if (gr is TextBase text) EmitText(text, list, in cam, clip, alpha);
        else if (clip is { } cr && DrawsInsideItsRect(gr) && !Overlaps(ScreenClipOf(gr.RectTransform, in cam), cr)) return; // masked out
        else EmitGraphic(gr, list, in cam, clip, alpha);
    }

    /// <summary>
    /// The canvas's tree as a list of steps in drawing order, kept while no graphic, group, mask or canvas comes or goes
    /// and no parent or sibling order changes (gathered again when it may have): what a walk of the tree would meet,
    /// with the hidden objects and everything below a nested canvas that sorts on its own left out.
    /// </summary>
    private static void Refresh(Canvas canvas)
    {
        if (canvas.m_StepsGraphicStamp == s_GraphicStamp && canvas.m_StepsCanvasStamp == s_CanvasStamp
            && canvas.m_StepsParentStamp == Transform.s_ParentStamp && canvas.m_StepsOrderStamp == Transform.s_ChildOrderStamp)
            return;
        var found = s_Gathered;
        found.Clear();
        int groups = 0, clips = 0;
        Gather(canvas, canvas.Transform, -1, -1, found, ref groups, ref clips);
        if (canvas.m_Steps.Length < found.Count) canvas.m_Steps = new DrawStep[Math.Max(found.Count, canvas.m_Steps.Length * 2)];
        found.CopyTo(canvas.m_Steps);
        // what is left over past the count holds nothing alive
        Array.Clear(canvas.m_Steps, found.Count, canvas.m_Steps.Length - found.Count);
        canvas.m_StepCount = found.Count;
        canvas.m_GroupCount = groups;
        canvas.m_ClipCount = clips;
        found.Clear();
        canvas.m_StepsGraphicStamp = s_GraphicStamp;
        canvas.m_StepsCanvasStamp = s_CanvasStamp;
        canvas.m_StepsParentStamp = Transform.s_ParentStamp;
        canvas.m_StepsOrderStamp = Transform.s_ChildOrderStamp;
    }

    private static readonly List<DrawStep> s_Gathered = new();

    /// <summary>
    /// Walks the tree in drawing order: on each shown object the running groups (each combining with the one before it
    /// on the way down), then the running graphics, then a running mask that clips what lies below the object.
    /// </summary>
    private static void Gather(Canvas root, Transform t, int group, int clip, List<DrawStep> into, ref int groups, ref int clips)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        // a nested canvas that sorts on its own is drawn as a layer of its own (the first canvas on the object decides)
        var nested = t != root.Transform;
        var canvasSeen = false;
        Component? mask = null;
        foreach (var c in o.Components)
        {
            if (c is Canvas cv)
            {
                if (canvasSeen || cv.IsDestroyed) continue;
                canvasSeen = true;
                if (nested && cv.IsActiveAndEnabled && cv.OverrideSorting) return;
            }
            else if (c is RectMask2D or Mask && c.IsActiveAndEnabled) mask ??= c;
        }
        foreach (var c in o.Components)
            if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                into.Add(new DrawStep(DrawStepKind.Group, g, group, groups, -1));
                group = groups++;
            }
        foreach (var c in o.Components)
            if (c is Graphic gr && gr.IsActiveAndEnabled) into.Add(new DrawStep(DrawStepKind.Graphic, gr, -1, group, clip));
        if (mask is not null)
        {
            into.Add(new DrawStep(DrawStepKind.Mask, mask, clip, -1, clips));
            clip = clips++;
        }
        foreach (var child in t.Children) Gather(root, child, group, clip, into, ref groups, ref clips);
    }

    // the alphas of a tree's groups and the clips of its masks, worked out anew each frame as its steps are run
    private static float[] s_Alphas = new float[8];
    private static UIClipRect[] s_Clips = new UIClipRect[8];

    /// <summary>Runs a canvas's kept steps: alphas and clips from the values the groups and masks have now, then each graphic.</summary>
    private static void DrawSteps(Canvas canvas, in WindowProjection cam, UIDrawList list, UIClipRect? clip, float parentAlpha)
    {
        if (s_Alphas.Length < canvas.m_GroupCount) s_Alphas = new float[Math.Max(canvas.m_GroupCount, s_Alphas.Length * 2)];
        if (s_Clips.Length < canvas.m_ClipCount) s_Clips = new UIClipRect[Math.Max(canvas.m_ClipCount, s_Clips.Length * 2)];
        var alphas = s_Alphas;
        var clips = s_Clips;
        var steps = canvas.m_Steps;
        var n = canvas.m_StepCount;
        for (var i = 0; i < n; i++)
        {
            ref readonly var step = ref steps[i];
            switch (step.Kind)
            {
                case DrawStepKind.Graphic:
                    var gr = Unsafe.As<Graphic>(step.Item);
                    // a graphic destroyed without being disabled first is no longer drawn
                    if (gr.IsActiveAndEnabled) DrawGraphic(gr, in cam, list, step.Clip < 0 ? clip : clips[step.Clip], step.Group < 0 ? parentAlpha : alphas[step.Group]);
                    break;
                case DrawStepKind.Group:
                    var g = Unsafe.As<CanvasGroup>(step.Item);
                    var above = step.Parent < 0 ? parentAlpha : alphas[step.Parent];
                    alphas[step.Group] = !g.IsActiveAndEnabled ? above : g.IgnoreParentGroups ? g.Alpha : above * g.Alpha;
                    break;
                default:
                    var r = ScreenClipOf(RectTransform.Of(step.Item.SceneObject), in cam);
                    clips[step.Clip] = step.Parent < 0 ? clip is { } cur ? Intersect(cur, r) : r : Intersect(clips[step.Parent], r);
                    break;
            }
        }
    }

    // pictures never draw outside their rectangles, so one wholly outside a mask can be left out
    private static bool DrawsInsideItsRect(Graphic g) => g.GetType() == typeof(Image) || g.GetType() == typeof(RawImage);

    private static bool Overlaps(UIClipRect a, UIClipRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    internal static UIClipRect Intersect(UIClipRect a, UIClipRect b)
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

    /// <summary>
    /// A camera's view as <see cref="ToWindow"/> sees it, with its matrices and pixel rectangle worked out once for a
    /// whole canvas instead of at every vertex; the same arithmetic, so the same pixels.
    /// </summary>
    private readonly struct WindowProjection
    {
        private readonly bool m_Camera;
        private readonly bool m_Orthographic;
        private readonly Matrix4x4 m_WorldToCamera;
        private readonly Matrix4x4 m_Projection;
        private readonly ScreenRect m_Pixels;
        private readonly float m_ScreenHeight;

        /// <summary>Stays the same from frame to frame while the view does not change (0: not followed).</summary>
        public readonly int Id;

        public WindowProjection(in WindowProjection view, int id)
        {
            this = view;
            Id = id;
        }

        public bool SameAs(in WindowProjection o) =>
            m_Camera == o.m_Camera && m_Orthographic == o.m_Orthographic && Bitwise.Same(m_WorldToCamera, o.m_WorldToCamera) && Bitwise.Same(m_Projection, o.m_Projection)
            && Bitwise.Same(m_Pixels.X, o.m_Pixels.X) && Bitwise.Same(m_Pixels.Y, o.m_Pixels.Y) && Bitwise.Same(m_Pixels.Width, o.m_Pixels.Width)
            && Bitwise.Same(m_Pixels.Height, o.m_Pixels.Height) && Bitwise.Same(m_ScreenHeight, o.m_ScreenHeight);

        public WindowProjection(Camera? cam)
        {
            m_ScreenHeight = Screen.Height;
            if (cam is null) return;
            m_Camera = true;
            m_Orthographic = cam.Orthographic;
            m_WorldToCamera = cam.WorldToCameraMatrix;
            m_Projection = cam.ProjectionMatrix;
            m_Pixels = cam.PixelRect;
        }

        public Vector2 ToWindow(Vector3 world)
        {
            if (!m_Camera) return new Vector2(world.X, m_ScreenHeight - world.Y);
            var v = Camera.WorldToViewportPoint(world, m_WorldToCamera, m_Projection, m_Orthographic);
            return new Vector2(m_Pixels.X + v.X * m_Pixels.Width, m_ScreenHeight - (m_Pixels.Y + v.Y * m_Pixels.Height));
        }
    }

    // while the draw list is built, the main camera is looked up once (world-space canvases without a camera of their own see through it)
    private static Camera? s_Main;
    private static bool s_MainLooked;

    private static Camera? EventCameraOf(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        if (root.RenderMode != RenderMode.WorldSpace || root.WorldCamera is { } own && own.IsAlive()) return canvas.EventCamera;
        if (!s_MainLooked)
        {
            s_Main = Camera.Main;
            s_MainLooked = true;
        }
        return s_Main;
    }

    // while the draw list is built, a camera's view is worked out once
    private static Camera? s_ViewCamera;
    private static WindowProjection s_View;
    private static bool s_ViewValid;

    private static WindowProjection ViewOf(Camera? cam)
    {
        if (!s_ViewValid || cam != s_ViewCamera)
        {
            s_View = Followed(cam, new WindowProjection(cam));
            s_ViewCamera = cam;
            s_ViewValid = true;
        }
        return s_View;
    }

    // the last view seen through each camera, with its id: a view that comes out the same keeps its id
    private static readonly (Camera? camera, WindowProjection view)[] s_Views = new (Camera?, WindowProjection)[8];
    private static int s_ViewCount;
    private static int s_ViewSequence;

    private static WindowProjection Followed(Camera? cam, in WindowProjection view)
    {
        var i = 0;
        while (i < s_ViewCount && s_Views[i].camera != cam) i++;
        if (i < s_ViewCount && s_Views[i].view.SameAs(view)) return s_Views[i].view;
        if (i == s_ViewCount)
        {
            // more cameras than places: the oldest is forgotten (its canvases work their vertices out again)
            if (s_ViewCount == s_Views.Length) { Array.Copy(s_Views, 1, s_Views, 0, s_ViewCount - 1); i = s_ViewCount - 1; }
            else s_ViewCount++;
        }
        var followed = new WindowProjection(view, ++s_ViewSequence);
        s_Views[i] = (cam, followed);
        return followed;
    }

    /// <summary>The screen rectangle (window pixels, y down) covered by a UI rectangle.</summary>
    public static UIClipRect ScreenClipOf(RectTransform rt, Camera? cam)
    {
        var view = new WindowProjection(cam);
        return ScreenClipOf(rt, in view);
    }

    private static UIClipRect ScreenClipOf(RectTransform rt, in WindowProjection cam)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = cam.ToWindow(c);
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return new UIClipRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static void EmitGraphic(Graphic g, UIDrawList list, in WindowProjection cam, UIClipRect? clip, float alpha)
    {
        var mesh = s_Mesh;
        mesh.Clear();
        try { g.PopulateMesh(mesh); }
        catch (Exception e) { Log.Exception(e, $"drawing '{g.Name}'"); return; }
        if (mesh.Indices.Count == 0) return;
        var t = g.DrawnTransform;
        var cmd = list.Next();
        var texture = g.MainTexture;
        var version = t.Version;
        if (cmd.Holds(g, version, cam.Id, alpha, texture, clip, mesh)) return;
        cmd.SetTriangles(texture, mesh.Vertices.Count, mesh.Indices.Count, clip, g.SceneObject);
        var verts = cmd.Vertices;
        var m = t.LocalToWorldMatrix;
        for (var i = 0; i < verts.Length; i++)
        {
            var v = mesh.Vertices[i];
            var w = Vector3.Transform(new Vector3(v.Position, 0), m);
            verts[i] = new UIDrawVertex(cam.ToWindow(w), new Vector2(v.Uv.X, 1f - v.Uv.Y), v.Color with { A = v.Color.A * alpha });
        }
        mesh.Indices.CopyTo(cmd.Indices);
        if (cam.Id != 0) cmd.Remember(g, version, cam.Id, alpha, mesh);
    }

    private static void EmitText(TextBase text, UIDrawList list, in WindowProjection cam, UIClipRect? clip, float alpha)
    {
        var t = text.Transform;
        var m = t.LocalToWorldMatrix;
        var rect = text.RectTransform.Rect;
        var layout = text.GetLayout();
        var visible = text.VisibleLineCount(layout, rect);
        var blockHeight = 0f;
        for (var i = 0; i < visible; i++) blockHeight += layout.Lines[i].Height;
        var firstTop = visible > 0 ? layout.Lines[0].Top : 0f;
        var font = text.ActualFont;
        for (var li = 0; li < visible; li++)
        {
            var line = layout.Lines[li];
            var (lx, top) = TextLayout.Align(text.Alignment, rect.Width, rect.Height, line.Width, blockHeight);
            var lineTop = top + (line.Top - firstTop);
            foreach (var run in line.Runs)
            {
                if (string.IsNullOrWhiteSpace(run.Text)) continue;
                var f = run.Bold ? font.Bold : font;
                // runs of a smaller size sit on the line's baseline
                var ascent = f.Ascent(run.Size);
                var topLeft = new Vector2(rect.XMin + lx + run.X, rect.YMax - lineTop - (line.Ascent - ascent));
                var w0 = cam.ToWindow(Vector3.Transform(new Vector3(topLeft, 0), m));
                var wx = cam.ToWindow(Vector3.Transform(new Vector3(topLeft + Vector2.UnitX, 0), m));
                var axis = wx - w0;
                var scale = axis.Length();
                if (scale <= 0) continue;
                list.Next().SetText(run.Text, f.Path, run.Size * scale, w0, ascent * scale, MathF.Atan2(axis.Y, axis.X) * 180f / MathF.PI,
                    run.Color with { A = run.Color.A * alpha }, clip, text.SceneObject, run.Glyphs, scale);
            }
        }
    }

    private static void DrawTextMeshes(UIDrawList list)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        foreach (var tm in s_TextMeshes)
        {
            if (!tm.IsActiveAndEnabled || string.IsNullOrEmpty(tm.Text)) continue;
            var sp = cam.WorldToScreenPoint(tm.Transform.Position);
            if (sp.Z <= 0) continue;
            var up = cam.WorldToScreenPoint(tm.Transform.Position + cam.Transform.Up * tm.WorldLineHeight);
            var pxPerLine = MathF.Abs(up.Y - sp.Y);
            if (pxPerLine <= 0) continue;
            var font = tm.ActualFont;
            var size = pxPerLine / Math.Max(0.01f, font.LineHeight(1f));
            var layout = tm.LayoutAt(size);
            var (_, ay) = TextLayout.Align(tm.Anchor, 0, 0, layout.Width, layout.Height);
            var origin = new Vector2(sp.X, Screen.Height - sp.Y);
            foreach (var line in layout.Lines)
            {
                var (lx, _) = TextLayout.Align(tm.Anchor, 0, 0, line.Width, layout.Height);
                foreach (var run in line.Runs)
                {
                    if (string.IsNullOrWhiteSpace(run.Text)) continue;
                    var f = run.Bold ? font.Bold : font;
                    list.Next().SetText(run.Text, f.Path, run.Size, origin + new Vector2(lx + run.X, ay + line.Top), line.Ascent, 0f, run.Color, null, tm.SceneObject, run.Glyphs, 1f);
                }
            }
        }
    }
}
