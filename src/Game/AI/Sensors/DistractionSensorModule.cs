namespace Game.AI;

/// <summary>The distraction meter shared by a monster's hearing and sight.</summary>
public class DistractionSensorModule : SensorModule
{
    /// <summary>Empties the meter.</summary>
    public virtual void Clear() { }
}
