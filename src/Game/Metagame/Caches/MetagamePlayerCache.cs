using Engine;

namespace Game.Metagame;

/// <summary>The server-mirrored player state.</summary>
public class MetagamePlayerCache : DataAsset
{
    /// <summary>Counted raids; the game-state manager adds to it directly (nothing is sent at that moment).</summary>
    [RunTime] public int RaidCount;
}
