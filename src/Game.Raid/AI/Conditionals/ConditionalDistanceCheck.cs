/*
 * Fetches two positions from the blackboard each tick and answers at once by comparing squared
 * lengths; if either lookup fails, the node fails in both modes.
 */
using System.Numerics;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Conditionals;

/// <summary>Compares the distance between two positions on the blackboard with a threshold (strictly).</summary>
public class ConditionalDistanceCheck : AiNodeConditional
{
    public BlackboardItems m_Variable1;
    public BlackboardItems m_Variable2;
    public float m_CheckedDistance;
    public bool m_GreaterThan;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        if (!m_Blackboard.TryGet<Vector3>(m_Variable1, out var a) || !m_Blackboard.TryGet<Vector3>(m_Variable2, out var b)) return State.Failure;
        // Squares on both sides spare a square root; with a limit of 5, a distance of exactly 5
        // gives 25 against 25 and fails either way.
        var sqr = Vector3.DistanceSquared(a, b);
        var limit = m_CheckedDistance * m_CheckedDistance;
        return (m_GreaterThan ? sqr > limit : sqr < limit) ? State.Success : State.Failure;
    }
}
