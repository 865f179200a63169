using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Conditionals;

/// <summary>Succeeds when the key is present, whatever its type and remaining time.</summary>
public class ConditionExists : AiNodeConditional
{
    public BlackboardItems m_Variable;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => m_Blackboard.Exists(m_Variable) ? State.Success : State.Failure;

    internal override bool TryGetPresenceTest(out PresenceTest test)
    {
        test = default;
        return GetType() == typeof(ConditionExists) && test.Add(m_Variable, true);
    }
}
