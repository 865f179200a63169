namespace Game.World.Gadgets;

/// <summary>A monster the arc thrower stuns for as long as the charge it takes allows.</summary>
public interface IStunnedByCharge
{
    /// <summary>Charge over resistance, within the stun bounds.</summary>
    float CalculateStunDuration(float incomingCharge);
}
