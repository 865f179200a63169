using Engine;

namespace Game.AI.Composites;

/// <summary>Runs children in order until one runs or succeeds; resumes at a running child on the next tick.</summary>
public class Selector : AiNodeComposite
{
    [RunTime] public int m_Current;

    protected override void OnStart() => m_Current = 0;

    protected override void OnStop() { }

    protected override State OnUpdate() => UpdateInOrder(ref m_Current, State.Failure);
}

/// <summary>A priority selector: starts from the first child on every tick and aborts a lower child it pre-empts.</summary>
public class InterruptSelector : Selector
{
    protected override State OnUpdate()
    {
        var previous = m_Current;
        m_Current = 0;
        var result = base.OnUpdate();
        if (m_Current != previous && previous < m_Children.Count && m_Children[previous].m_State == State.Running)
            m_Children[previous].Abort();
        return result;
    }
}

/// <summary>Runs children in order until one runs or fails; succeeds when all have succeeded.</summary>
public class Sequencer : AiNodeComposite
{
    [RunTime] public int m_Current;

    protected override void OnStart() => m_Current = 0;

    protected override void OnStop() { }

    protected override State OnUpdate() => UpdateInOrder(ref m_Current, State.Success);
}

/// <summary>Tries children in a circle from the current one; gives up on the wrap that exceeds its protection.</summary>
public class LoopSelector : AiNodeComposite
{
    public int m_LoopProtection = 2;
    [RunTime] public int m_Current;

    protected override void OnStart() => m_Current = 0;

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Children.Count == 0) return State.Failure;
        var wraps = 0;
        while (true)
        {
            var child = m_Children[m_Current];
            if (!child.Disabled)
            {
                var state = child.Update();
                if (state != State.Failure) return state;
            }
            m_Current++;
            if (m_Current >= m_Children.Count)
            {
                m_Current = 0;
                wraps++;
                if (wraps > m_LoopProtection) return State.Failure;
            }
        }
    }
}

/// <summary>Chooses one enabled child at random per run and answers what it answers.</summary>
public class RandomSelector : AiNodeComposite
{
    [RunTime] public int m_Current;
    private readonly List<int> m_Enabled = new();

    public int GetRandomChild()
    {
        m_Enabled.Clear();
        for (var i = 0; i < m_Children.Count; i++)
            if (m_Children[i].Enabled) m_Enabled.Add(i);
        return m_Enabled.Count == 0 ? -1 : m_Enabled[Rand.Range(0, m_Enabled.Count)];
    }

    protected override void OnStart() => m_Current = GetRandomChild();

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (m_Current == -1) return State.Failure;
        if (m_Children[m_Current].Enabled) return m_Children[m_Current].Update();
        m_Current = GetRandomChild();
        return m_Current == -1 ? State.Failure : m_Children[m_Current].Update();
    }
}

/// <summary>Ticks every unfinished child each tick; fails at the first failure (aborting the unfinished), succeeds when all have.</summary>
public class Parallel : AiNodeComposite
{
    [RunTime] public List<State> m_ChildrenLeftToExecute = new();

    protected override void OnStart()
    {
        m_ChildrenLeftToExecute.Clear();
        for (var i = 0; i < m_Children.Count; i++) m_ChildrenLeftToExecute.Add(State.Running);
    }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        var stillRunning = false;
        for (var i = 0; i < m_ChildrenLeftToExecute.Count; i++)
        {
            if (m_ChildrenLeftToExecute[i] != State.Running) continue;
            var child = m_Children[i];
            if (child.Disabled)
            {
                m_ChildrenLeftToExecute[i] = State.Success;
                continue;
            }
            var state = child.Update();
            if (state == State.Running) stillRunning = true;
            else if (state == State.Failure)
            {
                AbortRunningChildren();
                return State.Failure;
            }
            else m_ChildrenLeftToExecute[i] = state;
        }
        return stillRunning ? State.Running : State.Success;
    }

    public void AbortRunningChildren()
    {
        for (var i = 0; i < m_ChildrenLeftToExecute.Count; i++)
            if (m_ChildrenLeftToExecute[i] == State.Running) m_Children[i].Abort();
    }
}
