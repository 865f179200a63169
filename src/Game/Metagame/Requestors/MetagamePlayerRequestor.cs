using Engine;
using Game.Tutorial;

namespace Game.Metagame;

/// <summary>Changes the player's own record: here, the tutorial state (the server round trip comes with the player routes).</summary>
public class MetagamePlayerRequestor : DataAsset
{
    [Engine.Required] public MetagameTutorialCache? m_TutorialCache;

    public MetagameTutorialCache? TutorialCache => m_TutorialCache;

    /// <summary>Writes the tutorial state into the cache; false when there is no cache to write.</summary>
    public virtual Task<bool> TrySetTutorialStateAsync(TutorialState state)
    {
        if (m_TutorialCache is null) return Task.FromResult(false);
        m_TutorialCache.TutorialState = state;
        return Task.FromResult(true);
    }
}
