namespace Game.DataAssets.Gadgets;

/// <summary>Time dilation: the player moves and interacts faster while its battery drains.</summary>
public class TimeDilationGadget : Gadget
{
    public float m_MovementSpeedUpFactor;
    public float m_InteractionSpeedUpFactor;
    public float m_SpeedUpDuration;

    public override void ApplyUpgrades()
    {
        if (m_GadgetLevelUpgrades is null) return;
        m_MovementSpeedUpFactor = S(1);
        m_SpeedUpDuration = S(2);
        m_Cooldown = S(3);
        m_InteractionSpeedUpFactor = S(4);
    }
}
