/*
 * Exposes two optional transforms, set through the public fields, as read-only properties that may
 * return null.
 */
using Engine;

namespace Game.AI;

/// <summary>The monster's body-part transforms.</summary>
public class MonsterBodyPartManager : Component
{
    public Transform? m_Eye;
    public Transform? m_Head;

    public Transform? Eye => m_Eye;

    public Transform? Head => m_Head;
}
