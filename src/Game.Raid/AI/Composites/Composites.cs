using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;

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
/// <remarks>
/// Most children are branches opened by a test of which keys the blackboard holds, and most ticks find those tests
/// failing as they did on the last tick. A branch that was not running, failed on its opening test and was left
/// alone since is skipped while its test still fails: ticking it would only write the values it already holds
/// (and name its test as the node ticked last). Its test is answered from the blackboard's presence bits, so a
/// tick need not visit the branch's nodes at all.
/// </remarks>
public class InterruptSelector : Selector, ISkippingParent
{
    // per child: the presence test opening the branch, and the name its tick leaves with the manager
    private (PresenceTest Test, string Name)[]? m_Guards;
    private bool m_GuardsFound;
    // children (by bit, the first 64) that are guarded branches, and those resting after a failed opening test
    private ulong m_Guarded;
    private ulong m_Resting;

    public override void Bind(Context context, Blackboard blackboard, LocalVariables localVariables, GlobalVariables globalVariables)
    {
        base.Bind(context, blackboard, localVariables, globalVariables);
        ForgetAll();
    }

    /// <summary>The child's branch may no longer be as its last failed opening test left it.</summary>
    internal void Forget(int branch) => m_Resting &= ~(1UL << branch);

    void ISkippingParent.Forget(int branch) => Forget(branch);

    void ISkippingParent.ForgetAll() => ForgetAll();

    /// <summary>The branches are to be looked at again (a node in them was bound again).</summary>
    internal void ForgetAll()
    {
        m_GuardsFound = false;
        m_Guarded = 0;
        m_Resting = 0;
    }

    protected override State OnUpdate()
    {
        var previous = m_Current;
        m_Current = 0;
        if (!m_GuardsFound) FindGuards();
        var result = m_Guarded == 0 ? base.OnUpdate() : UpdateGuarded();
        if (m_Current != previous && previous < m_Children.Count && m_Children[previous].m_State == State.Running)
            m_Children[previous].Abort();
        return result;
    }

    // Selector's tick from the first child, skipping resting branches whose opening test still fails
    private State UpdateGuarded()
    {
        var children = BoundChildren!;
        var guards = m_Guards!;
        var blackboard = m_Blackboard;
        if (Trail is { } trail)
        {
            trail.Add(children);
            trail.Add(guards);
        }
        for (var i = 0; i < children.Length; i++)
        {
            m_Current = i;
            var bit = i < 64 ? 1UL << i : 0;
            if ((m_Guarded & bit) == 0)
            {
                var child = children[i];
                if (child.Disabled) continue;
                var state = child.Update();
                if (state != State.Failure) return state;
                continue;
            }
            ref var guard = ref guards[i];
            var fails = !blackboard.PresenceMatches(guard.Test.Mask, guard.Test.Want);
            if (fails && (m_Resting & bit) != 0)
            {
                Manager?.SetCurrentAiNodeName(guard.Name);
                continue;
            }
            var branch = children[i];
            if (branch.Disabled) continue;
            var wasStarted = branch.m_Started;
            var result = branch.Update();
            // not running before, and failed on its test (whose node is still enabled): left as a failed test leaves it
            if (fails && !wasStarted && result == State.Failure && branch is AiNodeComposite { BoundChildren: [{ Enabled: true }, ..] })
                m_Resting |= bit;
            else
                m_Resting &= ~bit;
            if (result != State.Failure) return result;
        }
        return State.Failure;
    }

    // a guarded branch: a plain sequence, bound with this selector's blackboard and manager, opened by a presence test
    private void FindGuards()
    {
        m_GuardsFound = true;
        m_Guarded = 0;
        m_Resting = 0;
        if (BoundChildren is not { } children) return;
        if (m_Guards is null || m_Guards.Length != children.Length) m_Guards = new (PresenceTest, string)[children.Length];
        for (var i = 0; i < children.Length && i < 64; i++)
        {
            if (children[i] is not Sequencer branch || branch.GetType() != typeof(Sequencer)) continue;
            if (branch.BoundChildren is not [var test, ..] || !test.TryGetPresenceTest(out var presence)) continue;
            if (!ReferenceEquals(test.Blackboard, m_Blackboard) || !ReferenceEquals(branch.Blackboard, m_Blackboard)) continue;
            if (!ReferenceEquals(test.Manager, Manager) || !ReferenceEquals(branch.Manager, Manager)) continue;
            m_Guards[i] = (presence, test.Name);
            m_Guarded |= 1UL << i;
            branch.WatchFor(this, i);
            test.WatchFor(this, i);
        }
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
