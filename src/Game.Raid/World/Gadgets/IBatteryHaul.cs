using Engine;

namespace Game.World.Gadgets;

/// <summary>The loot channel as the player's units hear it: the normal batteries each loot opening hands over.</summary>
public interface IBatteryHaul
{
    /// <summary>Calls back with each opening's normal battery units for the owner's enabled lifetime (subscribe from its OnEnable).</summary>
    void ListenForBatteries(Component owner, Action<int> onBatteries);
}
