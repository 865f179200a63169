using Engine;
using Game.Foundation.Events;
using Game.Player;

namespace Game.Tutorial;

/// <summary>A trigger volume of the first-time tutorial that remembers whether the player entered it.</summary>
public class FTUEPlayerCollisionTracker : Component
{
    [Required] public PlayerHandleSet? m_PlayerHandleSet;
    [Optional] public BoolEvent? m_ResultEvent;

    [RunTime] public bool m_PlayerCollided;

    public bool PlayerCollided => m_PlayerCollided;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_PlayerHandleSet?.IsPlayer(other.SceneObject) == true) m_PlayerCollided = true;
    }

    /// <summary>Raises the result channel with whether the player entered; nothing without a channel.</summary>
    public void FireEvent() => m_ResultEvent?.RaiseEvent(m_PlayerCollided);
}
