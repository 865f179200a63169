/*
 * Stops the monster, fires the taunt trigger, then polls layer 0 of the animator until the taunt
 * is neither playing nor being blended in. Without an animator it succeeds once the grace is over.
 */
using Engine;
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Plays the taunt and waits, after a short grace, until the animator has left the taunt state.</summary>
public class Taunt : AiNodeAction
{
    public string m_TauntAnimationTrigger = "Taunt";
    public string m_TauntAnimationState = "Taunt";
    [RunTime] public float m_WaitUntil;

    protected override void OnStart()
    {
        if (m_Agent is { IsOnNavMesh: true } agent) agent.ResetPath();
        m_Animator?.SetTrigger(m_TauntAnimationTrigger);
        // The trigger takes effect only when the animator next evaluates, so an immediate check
        // could see the old state and finish too early.
        m_WaitUntil = Time.TimeSinceStart + 0.25f;
    }

    protected override State OnUpdate()
    {
        if (Time.TimeSinceStart < m_WaitUntil) return State.Running;
        if (m_Animator is not { } animator) return State.Success;
        var taunt = Animator.StringToHash(m_TauntAnimationState);
        var inTaunt = animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == taunt
            || (animator.IsInTransition(0) && animator.GetNextAnimatorStateInfo(0).ShortNameHash == taunt);
        return inTaunt ? State.Running : State.Success;
    }

    /// <summary>
    /// Clears a trigger not yet consumed, which could otherwise start a taunt after the node has
    /// ended.
    /// </summary>
    protected override void OnStop() => m_Animator?.ResetTrigger(m_TauntAnimationTrigger);
}
