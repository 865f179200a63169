/*
 * Plays the assigned particle effect, by default with its children, when Explosion is called.
 */
using Engine;

namespace Game.Foundation.Effects;

public class PadlockExplosion : Component
{
    [Optional] public ParticleSystem? PadlockExplosionFX;
    public bool includeChildren = true;

    public void Explosion() => PadlockExplosionFX?.Play(includeChildren);
}
