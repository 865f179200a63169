using System.Numerics;
using Engine;
using Game.AI.Blackboards;

namespace Game.AI.Core;

/// <summary>
/// A behaviour-tree node. Nodes are designer data written inline in a tree file by their class name with their
/// stored <c>m_</c> fields; each monster ticks its own clone, bound to its context, blackboard and variable stores.
/// A parent runs a child only through <see cref="Update"/>.
/// </summary>
public abstract class AiNode
{
    public enum State
    {
        Running = 0,
        Failure = 1,
        Success = 2,
    }

    public string m_Title = "";
    public string m_Description = "";
    public bool m_DrawGizmos;
    [RunTime] public State m_State;
    [RunTime] public bool m_Started;
    public string m_Guid = "";
    public Vector2 m_Position;
    public bool m_NodeEnabled = true;

    protected Blackboard m_Blackboard = null!;
    protected LocalVariables m_LocalVariables = null!;
    protected GlobalVariables m_GlobalVariables = null!;
    protected Context m_Context = null!;

    // the node object's own name: its class name, with "(Clone)" for every copy made from it
    private string m_ObjectName;
    private string m_Name = "";

    private static Action<AiNode>? s_AbortVisitor;

    // the manager every tick reports to, taken from the context when bound
    private BehaviorManager? m_Manager;
    // whether this node's start and stop hooks do anything: many nodes leave them empty, and a tick skips those
    private readonly bool m_HasStart;
    private readonly bool m_HasStop;
    // a priority selector that skips ticks of this node which could only repeat the last one (see InterruptSelector),
    // told whenever the node's run state is changed from outside those ticks
    private Composites.InterruptSelector? m_SkipOwner;
    private int m_SkipBranch;
    // where a tree's ticks note the objects they went through (null for nodes bound outside a tree)
    private NodeTrail? m_Trail;

    protected AiNode()
    {
        m_ObjectName = GetType().Name;
        (m_HasStart, m_HasStop) = HookUse.Of(GetType());
    }

    /// <summary>Raised with (node, enabled) when the enabled flag changes.</summary>
    public event Action<AiNode, bool>? OnEnabledChanged;

    public Context Context => m_Context;

    public Blackboard Blackboard => m_Blackboard;

    public LocalVariables LocalVariables => m_LocalVariables;

    public GlobalVariables GlobalVariables => m_GlobalVariables;

    /// <summary>The node object's name when it was bound.</summary>
    public string Name => m_Name;

    /// <summary>The node object's name (a clone's carries "(Clone)").</summary>
    public string ObjectName => m_ObjectName;

    public State CurrentState => m_State;

    public bool Started => m_Started;

    public bool Enabled
    {
        get => m_NodeEnabled;
        set
        {
            if (value != m_NodeEnabled) SetEnabled(value);
        }
    }

    public bool Disabled => !m_NodeEnabled;

    protected SceneObject m_SceneObject => m_Context.SceneObject;
    protected Transform m_Transform => m_Context.Transform;
    protected Animator? m_Animator => m_Context.Animator;
    protected CapsuleCollider? m_CapsuleCollider => m_Context.CapsuleCollider;
    protected NavMeshAgent? m_Agent => m_Context.Agent;
    protected bool m_IsFlyingType => m_Context.Agent is { } agent && agent.AgentTypeID == (int)NavMeshAgentIDs.AgentType.Bird;
    protected CharacterController? m_CharacterController => m_Context.CharacterController;
    protected Rigidbody? m_Physics => m_Context.Physics;
    protected BehaviorManager m_BehaviorManager => m_Context.BehaviorManager!;

    /// <summary>Runs the node for one tick: start once per run, record the node name, update, stop when the run ends.</summary>
    public State Update()
    {
        m_Trail?.Add(this);
        if (!m_Started)
        {
            if (m_HasStart) OnStart();
            m_Started = true;
        }
        m_Manager?.SetCurrentAiNodeName(m_Name);
        var state = OnUpdate();
        m_State = state;
        if (state == State.Running) return State.Running;
        if (m_HasStop) OnStop();
        m_Started = false;
        return m_State;
    }

    /// <summary>Ends the runs of this node and its whole subtree; stop hooks run only on nodes that were started.</summary>
    public void Abort() => BehaviorTree.Traverse(this, s_AbortVisitor ??= AbortOne);

    private static void AbortOne(AiNode node)
    {
        node.m_SkipOwner?.Forget(node.m_SkipBranch);
        var wasStarted = node.m_Started;
        node.m_Started = false;
        node.m_State = State.Running;
        if (wasStarted) node.OnStop();
    }

    public void SetEnabled(bool enabled)
    {
        m_SkipOwner?.Forget(m_SkipBranch);
        m_NodeEnabled = enabled;
        if (enabled) OnNodeEnabled();
        else OnNodeDisabled();
        OnEnabledChanged?.Invoke(this, enabled);
    }

    /// <summary>A copy of the node's stored fields with fresh run-time state; containers also copy their children.</summary>
    public virtual AiNode Clone()
    {
        var copy = (AiNode)NodeCopy.CopyStored(this);
        copy.m_ObjectName = m_ObjectName + "(Clone)";
        return copy;
    }

    public virtual void Bind(Context context, Blackboard blackboard, LocalVariables localVariables, GlobalVariables globalVariables)
    {
        m_Context = context;
        m_Blackboard = blackboard;
        m_LocalVariables = localVariables;
        m_GlobalVariables = globalVariables;
        m_Manager = context?.BehaviorManager;
        m_Name = m_ObjectName;
        m_SkipOwner?.ForgetAll();
        m_SkipOwner = null;
    }

    /// <summary>Where this node's ticks note the objects they go through.</summary>
    internal NodeTrail? Trail
    {
        get => m_Trail;
        set => m_Trail = value;
    }

    /// <summary>The manager this node's ticks report to.</summary>
    internal BehaviorManager? Manager => m_Manager;

    /// <summary>Makes <paramref name="owner"/> the selector told when this node's run state changes outside its ticks.</summary>
    internal void WatchFor(Composites.InterruptSelector owner, int branch)
    {
        m_SkipOwner = owner;
        m_SkipBranch = branch;
    }

    /// <summary>
    /// The presence test this node's tick amounts to, when it is a test of which named keys are present and has no
    /// other effect: Success exactly when <see cref="Blackboard.PresenceMatches"/> holds for the masks.
    /// </summary>
    internal virtual bool TryGetPresenceTest(out PresenceTest test)
    {
        test = default;
        return false;
    }

    public virtual void OnDrawDebug() { }

    protected abstract void OnStart();

    protected abstract void OnStop();

    protected abstract State OnUpdate();

    protected virtual void OnNodeEnabled() { }

    protected virtual void OnNodeDisabled() => Abort();

    // debugging hooks some actions call; they have no effect in the game
    public void SetRunningDebugData(string text, bool add = false) { }

    public void DrawDebugLine(Vector3 from, Vector3 to) { }

    public bool IsLogging => false;

    public override string ToString() => string.IsNullOrEmpty(m_Title) ? m_ObjectName : m_Title;
}

/// <summary>A test of which named blackboard keys are present (see <see cref="Blackboard.PresenceMatches"/>).</summary>
internal struct PresenceTest
{
    public ulong Mask;
    public ulong Want;

    /// <summary>Adds "the key is present" (or absent); false when the key has no presence bit or is already tested the other way.</summary>
    public bool Add(BlackboardItems key, bool present)
    {
        if (!Blackboard.TryGetPresenceBit(key, out var bit)) return false;
        if ((Mask & bit) != 0 && ((Want & bit) != 0) != present) return false;
        Mask |= bit;
        if (present) Want |= bit;
        return true;
    }
}

/// <summary>Which of a node type's start and stop hooks have a body (an override made only of a return does nothing).</summary>
internal static class HookUse
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Start, bool Stop)> s_ByType = new();

    public static (bool Start, bool Stop) Of(Type type) => s_ByType.GetOrAdd(type, static t => (HasBody(t, "OnStart"), HasBody(t, "OnStop")));

    private static bool HasBody(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        byte[]? il;
        try
        {
            il = type.GetMethod(name, flags, Type.EmptyTypes)?.GetMethodBody()?.GetILAsByteArray();
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true;
        }
        if (il is null) return true;
        // nop (0x00) and ret (0x2A) only
        foreach (var b in il)
            if (b != 0x00 && b != 0x2A) return true;
        return false;
    }
}

/// <summary>Base of action nodes.</summary>
public abstract class AiNodeAction : AiNode
{
}

/// <summary>Base of condition nodes: they answer Success or Failure within the tick.</summary>
public abstract class AiNodeConditional : AiNode
{
}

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

/// <summary>Navigation agent type ids of the navigation settings.</summary>
public static class NavMeshAgentIDs
{
    public enum AgentType
    {
        Humanoid = 0,
        Bird = -1372625422,
    }
}
