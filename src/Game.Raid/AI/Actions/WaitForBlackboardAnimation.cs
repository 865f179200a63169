using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Waits until the animator is back in the state an interrupting animation handed over on the blackboard.</summary>
public class WaitForBlackboardAnimation : AiNodeAction
{
    [RunTime] public int m_ExitableStateHash;

    protected override void OnStart()
    {
        if (m_Blackboard.TryGet<int>(BlackboardItems.OverrideAnimationState, out var state)) m_ExitableStateHash = state;
    }

    protected override State OnUpdate() =>
        m_Animator is { } animator && animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == m_ExitableStateHash ? State.Success : State.Running;

    protected override void OnStop() => m_Blackboard.Remove(BlackboardItems.OverrideAnimationState);
}
