namespace Game.Metagame;

/// <summary>Unlocks playable characters and marks their intel as seen.</summary>
public class MetagameCharacterRequestor : MetagameRequestor
{
    public MetagameResourcesRequestor? m_ResourcesRequestor;
    public MetagameResourcesCache? m_ResourcesCache;
    public MetagameCharacterCache? m_CharacterCache;

    public MetagameResourcesCache? ResourcesCache => m_ResourcesCache;

    public MetagameCharacterCache? CharacterCache => m_CharacterCache;
}
