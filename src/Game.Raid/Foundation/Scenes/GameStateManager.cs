using Engine;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;

namespace Game.Foundation.Scenes;

/// <summary>
/// Knows whether the player is in the menus or in a raid, which level the raid began in and which level
/// is current; counts raids and tells listeners when one starts. Learns it all from the load requests.
/// </summary>
public class GameStateManager : Component
{
    public enum State
    {
        InMenu = 0,
        InGameplay = 1,
    }

    [Required] public LoadEvent m_LoadGameLevelEvent = null!;
    [Required] public LoadEvent m_LoadMainMenuEvent = null!;
    [Optional] public MetagamePersistenceRequestor? m_PersistenceRequestor;
    [Required] public MetagamePlayerCache? m_PlayerCache;

    [RunTime] public string m_EnteredSceneName = "";
    [RunTime] public string m_CurrentSceneName = "";

    public State CurrentState { get; set; } = State.InMenu;

    public string EnteredSceneName => m_EnteredSceneName;

    public string CurrentSceneName => m_CurrentSceneName;

    public event Action? OnRaidStarted;

    protected override void OnEnable()
    {
        m_LoadGameLevelEvent.OnLoadingRequested += OnGameSceneLoad;
        m_LoadMainMenuEvent.OnLoadingRequested += OnMainMenuLoad;
    }

    protected override void OnDisable()
    {
        m_LoadGameLevelEvent.OnLoadingRequested -= OnGameSceneLoad;
        m_LoadMainMenuEvent.OnLoadingRequested -= OnMainMenuLoad;
    }

    public void OnGameSceneLoad(GameScene levelToLoad, bool showLoadingScreen)
    {
        if (CurrentState != State.InGameplay)
        {
            m_EnteredSceneName = levelToLoad.Name;
            if (!levelToLoad.IsFTUE && m_PlayerCache is not null) m_PlayerCache.RaidCount++;
            OnRaidStarted?.Invoke();
        }
        m_CurrentSceneName = levelToLoad.Name;
        CurrentState = State.InGameplay;
    }

    public void OnMainMenuLoad(GameScene menuToLoad, bool showLoadingScreen)
    {
        CurrentState = State.InMenu;
        m_EnteredSceneName = "";
    }
}
