using Engine;
using Engine.Audio;

namespace Game.Audio;

/// <summary>An animation state that plays a plain clip once when it is entered.</summary>
public class PlaySound : AnimatorStateBehaviour
{
    public AudioClip? m_AudioClip;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_AudioClip is null || animator is null) return;
        if (animator.GetComponent<AudioSource>() is { } source) source.PlayOneShot(m_AudioClip);
        else AudioSource.PlayClipAtPoint(m_AudioClip, animator.Transform.Position);
    }
}
