using Engine;

namespace Game.AI;

/// <summary>Visual effects of the brute monster.</summary>
public class Brute_FX : Component
{
    [RunTime] public float m_GoopStuckUntil;

    /// <summary>The effect of the attack the monster is running (its attack list hands it over).</summary>
    [RunTime] public ParticleSystem? m_CurrentAttackFX;

    /// <summary>Shows the goop-stuck effect for the duration.</summary>
    public virtual void GoopStuck(float duration) => m_GoopStuckUntil = Time.TimeSinceStart + duration;
}
