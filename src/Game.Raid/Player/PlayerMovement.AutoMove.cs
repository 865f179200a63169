using System.Numerics;
using Engine;

namespace Game.Player;

// The auto-move state: walking by itself to a point (an entry walk) or along a direction (out through a doorway).
public partial class PlayerMovement
{
    /// <summary>How close (horizontally) the character must come to its move-to point for the walk to end.</summary>
    public const float MoveToPointArrivalDistance = 0.25f;

    /// <summary>Whether the character is walking by itself.</summary>
    public bool IsAutoMoving => MoveToPointLocation is not null || m_AutoMoveDirection.HasValue;

    /// <summary>
    /// The stick the auto-move state holds this frame (relative to the camera's yaw, full length), or none when the
    /// player steers. Reaching the move-to point ends that walk (and tells the listeners).
    /// </summary>
    private Vector2? AutoMoveStick(float cameraYaw)
    {
        Vector3 direction;
        if (MoveToPointLocation is { } point)
        {
            direction = point.Position - Transform.Position;
            direction.Y = 0f;
            if (direction.Length() <= MoveToPointArrivalDistance)
            {
                ClearMoveTowardsTarget();
                return m_AutoMoveDirection.HasValue ? AutoMoveStick(cameraYaw) : null;
            }
        }
        else if (m_AutoMoveDirection is { } walk)
        {
            direction = walk with { Y = 0f };
        }
        else
        {
            return null;
        }
        // a walk without a direction holds the character still
        if (direction.LengthSquared() < 1e-10f) return Vector2.Zero;
        var yaw = (MathF.Atan2(direction.X, direction.Z) * MathX.Rad2Deg - cameraYaw) * MathX.Deg2Rad;
        return new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
    }

    /// <summary>
    /// Called when something that moved the character itself (a trip, a ride) gives it back: the time spent away
    /// from the ground then does not count as a fall.
    /// </summary>
    public void ResetFallClock() => ResetFalls();
}
