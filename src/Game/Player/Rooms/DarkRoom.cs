using System.Numerics;
using Engine;

namespace Game.Player;

/// <summary>A room that is dark until explored.</summary>
public class DarkRoom : Component
{
    public List<Vector3> m_Points = new();
    [RunTime] public bool m_IsExplored;

    public IReadOnlyList<Vector3> Points => m_Points;

    public bool IsExplored => m_IsExplored;
}

/// <summary>Room outline tests in the horizontal plane.</summary>
public static class RoomUtils
{
    /// <summary>Whether the point lies inside the polygon of the points' x and z (even-odd rule).</summary>
    public static bool IsInPolygonXZ(IReadOnlyList<Vector3> polygon, Vector3 point)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Z > point.Z) != (b.Z > point.Z) && point.X < (b.X - a.X) * (point.Z - a.Z) / (b.Z - a.Z) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
