using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Conditionals;

/// <summary>Succeeds when the key holds a bool equal to the expected value.</summary>
public class ConditionBool : AiNodeConditional
{
    public BlackboardItems m_Variable;
    public bool m_CompareToValue;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() =>
        m_Blackboard.TryGet<bool>(m_Variable, out var value) && value == m_CompareToValue ? State.Success : State.Failure;
}
