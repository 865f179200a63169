using Game.Foundation.Events;
using Game.World;

namespace Game.World.Loot;

/// <summary>The loot containers of the loaded level.</summary>
public sealed class InteractableLootSet : RuntimeSet<InteractableLoot> { }
