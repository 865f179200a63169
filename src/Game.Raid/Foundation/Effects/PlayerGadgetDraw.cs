/*
 * On entry, hands the pose from animator layer 1 to layer 2 by swapping their weights; on exit,
 * drops layer 2.
 */
using Engine;

namespace Game.Foundation.Effects;

/// <summary>Animator state hook: the player draws a gadget.</summary>
public class PlayerGadgetDraw : AnimatorStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetTrigger("GadgetDraw");
        animator.ResetTrigger("TeleporterExit");
        animator.SetLayerWeight(1, 0f);
        animator.SetLayerWeight(2, 1f);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Clears a trigger no transition has consumed, so it cannot fire later.
        animator.ResetTrigger("GadgetDraw");
        animator.SetLayerWeight(2, 0f);
    }
}
