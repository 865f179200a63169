namespace Game.Metagame;

/// <summary>Claims quest rewards and restarts quest lists.</summary>
public class MetagameQuestRequestor : MetagameRequestor
{
    public MetagameQuestsCache? m_MetagameQuestsCache;
}
