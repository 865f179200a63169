/*
 * Redirects an aim constraint to a given transform by keeping its target in source slot 0.
 */
using Engine;
using Game.Player;

namespace Game.Foundation.Effects;

/// <summary>Aims a rigged character at a target.</summary>
public class LookAtTarget : Component, ILookAtTarget
{
    [Required] public AimConstraint? m_AimConstraint;
    [Required] public RigBuilder? m_RigBuilder;

    public void LookAt(Transform target)
    {
        if (m_AimConstraint is null) return;
        if (m_AimConstraint.Sources.Count == 0) m_AimConstraint.Sources.Add(new WeightedTransform(target, 1f));
        else m_AimConstraint.SetSourceObject(0, target);
        // The rig is rebuilt after the source changes, so the new target takes effect.
        m_RigBuilder?.Build();
    }
}
