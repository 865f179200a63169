namespace Game.DataAssets.Gadgets;

/// <summary>The goop shot: a thrown projectile whose pool holds monsters in place.</summary>
public class SlowGadget : Gadget
{
    public float m_ProjectileForce = 20f;
    public float m_PoolImmobilizeDuration;
    public float m_QuickUsePoolScale;

    public override void ApplyUpgrades()
    {
        if (m_GadgetLevelUpgrades is null) return;
        if (m_IndicatorSkilledUse is not null) m_ProjectileForce = S(1);
        m_EffectDuration = S(2);
        m_PoolImmobilizeDuration = S(3);
        m_QuickUsePoolScale = S(4);
        m_Cooldown = S(5);
    }
}
