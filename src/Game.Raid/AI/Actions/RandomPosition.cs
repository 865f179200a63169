/*
 * Finishes on its first update with success, touching no blackboard, agent or animator state.
 */
using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Succeeds; it computes nothing.</summary>
public class RandomPosition : AiNodeAction
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Success;
}
