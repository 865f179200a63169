/*
 * Keeps a plain list of transforms, changed by add and remove calls.
 */
using Engine;

namespace Game.AI;

/// <summary>The transforms a monster looks at.</summary>
public class LookAtManager : Component
{
    [RunTime] public List<Transform> m_LookAtTargets = new();

    public virtual void AddLookAtTarget(Transform target) => m_LookAtTargets.Add(target);

    /// <summary>
    /// Drops only the first match, so a target added twice stays once.
    /// </summary>
    public virtual void RemoveLookAtTarget(Transform target) => m_LookAtTargets.Remove(target);
}
