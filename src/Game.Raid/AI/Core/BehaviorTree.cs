using Engine;
using Game.AI.Blackboards;

namespace Game.AI.Core;

/// <summary>
/// A behaviour tree: designer data whose root holds the node graph. The asset is shared and never changed at
/// run time; every monster ticks its own <see cref="Clone"/>. A finished root ends the tree for good.
/// </summary>
public sealed class BehaviorTree : DataAsset
{
    public const string CircularReferenceFormat = "Behavior Tree Node ({0}) has a circular reference to the behavior tree ({1})";

    public AiNode? m_RootNode;
    [RunTime] public AiNode.State m_TreeState;
    [RunTime] public List<AiNode> m_Nodes = new();
    private Blackboard? m_Blackboard;
    private Context? m_Context;
    private string m_Name = "";
    private readonly NodeTrail m_Trail = new();
    private BehaviorManager? m_Manager;

    public AiNode? RootNode
    {
        get => m_RootNode;
        set => m_RootNode = value;
    }

    public IReadOnlyList<AiNode> Nodes => m_Nodes;

    public Blackboard? Blackboard
    {
        get => m_Blackboard;
        set => m_Blackboard = value;
    }

    public Context? Context
    {
        get => m_Context;
        set => m_Context = value;
    }

    public AiNode.State TreeState => m_TreeState;

    protected override void OnEnable()
    {
        // a tree file is checked as it loads; a tree made in code is checked when a monster sets it up
        var path = AssetDatabase.GetPath((object)this);
        if (path is not null && Validate() is { } problem) Log.Error($"{path}: behaviour tree '{Name}' cannot run: {problem}");
    }

    /// <summary>Loads a tree and checks what the field reader cannot: a root and every decorator with a child, and no reference cycle.</summary>
    public static BehaviorTree Load(string pathOrGuid)
    {
        var tree = AssetDatabase.Load<BehaviorTree>(pathOrGuid);
        var path = AssetDatabase.GetPath(pathOrGuid) ?? pathOrGuid;
        if (tree.m_RootNode is null) throw new ContentException(path, "m_RootNode", "a behaviour tree needs a root node");
        if (tree.m_RootNode is AiNodeRoot { m_Child: null }) throw new ContentException(path, "m_RootNode.m_Child", "the root node has no child");
        if (FindChildlessDecorator(tree.m_RootNode, "m_RootNode") is { } decorator) throw new ContentException(path, decorator, DecoratorWithoutChild);
        try
        {
            tree.ValidateReferenceNodes();
        }
        catch (InvalidOperationException e)
        {
            throw new ContentException(path, "m_RootNode", e.Message, e);
        }
        return tree;
    }

    /// <summary>Why the tree cannot run (no root, a root or a decorator without a child, a reference cycle), or null.</summary>
    public string? Validate()
    {
        if (m_RootNode is null) return "m_RootNode: a behaviour tree needs a root node";
        if (m_RootNode is AiNodeRoot { m_Child: null }) return "m_RootNode.m_Child: the root node has no child";
        if (FindChildlessDecorator(m_RootNode, "m_RootNode") is { } decorator) return decorator + ": " + DecoratorWithoutChild;
        try
        {
            ValidateReferenceNodes();
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
        return null;
    }

    public const string DecoratorWithoutChild = "a decorator node needs a child";

    /// <summary>The field path of the first decorator (depth first) that has no child, or null. Referenced trees are checked in their own files.</summary>
    public static string? FindChildlessDecorator(AiNode? node, string path)
    {
        switch (node)
        {
            case AiNodeDecorator { m_Child: null }:
                return path + ".m_Child";
            case AiNodeDecorator d:
                return FindChildlessDecorator(d.m_Child, path + ".m_Child");
            case AiNodeRoot r:
                return FindChildlessDecorator(r.m_Child, path + ".m_Child");
            case AiNodeComposite c:
                for (var i = 0; i < c.m_Children.Count; i++)
                    if (FindChildlessDecorator(c.m_Children[i], path + ".m_Children[" + i + "]") is { } found) return found;
                return null;
            default:
                return null;
        }
    }

    /// <summary>Visits the node, then its children depth first (parents first, children in order); a missing node is skipped.</summary>
    public static void Traverse(AiNode? node, Action<AiNode> visitor)
    {
        if (node is null) return;
        visitor(node);
        switch (node)
        {
            case AiNodeDecorator d:
                Traverse(d.m_Child, visitor);
                break;
            case AiNodeRoot r:
                Traverse(r.m_Child, visitor);
                break;
            case AiNodeComposite c:
                var children = c.m_Children;
                for (var i = 0; i < children.Count; i++) Traverse(children[i], visitor);
                break;
        }
    }

    /// <summary>The node's children: a decorator's or root's child, a composite's list; nothing for other nodes.</summary>
    public static IEnumerable<AiNode> GetChildren(AiNode node)
    {
        switch (node)
        {
            case AiNodeDecorator { m_Child: { } dc }:
                yield return dc;
                break;
            case AiNodeRoot { m_Child: { } rc }:
                yield return rc;
                break;
            case AiNodeComposite c:
                foreach (var child in c.m_Children) yield return child;
                break;
        }
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> when following the tree's references leads back into a tree on the path.</summary>
    public void ValidateReferenceNodes()
    {
        var permanent = new HashSet<BehaviorTree>(ReferenceEqualityComparer.Instance);
        var temporary = new HashSet<BehaviorTree>(ReferenceEqualityComparer.Instance) { this };
        Walk(m_RootNode, permanent, temporary);
    }

    private void Walk(AiNode? node, HashSet<BehaviorTree> permanent, HashSet<BehaviorTree> temporary)
    {
        if (node is null) return;
        if (node is BehaviorTreeReferenceNode reference)
        {
            var tree = reference.m_BehaviorTree;
            if (tree is null || tree.m_RootNode is null || permanent.Contains(tree)) return;
            if (!temporary.Add(tree))
                throw new InvalidOperationException(string.Format(CircularReferenceFormat, reference.m_Title, string.IsNullOrEmpty(m_Name) ? Name : m_Name));
            foreach (var child in GetChildren(tree.m_RootNode)) Walk(child, permanent, temporary);
            temporary.Remove(tree);
            permanent.Add(tree);
            return;
        }
        foreach (var child in GetChildren(node)) Walk(child, permanent, temporary);
    }

    /// <summary>The per-monster copy: references validated and spliced, every node fresh, <see cref="Nodes"/> filled.</summary>
    public BehaviorTree Clone()
    {
        ValidateReferenceNodes();
        var copy = new BehaviorTree { Name = Name + "(Clone)" };
        copy.m_RootNode = m_RootNode?.Clone();
        copy.m_Nodes = new List<AiNode>();
        Traverse(copy.m_RootNode, copy.m_Nodes.Add);
        return copy;
    }

    public void Bind(Context context, Blackboard blackboard, LocalVariables localVariables, GlobalVariables globalVariables)
    {
        m_Blackboard = blackboard;
        m_Context = context;
        m_Name = Name;
        Traverse(m_RootNode, n =>
        {
            n.Bind(context, blackboard, localVariables, globalVariables);
            n.Trail = m_Trail;
        });
        m_Manager = context?.BehaviorManager;
    }

    /// <summary>What this tree's ticks went through, for loading ahead of the next tick.</summary>
    internal NodeTrail Trail => m_Trail;

    /// <summary>Ticks the root while it runs; once it has finished, keeps answering its final state.</summary>
    public AiNode.State Update()
    {
        if (m_RootNode!.m_State != AiNode.State.Running) return m_TreeState;
        m_Trail.Clear();
        if (m_Manager is not null) m_Trail.Add(m_Manager);
        m_TreeState = m_RootNode.Update();
        return m_TreeState;
    }
}
