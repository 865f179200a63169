using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.Foundation.Utilities;

namespace Game.AI.Core;

/// <summary>
/// A behaviour-tree node. Nodes are designer data written inline in a tree file by their class name with their
/// stored <c>m_</c> fields; each monster ticks its own clone, bound to its context, blackboard and variable stores.
/// A parent runs a child only through <see cref="Update"/>.
/// </summary>
public abstract class AiNode : IVariableScope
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
    // a priority selector that skips ticks of this node which could only repeat the last one (see ISkippingParent),
    // told whenever the node's run state is changed from outside those ticks
    private ISkippingParent? m_SkipOwner;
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
    internal void WatchFor(ISkippingParent owner, int branch)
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
