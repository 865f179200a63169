using Engine;
using Game.Foundation;

namespace Game.World;

/// <summary>
/// The handle of a deployed decoy: while enabled it is a member of its set, which is how monsters' senses find
/// the decoys in the level (they read its transform).
/// </summary>
public class DeployableDistractionHandle : Component
{
    public DeployableDistractionHandleSet? m_DeployableDistractionHandleSet;

    protected override void OnEnable() => m_DeployableDistractionHandleSet?.Add(this);

    protected override void OnDisable() => m_DeployableDistractionHandleSet?.Remove(this);
}

/// <summary>The deployed decoys; monsters' player senses walk it in its order when they do not sense the player.</summary>
public sealed class DeployableDistractionHandleSet : RuntimeSet<DeployableDistractionHandle> { }
