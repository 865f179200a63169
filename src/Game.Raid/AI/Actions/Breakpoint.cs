using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>A debugging stop in the editor; in the game it just succeeds.</summary>
public class Breakpoint : AiNodeAction
{
    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Success;
}
