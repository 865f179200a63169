using Engine;

namespace Game.World;

/// <summary>One request to look at something: its target, its priority (lower comes first) and how long it holds.</summary>
public sealed class LookAtTransform
{
    [Required] public Transform? Transform;
    public int Priority;
    public float Duration;
    [RunTime] public float m_FutureExpiryTime;

    public LookAtTransform() { }

    public LookAtTransform(Transform? transform, int priority, float duration)
    {
        Transform = transform;
        Priority = priority;
        Duration = duration;
        SetExpiryDuration();
    }

    public bool IsExpired => GetExpiryDuration() < 0f;

    /// <summary>Seconds left before the request lapses.</summary>
    public float GetExpiryDuration() => m_FutureExpiryTime - Time.TimeSinceStart;

    public void SetExpiryDuration() => m_FutureExpiryTime = Time.TimeSinceStart + Duration;
}
