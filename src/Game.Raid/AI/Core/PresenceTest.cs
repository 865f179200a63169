using Game.AI.Blackboards;

namespace Game.AI.Core;

/// <summary>A test of which named blackboard keys are present (see <see cref="Blackboard.PresenceMatches"/>).</summary>
internal struct PresenceTest
{
    public ulong Mask;
    public ulong Want;

    /// <summary>Adds "the key is present" (or absent); false when the key has no presence bit or is already tested the other way.</summary>
    public bool Add(BlackboardItems key, bool present)
    {
        if (!Blackboard.TryGetPresenceBit(key, out var bit)) return false;
        if ((Mask & bit) != 0 && ((Want & bit) != 0) != present) return false;
        Mask |= bit;
        if (present) Want |= bit;
        return true;
    }
}
