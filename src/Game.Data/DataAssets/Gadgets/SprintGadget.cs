namespace Game.DataAssets.Gadgets;

/// <summary>The Tesla boots: a dash.</summary>
public class SprintGadget : Gadget
{
    public float m_DashDuration;
    public float m_RecoveryTime;
    public float m_Charge;

    /// <summary>Milliseconds to seconds (the level table holds the recovery in milliseconds).</summary>
    public static float MsToSeconds(float milliseconds) => milliseconds == 0f ? 0f : milliseconds / 1000f;

    public override void ApplyUpgrades()
    {
        if (m_GadgetLevelUpgrades is null) return;
        m_DashDuration = S(1);
        m_RecoveryTime = MsToSeconds(S(2));
        m_Charge = S(3);
        m_Cooldown = S(4);
    }
}
