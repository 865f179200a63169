namespace Game.Player.Interactables;

/// <summary>Something the stun gadget works from range: how long its charge takes from the gadget's charge.</summary>
public interface IChargedInteraction
{
    float CalculateChargeTime(float incomingCharge);
}
