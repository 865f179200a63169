using System.Collections;

namespace Engine;

/// <summary>Yield this from a routine to wait scaled seconds. A wait of zero or less ends on the next frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield this to resume on the first frame the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to resume on the first frame the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A routine spanning frames, owned by a component (or by nobody).</summary>
public sealed class Routine
{
    // the body running now; the bodies waiting on it (nested routines) only when there are any
    internal IEnumerator? m_Top;
    internal Stack<IEnumerator>? m_Outer;
    internal object? m_Wait;
    internal double m_WaitUntil;
    internal int m_SuspendFrame;
    internal Routines.ResumePoint m_Point;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        m_Top = body;
    }

    public Component? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Raised once when the routine finishes or is stopped.</summary>
    public event Action? Finished;

    public void Stop() => Routines.StopOne(this);

    internal void RaiseFinished()
    {
        var f = Finished;
        Finished = null;
        f?.Invoke();
    }
}

/// <summary>The routine scheduler. Components start routines with <see cref="Component.StartRoutine"/>.</summary>
public static class Routines
{
    internal enum ResumePoint
    {
        Frame,
        FixedStep,
        EndOfFrame,
    }

    private static readonly List<Routine> s_Active = new();
    private static readonly Dictionary<Component, List<Routine>> s_ByOwner = new(ReferenceEqualityComparer.Instance);
    // owners' lists emptied when their last routine ended, for the next owner (components start short routines often)
    private static readonly Stack<List<Routine>> s_FreeLists = new();

    private static void Release(Component owner, List<Routine> list)
    {
        s_ByOwner.Remove(owner);
        if (s_FreeLists.Count < 1024) s_FreeLists.Push(list);
    }

    internal static void Reset()
    {
        s_Active.Clear();
        s_ResumeBuffer.Clear();
        s_ByOwner.Clear();
    }

    public static int ActiveCount => s_Active.Count;

    /// <summary>Starts a routine without an owner (it stops only by itself or by handle).</summary>
    public static Routine Start(IEnumerator body) => Start(null, body);

    internal static Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is not null && !owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"Routine cannot start on '{owner.Name}': {owner.GetType().Name} is inactive or disabled.");
        var r = new Routine(owner, body);
        s_Active.Add(r);
        if (owner is not null)
        {
            if (!s_ByOwner.TryGetValue(owner, out var list)) s_ByOwner[owner] = list = s_FreeLists.Count > 0 ? s_FreeLists.Pop() : new List<Routine>();
            list.Add(r);
        }
        Advance(r);
        return r;
    }

    internal static void StopOne(Routine r)
    {
        if (!r.IsRunning) return;
        Finish(r);
    }

    internal static void StopAll(Component owner)
    {
        if (!s_ByOwner.TryGetValue(owner, out var list)) return;
        // finishing a routine takes it off the list (and an emptied list off the table): walk a copy
        var copy = Pool<Routine>.Rent();
        copy.AddRange(list);
        foreach (var r in copy) Finish(r);
        Pool<Routine>.Return(copy);
        if (s_ByOwner.TryGetValue(owner, out var left) && left.Count == 0) Release(owner, left);
    }

    private static void Finish(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.m_Top = null;
        r.m_Outer?.Clear();
        s_Active.Remove(r);
        if (r.Owner is not null && s_ByOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0) Release(r.Owner, list);
        }
        r.RaiseFinished();
    }

    /// <summary>Steps a routine until it waits on something or ends.</summary>
    private static void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.m_Top is not { } top) { Finish(r); return; }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of '{(r.Owner is null ? "(none)" : r.Owner.Name)}'");
                Finish(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.m_Top = r.m_Outer is { Count: > 0 } outer ? outer.Pop() : null;
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                (r.m_Outer ??= new Stack<IEnumerator>()).Push(top);
                r.m_Top = nested;
                continue;
            }
            SetWait(r, y);
            return;
        }
    }

    private static void SetWait(Routine r, object? y)
    {
        r.m_Wait = y;
        r.m_SuspendFrame = Time.s_FrameCount;
        r.m_Point = ResumePoint.Frame;
        switch (y)
        {
            case WaitForSeconds w:
                r.m_WaitUntil = Time.s_Time + Time.Seconds(w.Seconds);
                break;
            case WaitForSecondsRealtime w:
                r.m_WaitUntil = Time.s_UnscaledTime + Time.Seconds(w.Seconds);
                break;
            case WaitForEndOfFrame:
                r.m_Point = ResumePoint.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                r.m_Point = ResumePoint.FixedStep;
                break;
        }
    }

    private static bool Ready(Routine r, ResumePoint point)
    {
        if (r.m_Point != point) return false;
        var sameFrame = r.m_SuspendFrame == Time.s_FrameCount;
        switch (r.m_Wait)
        {
            case null:
                return !sameFrame;
            case WaitForSeconds:
                return !sameFrame && Time.s_Time >= r.m_WaitUntil - 1e-9;
            case WaitForSecondsRealtime:
                return !sameFrame && Time.s_UnscaledTime >= r.m_WaitUntil - 1e-9;
            case WaitForEndOfFrame:
            case WaitForFixedUpdate:
                return true;
            case WaitUntil w:
                return w.Condition();
            case WaitWhile w:
                return !w.Condition();
            case Routine other:
                return !other.IsRunning;
            case Task t:
                return t.IsCompleted;
            default:
                return !sameFrame; // anything else waits one frame
        }
    }

    // the routines a resume pass walks; routines started or finished during the pass change s_Active only
    private static readonly List<Routine> s_ResumeBuffer = new();

    internal static void Resume(ResumePoint point)
    {
        if (s_Active.Count == 0) return;
        var snapshot = s_ResumeBuffer.Count == 0 ? s_ResumeBuffer : new List<Routine>(); // a nested pass gets its own
        snapshot.AddRange(s_Active);
        try
        {
            ResumeAll(snapshot, point);
        }
        finally
        {
            snapshot.Clear();
        }
    }

    private static void ResumeAll(List<Routine> snapshot, ResumePoint point)
    {
        foreach (var r in snapshot)
        {
            if (!r.IsRunning) continue;
            bool ready;
            try { ready = Ready(r, point); }
            catch (Exception e)
            {
                Log.Exception(e, "routine wait condition");
                Finish(r);
                continue;
            }
            if (ready) Advance(r);
        }
    }
}
