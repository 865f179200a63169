/*
 * Reads one float from the blackboard each tick and turns a single comparison into Success or
 * Failure, so the node never stays running and keeps no state between ticks.
 */
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Conditionals;

/// <summary>Compares a float on the blackboard with a value.</summary>
public class ConditionFloat : AiNodeConditional
{
    public enum Comparison
    {
        Lower = 0,
        LowerOrEqual = 1,
        Equal = 2,
        Greater = 3,
        GreaterOrEqual = 4,
    }

    public BlackboardItems m_Variable;
    public Comparison m_Comparison;
    public float m_CompareToValue;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        // An absent float fails whichever comparison is chosen, so Lower does not treat a missing
        // value as 0.
        if (!m_Blackboard.TryGet<float>(m_Variable, out var value)) return State.Failure;
        // Equal is exact, with no tolerance; a NaN on either side makes all five comparisons
        // false.
        var holds = m_Comparison switch
        {
            Comparison.Lower => value < m_CompareToValue,
            Comparison.LowerOrEqual => value <= m_CompareToValue,
            Comparison.Equal => value == m_CompareToValue,
            Comparison.Greater => value > m_CompareToValue,
            Comparison.GreaterOrEqual => value >= m_CompareToValue,
            _ => false,
        };
        return holds ? State.Success : State.Failure;
    }
}
