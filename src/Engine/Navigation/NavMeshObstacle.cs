using System.Numerics;

namespace Engine;

/// <summary>
/// A box in the object's space (<see cref="Center"/>, <see cref="Size"/>) that cuts itself, widened by each agent
/// type's radius, out of every navigation mesh while the component is enabled, its object active and
/// <see cref="Carving"/> set. It follows its object's transform: when it moves, turns, scales or switches, the mesh
/// is cut again around the old and the new box at the next navigation query or agent step, and agents whose path
/// runs through the changed place (or whose path was partial) plan again. A shut door carrying one makes paths
/// through it partial; opened, they are complete again in the same frame. Colliders on the object and its children
/// are not level geometry for the mesh build (the box stands in for them); without carving the obstacle changes
/// nothing on the mesh.
/// </summary>
public sealed class NavMeshObstacle : Component, ITransformWatcher
{
    [Stored] private Vector3 m_Center;
    [Stored] private Vector3 m_Size = Vector3.One;
    [Stored] private bool m_Carving = true;

    internal bool m_IsCarving;
    internal WorldShape m_Carved;
    internal int m_CarvedVersion;
    internal bool m_SettingsChanged;

    /// <summary>Whether the navigation world's queue of obstacles to look at again holds this one.</summary>
    internal bool m_Queued;

    private ITransformWatcher? m_NextWatcher;

    public Vector3 Center { get => m_Center; set { m_Center = value; Changed(); } }

    public Vector3 Size { get => m_Size; set { m_Size = value; Changed(); } }

    public bool Carving { get => m_Carving; set { m_Carving = value; Changed(); } }

    private void Changed()
    {
        m_SettingsChanged = true;
        if (IsActiveAndEnabled) NavMeshWorld.Current.ObstacleChanged(this);
    }

    void ITransformWatcher.TransformChanged() => NavMeshWorld.Current.ObstacleChanged(this);

    ITransformWatcher? ITransformWatcher.NextWatcher { get => m_NextWatcher; set => m_NextWatcher = value; }

    protected internal override void OnEnable()
    {
        m_SettingsChanged = true;
        Transform.Watch(this);
        NavMeshWorld.Current.AddObstacle(this);
    }

    protected internal override void OnDisable()
    {
        Transform.Unwatch(this);
        NavMeshWorld.Current.RemoveObstacle(this);
    }

    /// <summary>The box in world space, as a box collider of the same centre and size would be.</summary>
    internal WorldShape WorldBox()
    {
        var t = Transform;
        return WorldShape.Box(t.TransformPoint(m_Center), t.Rotation, m_Size * 0.5f * Vector3.Abs(t.LossyScale));
    }
}
