namespace Game.World;

/// <summary>The stun gadget; its charge drives ranged stun interactions.</summary>
public class StunGadget : Gadget
{
    public float m_Charge = 1f;

    public float Charge => m_Charge;
}
