using Game.AI.Core;

namespace Game.AI.Actions;

/// <summary>A designer note in the tree; succeeds.</summary>
public class Log : AiNodeAction
{
    public string m_Message = "";

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Success;
}
