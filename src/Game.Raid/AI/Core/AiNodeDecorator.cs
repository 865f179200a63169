/*
 * Cloning also clones the child, so the copy gets its own subtree below it.
 */
namespace Game.AI.Core;

/// <summary>A node wrapping one child.</summary>
public abstract class AiNodeDecorator : AiNode
{
    public AiNode? m_Child;

    public override AiNode Clone()
    {
        var copy = (AiNodeDecorator)base.Clone();
        copy.m_Child = m_Child?.Clone();
        return copy;
    }
}
