namespace Game.Metagame;

/// <summary>Writes the order boards, deliveries and prizes and sends them.</summary>
public class MetagameOrdersRequestor : MetagameRequestor
{
    public MetagameOrdersCache? m_MetagameOrdersCache;
}
