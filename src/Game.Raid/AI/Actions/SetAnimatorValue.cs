/*
 * Pushes one configured value into the animator in a single tick, with m_ValueType choosing which
 * setter runs and which value field is read; the other value fields are ignored. Without an
 * animator the write is skipped and the node still succeeds, so a parent cannot tell the two
 * apart.
 */
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Writes one animator parameter; succeeds.</summary>
public class SetAnimatorValue : AiNodeAction
{
    public enum ValueType
    {
        Float = 0,
        Int = 1,
        Bool = 2,
        Trigger = 3,
    }

    public enum TriggerValue
    {
        Set = 0,
        Reset = 1,
    }

    public string m_ParameterName = "";
    public ValueType m_ValueType;
    public float m_FloatValue;
    public int m_IntValue;
    public bool m_BoolValue;
    public TriggerValue m_TriggerValue;

    public bool ShowFloat => m_ValueType == ValueType.Float;
    public bool ShowInt => m_ValueType == ValueType.Int;
    public bool ShowBool => m_ValueType == ValueType.Bool;
    public bool ShowTrigger => m_ValueType == ValueType.Trigger;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        var animator = m_Animator;
        switch (m_ValueType)
        {
            case ValueType.Float: animator?.SetFloat(m_ParameterName, m_FloatValue); break;
            case ValueType.Int: animator?.SetInteger(m_ParameterName, m_IntValue); break;
            case ValueType.Bool: animator?.SetBool(m_ParameterName, m_BoolValue); break;
            // The guarded case must stay first: Set fires the trigger, and whatever else
            // m_TriggerValue holds falls to the reset below.
            case ValueType.Trigger when m_TriggerValue == TriggerValue.Set: animator?.SetTrigger(m_ParameterName); break;
            case ValueType.Trigger: animator?.ResetTrigger(m_ParameterName); break;
        }
        return State.Success;
    }
}
