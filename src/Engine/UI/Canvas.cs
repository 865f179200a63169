using System.Numerics;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything; canvas units are screen pixels divided by the scale factor.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/>, filling its view (as overlay without a camera).</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the world, seen through <see cref="Canvas.WorldCamera"/>.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Canvases draw in <see cref="SortingOrder"/> order (higher on top); a nested canvas
/// draws with its parent unless it sets <see cref="OverrideSorting"/>. A root screen-space canvas sizes itself
/// to the screen divided by <see cref="ScaleFactor"/>.
/// </summary>
public sealed class Canvas : Component
{
    private static long s_Sequence;
    internal long m_Order = Interlocked.Increment(ref s_Sequence);
    private RectTransform? m_Rect;

    [field: Stored]
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    [field: Stored]
    public Camera? WorldCamera { get; set; }

    [field: Stored]
    public float PlaneDistance { get; set; } = 100f;

    [field: Stored]
    public int SortingOrder { get; set; }

    [field: Stored]
    public bool OverrideSorting { get; set { if (field == value) return; field = value; UISystem.CanvasesChanged(); } }

    /// <summary>Screen pixels per canvas unit (a <see cref="CanvasScaler"/> sets it each frame).</summary>
    [field: Stored]
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per world unit assumed for sprites (sliced borders are sprite pixels scaled by this over the sprite's own).</summary>
    [field: Stored]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform RectTransform => m_Rect ??= RectTransform.Of(SceneObject);

    // the parent canvas of a running canvas, kept until a parent changes anywhere or a canvas comes or goes
    private Canvas? m_ParentCanvas;
    private int m_ParentStampSeen = -1;
    private int m_CanvasStampSeen = -1;

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            // a canvas that is not running hears no change above it: look each time
            if (!IsActiveAndEnabled) return FindParentCanvas();
            if (m_ParentStampSeen != Transform.s_ParentStamp || m_CanvasStampSeen != UISystem.s_CanvasStamp)
            {
                m_ParentCanvas = FindParentCanvas();
                m_ParentStampSeen = Transform.s_ParentStamp;
                m_CanvasStampSeen = UISystem.s_CanvasStamp;
            }
            return m_ParentCanvas;
        }
    }

    private Canvas? FindParentCanvas() => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();

    // whether the tree this canvas draws holds an enabled raycast target, kept until a graphic, a canvas or a parent changes
    private bool m_HasRaycastTargets;
    private int m_TargetsGraphicStampSeen = -1;
    private int m_TargetsParentStampSeen = -1;
    private int m_TargetsCanvasStampSeen = -1;

    /// <summary>Whether any enabled raycast-target graphic lies in the tree this canvas draws (nested canvases that sort on their own excluded).</summary>
    internal bool HasRaycastTargets
    {
        get
        {
            if (m_TargetsGraphicStampSeen != UISystem.s_GraphicStamp || m_TargetsParentStampSeen != Transform.s_ParentStamp
                || m_TargetsCanvasStampSeen != UISystem.s_CanvasStamp)
            {
                m_HasRaycastTargets = HoldsRaycastTarget(Transform);
                m_TargetsGraphicStampSeen = UISystem.s_GraphicStamp;
                m_TargetsParentStampSeen = Transform.s_ParentStamp;
                m_TargetsCanvasStampSeen = UISystem.s_CanvasStamp;
            }
            return m_HasRaycastTargets;
        }
    }

    private bool HoldsRaycastTarget(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return false;
        if (t != Transform && o.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return false;
        foreach (var c in o.Components)
            if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled) return true;
        foreach (var child in t.Children)
            if (HoldsRaycastTarget(child)) return true;
        return false;
    }

    public bool IsRootCanvas => ParentCanvas is null;

    // the steps of drawing this canvas's tree, kept while no graphic, group, mask or canvas comes or goes and no
    // parent or sibling order changes
    internal DrawStep[] m_Steps = Array.Empty<DrawStep>();
    internal int m_StepCount;
    internal int m_GroupCount;
    internal int m_ClipCount;
    internal int m_StepsGraphicStamp = -1;
    internal int m_StepsCanvasStamp = -1;
    internal int m_StepsParentStamp = -1;
    internal int m_StepsOrderStamp = -1;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws as its own layer (a root, or a nested canvas overriding the sorting).</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The order it draws in: its own when sorting on its own, else its root's.</summary>
    public int EffectiveSortingOrder => IsSortingRoot ? SortingOrder : (ParentCanvas?.EffectiveSortingOrder ?? SortingOrder);

    /// <summary>
    /// The camera through which screen points reach this canvas (null for overlay); a world-space canvas without a
    /// camera of its own is seen through the main camera.
    /// </summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.WorldSpace => root.WorldCamera is { } own && own.IsAlive() ? own : Camera.Main,
                _ => root.WorldCamera,
            };
        }
    }

    protected internal override void Awake()
    {
        m_Rect = RectTransform.Of(SceneObject);
        if (SceneObject.Layer == 0) SceneObject.Layer = 5;
        UISystem.CanvasesChanged();
    }

    protected internal override void OnEnable()
    {
        UISystem.Register(this);
        UpdatePlacement();
    }

    protected internal override void OnDisable() => UISystem.Unregister(this);

    // a canvas below this one may have taken it as its parent canvas, enabled or not
    protected internal override void OnDestroy() => UISystem.CanvasesChanged();

    /// <summary>Sizes and places a root screen-space canvas for the current screen (the UI pass calls this every frame).</summary>
    public void UpdatePlacement()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace)
        {
            if (m_Rect is not null) m_Rect.m_DrivenByCanvas = false;
            return;
        }
        foreach (var s in SceneObject.Components)
            if (s is CanvasScaler scaler && scaler.IsActiveAndEnabled) ScaleFactor = scaler.ComputeScaleFactor();
        var scale = ScaleFactor > 0 ? ScaleFactor : 1f;
        var rt = RectTransform;
        rt.m_DrivenByCanvas = true;
        var w = Screen.Width;
        var h = Screen.Height;
        var sizeChanged = rt.SizeDelta != new Vector2(w / scale, h / scale) || rt.AnchorMin != new Vector2(0.5f) || rt.AnchorMax != new Vector2(0.5f) || rt.Pivot != new Vector2(0.5f);
        if (sizeChanged) rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(w / scale, h / scale));
        var cam = WorldCamera;
        if (RenderMode == RenderMode.ScreenSpaceCamera && cam is not null && cam.IsAlive())
        {
            var ct = cam.Transform;
            var (_, halfH) = cam.HalfExtentsAt(PlaneDistance);
            var unit = 2f * halfH / Math.Max(1, cam.PixelHeight) * scale;
            SetWorld(ct.Position + ct.Forward * PlaneDistance, ct.Rotation, unit);
        }
        else SetWorld(new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.Identity, scale);
    }

    private void SetWorld(Vector3 pos, Quaternion rot, float scale)
    {
        var t = Transform;
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != rot) t.Rotation = rot;
        var ls = new Vector3(scale, scale, scale);
        if (t.LocalScale != ls) t.LocalScale = ls;
    }
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>How <see cref="ScaleMode.ScaleWithScreenSize"/> fits the reference resolution to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width's and the height's scale by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller of the two scales: the whole reference area always fits, the canvas grows on the longer side.</summary>
    Expand,
}

/// <summary>Sets the canvas scale factor from the screen size (on a root canvas).</summary>
public sealed class CanvasScaler : Component
{
    [field: Stored]
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    [field: Stored]
    public float ScaleFactor { get; set; } = 1f;

    [field: Stored]
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    [field: Stored]
    public float MatchWidthOrHeight { get; set; }

    [field: Stored]
    public ScreenMatchMode ScreenMatchMode { get; set; }

    public float ComputeScaleFactor()
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        var rx = Math.Max(1, Screen.Width) / Math.Max(1f, ReferenceResolution.X);
        var ry = Math.Max(1, Screen.Height) / Math.Max(1f, ReferenceResolution.Y);
        if (ScreenMatchMode == ScreenMatchMode.Expand) return Math.Min(rx, ry);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var log = MathF.Log2(rx) * (1 - m) + MathF.Log2(ry) * m;
        return MathF.Pow(2, log);
    }
}

/// <summary>
/// Alpha, interactability and raycast blocking for an object and everything below it. Groups multiply
/// down the hierarchy unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    // canvases keep what they draw only while no group comes or goes in their trees
    protected internal override void OnEnable() => UISystem.GraphicsChanged();

    protected internal override void OnDisable() => UISystem.GraphicsChanged();

    [Stored]
    private float m_Alpha = 1f;

    public float Alpha { get => m_Alpha; set => m_Alpha = Math.Clamp(value, 0f, 1f); }

    [field: Stored]
    public bool Interactable { get; set; } = true;

    [field: Stored]
    public bool BlocksRaycasts { get; set; } = true;

    [field: Stored]
    public bool IgnoreParentGroups { get; set; }

    private enum Facet { Alpha, Interactable, BlocksRaycasts }

    /// <summary>Walks the groups on the object and above it (until one ignores its parents), combining one facet.</summary>
    private static float Combine(SceneObject obj, Facet facet)
    {
        var value = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                switch (facet)
                {
                    case Facet.Alpha: value *= g.m_Alpha; break;
                    case Facet.Interactable: if (!g.Interactable) return 0f; break;
                    default: if (!g.BlocksRaycasts) return 0f; break;
                }
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return value;
    }

    /// <summary>The product of the group alphas above and on the object.</summary>
    public static float EffectiveAlpha(SceneObject obj) => Combine(obj, Facet.Alpha);

    public static bool IsInteractable(SceneObject obj) => Combine(obj, Facet.Interactable) > 0f;

    public static bool BlocksRaycastsFor(SceneObject obj) => Combine(obj, Facet.BlocksRaycasts) > 0f;
}

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle (scroll views).</summary>
public sealed class RectMask2D : Component
{
    protected internal override void OnEnable() => UISystem.GraphicsChanged();

    protected internal override void OnDisable() => UISystem.GraphicsChanged();

    public RectTransform RectTransform => RectTransform.Of(SceneObject);
}

/// <summary>Clips everything below it to its rectangle, like <see cref="RectMask2D"/>; its own image shows when <see cref="ShowMaskGraphic"/>.</summary>
public sealed class Mask : Component
{
    protected internal override void OnEnable() => UISystem.GraphicsChanged();

    protected internal override void OnDisable() => UISystem.GraphicsChanged();

    [field: Stored]
    public bool ShowMaskGraphic { get; set; } = true;
}
