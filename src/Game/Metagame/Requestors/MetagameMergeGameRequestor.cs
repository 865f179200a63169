namespace Game.Metagame;

/// <summary>Applies the merge-board rules to the merge-game cache and sends each change as one delta.</summary>
public class MetagameMergeGameRequestor : MetagameRequestor
{
    public MetagameMergeGameCache? m_MetagameMergeGameCache;
    public MetagamePlayerCache? m_MetagamePlayerCache;

    public MetagameMergeGameCache? MergeGameCache => m_MetagameMergeGameCache;
}
