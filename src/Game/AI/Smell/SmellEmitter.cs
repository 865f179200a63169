using Engine;

namespace Game.AI;

/// <summary>
/// Leaves a trail of smell that monsters follow: how strong and how wide it is, and whether it is emitting. The
/// trail itself and its reading by the monsters' noses belong to the smell map.
/// </summary>
public class SmellEmitter : Component
{
    public float m_SmellStrength = 1f;
    public float m_Radius = 1f;
    public bool m_EmittingEnabled;

    public float SmellStrength { get => m_SmellStrength; set => m_SmellStrength = value; }

    public float Radius { get => m_Radius; set => m_Radius = value; }

    public bool EmittingEnabled { get => m_EmittingEnabled; set => m_EmittingEnabled = value; }

    /// <summary>How many times the whole trail was wiped at once.</summary>
    public int Erasures { get; private set; }

    /// <summary>Removes the whole trail at once.</summary>
    public void InstantErase() => Erasures++;
}
