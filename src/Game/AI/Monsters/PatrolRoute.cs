using System.Numerics;
using Engine;

namespace Game.AI;

/// <summary>
/// The points a monster walks round when it has nothing better to do, in the level's coordinates, in order and
/// round again. Placed on the monster; the patrol node of its tree reads it.
/// </summary>
public class PatrolRoute : Component
{
    public List<Vector3> m_Points = new();

    [RunTime] public int m_NextIndex;

    public IReadOnlyList<Vector3> Points => m_Points;

    /// <summary>Gives the next point and its index and moves on round the route; false for an empty route.</summary>
    public bool TakeNextPoint(out Vector3 point, out int index)
    {
        var count = m_Points.Count;
        if (count == 0)
        {
            point = default;
            index = -1;
            return false;
        }
        index = Math.Clamp(m_NextIndex, 0, count - 1);
        point = m_Points[index];
        m_NextIndex = (index + 1) % count;
        return true;
    }

    /// <summary>The facing at a point towards the one after it (no turn for a route of one point).</summary>
    public Quaternion FacingOnwardFrom(int index)
    {
        var count = m_Points.Count;
        if (count < 2) return Quaternion.Identity;
        var leg = m_Points[(index + 1) % count] - m_Points[index];
        leg.Y = 0f;
        return leg.LengthSquared() < 1e-8f ? Quaternion.Identity : MathX.LookRotation(leg, Vector3.UnitY);
    }
}
