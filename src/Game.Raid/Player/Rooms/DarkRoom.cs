using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Utilities;

namespace Game.Player.Rooms;

/// <summary>
/// A part of the level that stays dark until the player has entered it: while unexplored its objects sit on dark
/// layers; once explored each returns to the layer it had when the room started. Every change is announced on the
/// channel with the dark room's instance id.
/// </summary>
public class DarkRoom : Component
{
    public struct DarkRoomLayerOverride
    {
        public LayerMask DefaultLayer;
        public LayerMask DarkLayer;
    }

    public LayerMask m_DarkLayer;
    public LayerMask m_FallbackLayer;
    public List<DarkRoomLayerOverride>? m_DarkLayerOverrides;
    [Required] public RoomCreator? m_RoomCreator;
    [Required] public IntEvent m_StateChangedEventChannel = null!;

    private Room? m_Room;
    [RunTime] public bool m_Explored = true;
    private readonly Dictionary<int, int> m_OriginalLayers = new();

    public bool Explored => m_Explored;

    public bool IsExplored => m_Explored;

    public Room? Room => m_Room;

    /// <summary>The room's outline (empty before the room starts or without a creator).</summary>
    public IReadOnlyList<Vector3> Points => (IReadOnlyList<Vector3>?)(m_Room ?? m_RoomCreator?.Room)?.Points ?? Array.Empty<Vector3>();

    protected override void Start()
    {
        m_Room = m_RoomCreator?.Room;
        GetOriginalLayers();
        SetExplored(false);
    }

    public void Explore() => SetExplored(true);

    public void ToggleState() => SetExplored(!m_Explored);

    public void SetExplored(bool explored)
    {
        m_Explored = explored;
        UpdateLayer(Transform);
        m_StateChangedEventChannel.RaiseEvent(InstanceId);
    }

    /// <summary>Records the layer of the room's object and of each active descendant.</summary>
    public Dictionary<int, int> GetOriginalLayers()
    {
        m_OriginalLayers.Clear();
        Record(SceneObject);
        return m_OriginalLayers;
    }

    private void Record(SceneObject obj)
    {
        m_OriginalLayers[obj.InstanceId] = obj.Layer;
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveInHierarchy) Record(child.SceneObject);
    }

    public int GetOriginalLayer(int instanceId) =>
        m_OriginalLayers.TryGetValue(instanceId, out var layer) ? layer : LayerUtils.LayerMaskToLayer(m_FallbackLayer.Value);

    public LayerMask GetDarkRoomLayer(int currentLayer)
    {
        if (m_DarkLayerOverrides is null || m_DarkLayerOverrides.Count == 0) return m_DarkLayer;
        foreach (var o in m_DarkLayerOverrides)
            if (LayerUtils.LayerMaskToLayer(o.DefaultLayer.Value) == currentLayer) return o.DarkLayer;
        return m_DarkLayer;
    }

    public void UpdateLayer(Transform t)
    {
        foreach (var child in t.Children.ToArray())
        {
            var obj = child.SceneObject;
            var layer = m_Explored ? GetOriginalLayer(obj.InstanceId) : LayerUtils.LayerMaskToLayer(GetDarkRoomLayer(obj.Layer).Value);
            // an empty mask names no layer: the object keeps its own
            if (layer is >= 0 and <= 31) obj.Layer = layer;
            UpdateLayer(child);
        }
    }
}
