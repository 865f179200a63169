namespace Engine;

/// <summary>
/// Code attached to an animator state in designer data. Each animator works on its own copy (a member-wise clone of the
/// designer instance), so fields such as a spawned clone belong to one animator. Reach the animated object through
/// <c>animator.SceneObject</c>, its parents through <c>animator.GetComponentInParent</c>.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    /// <summary>When the state starts (at the start of a cross-fade into it, or when played).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Each animation update while the state is current or next.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>When the state has been left (at the end of a cross-fade out of it, or when another state is played).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    internal AnimatorStateBehaviour CloneForAnimator() => (AnimatorStateBehaviour)MemberwiseClone();
}

/// <summary>What an animator tells about a state it plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, bool loop, float speed)
    {
        ShortNameHash = shortNameHash;
        FullPathHash = fullPathHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    /// <summary><see cref="Animator.StringToHash"/> of the state's own name; 0 for "no state".</summary>
    public int ShortNameHash { get; }

    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    /// <summary>Played time over the length; the integer part counts loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one play of the state.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; }

    /// <summary>True when the state's short name or "layer.state" path is <paramref name="name"/>.</summary>
    public bool IsName(string name)
    {
        var h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }

    public bool IsValid => ShortNameHash != 0 || Length > 0;
}
