using System.Numerics;
using Engine;
using Game.Player;

namespace Game.World.Travel;

/// <summary>
/// A rope between two ends that only the Acrobat walks. The player's movement asks it for the heading to face and
/// the movement to make; the rope bends down to the walker and its middle swings back to rest when free.
/// </summary>
public class TightRope : Component, ITightRope
{
    public const string EndsMissingFormat = "Tightrope {0} needs exactly two ends; it has {1}.";

    public Transform[] m_Ends = [];
    [Required] public LineRenderer? m_LineRenderer;
    public float m_EntranceAngle;
    public float m_Sag;
    public float m_SnapPlayerToCentreOnEntrance;
    public float m_VerticalSnapBack = 8f;
    public float m_SnapBackTowardsCentreSpeed;
    public float m_SnapBackDampener = 0.9f;

    [RunTime] public bool m_PlayerIsInsideEnd;
    [RunTime] public float m_CurrentSnapSpeed;
    [RunTime] public Vector3 m_Centre;
    [RunTime] public bool m_HasPlayerAttached;
    [RunTime] public Vector3 m_SagPoint;
    [RunTime] public Vector3 m_Direction;

    public Vector3 Centre => m_Centre;

    public float EntranceAngle => m_EntranceAngle;

    public bool HasPlayerAttached => m_HasPlayerAttached;

    public Vector3 SagPoint => m_SagPoint;

    private bool HasTwoEnds => m_Ends is { Length: 2 } && m_Ends[0] is not null && m_Ends[1] is not null;

    protected override void Start()
    {
        if (!HasTwoEnds)
        {
            Log.Error(string.Format(EndsMissingFormat, TravelLog.Describe(this), m_Ends?.Length ?? 0));
            return;
        }
        var along = m_Ends[1].Position - m_Ends[0].Position;
        m_Direction = along.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(along);
        m_Centre = (m_Ends[0].Position + m_Ends[1].Position) * 0.5f;
        m_SagPoint = m_Centre;
        DrawRope();
    }

    public void Enter() => m_HasPlayerAttached = true;

    public void Exit()
    {
        m_HasPlayerAttached = false;
        m_CurrentSnapSpeed = 0f;
    }

    public void PlayerInEnd(bool inside) => m_PlayerIsInsideEnd = inside;

    /// <summary>The ground direction from that end towards the other one.</summary>
    public Vector2 GetDirectionToCentreFromEnd(Transform end)
    {
        if (!HasTwoEnds) return Vector2.Zero;
        var other = end == m_Ends[0] ? m_Ends[1] : m_Ends[0];
        var d = other.Position - end.Position;
        return MathX.NormalizeSafe(new Vector2(d.X, d.Z));
    }

    /// <summary>The rope's heading or its reverse (degrees), whichever is nearer to the given heading; a tie goes to the reverse.</summary>
    public float GetTargetDirection(float angle)
    {
        var along = MathF.Atan2(m_Direction.X, m_Direction.Z) * MathX.Rad2Deg;
        var reverse = along + 180f;
        return MathF.Abs(SignedDifference(along, angle)) < MathF.Abs(SignedDifference(reverse, angle)) ? along : reverse;
    }

    private static float SignedDifference(float heading, float given)
    {
        var d = heading - given;
        var r = Math.Clamp(d - 360f * MathF.Floor(d / 360f), 0f, 360f);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>
    /// The movement the walker makes: along the rope as fast as the stick asks horizontally, pulled onto the rope
    /// line lowered by the sag; the incoming vertical movement (gravity) is dropped.
    /// </summary>
    public Vector3 LimitMovementAlongPath(Vector3 movement, Vector3 playerPosition)
    {
        if (!m_PlayerIsInsideEnd)
        {
            m_SagPoint = playerPosition;
            SetMiddlePoint(playerPosition);
        }
        var flat = new Vector3(movement.X, 0f, movement.Z);
        var speed = flat.Length();
        var along = speed == 0f || m_Direction.LengthSquared() < float.Epsilon ? Vector3.Zero : Project(flat, m_Direction);
        var onLine = m_Centre + Project(playerPosition - m_Centre, m_Direction) - new Vector3(0f, m_Sag, 0f);
        var result = along + (onLine - playerPosition) * m_SnapPlayerToCentreOnEntrance * Time.DeltaTime;
        if (DevelopmentLines.Enabled)
        {
            DebugDraw.Line(m_Centre - m_Direction * 10f, m_Centre + m_Direction * 10f, new Color(1f, 0f, 0f, 1f));
            DebugDraw.Line(playerPosition, onLine, new Color(0f, 1f, 0f, 1f));
        }
        return MathX.NormalizeSafe(result) * speed;
    }

    private static Vector3 Project(Vector3 v, Vector3 onto)
    {
        var sq = onto.LengthSquared();
        return sq < float.Epsilon ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / sq);
    }

    /// <summary>Always 0.</summary>
    public float RopeDirection(Vector3 direction) => 0f;

    protected override void Update()
    {
        if (m_HasPlayerAttached || !HasTwoEnds) return;
        var dt = Time.DeltaTime;
        var offset = m_SagPoint - m_Centre;
        var onLine = Project(offset, m_Direction).Y;
        if (m_Sag > 0f)
        {
            m_CurrentSnapSpeed = (m_CurrentSnapSpeed - m_VerticalSnapBack * (offset.Y - onLine) / m_Sag) * m_SnapBackDampener;
            m_SagPoint = m_Centre + offset + new Vector3(0f, m_CurrentSnapSpeed * dt, 0f);
        }
        else
        {
            // without sag there is no spring: the middle goes straight back onto the rope line
            m_CurrentSnapSpeed = 0f;
            m_SagPoint = m_Centre + offset with { Y = onLine };
        }
        var back = m_SagPoint - m_Centre;
        var horizontal = MathX.NormalizeSafe(new Vector3(back.X, 0f, back.Z));
        m_SagPoint -= horizontal * m_SnapBackTowardsCentreSpeed * dt;
        SetMiddlePoint(m_SagPoint);
    }

    private void SetMiddlePoint(Vector3 point)
    {
        if (m_LineRenderer is { PositionCount: 3 } line) line.SetPosition(1, point);
    }

    /// <summary>Puts the line's three points on end 0, the midpoint and end 1 (the editor does this on selection).</summary>
    public void DrawRope()
    {
        if (!HasTwoEnds || m_LineRenderer is null) return;
        m_LineRenderer.PositionCount = 3;
        m_LineRenderer.SetPosition(0, m_Ends[0].Position);
        m_LineRenderer.SetPosition(1, (m_Ends[0].Position + m_Ends[1].Position) * 0.5f);
        m_LineRenderer.SetPosition(2, m_Ends[1].Position);
    }
}

/// <summary>
/// The trigger at one end of a tightrope: an Acrobat walking onto the rope within its entrance angle gets on it;
/// walking out beyond the end gets off.
/// </summary>
public class TightRopeEnd : Component
{
    [Required] public TightRope m_TightRopeParent = null!;

    protected override void OnTriggerStay(Collider other)
    {
        var rope = m_TightRopeParent;
        if (rope is null || other.GetComponent<PlayerMovement>() is not { } movement || movement.GetClass() != CharacterClass.Acrobat) return;
        var player = movement.Transform.Position;
        var end = Transform.Position;
        rope.m_PlayerIsInsideEnd = Vector3.Distance(player, rope.Centre) > Vector3.Distance(end, rope.Centre);
        if (movement.CurrentMovementDirection.LengthSquared() == 0f) return;
        var towardsCentre = rope.GetDirectionToCentreFromEnd(Transform);
        var moved = new Vector2(movement.MovementLastFrame.X, movement.MovementLastFrame.Z);
        var angle = towardsCentre.LengthSquared() * moved.LengthSquared() < 1e-15f
            ? 0f
            : MathF.Acos(Math.Clamp(Vector2.Dot(towardsCentre, moved) / MathF.Sqrt(towardsCentre.LengthSquared() * moved.LengthSquared()), -1f, 1f)) * MathX.Rad2Deg;
        if (angle < rope.EntranceAngle) movement.AssignTightrope(rope);
        else if (Vector3.Dot(player - end, rope.Centre - end) < 0f && movement.WalkingOnTightRope == rope) movement.ClearTightrope();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<PlayerMovement>() is not null) m_TightRopeParent.m_PlayerIsInsideEnd = false;
    }
}
