using Engine;

namespace Game.AI.Core;

/// <summary>
/// Stands for another tree's root child; cloning splices a copy of that subtree in its place. A reference that
/// cannot be spliced stays in the clone and fails on every tick.
/// </summary>
public sealed class BehaviorTreeReferenceNode : AiNode
{
    [Required] public BehaviorTree m_BehaviorTree = null!;

    public BehaviorTree BehaviorTree => m_BehaviorTree;

    public AiNode? GetRootNodeChildOfReferenceTree() =>
        m_BehaviorTree.m_RootNode is AiNodeRoot root ? root.m_Child : null;

    public override AiNode Clone()
    {
        var child = GetRootNodeChildOfReferenceTree();
        if (child is null) return base.Clone();
        var copy = child.Clone();
        copy.m_Title = " " + m_Title + " (" + copy.m_Title + ") ";
        if (m_NodeEnabled != copy.m_NodeEnabled) copy.SetEnabled(m_NodeEnabled);
        var shift = m_Position - copy.m_Position;
        BehaviorTree.Traverse(copy, n => n.m_Position += shift);
        return copy;
    }

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override State OnUpdate() => State.Failure;
}
