using Engine;

namespace Game.Foundation.Effects;

/// <summary>Animator state hook: the player stows a gadget.</summary>
public class PlayerGadgetStow : AnimatorStateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetTrigger("GadgetStow");
        animator.SetLayerWeight(1, 0f);
        animator.SetLayerWeight(2, 1f);
    }
}
