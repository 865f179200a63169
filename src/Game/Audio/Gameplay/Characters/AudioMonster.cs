/*
 * Pairs a monster kind with its sound events; an entry left at id 0 stays silent.
 */
using Engine;

namespace Game.Audio.Gameplay.Characters;

/// <summary>A monster kind's sounds.</summary>
public class AudioMonster : DataAsset
{
    public EventRef m_AttackCast = new();
    public EventRef m_AttackHit = new();
    public EventRef m_TakeHit = new();
    public EventRef m_Spot = new();
}
