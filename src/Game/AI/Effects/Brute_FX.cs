using Engine;

namespace Game.AI;

/// <summary>Visual effects of the brute monster.</summary>
public class Brute_FX : Component
{
    [RunTime] public float m_GoopStuckUntil;

    /// <summary>Shows the goop-stuck effect for the duration.</summary>
    public virtual void GoopStuck(float duration) => m_GoopStuckUntil = Time.TimeSinceStart + duration;
}
