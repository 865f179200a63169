using Engine;

namespace Game.DataAssets.Gadgets;

/// <summary>The arc thrower: a held Tesla beam that charges a monster or an object and stuns on release.</summary>
public class StunGadget : Gadget
{
    private static readonly int s_ArcThrowerFail = Animator.StringToHash("FailedArcThrowerAttempt");
    private static readonly int s_ArcThrowerSuccess = Animator.StringToHash("SuccessArcThrower");

    public float m_BlastDuration = 0.5f;
    public float m_CriticalEffectDuration = 1.75f;
    [Required] public GadgetIndicator? m_AttachedIndicator;
    public float m_Charge;

    public float Charge => m_Charge;

    public override bool ShouldConsumeUnitsOnRelease => false;

    public override int GetAnimationHashOnFailAttempt() => s_ArcThrowerFail;

    public override int GetAnimationHashOnSuccess() => s_ArcThrowerSuccess;

    public override void ApplyUpgrades()
    {
        // without a level table the designer values stand
        if (m_GadgetLevelUpgrades is null) return;
        m_Charge = S(1);
        m_InteractableDischargeTimeSeconds = S(2);
        m_MonsterDischargeTimeSeconds = S(3);
        m_DefaultLaughDuration = S(4);
        m_Cooldown = S(5);
    }
}
