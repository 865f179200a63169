using Engine;

namespace Game.Foundation;

/// <summary>Decides when the raid world's changes become persistent.</summary>
public class PersistenceManager : Component
{
    /// <summary>Commits the raid's changes when the player escaped, reverts them otherwise.</summary>
    public virtual void OnMatchCompleted(MatchStatusCompletedState completed) { }
}
