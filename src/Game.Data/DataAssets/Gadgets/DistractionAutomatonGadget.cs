/*
 * Tuning of the deployable decoy, filled when ApplyUpgrades copies statistics 1 to 9 of the
 * current level, the first replacing the inherited cooldown.
 */
using Engine;

namespace Game.DataAssets.Gadgets;

/// <summary>The deployable decoy.</summary>
public class DistractionAutomatonGadget : Gadget
{
    [Required] public SceneObject? m_AutomatonPrefab;

    public float SpringLife { get; set; }
    public float AutomatonHP { get; set; }
    public bool SmellDistractionEnabled { get; set; }
    public bool StunEnabled { get; set; }
    public bool AlarmDistractionEnabled { get; set; }
    public float AlarmRadius { get; set; }
    public float SmellRadius { get; set; }
    public float SleepingGasRadius { get; set; }

    public override void ApplyUpgrades()
    {
        // Without a level table the present values stay; S would throw.
        if (m_GadgetLevelUpgrades is null) return;
        m_Cooldown = S(1);
        SpringLife = S(2);
        AutomatonHP = S(3);
        // Switches come from numeric statistics: exactly 1 is on, while 0 or 2 is off.
        SmellDistractionEnabled = S(4) == 1f;
        StunEnabled = S(5) == 1f;
        AlarmDistractionEnabled = S(6) == 1f;
        AlarmRadius = S(7);
        SmellRadius = S(8);
        SleepingGasRadius = S(9);
    }
}
