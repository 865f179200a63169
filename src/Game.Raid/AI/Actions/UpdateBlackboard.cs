/*
 * Makes one blackboard entry per update in two steps: the first switch settles the lifetime, the
 * second picks the write that matches m_ValueType. Just the value field of that type is read, so
 * the others may hold anything.
 */
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Writes a flag or a value under a key for a chosen lifetime; succeeds whether or not the write was taken.</summary>
public class UpdateBlackboard : AiNodeAction
{
    public enum ValueType
    {
        None = 100,
        Bool = 200,
        Float = 300,
        Int = 400,
    }

    public enum DurationType
    {
        Custom = 100,
        Clear = 200,
        Minimum = 300,
        Infinite = 400,
    }

    public BlackboardItems m_BlackboardItem = BlackboardItems.None;
    public ValueType m_ValueType = ValueType.None;
    public bool m_ValueBool;
    public float m_ValueFloat;
    public int m_ValueInt;
    public DurationType m_DurationType = DurationType.Infinite;
    public float m_CustomDuration;

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        // Custom has no case below, so it keeps this starting value; Minimum and Infinite replace
        // it with the blackboard's own constants.
        var duration = m_CustomDuration;
        switch (m_DurationType)
        {
            case DurationType.Clear:
                m_Blackboard.Remove(m_BlackboardItem);
                break;
            case DurationType.Minimum:
                duration = Blackboard.MinimumDuration;
                break;
            case DurationType.Infinite:
                duration = Blackboard.InfiniteDuration;
                break;
        }
        switch (m_ValueType)
        {
            // A bare flag carries no value: readers test it with Exists, as other actions do for
            // SnifferIsEmoting.
            case ValueType.None:
                m_Blackboard.SetItem(m_BlackboardItem, duration);
                break;
            // Readers ask for a value by type, as in TryGet<bool>, so the chosen type has to agree
            // with what the key's readers request.
            case ValueType.Bool:
                m_Blackboard.SetValue(m_BlackboardItem, m_ValueBool, duration);
                break;
            case ValueType.Float:
                m_Blackboard.SetValue(m_BlackboardItem, m_ValueFloat, duration);
                break;
            case ValueType.Int:
                m_Blackboard.SetValue(m_BlackboardItem, m_ValueInt, duration);
                break;
        }
        return State.Success;
    }
}
