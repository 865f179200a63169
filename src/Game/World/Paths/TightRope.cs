using System.Numerics;
using Engine;

namespace Game.World;

/// <summary>A rope the player walks along between two ends.</summary>
public class TightRope : Component
{
    public Transform? m_Start;
    public Transform? m_End;

    [RunTime] public bool m_CarryingPlayer;

    public bool CarryingPlayer => m_CarryingPlayer;

    public void Enter() => m_CarryingPlayer = true;

    public void Exit() => m_CarryingPlayer = false;

    private Vector3 Direction
    {
        get
        {
            if (m_Start is null || m_End is null) return Transform.Forward;
            var d = m_End.Position - m_Start.Position;
            d.Y = 0f;
            return d.LengthSquared() > 0f ? Vector3.Normalize(d) : Transform.Forward;
        }
    }

    /// <summary>The rope's own direction or its reverse, whichever is nearer to the yaw (degrees).</summary>
    public float GetTargetDirection(float yaw)
    {
        var d = Direction;
        var along = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        var reverse = along + 180f;
        return MathF.Abs(MathX.DeltaAngle(yaw, along)) <= MathF.Abs(MathX.DeltaAngle(yaw, reverse)) ? along : reverse;
    }

    /// <summary>The horizontal motion projected onto the rope, as long horizontally as the given motion.</summary>
    public Vector3 LimitMovementAlongPath(Vector3 motion, Vector3 playerPosition)
    {
        var flat = new Vector3(motion.X, 0f, motion.Z);
        var d = Direction;
        var along = Vector3.Dot(flat, d) >= 0f ? d : -d;
        return along * flat.Length() + new Vector3(0f, motion.Y, 0f);
    }
}
