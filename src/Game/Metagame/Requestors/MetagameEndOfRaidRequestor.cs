namespace Game.Metagame;

/// <summary>Sends the result of a raid.</summary>
public class MetagameEndOfRaidRequestor : MetagameRequestor
{
    public MetagamePlayerCache? m_MetagamePlayerCache;
}
