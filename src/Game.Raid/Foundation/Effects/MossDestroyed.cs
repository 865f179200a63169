using Engine;

namespace Game.Foundation.Effects;

/// <summary>Hooks for level events: play an explosion effect.</summary>
public class MossDestroyed : Component
{
    [Required] public ParticleSystem? ExplosionFX;
    public bool includeChildren = true;

    public void Explosion() => ExplosionFX?.Play(includeChildren);
}
