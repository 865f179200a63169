/*
 * Loads the current level's ten statistics into the air blast: the inherited cone step takes 1 to
 * 4, and the jump values and cooldown take 5 to 10.
 */
namespace Game.DataAssets.Gadgets;

/// <summary>The air blast: throws objects in its cone away, clears smell; tapped, it jumps the player.</summary>
public class AirBlastGadget : Gadget
{
    public float m_Force = 5f;
    public float m_SmellDisperceForce = 1f;
    public float m_HighJumpHoldThreshold = 0.5f;
    public float m_JumpVelocity = 5f;
    public float m_JumpHorizontalVelocity = 5f;
    public float m_JumpDuration = 0.5f;
    public float m_HighJumpVelocity = 5f;
    public float m_HighJumpHorizontalVelocity = 5f;

    public override void ApplyUpgrades()
    {
        // Reading a statistic without a level table throws, so leave early and keep the designer
        // values.
        if (m_GadgetLevelUpgrades is null) return;
        ApplyConeUpgrades(ref m_Force, ref m_SmellDisperceForce);
        m_JumpVelocity = S(5);
        m_JumpHorizontalVelocity = S(6);
        m_HighJumpVelocity = S(7);
        m_HighJumpHorizontalVelocity = S(8);
        m_JumpDuration = S(9);
        m_Cooldown = S(10);
    }
}
