/*
 * Runs an endless routine from Start that picks a random pose index each second.
 */
using Engine;

namespace Game.Foundation.Effects;

/// <summary>A sleeping creature that changes its sleeping pose every second.</summary>
public class SeerSleep : Component
{
    [Optional] public Animator? anim;

    protected override void Start() => StartRoutine(Sleep());

    private System.Collections.IEnumerator Sleep()
    {
        anim = GetComponent<Animator>() ?? anim;
        while (true)
        {
            // Waiting first keeps the loop yielding even when there is no animator.
            yield return new WaitForSeconds(1f);
            if (anim is null) continue;
            // Set before the trigger, so the transition sees the new index.
            anim.SetInteger("SleepIndex", Rand.Range(0, 3));
            anim.SetTrigger("Sleep");
        }
    }
}
