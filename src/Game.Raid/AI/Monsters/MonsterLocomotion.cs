using Engine;
using Game.AI;
using Game.AI.Handles;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.AI.Monsters;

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
