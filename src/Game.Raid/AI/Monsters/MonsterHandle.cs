using Engine;
using Game.AI.Core;
using Game.AI.Tasks;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.AI.Monsters;

/// <summary>The handle by which every live monster is known: it registers the monster in the monster set.</summary>
public class MonsterHandle : Component
{
    [Required] public MonsterHandleSet m_MonsterHandleSet = null!;
    public Color[] m_PathColour = [];

    public Animator? Animator { get; private set; }

    public Behavior? Behavior { get; private set; }

    public BehaviorManager? BehaviorManager { get; private set; }

    protected override void Awake()
    {
        Animator = SceneObject.GetComponentInChildren<Animator>();
        Behavior = GetComponent<Behavior>();
        BehaviorManager = GetComponent<BehaviorManager>();
        if (BehaviorManager?.MonsterRules is { } rules) m_MonsterHandleSet.AddToMonsterCount(rules.MonsterType);
        if (BehaviorManager is not null) BehaviorManager.SetupAvoidancePriority(m_MonsterHandleSet);
    }

    protected override void OnEnable() => m_MonsterHandleSet.Add(this);

    protected override void OnDisable() => m_MonsterHandleSet.Remove(this);

    /// <summary>Gives the monster a task group through its task manager.</summary>
    public void SetTasks(MonsterTaskManager.TaskGroup taskGroup) => BehaviorManager?.MonsterTaskManager?.SetTaskGroup(taskGroup);

    /// <summary>The path colour at a ratio 0-1 along the authored colour keys (evenly spaced).</summary>
    public Color GetPathColour(float ratio)
    {
        if (m_PathColour.Length == 0) return new Color(1, 1, 1, 1);
        if (m_PathColour.Length == 1) return m_PathColour[0];
        var t = Math.Clamp(ratio, 0f, 1f) * (m_PathColour.Length - 1);
        var i = Math.Min((int)t, m_PathColour.Length - 2);
        var f = t - i;
        var a = m_PathColour[i];
        var b = m_PathColour[i + 1];
        return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }
}

/// <summary>The live monsters, and how many of each kind were created in the current scene.</summary>
public sealed class MonsterHandleSet : RuntimeSet<MonsterHandle>
{
    [RunTime] public int[] m_MonsterOfTypeCount = [];

    public void AddToMonsterCount(MonsterType monsterType)
    {
        var index = (int)monsterType;
        if (index < 0) return;
        if (m_MonsterOfTypeCount.Length <= index)
        {
            var grown = new int[index + 1];
            Array.Copy(m_MonsterOfTypeCount, grown, m_MonsterOfTypeCount.Length);
            m_MonsterOfTypeCount = grown;
        }
        m_MonsterOfTypeCount[index]++;
    }

    public int GetMonsterCount(MonsterType monsterType)
    {
        var index = (int)monsterType;
        return index >= 0 && index < m_MonsterOfTypeCount.Length ? m_MonsterOfTypeCount[index] : 0;
    }

    public void ClearMonsterCounts() => m_MonsterOfTypeCount = [];
}

/// <summary>Resets the per-kind monster counts when a scene unloads.</summary>
public class MonsterSpawnManager : Component
{
    [Required] public MonsterHandleSet m_MonsterHandleSet = null!;
    [Required] public VoidEvent m_OnSceneUnloadingEvent = null!;

    protected override void OnEnable()
    {
        m_OnSceneUnloadingEvent.Listen(this, OnSceneUnloading);
    }

    private void OnSceneUnloading() => m_MonsterHandleSet.ClearMonsterCounts();
}

/// <summary>Feeds the animator with the monster's walking speed.</summary>
public class MonsterLocomotion : Component
{
    public string m_AnimationParameterName = "Speed";
    public float m_AnimationDampingTime = 0.05f;

    private Animator? m_Animator;
    private NavMeshAgent? m_NavMeshAgent;
    private int m_ParameterHash;
    // the parameter name last checked for emptiness, so a frame reads the name's text only when it was replaced
    private string? m_CheckedName;
    private bool m_HasName;

    protected override void Start()
    {
        m_Animator = SceneObject.GetComponentInChildren<Animator>();
        m_NavMeshAgent = SceneObject.GetComponentInChildren<NavMeshAgent>();
        m_ParameterHash = string.IsNullOrEmpty(m_AnimationParameterName) ? 0 : Animator.StringToHash(m_AnimationParameterName);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_LastUpdated, this)) s_LastUpdated = null;
    }

    // the locomotion updated last (the order holds from frame to frame), and the animator and agent of the one
    // updated after this one: they are asked for a whole update ahead, since each is a wait for memory otherwise
    private static MonsterLocomotion? s_LastUpdated;
    private Animator? m_NextAnimator;
    private NavMeshAgent? m_NextAgent;

    protected override void Update()
    {
        if (s_LastUpdated is { } last && !ReferenceEquals(last.m_NextAnimator, m_Animator))
        {
            last.m_NextAnimator = m_Animator;
            last.m_NextAgent = m_NavMeshAgent;
        }
        s_LastUpdated = this;
        MemoryHint.Load(m_NextAnimator, 4);
        MemoryHint.Load(m_NextAgent, 4);
        if (m_Animator is null) return;
        if (!ReferenceEquals(m_CheckedName, m_AnimationParameterName))
        {
            m_CheckedName = m_AnimationParameterName;
            m_HasName = !string.IsNullOrEmpty(m_CheckedName);
        }
        if (!m_HasName) return;
        var speed = m_NavMeshAgent is null ? 0f : m_NavMeshAgent.Velocity.Length();
        m_Animator.SetFloat(m_ParameterHash, speed, m_AnimationDampingTime, Time.DeltaTime);
    }
}
