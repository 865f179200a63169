namespace Game.DataAssets.Gadgets;

/// <summary>The vacuum: pulls objects in its cone towards the player and clears smell.</summary>
public class VacuumGadget : Gadget
{
    public float m_Force = 5f;
    public float m_SmellDisperceForce = 1f;

    public override void ApplyUpgrades()
    {
        if (m_GadgetLevelUpgrades is null) return;
        ApplyConeUpgrades(ref m_Force, ref m_SmellDisperceForce);
        m_Cooldown = S(5);
    }
}
