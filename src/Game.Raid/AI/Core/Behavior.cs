using System.Text;
using Engine;
using Game.AI.Animation;
using Game.AI.Blackboards;
using Game.AI.LookAt;
using Game.Player;

namespace Game.AI.Core;

/// <summary>
/// The per-monster driver: owns the blackboard, the variable stores, the context, the monster's copy of the sensor
/// framework and its clone of the tree. Every frame: sensors (unless frozen), the time stamp, the expiry sweep,
/// one tree tick.
/// </summary>
public class Behavior : Component, IBlackboardOwner
{
    public const string MissingBehaviorManagerFormat = "Monster '{0}' has no BehaviorManager on its object: its behaviour tree and sensors are not set up";

    [Required] public BehaviorTree? m_Tree;
    [Required] public SensorFramework? m_SensorFramework;
    [Required] public LocalVariableValues? m_LocalVariableValues;
    [Required] public GlobalVariableValues? m_GlobalVariableValues;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [RunTime] public bool LogAgent;

    private Context? m_Context;
    private readonly StringBuilder m_LoggedAgentData = new();
    private readonly Blackboard m_Blackboard = new();
    private readonly LocalVariables m_LocalVariables = new();
    private readonly GlobalVariables m_GlobalVariables = new();
    private Action<PlayerHandle>? m_SetPlayer;
    private bool m_OwnsSensorFramework;
    private BlackBoardAnimationListener? m_AnimationListener;
    private Action<BlackboardItems>? m_ListenerAdded;
    private Action<BlackboardItems>? m_ListenerRemoved;

    public BehaviorTree? Tree => m_Tree;

    public SensorFramework? SensorFramework => m_SensorFramework;

    public Context? Context => m_Context;

    /// <summary>The look-at manager the context found when the behaviour was last enabled; none before.</summary>
    public LookAtManager? LookAtManager => m_Context?.LookAtManager;

    public Blackboard Blackboard => m_Blackboard;

    public LocalVariables LocalVariables => m_LocalVariables;

    public GlobalVariables GlobalVariables => m_GlobalVariables;

    public string BehaviorName { get; private set; } = "";

    public string LoggedAgentData => m_LoggedAgentData.ToString();

    public void AddToLog(string text) => m_LoggedAgentData.AppendLine(text);

    /// <summary>Switches on every sensor of the monster that is off (an emote that hid its sight has ended).</summary>
    public void EnableSensors() => m_SensorFramework?.EnableSensors();

    /// <summary>Switches off every sensor of the monster that is on (an emote hides its sight while it plays).</summary>
    public void DisableSensors() => m_SensorFramework?.DisableSensors();

    public void SetBlackboardPlayerObject(PlayerHandle playerHandle) =>
        m_Blackboard.SetValue(BlackboardItems.Player, playerHandle, Blackboard.InfiniteDuration);

    protected override void OnEnable()
    {
        BehaviorName = SceneObject.Name;
        if (GetComponent<BehaviorManager>() is null)
        {
            // every node tick reports to the behaviour manager, and sensors rely on it
            Log.Error(string.Format(MissingBehaviorManagerFormat, BehaviorName));
            m_Tree = null;
            return;
        }
        m_SetPlayer ??= SetBlackboardPlayerObject;
        m_PlayerHandleSet.ForEach(m_SetPlayer);
        m_PlayerHandleSet.ItemAdded += m_SetPlayer;
        m_Blackboard.SetValue(BlackboardItems.SpawnTime, Time.TimeSinceStart, Blackboard.InfiniteDuration);
        m_LocalVariableValues?.Apply(m_LocalVariables);

        m_AnimationListener = GetComponent<BlackBoardAnimationListener>();
        if (m_AnimationListener is not null)
        {
            m_ListenerAdded = m_AnimationListener.AddedItem;
            m_ListenerRemoved = m_AnimationListener.RemovedItem;
            m_Blackboard.OnAddedVariable += m_ListenerAdded;
            m_Blackboard.OnRemovedVariable += m_ListenerRemoved;
        }

        m_Context = Context.CreateFromSceneObject(SceneObject);

        if (m_SensorFramework is not null)
        {
            var previous = m_OwnsSensorFramework ? m_SensorFramework : null;
            m_SensorFramework = CopyAsset(m_SensorFramework);
            m_OwnsSensorFramework = true;
            if (previous is not null)
            {
                // the copy made at the last enabling is done with
                previous.Release();
                Destroy(previous);
            }
            m_SensorFramework.Init(m_Context, m_Blackboard);
        }

        if (m_Tree is not null)
        {
            if (m_Tree.Validate() is { } problem)
            {
                // the shared asset must never tick unbound: this monster goes without a tree
                Log.Error($"Monster '{BehaviorName}' has no behaviour tree: {problem}");
                m_Tree = null;
                return;
            }
            try
            {
                var clone = m_Tree.Clone();
                clone.Bind(m_Context, m_Blackboard, m_LocalVariables, m_GlobalVariables);
                m_Tree = clone;
                m_Trail = clone.Trail;
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"Monster '{BehaviorName}' has no behaviour tree: {e.Message}");
                m_Tree = null;
            }
        }
    }

    protected override void Update() => Tick();

    /// <summary>One frame of the monster's brain: sensors (unless frozen), time, expiry sweep, tree.</summary>
    public void Tick()
    {
        // while this monster thinks, the next one's tree is loaded, and the record of it for the one after
        NoteTickOrder();
        NodeTrail.PrefetchRecord(m_AfterNextTrail);
        m_NextTrail?.Prefetch();
        if (m_SensorFramework is not null && !m_Blackboard.Exists(BlackboardItems.IsFrozen)) m_SensorFramework.Update();
        m_Blackboard.SetValue(BlackboardItems.Time, Time.TimeSinceStart, Blackboard.InfiniteDuration);
        m_Blackboard.RemoveExpiredItems();
        if (m_Tree is not null && m_Tree.RootNode is not null) m_Tree.Update();
    }

    // the two monsters ticked last (the order of ticks holds from frame to frame), and what the trees of the two
    // ticked after this one went through in their last ticks
    private static Behavior? s_LastTicked;
    private static Behavior? s_BeforeLastTicked;
    private NodeTrail? m_Trail;
    private NodeTrail? m_NextTrail;
    private NodeTrail? m_AfterNextTrail;

    private void NoteTickOrder()
    {
        if (s_LastTicked is { } last && !ReferenceEquals(last.m_NextTrail, m_Trail)) last.m_NextTrail = m_Trail;
        if (s_BeforeLastTicked is { } before && !ReferenceEquals(before.m_AfterNextTrail, m_Trail)) before.m_AfterNextTrail = m_Trail;
        s_BeforeLastTicked = s_LastTicked;
        s_LastTicked = this;
    }

    protected override void OnDisable()
    {
        if (m_SetPlayer is not null) m_PlayerHandleSet.ItemAdded -= m_SetPlayer;
        m_SensorFramework?.ClearSensors();
        if (m_ListenerAdded is not null) m_Blackboard.OnAddedVariable -= m_ListenerAdded;
        if (m_ListenerRemoved is not null) m_Blackboard.OnRemovedVariable -= m_ListenerRemoved;
        m_ListenerAdded = m_ListenerRemoved = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_LastTicked, this)) s_LastTicked = null;
        if (ReferenceEquals(s_BeforeLastTicked, this)) s_BeforeLastTicked = null;
        // the framework copy is this monster's own: it lets go of the player set with the monster
        if (m_SensorFramework is not null && m_OwnsSensorFramework)
        {
            m_SensorFramework.Release();
            Destroy(m_SensorFramework);
        }
    }
}
