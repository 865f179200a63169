namespace Engine;

/// <summary>
/// Runs the animation update once a frame, after the frame steps and routines (before the late steps):
/// every enabled animator, then the procedural constraints.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<Animator> m_Animators = new();
    private readonly List<AimConstraint> m_Constraints = new();
    private Animator[] m_Snapshot = Array.Empty<Animator>();
    private AimConstraint[] m_ConstraintSnapshot = Array.Empty<AimConstraint>();
    private bool m_Dirty = true;

    public AnimationSystem()
    {
        EngineRuntime.AddHook(FramePhase.AfterUpdate, Step);
    }

    public int AnimatorCount => m_Animators.Count;

    internal void Add(Animator a)
    {
        if (!m_Animators.Contains(a)) { m_Animators.Add(a); m_Dirty = true; }
    }

    internal void Remove(Animator a)
    {
        if (m_Animators.Remove(a)) m_Dirty = true;
    }

    internal void Add(AimConstraint c)
    {
        if (!m_Constraints.Contains(c)) { m_Constraints.Add(c); m_Dirty = true; }
    }

    internal void Remove(AimConstraint c)
    {
        if (m_Constraints.Remove(c)) m_Dirty = true;
    }

    private void Step()
    {
        if (m_Dirty)
        {
            m_Snapshot = m_Animators.ToArray();
            m_ConstraintSnapshot = m_Constraints.ToArray();
            m_Dirty = false;
        }
        foreach (var a in m_Snapshot)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.FrameUpdate(); }
            catch (Exception e) { Log.Exception(e, $"animator on '{a.Name}'"); }
        }
        foreach (var c in m_ConstraintSnapshot)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.Evaluate(); }
            catch (Exception e) { Log.Exception(e, $"aim constraint on '{c.Name}'"); }
        }
    }
}
