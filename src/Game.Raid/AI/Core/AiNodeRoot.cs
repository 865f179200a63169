namespace Game.AI.Core;

/// <summary>The root of a tree: runs its child, and answers Success for a disabled child.</summary>
public sealed class AiNodeRoot : AiNode
{
    public AiNode? m_Child;

    public override AiNode Clone()
    {
        var copy = (AiNodeRoot)base.Clone();
        copy.m_Child = m_Child?.Clone();
        return copy;
    }

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => m_Child!.Disabled ? State.Success : m_Child.Update();
}
