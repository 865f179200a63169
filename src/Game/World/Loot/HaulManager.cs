using Engine;
using Game.Foundation;

namespace Game.World.Loot;

/// <summary>Keeps the raid's haul: what the player carries and what the raid gained.</summary>
public class HaulManager : Component
{
    public RangeInteractableSet? m_RangeInteractableSet;
    public VoidEvent? m_SceneLoadedEvent;

    protected override void OnEnable()
    {
        if (m_SceneLoadedEvent is not null) m_SceneLoadedEvent.OnEventRaised += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (m_SceneLoadedEvent is not null) m_SceneLoadedEvent.OnEventRaised -= OnSceneLoaded;
    }

    /// <summary>A new level has loaded: the range interactables get a tree over it.</summary>
    private void OnSceneLoaded() => m_RangeInteractableSet?.Initialize();

    /// <summary>Settles the haul at the end of the match: carried loot is lost unless the player escaped.</summary>
    public virtual void OnMatchCompleted(MatchStatusCompletedState completed) { }
}
