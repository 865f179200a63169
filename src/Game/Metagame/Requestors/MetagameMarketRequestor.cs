namespace Game.Metagame;

/// <summary>Writes the market boards and purchases and sends them.</summary>
public class MetagameMarketRequestor : MetagameRequestor
{
    public MetagameMarketCache? m_MetagameMarketCache;
}
