namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. <see cref="Append"/> adds at the end, <see cref="Join"/>
/// at the start of the last added tween, interval or callback (so they run together), <see cref="Insert"/> at a time.
/// A nested tween reads its start value when the sequence first reaches it.
/// Nested tweens belong to the sequence: they are not advanced on their own.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double Position;
        public Tween? Tween;
        public Action? Callback;
        public double Length => Tween is null ? 0 : Tween.Loops < 0 ? Tween.Delay + Tween.Duration : Tween.FullDuration;
    }

    private readonly List<Item> m_Items = new();
    private double m_LastAppendPosition;
    private double m_LastLocal = -1;
    private int m_LastLoop = -1;
    private bool m_Locked;

    internal Sequence() { }

    public int Count => m_Items.Count;

    public Sequence Append(Tween tween) => Insert(Duration, tween, true);

    /// <summary>Adds a tween that starts with the last appended (or joined, or inserted) one.</summary>
    public Sequence Join(Tween tween) => Insert(m_LastAppendPosition, tween, false);

    public Sequence Insert(float atPosition, Tween tween) => Insert(atPosition, tween, true);

    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        m_LastAppendPosition = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Pushes everything already added later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange()) return this;
        var s = Math.Max(0, seconds);
        foreach (var i in m_Items) i.Position += s;
        Duration += s;
        m_LastAppendPosition += s;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanChange()) return this;
        m_Items.Add(new Item { Position = Math.Max(0, atPosition), Callback = callback });
        m_LastAppendPosition = Math.Max(0, atPosition);
        Duration = (float)Math.Max(Duration, atPosition);
        return this;
    }

    private Sequence Insert(double at, Tween tween, bool movesJoinPoint)
    {
        if (!CanChange()) return this;
        if (tween.m_Parent is not null || tween is Sequence { m_Locked: true } || !tween.IsActive)
        {
            Log.Warning("A tween can be added to one sequence only, before either has started.");
            return this;
        }
        Tweens.Remove(tween);
        tween.m_Parent = this;
        if (tween.Loops < 0) tween.SetLoops(1, tween.LoopType);
        var item = new Item { Position = Math.Max(0, at), Tween = tween };
        m_Items.Add(item);
        if (movesJoinPoint) m_LastAppendPosition = item.Position;
        Duration = (float)Math.Max(Duration, item.Position + item.Length);
        return this;
    }

    private bool CanChange()
    {
        if (!m_Locked && IsActive) return true;
        // a killed sequence (for one, bound to a token that was already cancelled) is told apart: it never ran at all
        Log.Warning(IsActive ? "A sequence cannot change once it has started." : "A sequence cannot change once it has been killed.");
        return false;
    }

    protected override void OnFirstStart() => m_Locked = true;

    internal override void ApplyPosition(float fraction, bool backwards, int loop)
    {
        m_Locked = true;
        var local = Duration <= 0 ? (fraction >= 1f ? 0 : 0) : (double)fraction * Duration;
        if (loop != m_LastLoop)
        {
            // a new loop starts where its direction starts
            m_LastLocal = backwards ? Duration : -1;
            if (!backwards && loop > 0)
            {
                // restart: put the children back to their beginning, last first
                for (var i = m_Items.Count - 1; i >= 0; i--)
                    if (m_Items[i].Tween is { } t && IsActive) t.GotoElapsed(0, false);
            }
            m_LastLoop = loop;
        }
        var from = m_LastLocal;
        if (!backwards)
        {
            foreach (var item in m_Items)
            {
                if (!IsActive) return;
                if (item.Callback is not null)
                {
                    if (item.Position > from && item.Position <= local + 1e-9) Invoke(item.Callback, "sequence");
                    continue;
                }
                var t = item.Tween!;
                if (local + 1e-9 < item.Position && from < item.Position) continue; // not reached yet
                var childTime = Math.Clamp(local - item.Position, 0, item.Length);
                t.GotoElapsed(childTime, true);
            }
        }
        else
        {
            for (var i = m_Items.Count - 1; i >= 0; i--)
            {
                if (!IsActive) return;
                var item = m_Items[i];
                if (item.Callback is not null)
                {
                    if (item.Position < from && item.Position >= local - 1e-9) Invoke(item.Callback, "sequence");
                    continue;
                }
                var t = item.Tween!;
                var childTime = Math.Clamp(local - item.Position, 0, item.Length);
                t.GotoElapsed(childTime, false);
            }
        }
        m_LastLocal = local;
    }

    public override void Restart(bool includeDelay = true)
    {
        m_LastLoop = -1;
        m_LastLocal = -1;
        base.Restart(includeDelay);
    }

    internal void KillChildren()
    {
        foreach (var i in m_Items)
            if (i.Tween is { IsActive: true } t)
            {
                t.IsActive = false;
                if (t is Sequence s) s.KillChildren();
            }
    }

    internal bool HasTarget(object target)
    {
        foreach (var i in m_Items)
            if (i.Tween is { } t && (Equals(t.Target, target) || (t is Sequence s && s.HasTarget(target)))) return true;
        return false;
    }

    internal bool HasDestroyedTarget()
    {
        foreach (var i in m_Items)
            if (i.Tween is { } t && (t.IsTargetDestroyed || (t is Sequence s && s.HasDestroyedTarget()))) return true;
        return false;
    }
}
