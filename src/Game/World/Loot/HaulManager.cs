using Engine;
using Game.Foundation;

namespace Game.World.Loot;

/// <summary>Keeps the raid's haul: what the player carries and what the raid gained.</summary>
public class HaulManager : Component
{
    /// <summary>Settles the haul at the end of the match: carried loot is lost unless the player escaped.</summary>
    public virtual void OnMatchCompleted(MatchStatusCompletedState completed) { }
}
