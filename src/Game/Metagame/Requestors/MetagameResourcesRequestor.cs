namespace Game.Metagame;

/// <summary>Changes the resource balances and sends the new balances.</summary>
public class MetagameResourcesRequestor : MetagameRequestor
{
    public MetagameResourcesCache? m_ResourcesCache;

    public MetagameResourcesCache? Cache { get => m_ResourcesCache; set => m_ResourcesCache = value; }
}
