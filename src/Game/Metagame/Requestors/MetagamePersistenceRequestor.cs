using Engine;

namespace Game.Metagame;

/// <summary>The requestor of the raid-world persistence items.</summary>
public class MetagamePersistenceRequestor : DataAsset
{
}
