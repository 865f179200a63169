namespace Game.Metagame;

/// <summary>Changes the wish list and sends the whole list.</summary>
public class MetagameWishlistRequestor : MetagameRequestor
{
    public MetagameMergeGameCache? m_MetagameMergeGameCache;
}
