/*
 * Behaviour-tree actions that send a monster after something it noticed, or a short step aside
 * from that. They work together through timed blackboard entries: TargetPlayer writes a point of
 * interest and a distraction flag, Sense turns and steps towards that point until the flag is
 * gone, and Investigate plans stops around the point. While Investigate ticks it keeps renewing
 * the investigating flag, which StopAndListen polls to know how long to hold its pose.
 * MoveInDirection uses no blackboard entry and works from the monster's own transform. In each
 * node OnStart prepares the state that OnUpdate then advances tick by tick.
 */
using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Monsters;
using Game.Foundation.Utilities;
using Game.Player;

namespace Game.AI.Actions.Movement;

/// <summary>
/// Walks to the point of interest the senses left and looks around it: seven probe rays around the point, up to three
/// open directions that are not next to each other, a stop a short walk along each, a second's pause at every stop.
/// Succeeds when the player is seen; a finished plan or an unreachable stop fails it.
/// </summary>
public class Investigate : MovementActionNode
{
    public struct InvestigatePosition
    {
        public Vector3 m_Position;
        /// <summary>
        /// The level direction from the monster to the point of interest, the same in every entry
        /// of a plan; the way to a stop shows only in its position.
        /// </summary>
        public Vector3 m_Direction;
        public float m_DistanceToCollision;
        /// <summary>
        /// Number of the probe ray, 0 to 6, or -1 for the point of interest itself.
        /// </summary>
        public int m_ArcIndex;
    }

    public const float PauseSeconds = 1f;

    /// <summary>The rays cast around the point of interest.</summary>
    private const int ProbeCount = 7;

    public float m_ArrivePositionTolerance = 0.25f;
    /// <summary>
    /// Limits the probe stops only. The point itself comes on top, so the default of 3 gives up to
    /// four stops.
    /// </summary>
    public int m_InvestigatePositionCount = 3;
    public float m_InvestigateLookDistance = 20f;
    public float m_InvestigateMinValidDistance = 5f;
    public float m_InvestigateWalkDistance = 2.5f;
    // room for every probe and the point itself, so a plan with more open directions than the last does not grow the list
    [RunTime] public List<InvestigatePosition> m_InvestigatePositions = new(ProbeCount + 1);
    [RunTime] public int m_InvestigatePositionIndex = -1;
    /// <summary>
    /// Time at which the pause at the current stop ends; 0 means that no pause has begun.
    /// </summary>
    [RunTime] public float m_WaitUntil;

    /// <summary>
    /// Shared by all instances and built on first use, with 0 standing for not built yet.
    /// </summary>
    private static int s_ProbeMask;
    private readonly List<int> m_Retained = new(ProbeCount);

    public IReadOnlyList<InvestigatePosition> InvestigatePositions => m_InvestigatePositions;

    protected override void OnStart()
    {
        base.OnStart();
        m_InvestigatePositions.Clear();
        // Stays -1 when the blackboard holds no point of interest, which makes the first OnUpdate
        // fail.
        m_InvestigatePositionIndex = -1;
        m_WaitUntil = 0f;
        if (!m_Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var point)) return;
        AddInvestigatePositions(point);
        SetDestination(point);
    }

    /// <summary>The visit plan: the point itself, then the kept probe points.</summary>
    public void AddInvestigatePositions(Vector3 pointOfInterest)
    {
        m_InvestigatePositions.Clear();
        var toPoint = pointOfInterest - m_Transform.Position;
        toPoint.Y = 0f;
        var f = toPoint.Length() > 1e-5f ? Vector3.Normalize(toPoint) : Vector3.Zero;
        // A quarter turn to the right on the ground plane: f = (0, 0, 1) gives r = (1, 0, 0).
        var r = new Vector3(f.Z, 0f, -f.X);
        var l = -r;
        if (s_ProbeMask == 0) s_ProbeMask = Layers.AllBut("Player", "Ignore Raycast", "Monster");
        // Raised a little so that the level rays do not start in the floor the point may lie on.
        var origin = pointOfInterest + 0.25f * Vector3.UnitY;
        for (var arc = 0; arc < ProbeCount; arc++)
        {
            // Measured from f, rays 0, 1 and 2 point about 90, 63 and 27 degrees to the right, 3
            // straight on, and 4, 5 and 6 about 90, 63 and 27 degrees to the left.
            // SortInvestigatePositions compares these numbers, so renumbering the rays changes
            // which stops survive.
            var direction = arc switch
            {
                0 => r,
                1 => Unit(f + 2f * r),
                2 => Unit(2f * f + r),
                3 => f,
                4 => l,
                5 => Unit(f + 2f * l),
                _ => Unit(2f * f + l),
            };
            // A ray that hits nothing counts as free for the whole look distance.
            var free = Physics.Raycast(origin, direction, out var hit, m_InvestigateLookDistance, s_ProbeMask, QueryTriggerInteraction.Ignore)
                ? hit.Distance
                : m_InvestigateLookDistance;
            // With the defaults a direction needs 5 units free while the stop lies only 2.5 along
            // it, so a kept stop lies short of what the ray hit.
            if (free < m_InvestigateMinValidDistance) continue;
            m_InvestigatePositions.Add(new InvestigatePosition
            {
                m_Position = pointOfInterest + direction * m_InvestigateWalkDistance,
                m_Direction = f,
                m_DistanceToCollision = free,
                m_ArcIndex = arc,
            });
        }
        // Must run before the point itself is inserted: its full look distance would sort it
        // behind nearer entries, and its number -1 would count as a neighbour of ray 0.
        SortInvestigatePositions();
        m_InvestigatePositions.Insert(0, new InvestigatePosition
        {
            m_Position = pointOfInterest,
            m_Direction = f,
            m_DistanceToCollision = m_InvestigateLookDistance,
            m_ArcIndex = -1,
        });
        m_InvestigatePositionIndex = 0;
    }

    /// <summary>Orders the probes by how soon they were blocked (nearest first) and keeps at most the count, no two with neighbouring numbers.</summary>
    public void SortInvestigatePositions()
    {
        var list = m_InvestigatePositions;
        // insertion sort: at most seven entries, equal distances keep their probe order
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            // Moves an entry forward only past strictly farther ones, which is what keeps ties in
            // probe order.
            while (j >= 0 && SortByDistanceToCollision(item, list[j]) < 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        m_Retained.Clear();
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var arc = list[i].m_ArcIndex;
            // With all seven rays free for 20 units the order stays 0 to 6: 0 is kept, 1 touches
            // 0, 2 is kept, 3 touches 2, 4 is kept, and the limit of 3 drops the rest.
            if (m_Retained.Contains(arc + 1) || m_Retained.Contains(arc - 1) || m_Retained.Count >= m_InvestigatePositionCount) continue;
            m_Retained.Add(arc);
            // Compacts in place; kept never exceeds i, so no unread entry is overwritten.
            list[kept++] = list[i];
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>
    /// Returns 1 for equal distances whichever way round they are passed, so it suits the strict
    /// test of the insertion sort but is not a consistent comparer for a library sort.
    /// </summary>
    public static int SortByDistanceToCollision(InvestigatePosition a, InvestigatePosition b) =>
        a.m_DistanceToCollision < b.m_DistanceToCollision ? -1 : 1;

    protected override State OnUpdate()
    {
        if (m_InvestigatePositionIndex == -1) return State.Failure;
        if (m_Blackboard.Exists(BlackboardItems.CanSeePlayer)) return State.Success;
        // Renewed on each tick that gets this far, so the flag needs only the minimum duration and
        // lapses by itself once the ticks stop.
        m_Blackboard.SetItem(BlackboardItems.IsInvestigating, Blackboard.MinimumDuration);
        if (m_Agent is not { } agent) return State.Failure;
        // The remaining distance says nothing about the new stop until its path has been computed.
        if (agent.PathPending) return State.Running;
        if (agent.RemainingDistance >= m_ArrivePositionTolerance)
        {
            // Leaving the tolerance cancels a pause already begun, so the second has to be spent
            // at the stop without a break.
            m_WaitUntil = 0f;
            return agent.PathStatus == NavMeshPathStatus.PathInvalid ? State.Failure : State.Running;
        }
        var now = Time.TimeSinceStart;
        // The first tick at a stop only sets the deadline: arriving at 12.0 s, the monster moves
        // on at the first tick from 13.0 s.
        if (m_WaitUntil == 0f)
        {
            m_WaitUntil = now + PauseSeconds;
            return State.Running;
        }
        if (now < m_WaitUntil) return State.Running;
        if (m_InvestigatePositionIndex >= m_InvestigatePositions.Count - 1) return State.Failure;
        m_InvestigatePositionIndex++;
        m_WaitUntil = 0f;
        SetDestination(m_InvestigatePositions[m_InvestigatePositionIndex].m_Position);
        return State.Running;
    }

    /// <summary>
    /// Normalizing a zero vector would give NaN components, so a vector of almost no length becomes
    /// zero.
    /// </summary>
    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;
}

/// <summary>
/// Turns towards the point of interest, takes a short step towards it and holds the "sense" pose while the monster
/// stays distracted.
/// </summary>
public class Sense : MovementActionNode
{
    public string m_AnimationState = "Sense";
    public float m_ArrivePositionTolerance = 0.25f;
    public float m_ArriveAngleTolerance = 5f;
    [RunTime] public Quaternion m_TargetOrientation = Quaternion.Identity;
    [RunTime] public Vector3 m_PointOfInterest;
    [RunTime] public Vector3 m_TargetPosition;
    /// <summary>
    /// Separates the two phases: false while turning on the spot, true once the step towards the
    /// target has been ordered.
    /// </summary>
    [RunTime] public bool m_TargetPositionSet;

    private int m_AnimationStateId;

    /// <summary>
    /// Without a point of interest the monster's own forward direction is used. Without monster
    /// rules the approach distance is 0, so the target is where it already stands.
    /// </summary>
    public void SetTargetPosition()
    {
        var position = m_Transform.Position;
        Vector3 direction;
        if (m_Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var point))
        {
            m_PointOfInterest = point;
            var toPoint = point - position;
            direction = toPoint.Length() > 1e-5f ? Vector3.Normalize(toPoint) : Vector3.Zero;
        }
        else direction = m_Transform.Forward;
        m_TargetPositionSet = false;
        var approach = m_Context.BehaviorManager?.MonsterRules?.m_InvestigationApproachDistance ?? 0f;
        m_TargetPosition = position + direction * approach;
        m_TargetOrientation = MathX.LookRotation(direction, Vector3.UnitY);
    }

    /// <summary>
    /// Compares squared lengths, so the threshold is a shift of about 0.00001 units from the point
    /// SetTargetPosition stored. False when the point is gone from the blackboard.
    /// </summary>
    public bool HasPointOfInterestChanged() =>
        m_Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var point) && Vector3.DistanceSquared(point, m_PointOfInterest) >= 9.9999994e-11f;

    protected override void OnStart()
    {
        base.OnStart();
        SetTargetPosition();
    }

    protected override State OnUpdate()
    {
        if (!m_TargetPositionSet)
        {
            StopMoving();
            if (FaceQuaternion(m_TargetOrientation, m_ArriveAngleTolerance))
            {
                m_TargetPositionSet = true;
                SetDestination(m_TargetPosition);
            }
            return State.Running;
        }
        var agent = m_Agent;
        if (agent is { PathPending: true }) return State.Running;
        // A missing agent or an invalid path counts as arrival, so the pose is still taken where
        // the monster stands.
        if (agent is null || agent.RemainingDistance < m_ArrivePositionTolerance || agent.PathStatus == NavMeshPathStatus.PathInvalid)
        {
            if (agent is not null) agent.IsStopped = true;
            if (m_Animator is { } animator && !animator.GetBool(AnimationStateId)) animator.SetBool(AnimationStateId, true);
        }
        // Also checked during the walk, so the node can succeed before the target is reached.
        return m_Blackboard.Exists(BlackboardItems.IsDistracted) ? State.Running : State.Success;
    }

    protected override void OnStop()
    {
        base.OnStop();
        m_Animator?.SetBool(AnimationStateId, false);
    }

    /// <summary>
    /// Hashed once and cached, with 0 as not computed; changing m_AnimationState after the first
    /// use has no effect.
    /// </summary>
    private int AnimationStateId => m_AnimationStateId != 0 ? m_AnimationStateId : m_AnimationStateId = Animator.StringToHash(m_AnimationState);
}

/// <summary>Holds the listening pose while the investigation goes on; does not move the monster.</summary>
public class StopAndListen : MovementActionNode
{
    public string m_StopAndListenAnimParameter = "StopAndListen";

    protected override void OnStart()
    {
        m_Context.BehaviorManager?.Animator?.SetBool(m_StopAndListenAnimParameter, true);
        base.OnStart();
    }

    /// <summary>
    /// Succeeds on the first tick if the flag is not already on the blackboard when this node
    /// starts.
    /// </summary>
    protected override State OnUpdate() => m_Blackboard.Exists(BlackboardItems.IsInvestigating) ? State.Running : State.Success;

    protected override void OnStop()
    {
        m_Context.BehaviorManager?.Animator?.SetBool(m_StopAndListenAnimParameter, false);
        base.OnStop();
    }
}

/// <summary>Turns the player's position into a point of interest, as if the monster had been distracted; always succeeds.</summary>
public class TargetPlayer : AiNodeAction
{
    public float m_PointOfInterestDuration = 10f;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        var blackboard = m_Blackboard;
        // A distraction already running is left alone, so its point of interest is not replaced.
        if (blackboard.TryGet<PlayerHandle>(BlackboardItems.Player, out var player) && player.IsAlive() && !blackboard.Exists(BlackboardItems.IsDistracted))
        {
            // A stun's remaining time is added so that the distraction outlasts it: 3 s of stun
            // gives 13 s with the default, no stun gives 12 s.
            var extra = blackboard.Exists(BlackboardItems.IsStunned, out var stunLeft) ? stunLeft : 2f;
            var duration = m_PointOfInterestDuration + extra;
            blackboard.SetItem(BlackboardItems.IsDistracted, duration);
            blackboard.SetValue(BlackboardItems.DistractionValue, 0.1f, duration);
            // A snapshot of where the player is now, not followed afterwards. It shares its
            // duration with the other entries so that they expire together.
            blackboard.SetValue(BlackboardItems.PointOfInterest, player.Transform.Position, duration);
            blackboard.SetValue(BlackboardItems.PointOfInterestFacing, player.Transform.Forward, duration);
        }
        return State.Success;
    }
}

/// <summary>
/// Steps a fixed distance in a direction of the monster's own (forward by default), snapped to the navigation mesh;
/// fails once it has spent 0.3 s in all without getting nearer.
/// </summary>
public class MoveInDirection : MovementActionNode
{
    public const float NoProgressAllowance = 0.3f;

    public float m_Distance = 3f;
    public Vector3 m_LocalDirection = Vector3.UnitZ;
    /// <summary>
    /// Compared with a squared distance, so 0.3 is met at about 0.55 units from the destination.
    /// </summary>
    public float m_Tolerance = 0.3f;
    public NavMeshAgentIDs.AgentType m_AgentType = NavMeshAgentIDs.AgentType.Humanoid;
    /// <summary>
    /// Search radius, in units, for the nearest navigation mesh position around the target.
    /// </summary>
    public float m_DirectionTolerance = 3f;
    [RunTime] public Vector3 m_Destination;
    [RunTime] public float m_TimeoutClock;
    [RunTime] public float m_DistanceLastFrame;
    [RunTime] public float m_FailCheckClock;

    protected override void OnStart()
    {
        m_FailCheckClock = NoProgressAllowance;
        var target = m_Transform.TransformPoint(m_LocalDirection * m_Distance);
        // When no mesh lies within the radius, the raw target is kept as the destination.
        if (NavMesh.SamplePosition(target, out var hit, m_DirectionTolerance, new NavMeshQueryFilter((int)m_AgentType, NavMesh.AllAreas))) target = hit.Position;
        m_Destination = target;
        SetDestination(target);
        m_DistanceLastFrame = Vector3.DistanceSquared(m_Transform.Position, target);
    }

    protected override State OnUpdate()
    {
        var q = Vector3.DistanceSquared(m_Transform.Position, m_Destination);
        if (q < m_Tolerance) return State.Success;
        // Standing still counts as no progress too. The clock is not refilled by later progress,
        // so separate stalls of 0.2 s and 0.15 s together fail the step.
        if (q >= m_DistanceLastFrame)
        {
            m_FailCheckClock -= Time.DeltaTime;
            if (m_FailCheckClock < 0f) return State.Failure;
        }
        m_DistanceLastFrame = q;
        return State.Running;
    }
}
