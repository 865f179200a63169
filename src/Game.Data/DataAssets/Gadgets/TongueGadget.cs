using Engine;
using Game.World.Gadgets;

namespace Game.DataAssets.Gadgets;

/// <summary>The slime tongue: grabs, pulls and stuns what the aim sphere finds.</summary>
public class TongueGadget : Gadget
{
    [Required] public SceneObject? m_Prefab;
    public float MaxRange;

    public override void ApplyUpgrades()
    {
        if (m_GadgetLevelUpgrades is null || m_IndicatorSkilledUse is null) return;
        m_IndicatorSkilledUse.ChargedRadius = S(1);
        m_IndicatorSkilledUse.ChargeTime = S(2);
        m_Cooldown = S(3);
        MaxRange = GetMaxLevelUpgradeFieldValue(GadgetLevelUpgrades.STAT1);
    }
}
