namespace Game.Metagame;

/// <summary>Unlocks, reveals and views map locations and claims their rewards.</summary>
public class MetagameMapRequestor : MetagameRequestor
{
    public MetagameMapCache? m_MetagameMapCache;
}
