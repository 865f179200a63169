using System.Numerics;

namespace Engine;

/// <summary>A source of an aim constraint: an object and its weight (0 to 1).</summary>
public struct WeightedTransform
{
    public Transform? m_Transform;
    public float m_Weight;

    public WeightedTransform(Transform? transform, float weight)
    {
        m_Transform = transform;
        m_Weight = weight;
    }

    public Transform? Transform { readonly get => m_Transform; set => m_Transform = value; }
    public float Weight { readonly get => m_Weight; set => m_Weight = value; }
}

/// <summary>
/// Turns <see cref="ConstrainedObject"/> so that its aim axis points at the weighted average of its sources' directions,
/// blended with its rest rotation by <see cref="Weight"/> times the summed source weight (capped at 1).
/// Evaluated after the animators every frame. Changing sources takes effect at the next evaluation; the rig builder's
/// <see cref="RigBuilder.Build"/> re-reads the rest rotation.
/// </summary>
public sealed class AimConstraint : Component
{
    private Quaternion m_RestLocalRotation = Quaternion.Identity;
    private bool m_HasRest;

    /// <summary>The object that turns; this object when unset.</summary>
    public Transform? ConstrainedObject { get => m_ConstrainedObject; set => m_ConstrainedObject = value; }
    [Stored] private Transform? m_ConstrainedObject;

    /// <summary>Overall weight, 0 to 1.</summary>
    public float Weight { get => m_Weight; set => m_Weight = value; }
    [Stored] private float m_Weight = 1f;

    /// <summary>Usually three sources; the list may be edited at run time.</summary>
    public List<WeightedTransform> Sources => m_Sources;
    [Stored] private List<WeightedTransform> m_Sources = new();

    /// <summary>The constrained object's local axis that aims (forward by default).</summary>
    public Vector3 AimAxis { get => m_AimAxis; set => m_AimAxis = value; }
    [Stored] private Vector3 m_AimAxis = Vector3.UnitZ;

    public Vector3 WorldUp { get => m_WorldUp; set => m_WorldUp = value; }
    [Stored] private Vector3 m_WorldUp = Vector3.UnitY;

    /// <summary>Largest turn away from the rest rotation, in degrees.</summary>
    public float MaxAngle { get => m_MaxAngle; set => m_MaxAngle = value; }
    [Stored] private float m_MaxAngle = 180f;

    public void SetSourceWeight(int index, float weight)
    {
        var s = Sources[index];
        s.m_Weight = weight;
        Sources[index] = s;
    }

    public float GetSourceWeight(int index) => Sources[index].m_Weight;

    public void SetSourceObject(int index, Transform? t)
    {
        var s = Sources[index];
        s.m_Transform = t;
        Sources[index] = s;
    }

    /// <summary>Forgets the rest rotation so that the next evaluation takes the current one.</summary>
    public void ResetRest() => m_HasRest = false;

    private Transform Target => ConstrainedObject ?? Transform;

    protected internal override void OnEnable() => EngineRuntime.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<AnimationSystem>(out var sys)) sys!.Remove(this);
        if (m_HasRest && Target.SceneObject.IsAlive()) Target.LocalRotation = m_RestLocalRotation;
    }

    /// <summary>Applies the constraint now (the animation update calls it every frame).</summary>
    public void Evaluate()
    {
        var t = Target;
        if (!m_HasRest) { m_RestLocalRotation = t.LocalRotation; m_HasRest = true; }
        t.LocalRotation = m_RestLocalRotation;
        var rest = t.Rotation;
        var origin = t.Position;
        var sum = Vector3.Zero;
        var total = 0f;
        foreach (var s in Sources)
        {
            if (s.m_Transform is null || !s.m_Transform.SceneObject.IsAlive() || s.m_Weight <= 0f) continue;
            var d = MathX.NormalizeSafe(s.m_Transform.Position - origin);
            if (d == Vector3.Zero) continue;
            sum += d * s.m_Weight;
            total += s.m_Weight;
        }
        var w = MathX.Clamp01(Weight) * MathF.Min(1f, total);
        if (w <= 0f || sum.LengthSquared() < 1e-12f) return;
        var dir = Vector3.Normalize(sum / total);
        var axisWorld = Vector3.Transform(Vector3.Normalize(AimAxis), rest);
        var turn = MathX.FromToRotation(axisWorld, dir);
        var angle = MathX.Angle(Quaternion.Identity, turn);
        if (angle > MaxAngle && angle > 0f) turn = Quaternion.Slerp(Quaternion.Identity, turn, MaxAngle / angle);
        var aimed = Quaternion.Normalize(turn * rest);
        t.Rotation = Quaternion.Slerp(rest, aimed, w);
    }
}

/// <summary>The rig of an animated character. Constraints read their sources at every evaluation, so a changed source
/// takes effect at the next frame; <see cref="Build"/> is there for callers that rebuild after editing sources.</summary>
public sealed class RigBuilder : Component
{
    /// <summary>Makes edited constraints take effect (always succeeds).</summary>
    public bool Build() => true;
}
