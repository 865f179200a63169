using System.Numerics;

namespace Engine;

public enum MotionVectorMode
{
    /// <summary>From the camera's motion only.</summary>
    Camera,
    Object,
    ForceNoMotion,
}

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// Something drawn: a mesh with materials on its object's layer. Only enabled renderers on active objects are drawn,
/// by the cameras whose culling mask holds the object's layer.
/// <see cref="SharedMaterial"/> is the material as assigned (possibly used by other renderers); reading
/// <see cref="Material"/> gives this renderer its own copy first (once), so changes stay on this renderer.
/// </summary>
public abstract class Renderer : Component, ITransformWatcher
{
    [Stored] private Material[] m_Materials = { };

    /// <summary>The first material as assigned (no copy).</summary>
    public Material? SharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set
        {
            MarkDrawDirty();
            if (value is null) { m_Materials = Array.Empty<Material>(); return; }
            if (m_Materials.Length == 0) m_Materials = new[] { value };
            else m_Materials[0] = value;
        }
    }

    /// <summary>All materials as assigned (a copy of the array; set a new array to change them).</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])m_Materials.Clone();
        set
        {
            m_Materials = (Material[])value.Clone();
            MarkDrawDirty();
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first use (a new standard material when none is set).</summary>
    public Material Material
    {
        get
        {
            MarkDrawDirty();
            if (m_Materials.Length == 0) m_Materials = new[] { new Material() { IsInstance = true } };
            else if (!m_Materials[0].IsInstance) m_Materials[0] = new Material(m_Materials[0]) { IsInstance = true };
            return m_Materials[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials (copied on first use).</summary>
    public Material[] Materials
    {
        get
        {
            MarkDrawDirty();
            for (var i = 0; i < m_Materials.Length; i++)
                if (!m_Materials[i].IsInstance) m_Materials[i] = new Material(m_Materials[i]) { IsInstance = true };
            return (Material[])m_Materials.Clone();
        }
        set => SharedMaterials = value;
    }

    internal Material[] MaterialsForDrawing => m_Materials;

    /// <summary>What the render capture last made of this renderer (kept so a still renderer is not worked out again).</summary>
    internal MeshDraw? CapturedDraw;

    /// <summary>
    /// Whether <see cref="CapturedDraw"/> may be out of date: set by whatever changes the draw (the transform or an
    /// ancestor, materials, shadows, the layer, the mesh), cleared when the capture works the draw out again.
    /// </summary>
    internal bool m_DrawDirty = true;

    /// <summary>
    /// Whether something other than the transform changed the draw since it was last worked out (the mesh, its
    /// box, materials, shadows, the layer): while only the transform moved, the capture just places the draw again.
    /// </summary>
    internal bool m_SettingsDirty = true;

    /// <summary>Whether the registry's queue of changed renderers holds this one.</summary>
    internal bool m_Queued;

    /// <summary>Whether the capture's draw list holds this renderer's draw (it had a mesh to draw when the list was built).</summary>
    internal bool m_Listed;

    private RenderRegistry? m_Registry;
    private ITransformWatcher? m_NextWatcher;

    /// <summary>Tells the render capture that this renderer's draw must be worked out again.</summary>
    internal void MarkDrawDirty()
    {
        m_SettingsDirty = true;
        MarkMoved();
    }

    private void MarkMoved()
    {
        m_DrawDirty = true;
        if (m_Queued || m_Registry is null) return;
        m_Queued = true;
        m_Registry.QueueDirty(this);
    }

    void ITransformWatcher.TransformChanged() => MarkMoved();

    ITransformWatcher? ITransformWatcher.NextWatcher { get => m_NextWatcher; set => m_NextWatcher = value; }

    public ShadowCastingMode ShadowCastingMode
    {
        get => m_ShadowCastingMode;
        set
        {
            m_ShadowCastingMode = value;
            MarkDrawDirty();
        }
    }
    [Stored] private ShadowCastingMode m_ShadowCastingMode = ShadowCastingMode.On;

    public bool ReceiveShadows { get => m_ReceiveShadows; set => m_ReceiveShadows = value; }
    [Stored] private bool m_ReceiveShadows = true;

    /// <summary>Whether baked probe lighting may light it (kept for the host; this renderer has no probes).</summary>
    public bool UseLightProbes { get => m_UseLightProbes; set => m_UseLightProbes = value; }
    [Stored] private bool m_UseLightProbes = true;

    public bool UseReflectionProbes { get => m_UseReflectionProbes; set => m_UseReflectionProbes = value; }
    [Stored] private bool m_UseReflectionProbes = true;

    /// <summary>How motion vectors are made for it (kept for the host).</summary>
    public MotionVectorMode MotionVectors { get => m_MotionVectors; set => m_MotionVectors = value; }
    [Stored] private MotionVectorMode m_MotionVectors = MotionVectorMode.Object;

    /// <summary>Order among transparent renderers (higher draws later).</summary>
    public int SortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }
    [Stored] private int m_SortingOrder;

    /// <summary>The mesh drawn, or null (line, trail and particle renderers build their geometry each frame).</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>The mesh's box in the object's local space.</summary>
    public virtual Bounds LocalBounds => DrawnMesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);

    /// <summary>The world-space box around what is drawn.</summary>
    public virtual Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Whether it is drawn this frame (enabled on an active object).</summary>
    public bool IsVisible => IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        m_Registry = EngineRuntime.GetSystem<RenderRegistry>();
        m_Registry.Add(this);
        // what changed while it was off is not known: its draw is worked out again
        m_DrawDirty = m_SettingsDirty = true;
        if (MeshDraw.Tells(this)) Transform.Watch(this);
    }

    protected internal override void OnDisable()
    {
        Transform.Unwatch(this);
        CapturedDraw?.Forget(this);
        if (EngineRuntime.TryGetSystem<RenderRegistry>(out var r)) r!.Remove(this);
        m_Registry = null;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Stored] private Mesh? m_Mesh;
    [Stored] private PrimitiveType m_Primitive = PrimitiveType.None;

    /// <summary>The mesh as assigned (shared); in content either a mesh asset or a primitive's name.</summary>
    public Mesh? SharedMesh
    {
        get => m_Mesh ??= m_Primitive == PrimitiveType.None ? null : Mesh.GetPrimitive(m_Primitive);
        set
        {
            m_Mesh = value;
            MarkRenderersDirty();
        }
    }

    protected internal override void OnDestroy() => MarkRenderersDirty();

    /// <summary>The renderers of its object draw what it holds: they are worked out again when that changes.</summary>
    private void MarkRenderersDirty()
    {
        if (!IsAttached) return;
        foreach (var c in SceneObject.m_Components)
            if (c is MeshRenderer r) r.MarkDrawDirty();
    }

    /// <summary>The mesh; a shared primitive is first copied so it may be edited.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is { IsReadOnly: true } ro) SharedMesh = Copy(ro);
            return SharedMesh;
        }
        set => SharedMesh = value;
    }

    private static Mesh Copy(Mesh m)
    {
        var c = new Mesh { Name = m.Name + " (copy)" };
        c.Vertices = m.VertexData.ToArray();
        c.Normals = m.NormalData.ToArray();
        c.Uv = m.UvData.ToArray();
        c.Colors = m.ColorData.ToArray();
        c.Triangles = m.TriangleData.ToArray();
        return c;
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    // the filter found last time: components are only ever appended, so while it lives on this object it is the first one
    private MeshFilter? m_Filter;

    public override Mesh? DrawnMesh
    {
        get
        {
            var f = m_Filter;
            if (f is null || f.IsDestroyed || f.SceneObject != SceneObject) m_Filter = f = SceneObject.GetComponent<MeshFilter>();
            return f?.SharedMesh;
        }
    }
}

/// <summary>The renderer of an animated character's body (the mesh is drawn as is: no bones here).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Stored] private Mesh? m_Mesh;
    [Stored] private PrimitiveType m_Primitive = PrimitiveType.None;

    /// <summary>The body mesh; in content either a mesh asset or a primitive's name.</summary>
    public Mesh? SharedMesh
    {
        get => m_Mesh ??= m_Primitive == PrimitiveType.None ? null : Mesh.GetPrimitive(m_Primitive);
        set
        {
            m_Mesh = value;
            MarkDrawDirty();
        }
    }

    public override Mesh? DrawnMesh => SharedMesh;
}

/// <summary>Helpers that make objects with renderers.</summary>
public static class Primitives
{
    /// <summary>A new active object with a mesh filter holding the primitive and a mesh renderer with a standard material.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null, Scene? scene = null)
    {
        var o = new SceneObject(name ?? type.ToString(), scene, true);
        o.AddComponent<MeshFilter>().SharedMesh = Mesh.GetPrimitive(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        return o;
    }

    private static Material? s_Default;

    /// <summary>The shared standard material (white).</summary>
    public static Material DefaultMaterial => s_Default ??= new Material(Shader.Standard) { Name = "Default" };
}
