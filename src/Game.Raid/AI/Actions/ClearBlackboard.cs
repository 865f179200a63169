/*
 * Walks its key list front to back within one tick, removing each from the node's blackboard; an
 * empty list removes nothing and still succeeds.
 */
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Removes the listed keys in order; succeeds.</summary>
public class ClearBlackboard : AiNodeAction
{
    public List<BlackboardItems> m_BlackboardItems = new();

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate()
    {
        for (var i = 0; i < m_BlackboardItems.Count; i++) m_Blackboard.Remove(m_BlackboardItems[i]);
        return State.Success;
    }
}
