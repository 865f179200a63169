using System.Numerics;

namespace Game.Player;

/// <summary>A rope the character walks along: it holds the heading to the rope and the steps to its sagging line.</summary>
public interface ITightRope
{
    void Enter();

    void Exit();

    /// <summary>The rope's heading or its reverse (degrees), whichever is nearer to the given heading.</summary>
    float GetTargetDirection(float angle);

    /// <summary>The movement kept along the rope's line.</summary>
    Vector3 LimitMovementAlongPath(Vector3 movement, Vector3 playerPosition);
}
