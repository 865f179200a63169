namespace Engine;

/// <summary>
/// Runs the animation update once a frame, after the frame steps and routines (before the late steps):
/// every enabled animator, then the procedural constraints.
/// An animator that has settled (nothing it plays can change until it is told something: see
/// <see cref="Animator.CanSleep"/>) is not stepped until a parameter, a play request or its speed changes; its clock
/// is made good when it wakes or is asked, so a level full of idle animators costs what moves, not what it holds.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<Animator> m_Animators = new();
    // the animators stepped each frame, in enable order
    private readonly List<Animator> m_Awake = new();
    private readonly List<AimConstraint> m_Constraints = new();
    private Animator[] m_Snapshot = Array.Empty<Animator>();
    private int m_SnapshotCount;
    private AimConstraint[] m_ConstraintSnapshot = Array.Empty<AimConstraint>();
    private int m_ConstraintSnapshotCount;
    private bool m_Dirty = true;
    private bool m_ConstraintsDirty = true;
    private long m_NextOrder;
    private bool m_Stepping;
    private long m_SteppingOrder;
    private readonly List<Animator> m_WokenInStep = new();
    private static readonly Predicate<Animator> s_IsAsleep = static a => a.m_Asleep;

    public AnimationSystem()
    {
        EngineRuntime.AddHook(FramePhase.AfterUpdate, Step);
    }

    public int AnimatorCount => m_Animators.Count;

    /// <summary>Seconds of scaled frame time the animation updates have stepped.</summary>
    internal double ScaledClock { get; private set; }

    /// <summary>Seconds of unscaled frame time the animation updates have stepped.</summary>
    internal double UnscaledClock { get; private set; }

    internal void Add(Animator a)
    {
        if (m_Animators.Contains(a)) return;
        m_Animators.Add(a);
        a.m_Order = ++m_NextOrder;
        a.m_Asleep = false;
        m_Awake.Add(a);
        m_Dirty = true;
    }

    internal void Remove(Animator a)
    {
        if (!m_Animators.Remove(a)) return;
        if (a.m_Asleep) a.CatchUp();
        RemoveAwake(a);
        a.m_Asleep = false;
        m_Dirty = true;
    }

    internal void Add(AimConstraint c)
    {
        if (!m_Constraints.Contains(c)) { m_Constraints.Add(c); m_ConstraintsDirty = true; }
    }

    internal void Remove(AimConstraint c)
    {
        if (m_Constraints.Remove(c)) m_ConstraintsDirty = true;
    }

    /// <summary>Puts a settled animator back among the stepped ones (its clock already made good).</summary>
    internal void Wake(Animator a)
    {
        a.m_Asleep = false;
        // one that settled in this very update is still listed until the update ends
        var i = AwakeIndex(a.m_Order);
        if (i == m_Awake.Count || !ReferenceEquals(m_Awake[i], a)) m_Awake.Insert(i, a);
        m_Dirty = true;
        // woken by one stepped before it in this update: it still takes its step, as it would have awake
        if (m_Stepping && a.m_Order > m_SteppingOrder) m_WokenInStep.Add(a);
    }

    private int AwakeIndex(long order)
    {
        int lo = 0, hi = m_Awake.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (m_Awake[mid].m_Order < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void RemoveAwake(Animator a)
    {
        var i = AwakeIndex(a.m_Order);
        if (i < m_Awake.Count && ReferenceEquals(m_Awake[i], a)) m_Awake.RemoveAt(i);
    }

    private void Step()
    {
        ScaledClock += Time.DeltaTime;
        UnscaledClock += Time.UnscaledDeltaTime;
        if (m_Dirty)
        {
            var n = m_Awake.Count;
            if (m_Snapshot.Length < n) m_Snapshot = new Animator[Math.Max(n, m_Snapshot.Length * 2)];
            m_Awake.CopyTo(m_Snapshot);
            if (m_SnapshotCount > n) Array.Clear(m_Snapshot, n, m_SnapshotCount - n);
            m_SnapshotCount = n;
            m_Dirty = false;
        }
        if (m_ConstraintsDirty)
        {
            // kept from change to change, like the animators' (constraints switched on and off make no new array)
            var n = m_Constraints.Count;
            if (m_ConstraintSnapshot.Length < n) m_ConstraintSnapshot = new AimConstraint[Math.Max(n, m_ConstraintSnapshot.Length * 2)];
            m_Constraints.CopyTo(m_ConstraintSnapshot);
            if (m_ConstraintSnapshotCount > n) Array.Clear(m_ConstraintSnapshot, n, m_ConstraintSnapshotCount - n);
            m_ConstraintSnapshotCount = n;
            m_ConstraintsDirty = false;
        }
        var slept = false;
        m_Stepping = true;
        try
        {
            for (var i = 0; i < m_SnapshotCount; i++) slept |= StepOne(m_Snapshot[i]);
            for (var i = 0; i < m_WokenInStep.Count; i++) slept |= StepOne(m_WokenInStep[i]);
        }
        finally
        {
            m_Stepping = false;
            m_WokenInStep.Clear();
        }
        if (slept)
        {
            m_Awake.RemoveAll(s_IsAsleep);
            m_Dirty = true;
        }
        for (var i = 0; i < m_ConstraintSnapshotCount; i++)
        {
            var c = m_ConstraintSnapshot[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.Evaluate(); }
            catch (Exception e) { Log.Exception(e, $"aim constraint on '{c.Name}'"); }
        }
    }

    /// <summary>Steps one animator; true when it settled and sleeps from now on.</summary>
    private bool StepOne(Animator a)
    {
        if (a.m_Asleep || !a.IsActiveAndEnabled) return false;
        m_SteppingOrder = a.m_Order;
        try
        {
            a.FrameUpdate();
            if (!a.CanSleep) return false;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"animator on '{a.Name}'");
            return false;
        }
        a.Sleep();
        return true;
    }
}
