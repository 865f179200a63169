/*
 * Spawns the particle object under the animator's parent when the state is entered, and keeps the
 * copy so that leaving the state can remove it.
 */
using Engine;

namespace Game.Foundation.Effects;

/// <summary>Animator state hook: the time-dilation effect around the character.</summary>
public class TimeDialtionFX : AnimatorStateBehaviour
{
    public SceneObject? particle;

    [RunTime] public SceneObject? Dilation;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (particle is null) return;
        Dilation = EngineObject.Instantiate(particle, animator.Transform.Parent);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The two second delay leaves the copy in place briefly after the state ends.
        if (Dilation is not null) EngineObject.Destroy(Dilation, 2f);
    }
}
