using Engine;
using Game.AI.Blackboards;

namespace Game.AI.Animation;

/// <summary>
/// Relays the animation event that ends an emote clip to the emote node. Listeners set in the content stand alone:
/// while there are any, listeners added by code are not taken.
/// </summary>
public class MonsterAnimationEngineEvents : Component
{
    public ResponseList m_OnEmoteCompleteEvent = new();

    /// <summary>Adds a run-time listener unless the content has set responses of its own.</summary>
    public void AddonEmoteCompleteEvent(Action action)
    {
        if (m_OnEmoteCompleteEvent.Responses.Count > 0) return;
        m_OnEmoteCompleteEvent.AddListener(action);
    }

    /// <summary>Drops every listener added by code; the content's responses stay.</summary>
    public void ClearEmoteListeners() => m_OnEmoteCompleteEvent.RemoveAllListeners();

    /// <summary>Called by the event at the end of an emote clip.</summary>
    public void OnEmoteComplete() => m_OnEmoteCompleteEvent.Invoke();
}

/// <summary>
/// The animation events of a monster's model: the strike moment of an attack clip (told first to the running attack,
/// then to everyone through the attack manager) and the end of the mourning reaction.
/// </summary>
public class MonsterAnimationEvents : Component
{
    public const string AttackAnimationEventName = "OnAttackAnimationEvent";

    [Required] public IAttackStrikes? m_AttackManager;
    [RunTime] public IBlackboardOwner? m_Behavior;

    /// <summary>Raised at every strike moment of an attack clip.</summary>
    public event Action? AttackTriggered;

    protected override void Awake() => m_Behavior = GetComponent<IBlackboardOwner>() ?? GetComponentInParent<IBlackboardOwner>();

    /// <summary>Called by the attack clips' strike events.</summary>
    public void OnAttackAnimationEvent()
    {
        AttackTriggered?.Invoke();
        m_AttackManager?.NotifyAttackAnimationEvent(SceneObject, AttackAnimationEventName);
    }

    /// <summary>Called at the end of the mourning reaction's clip.</summary>
    public void OnEndReaction() => m_Behavior?.Blackboard.Remove(BlackboardItems.MourningTreasure);
}
