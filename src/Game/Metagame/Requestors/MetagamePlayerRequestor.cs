namespace Game.Metagame;

/// <summary>Changes the player record (tutorial state, balances, loadout) and sends it.</summary>
public class MetagamePlayerRequestor : MetagameRequestor
{
    public MetagamePlayerCache? m_MetagamePlayerCache;
    public MetagameTutorialCache? m_MetagameTutorialCache;

    public MetagamePlayerCache? PlayerCache => m_MetagamePlayerCache;
}
