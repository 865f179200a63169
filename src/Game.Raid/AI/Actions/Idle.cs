using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>Runs until something else ends it.</summary>
public class Idle : AiNodeAction
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Running;
}
