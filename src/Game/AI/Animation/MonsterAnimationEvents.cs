using Engine;

namespace Game.AI;

/// <summary>Relays the animation engine's events of a monster's model to its brain.</summary>
public class MonsterAnimationEngineEvents : Component
{
}

/// <summary>
/// The animation events of a monster's model: the strike moment of an attack clip (told first to the running attack,
/// then to everyone through the attack manager) and the end of the mourning reaction.
/// </summary>
public class MonsterAnimationEvents : Component
{
    public const string AttackAnimationEventName = "OnAttackAnimationEvent";

    public AttackManager? m_AttackManager;
    [RunTime] public Behavior? m_Behavior;

    /// <summary>Raised at every strike moment of an attack clip.</summary>
    public event Action? AttackTriggered;

    protected override void Awake() => m_Behavior = GetComponent<Behavior>() ?? GetComponentInParent<Behavior>();

    /// <summary>Called by the attack clips' strike events.</summary>
    public void OnAttackAnimationEvent()
    {
        AttackTriggered?.Invoke();
        m_AttackManager?.NotifyAttackAnimationEvent(SceneObject, AttackAnimationEventName);
    }

    /// <summary>Called at the end of the mourning reaction's clip.</summary>
    public void OnEndReaction() => m_Behavior?.Blackboard.Remove(BlackboardItems.MourningTreasure);
}
