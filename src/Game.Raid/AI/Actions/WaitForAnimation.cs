/*
 * Hashes the listed state names on start, then compares layer 0's current state with those hashes
 * each update, running until one matches.
 */
using Engine;
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Waits until the animator's current state is one of the listed states.</summary>
public class WaitForAnimation : AiNodeAction
{
    public string[] m_ExitableStates = [];
    [RunTime] public int[] m_ExitableStateHashes = [];

    protected override void OnStart()
    {
        // Reallocates only when the counts differ; the loop below refills every slot on each
        // start.
        if (m_ExitableStateHashes.Length != m_ExitableStates.Length) m_ExitableStateHashes = new int[m_ExitableStates.Length];
        for (var i = 0; i < m_ExitableStates.Length; i++) m_ExitableStateHashes[i] = Animator.StringToHash(m_ExitableStates[i]);
    }

    protected override State OnUpdate()
    {
        if (m_Animator is not { } animator) return State.Running;
        // An empty list always gives -1, so the node keeps running.
        return Array.IndexOf(m_ExitableStateHashes, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash) >= 0 ? State.Success : State.Running;
    }

    protected override void OnStop() { }
}
