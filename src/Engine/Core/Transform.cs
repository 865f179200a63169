using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object: parent, ordered children, local and world position, rotation and scale.
/// Y is up, Z is forward, X is right (left-handed, as the game's content is authored).
/// </summary>
public sealed class Transform
{
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();
    private bool m_Reparenting;

    /// <summary>Told when the local position changes from outside (the UI's rectangles keep their layout values in step).</summary>
    internal ILocalPositionListener? m_PositionListener;
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    private Matrix4x4 m_WorldToLocal = Matrix4x4.Identity;
    private bool m_Dirty = true;
    private bool m_InverseDirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    /// <summary>Bumped on every change of this transform or an ancestor; cheap change detection for caches.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int ChildCount => m_Children.Count;

    public ListView<Transform> Children => new(m_Children);

    public Transform GetChild(int index) => m_Children[index];

    public int SiblingIndex
    {
        get => m_Parent is null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : m_Parent.m_Children.IndexOf(this);
        set
        {
            if (m_Parent is null) { SceneObject.Scene?.SetRootIndex(SceneObject, value); return; }
            var list = m_Parent.m_Children;
            var old = list.IndexOf(this);
            list.RemoveAt(old);
            var index = Math.Clamp(value, 0, list.Count);
            list.Insert(index, this);
            if (index == old) return;
            s_ChildOrderStamp++;
            m_Parent.SceneObject.NotifyChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Re-parents, keeping the world placement (default) or the local one. The object's activity follows its new
    /// parent at once: moving under an inactive parent runs the disable steps, moving out of one the creation and
    /// enable steps, as toggling the parent would.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        for (var p = parent; p is not null; p = p.m_Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");

        // the world placement is only needed when it is kept
        var worldPos = worldPositionStays ? Position : default;
        var worldRot = worldPositionStays ? Rotation : default;
        var worldScale = worldPositionStays ? LossyScale : default;
        var oldParent = m_Parent;

        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        s_ParentStamp++;

        m_Parent = parent;
        if (parent is not null)
        {
            parent.m_Children.Add(this);
            if (parent.SceneObject.Scene != SceneObject.Scene) SceneObject.MoveToSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        MarkDirty();
        if (worldPositionStays)
        {
            m_Reparenting = true;
            try
            {
                Position = worldPos;
                Rotation = worldRot;
                var ps = parent?.LossyScale ?? Vector3.One;
                LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            finally
            {
                m_Reparenting = false;
            }
        }

        SceneObject.NotifyParentChanged();
        oldParent?.SceneObject.NotifyChildrenChanged();
        parent?.SceneObject.NotifyChildrenChanged();
        SceneObject.RefreshActiveInHierarchy();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            // a value that leaves the placement bit for bit as it is changes nothing below either
            if (!Bitwise.Same(value, m_LocalPosition))
            {
                m_LocalPosition = value;
                MarkDirty();
            }
            if (m_PositionListener is { } l && !m_Reparenting) l.LocalPositionChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Bitwise.Same(q, m_LocalRotation)) return;
            m_LocalRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            if (Bitwise.Same(value, m_LocalScale)) return;
            m_LocalScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(m_LocalRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (m_Dirty)
            {
                var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
                m_LocalToWorld = m_Parent is null ? local : local * m_Parent.LocalToWorldMatrix;
                m_Dirty = false;
            }
            return m_LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (m_InverseDirty || m_Dirty)
            {
                m_WorldToLocal = Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                m_InverseDirty = false;
            }
            return m_WorldToLocal;
        }
    }

    public Vector3 Position
    {
        get => m_Parent is null ? m_LocalPosition : Vector3.Transform(m_LocalPosition, m_Parent.LocalToWorldMatrix);
        set => LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => m_Parent is null ? m_LocalRotation : Quaternion.Normalize(m_Parent.Rotation * m_LocalRotation);
        set => LocalRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p is not null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Sets the world position and then, when <paramref name="rotate"/>, the world rotation, as the setters one after
    /// the other would, marking the subtree changed once (agents move and turn every frame); when the local placement
    /// comes out bit for bit as it is (an agent standing still), nothing is marked. False, with nothing set, for a
    /// transform whose position has a listener: the listener must hear the position before the rotation changes.
    /// </summary>
    internal bool TrySetPositionThenRotation(Vector3 position, bool rotate, Quaternion rotation)
    {
        if (m_PositionListener is not null) return false;
        var local = m_Parent is null ? position : m_Parent.InverseTransformPoint(position);
        var localRotation = rotate ? Quaternion.Normalize(m_Parent is null ? rotation : Quaternion.Inverse(m_Parent.Rotation) * rotation) : m_LocalRotation;
        if (Bitwise.Same(local, m_LocalPosition) && Bitwise.Same(localRotation, m_LocalRotation)) return true;
        m_LocalPosition = local;
        m_LocalRotation = localRotation;
        MarkDirty();
        return true;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_LocalRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Body/Head".</summary>
    public Transform? Find(string pathOrName)
    {
        var t = this;
        foreach (var part in pathOrName.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.m_Children)
                if (c.Name == part && c.SceneObject.IsAlive()) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in m_Children)
        {
            if (c.Name == name && c.SceneObject.IsAlive()) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Destroys every child object at the end of the frame.</summary>
    public void DestroyChildren()
    {
        foreach (var c in m_Children) EngineObject.Destroy(c.SceneObject);
    }

    internal void RemoveChildForDestroy(Transform child) => m_Children.Remove(child);

    internal int Depth
    {
        get
        {
            var d = 0;
            for (var p = m_Parent; p is not null; p = p.m_Parent) d++;
            return d;
        }
    }

    internal void DetachForDestroy() => m_Parent = null;

    /// <summary>Bumped on every change of any transform; lets world caches (physics) skip a scan when nothing moved.</summary>
    internal static int s_ChangeStamp;

    /// <summary>Bumped whenever any transform changes parent; lets caches of what lies above an object know when to look again.</summary>
    internal static int s_ParentStamp;

    /// <summary>Bumped whenever a child moves among its siblings; with <see cref="s_ParentStamp"/>, lets caches of a walk's order know when to walk again.</summary>
    internal static int s_ChildOrderStamp;

    /// <summary>Told when this transform or an ancestor changes (physics keeps its moved colliders this way, the render capture its moved renderers).</summary>
    private ITransformWatcher? m_Watcher;

    internal void Watch(ITransformWatcher watcher)
    {
        for (var w = m_Watcher; w is not null; w = w.NextWatcher)
            if (ReferenceEquals(w, watcher)) return;
        watcher.NextWatcher = m_Watcher;
        m_Watcher = watcher;
    }

    internal void Unwatch(ITransformWatcher watcher)
    {
        if (ReferenceEquals(m_Watcher, watcher)) m_Watcher = watcher.NextWatcher;
        else
            for (var w = m_Watcher; w is not null; w = w.NextWatcher)
                if (ReferenceEquals(w.NextWatcher, watcher)) { w.NextWatcher = watcher.NextWatcher; break; }
        watcher.NextWatcher = null;
    }

    private void MarkDirty()
    {
        s_ChangeStamp++;
        Version++;
        m_Dirty = true;
        m_InverseDirty = true;
        for (var w = m_Watcher; w is not null; w = w.NextWatcher) w.TransformChanged();
        var children = m_Children;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }
}

/// <summary>Listens to a transform's local position (one listener per transform).</summary>
internal interface ILocalPositionListener
{
    void LocalPositionChanged();
}
