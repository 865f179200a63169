using Game.World;
using Game.World.Loot;

namespace Game.Metagame.Cache.Data;

/// <summary>An amount of one raid resource (a price, a cost or a reward).</summary>
public sealed class ResourceValue
{
    [Engine.Required] public Resource? Resource;
    public int Amount;

    public ResourceValue() { }

    public ResourceValue(Resource? resource, int amount) => (Resource, Amount) = (resource, amount);
}
