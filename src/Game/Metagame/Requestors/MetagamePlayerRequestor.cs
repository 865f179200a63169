using Protos;

namespace Game.Metagame;

/// <summary>
/// Changes the player record (tutorial state, balances, loadout): the local state first, then one update message
/// to the server. The reply is awaited but not inspected; without a connection the local change stays.
/// </summary>
public class MetagamePlayerRequestor : MetagameRequestor
{
    public MetagamePlayerCache? m_MetagamePlayerCache;
    [Engine.Required] public MetagameTutorialCache? m_TutorialCache;

    public MetagamePlayerCache? PlayerCache { get => m_MetagamePlayerCache; set => m_MetagamePlayerCache = value; }

    public MetagameTutorialCache? TutorialCache { get => m_TutorialCache; set => m_TutorialCache = value; }

    /// <summary>Sets the tutorial cache's state, then sends the cache's state (also when it did not change).</summary>
    public Task TrySetTutorialStateAsync(TutorialState state)
    {
        m_TutorialCache?.SetFTUEState(state);
        return SaveTutorialStateAsync();
    }

    /// <summary>Sends the tutorial cache's current state.</summary>
    public Task SaveTutorialStateAsync() =>
        RequestAsync<BaseResponse>(Endpoints.TutorialStateUpdate, TutorialStateUpdateRequest());

    public PlayerTutorialStateResponse TutorialStateUpdateRequest() =>
        new() { TutorialState = (int)(m_TutorialCache?.FTUEState ?? TutorialState.NewPlayer) };
}
