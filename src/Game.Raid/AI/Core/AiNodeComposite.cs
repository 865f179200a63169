using Game.AI.Blackboards;

namespace Game.AI.Core;

/// <summary>A node with an ordered list of children (fixed once the node is bound).</summary>
public abstract class AiNodeComposite : AiNode
{
    public List<AiNode> m_Children = new();

    // the children as bound, ticked without going through the list
    private AiNode[]? m_BoundChildren;

    /// <summary>The children as bound (null before binding).</summary>
    internal AiNode[]? BoundChildren => m_BoundChildren;

    public override void Bind(Context context, Blackboard blackboard, LocalVariables localVariables, GlobalVariables globalVariables)
    {
        base.Bind(context, blackboard, localVariables, globalVariables);
        m_BoundChildren = m_Children.ToArray();
    }

    public override AiNode Clone()
    {
        var copy = (AiNodeComposite)base.Clone();
        var children = new List<AiNode>(m_Children.Count);
        foreach (var child in m_Children) children.Add(child.Clone());
        copy.m_Children = children;
        return copy;
    }

    /// <summary>
    /// Ticks the enabled children in order from <paramref name="current"/>, keeping it at the child ticked last,
    /// and moves on only while a child answers <paramref name="passOn"/>; answers that when every child has.
    /// </summary>
    protected State UpdateInOrder(ref int current, State passOn)
    {
        // a node ticked without being bound goes through its list
        ReadOnlySpan<AiNode> children = m_BoundChildren ?? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Children);
        if (m_BoundChildren is not null) Trail?.Add(m_BoundChildren);
        for (var i = current; i < children.Length; i++)
        {
            current = i;
            var child = children[i];
            if (child.Disabled) continue;
            var state = child.Update();
            if (state != passOn) return state;
        }
        return passOn;
    }
}
