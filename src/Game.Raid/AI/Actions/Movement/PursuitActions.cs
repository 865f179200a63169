using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Foundation.Utilities;
using Game.Player;

namespace Game.AI.Actions.Movement;

/// <summary>
/// Runs at where the player will be a moment from now (its position plus its heading times its speed times the
/// re-aim period) and aims again every period, or every tick once it is close. Succeeds on reaching the aim point,
/// fails when the player is no longer sensed or the path is lost.
/// </summary>
public class ChasePlayer : MovementActionNode
{
    public float m_ArrivePositionTolerance = 0.25f;
    public float m_RedoSetPathTime = 0.3f;
    public float m_DistanceToStartInstantRecalibration = 1f;
    public string m_StartChasingPlayerAnimString = "StartChasing";
    public string m_StopChasingPlayerAnimString = "StopChasing";
    [RunTime] public bool m_HasPosition;
    [RunTime] public Vector3 m_MoveToPosition;
    [RunTime] public float m_RedoSetPathClock;
    [RunTime] public PlayerMovement? m_ChasedPlayer;

    private int m_StartId;
    private int m_StopId;

    protected override void OnStart()
    {
        base.OnStart();
        m_ChasedPlayer = m_Blackboard.TryGet<PlayerHandle>(BlackboardItems.Player, out var player) && player.IsAlive() ? player.Movement : null;
        NavigateToPlayer();
        m_Animator?.SetTrigger(StartId);
    }

    public void NavigateToPlayer()
    {
        m_HasPosition = m_Blackboard.TryGet<Vector3>(BlackboardItems.PlayerPosition, out var position);
        m_Blackboard.TryGet<Vector3>(BlackboardItems.LastKnownPlayerDirection, out var heading);
        if (!m_HasPosition)
        {
            m_RedoSetPathClock = 0f;
            return;
        }
        Vector3 aim;
        var near = m_DistanceToStartInstantRecalibration;
        if (Vector3.DistanceSquared(m_Transform.Position, position) < near * near)
        {
            // close: the player itself, and the clock keeps running so the next tick aims again
            aim = position;
            SetDestination(aim);
        }
        else
        {
            aim = position + heading * ((m_ChasedPlayer?.CurrentSpeed ?? 0f) * m_RedoSetPathTime);
            SetDestination(aim);
            m_RedoSetPathClock = 0f;
        }
        m_MoveToPosition = aim;
    }

    protected override State OnUpdate()
    {
        if (!m_HasPosition || m_Agent is not { } agent) return State.Failure;
        m_Blackboard.SetItem(BlackboardItems.IsChasing, Blackboard.MinimumDuration);
        if (agent.PathPending) return State.Running;
        if (agent.RemainingDistance < m_ArrivePositionTolerance) return State.Success;
        if (agent.PathStatus == NavMeshPathStatus.PathInvalid) return State.Failure;
        RefreshSpeedScale();
        if (m_RedoSetPathClock > m_RedoSetPathTime) NavigateToPlayer();
        else m_RedoSetPathClock += Time.DeltaTime;
        return State.Running;
    }

    protected override void OnStop()
    {
        base.OnStop();
        m_Animator?.SetTrigger(StopId);
        if (!m_HasPosition || m_Agent is not { } agent) return;
        m_ArrivePositionTolerance = MathF.Max(m_ArrivePositionTolerance, agent.StoppingDistance * 1.1f);
        if (agent.RemainingDistance > m_ArrivePositionTolerance && agent.IsOnNavMesh) agent.ResetPath();
    }

    private int StartId => m_StartId != 0 ? m_StartId : m_StartId = Animator.StringToHash(m_StartChasingPlayerAnimString);

    private int StopId => m_StopId != 0 ? m_StopId : m_StopId = Animator.StringToHash(m_StopChasingPlayerAnimString);
}

/// <summary>
/// Keeps a shy monster away from the player: while nearer than the distance to keep, it picks an escape point away
/// from the player (with a random swerve), bounced off the navigation mesh's edge when the way there is blocked, and
/// walks it. Succeeds once the player is far enough or no longer sensed.
/// </summary>
public class AvoidPlayer : MovementActionNode
{
    public float m_DistanceToMaintainAwayFromPlayer = 3f;
    public NavMeshAgentIDs.AgentType m_AgentType = NavMeshAgentIDs.AgentType.Humanoid;
    public float m_WillToEscape = 3f;
    public float m_EscapePathEndFoundTolerance = 0.3f;
    public float m_DirectionRandomiser = 30f;
    [RunTime] public bool m_HasDestinaion;

    /// <summary>The escape point last chosen (for the debug view and tests).</summary>
    public Vector3 EscapePoint { get; private set; }

    protected override State OnUpdate()
    {
        if (m_HasDestinaion)
        {
            if (IsInRangeOfEndOfPath(m_EscapePathEndFoundTolerance)) m_HasDestinaion = false;
            return State.Running;
        }
        if (!m_Blackboard.TryGet<Vector3>(BlackboardItems.PlayerPosition, out var player)) return State.Success;
        var keep = m_DistanceToMaintainAwayFromPlayer;
        var monster = m_Transform.Position;
        var away = monster - player;
        away.Y = 0f;
        if (away.LengthSquared() >= keep * keep) return State.Success;
        var u = away.Length() > 1e-5f ? Vector3.Normalize(away) : Vector3.Zero;
        var w = Vector3.Transform(u, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand.Range(-m_DirectionRandomiser, m_DirectionRandomiser) * MathX.Deg2Rad));
        var escape = monster + w * (keep - w.Length());
        var filter = new NavMeshQueryFilter((int)m_AgentType, NavMesh.AllAreas);
        if (NavMesh.SamplePosition(escape, out var onMesh, m_WillToEscape, filter))
        {
            if (NavMesh.Raycast(monster, onMesh.Position, out var edge, filter))
            {
                // blocked on the way: push the point on by its own offset mirrored off the edge
                var offset = escape - monster;
                var n = edge.Normal;
                escape += offset - 2f * Vector3.Dot(offset, n) * n;
            }
            else escape = onMesh.Position;
        }
        EscapePoint = escape;
        if (!TrySetDestination(escape)) return State.Failure;
        m_HasDestinaion = true;
        return State.Running;
    }
}

/// <summary>Turns on the spot towards the player at a fixed turning speed; succeeds once facing it within the tolerance.</summary>
public class FacePlayer : MovementActionNode
{
    public float m_TurnSpeed = 300f;
    public float m_Tolerance = 3f;

    protected override State OnUpdate()
    {
        if (!m_Blackboard.TryGet<Vector3>(BlackboardItems.PlayerPosition, out var player)) return State.Failure;
        var current = MathX.ToEuler(m_Transform.Rotation).Y;
        var toPlayer = player - m_Transform.Position;
        var target = MathX.Angle(Vector3.UnitZ, toPlayer);
        if (Vector3.Cross(Vector3.UnitZ, toPlayer).Y < 0f) target = -target;
        var a = WrapDegrees(current - target);
        if (MathF.Abs(a) <= m_Tolerance) return State.Success;
        // never past the player: a step wider than twice the tolerance would otherwise swing to and fro for ever
        var turn = MathF.Min(m_TurnSpeed * Time.DeltaTime, MathF.Abs(a));
        m_Transform.Rotate(new Vector3(0f, a < 0f ? turn : -turn, 0f));
        return State.Running;
    }
}

/// <summary>
/// Walks along a scent trail towards its fresher end, with a short start and stop pose; gives up a real trail whose
/// path has grown longer than the abandon distance (remembering it), and fails when the trail is lost.
/// </summary>
public class FollowSmellTrail : MovementActionNode
{
    public float m_AbadonPathDistance = 10f;
    public float m_AbandonSmellMemory = 10f;
    public float m_StartFollowSmellWaitTime = 2f;
    public float m_EndFollowSmellWaitTime = 2f;
    public string m_StartChasingPlayerAnimString = "StartChasing";
    public string m_StopChasingPlayerAnimString = "StopChasing";
    [RunTime] public bool m_StartedChasing;

    protected override State OnUpdate()
    {
        var blackboard = m_Blackboard;
        if (blackboard.TryGet<Vector3>(BlackboardItems.SmellPosition, out var offset))
        {
            if (blackboard.Exists(BlackboardItems.SnifferIsEmoting)) return State.Running;
            SetDestination(m_Transform.Position + offset);
            blackboard.TryGet<bool>(BlackboardItems.SmellIsReal, out var real);
            if (GetRemainingDistance(out var length) != NavMeshPathStatus.PathInvalid)
            {
                if (!real || length <= m_AbadonPathDistance || m_Agent is { PathPending: true })
                {
                    if (!m_StartedChasing) StartChaseEmote();
                    return State.Running;
                }
                blackboard.SetValue(BlackboardItems.SmellTrailAbandoned, offset, m_AbandonSmellMemory);
            }
        }
        if (m_StartedChasing) StopChaseEmote();
        return State.Failure;
    }

    public void StartChaseEmote()
    {
        m_Animator?.SetTrigger(m_StartChasingPlayerAnimString);
        if (m_Agent is { } agent) agent.IsStopped = true;
        m_Blackboard.SetItem(BlackboardItems.SnifferIsEmoting, m_StartFollowSmellWaitTime);
        m_StartedChasing = true;
    }

    public void StopChaseEmote()
    {
        m_Animator?.SetTrigger(m_StopChasingPlayerAnimString);
        if (m_Agent is { } agent) agent.IsStopped = true;
        m_Blackboard.SetItem(BlackboardItems.SnifferIsEmoting, m_EndFollowSmellWaitTime);
        m_StartedChasing = false;
    }

    public void FailChasing()
    {
        if (m_StartedChasing) StopChaseEmote();
    }
}

/// <summary>
/// Sniffs a short way ahead in the direction the monster last faced when the trail is lost, for a few seconds; a
/// sniffing path that cannot be walked or leads too far is replaced by a swerved one, a few times at most. Never
/// succeeds: the tree leaves it when a new smell comes.
/// </summary>
public class SearchForSmellTrail : MovementActionNode
{
    public float m_AbadonSuspectedPathDistance = 10f;
    public float m_ContinueLookingTime = 3f;
    public float m_FindBestPointInsideRadius = 3f;
    public int m_MaxFailures = 3;
    public float m_SniffAheadDistance = 0.3f;
    public float m_SearchAngle = 30f;
    [RunTime] public int failCount;
    [RunTime] public float m_ContinueLookingClock;
    [RunTime] public Vector3 m_SuspectedDirection;
    [RunTime] public Vector3 m_InitialSuspectedDirection;
    [RunTime] public float m_CurrentSearchAngle;

    protected override void OnStart()
    {
        failCount = m_MaxFailures;
        m_ContinueLookingClock = 0f;
        var facing = m_Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterestFacing, out var poiFacing) ? poiFacing : m_Transform.Forward;
        SetNewSmellPos(facing * m_SniffAheadDistance);
        SetDestination(m_Transform.Position + m_SuspectedDirection);
        m_InitialSuspectedDirection = m_SuspectedDirection;
    }

    protected override State OnUpdate()
    {
        if (GetRemainingDistance(out var length) == NavMeshPathStatus.PathInvalid || length > m_AbadonSuspectedPathDistance)
        {
            // the first offset's direction, swerved, sniffed the same short way ahead
            var initial = new Vector3(m_InitialSuspectedDirection.X, 0f, m_InitialSuspectedDirection.Z);
            var direction = initial.LengthSquared() > 1e-10f ? Vector3.Normalize(initial) : m_Transform.Forward;
            var turned = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand.Range(-m_SearchAngle, m_SearchAngle) * MathX.Deg2Rad));
            SetNewSmellPos(turned * m_SniffAheadDistance);
            failCount -= 1;
            if (failCount <= 0) return State.Failure;
        }
        SetDestination(m_Transform.Position + m_SuspectedDirection);
        m_ContinueLookingClock += Time.DeltaTime;
        return m_ContinueLookingClock > m_ContinueLookingTime ? State.Failure : State.Running;
    }

    /// <summary>Looks for the mesh near the monster plus the offset; a point found becomes the new sniffing offset.</summary>
    public bool SetNewSmellPos(Vector3 offset)
    {
        var from = m_Transform.Position;
        if (!NavMesh.SamplePosition(from + offset, out var hit, m_FindBestPointInsideRadius, new NavMeshQueryFilter((int)NavMeshAgentIDs.AgentType.Humanoid, NavMesh.AllAreas))) return false;
        m_SuspectedDirection = hit.Position - from;
        return true;
    }
}
