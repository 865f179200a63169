using System.Numerics;
using Engine;

namespace Game.AI;

/// <summary>A place in the level where a monster does something (the task runner builds on this).</summary>
public abstract class AiTask : Component
{
    /// <summary>Where the monster goes to do the task.</summary>
    public virtual Vector3 GetDestination() => Transform.Position;
}
