using System.Numerics;

namespace Engine;

/// <summary>
/// A set of weighted targets with radii that a virtual camera can follow or look at as one: the camera tracks the
/// centre of the box around the members' spheres (members of weight 0 or less, or destroyed, are left out).
/// </summary>
public sealed class CameraTargetGroup : Component
{
    /// <summary>One member: an object, a weight and a radius.</summary>
    public struct Target
    {
        public Transform? Object;
        public float Weight;
        public float Radius;
    }

    [Stored] private List<Target> m_Targets = new();

    /// <summary>The members (live view; edit with <see cref="AddMember"/> and <see cref="RemoveMember"/>).</summary>
    public IReadOnlyList<Target> Targets => m_Targets;

    public void AddMember(Transform t, float weight, float radius)
    {
        m_Targets.Add(new Target { Object = t, Weight = weight, Radius = radius });
    }

    public void RemoveMember(Transform t)
    {
        var i = FindMember(t);
        if (i >= 0) m_Targets.RemoveAt(i);
    }

    /// <summary>Index of the member, or -1.</summary>
    public int FindMember(Transform t)
    {
        for (var i = 0; i < m_Targets.Count; i++)
            if (m_Targets[i].Object == t) return i;
        return -1;
    }

    public void SetWeight(int index, float weight)
    {
        var m = m_Targets[index];
        m.Weight = weight;
        m_Targets[index] = m;
    }

    /// <summary>True when no live member has a positive weight.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var m in m_Targets)
                if (Counts(m)) return false;
            return true;
        }
    }

    private static bool Counts(in Target m) => m.Weight > 0f && m.Object is not null && m.Object.SceneObject.IsAlive();

    /// <summary>The box around every counted member's sphere; a zero box at the group's own position when empty.</summary>
    public Bounds BoundingBox
    {
        get
        {
            Bounds? b = null;
            foreach (var m in m_Targets)
            {
                if (!Counts(m)) continue;
                var r = MathF.Max(0f, m.Radius);
                var mb = new Bounds(m.Object!.Position, new Vector3(2f * r));
                if (b is { } cur) { cur.Encapsulate(mb); b = cur; }
                else b = mb;
            }
            return b ?? new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>Centre of <see cref="BoundingBox"/>.</summary>
    public Vector3 Center => BoundingBox.Center;

    /// <summary>The weighted average of the counted members' positions (the group's position when empty).</summary>
    public Vector3 AveragePosition
    {
        get
        {
            var sum = Vector3.Zero;
            var w = 0f;
            foreach (var m in m_Targets)
            {
                if (!Counts(m)) continue;
                sum += m.Object!.Position * m.Weight;
                w += m.Weight;
            }
            return w > 0f ? sum / w : Transform.Position;
        }
    }

    /// <summary>Radius of the sphere around the box (half its diagonal).</summary>
    public float Radius => BoundingBox.Extents.Length();
}
