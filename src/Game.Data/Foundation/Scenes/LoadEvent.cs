/*
 * Passes scene-load requests from whoever raises them to the subscribed handlers, and loads
 * nothing itself.
 */
using Engine;

namespace Game.Foundation.Scenes;

/// <summary>The scene-load request channel: (scene to load, show loading screen).</summary>
public class LoadEvent : DataAsset
{
    private Action<GameScene, bool>? m_OnLoadingRequested;

    public event Action<GameScene, bool>? OnLoadingRequested
    {
        add => m_OnLoadingRequested += value;
        remove => m_OnLoadingRequested -= value;
    }

    public bool HasListeners => m_OnLoadingRequested is not null;

    /// <summary>
    /// Handlers run before this returns. Without a subscriber the request is dropped, not queued,
    /// which HasListeners lets a caller check first.
    /// </summary>
    public void RaiseEvent(GameScene levelToLoad, bool showLoadingScreen) => m_OnLoadingRequested?.Invoke(levelToLoad, showLoadingScreen);
}
