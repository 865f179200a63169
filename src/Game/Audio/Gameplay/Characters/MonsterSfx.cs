/*
 * Gives a monster its sounds from three sources: blackboard changes for spotting the player,
 * attack animation events for the cast, and agent velocity for footsteps. OnEnable starts a
 * routine that subscribes after StartDelay, and OnDisable undoes this only if it happened. A spot
 * sound raises m_canTriggerSensor, which holds back further ones until LateUpdate finds the
 * cooldown over.
 */
using System.Numerics;
using Engine;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.Audio.Gameplay.Characters;

/// <summary>A monster's spot and attack sounds, and its footsteps while it walks.</summary>
public class MonsterSfx : CharacterSfx
{
    public const float StartDelay = 2f;
    public const float SpotCooldown = 2f;

    [Required] public AudioMonster m_AudioMonster = null!;
    [Required] public Behavior m_Behavior = null!;
    [RunTime] public bool m_canTriggerSensor;

    private Animator? m_Animator;
    private NavMeshAgent? m_Agent;
    private Blackboard? m_Subscribed;
    /// <summary>
    /// True once SubscribeLater has added its handlers; it tells Unsubscribe whether there is
    /// anything to remove.
    /// </summary>
    private bool m_Listening;
    private int m_SpotFrame;
    private double m_SpotCooldownEnds;

    protected override void Start()
    {
        m_Animator = SceneObject.GetComponentInChildren<Animator>();
        m_Agent = SceneObject.GetComponentInChildren<NavMeshAgent>();
    }

    protected override void OnEnable() => StartRoutine(SubscribeLater());

    protected override void OnDisable() => Unsubscribe();

    private System.Collections.IEnumerator SubscribeLater()
    {
        yield return new WaitForSeconds(StartDelay);
        // The same instance is kept for Unsubscribe, so the handlers come off the blackboard they
        // were put on.
        m_Subscribed = m_Behavior.Blackboard;
        if (m_Subscribed is not null)
        {
            m_Subscribed.OnAddedVariable += OnAddedVariable;
            m_Subscribed.OnRemovedVariable += OnRemovedVariable;
        }
        m_AttackManager.AttackAnimationEvent += OnAttackAnimation;
        m_Listening = true;
    }

    private void Unsubscribe()
    {
        if (!m_Listening) return;
        m_Listening = false;
        if (m_Subscribed is not null)
        {
            m_Subscribed.OnAddedVariable -= OnAddedVariable;
            m_Subscribed.OnRemovedVariable -= OnRemovedVariable;
            m_Subscribed = null;
        }
        m_AttackManager.AttackAnimationEvent -= OnAttackAnimation;
    }

    private void OnAddedVariable(BlackboardItems key)
    {
        // Exists gives null without a blackboard, and null != false is true, so that case returns
        // as well.
        if (key != BlackboardItems.CanSeePlayer || m_canTriggerSensor || m_Subscribed?.Exists(BlackboardItems.IsAttacking) != false) return;
        m_canTriggerSensor = true;
        AudioManager.PostEvent(m_AudioMonster.m_Spot.Value, SceneObject);
        // the cooldown is a time to reach, not a routine: monsters spot the player all raid long
        m_SpotFrame = Time.FrameCount;
        m_SpotCooldownEnds = Time.TimeAsDouble + SpotCooldown;
    }

    private void OnRemovedVariable(BlackboardItems key) { }

    // once the frame's steps are done, as a waiting routine would resume
    protected override void LateUpdate()
    {
        // With a spot at 5.0 s, the next one can sound after the first LateUpdate at 7.0 s or
        // later.
        if (m_canTriggerSensor && Time.FrameCount != m_SpotFrame && Time.TimeAsDouble >= m_SpotCooldownEnds - 1e-9)
            m_canTriggerSensor = false;
    }

    private void OnAttackAnimation(object? sender, AttackManager.AttackAnimationEventArgs args)
    {
        if (args.Attacker == SceneObject) AudioManager.PostEvent(m_AudioMonster.m_AttackCast.Value, SceneObject);
    }

    protected override void Update()
    {
        // Both components are null until Start has found them, and stay so if the monster has
        // none.
        if (m_Animator is not null && m_Agent is not null && m_Agent.Velocity != Vector3.Zero)
            CheckFootstep(AudioIds.EVENTS.PLAY_SFX_GP_MONSTER_CICLOP_FS);
    }
}
