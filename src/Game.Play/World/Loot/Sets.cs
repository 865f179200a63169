using Game.World;

namespace Game.Foundation;

/// <summary>The loot containers of the loaded level.</summary>
public sealed class InteractableLootSet : RuntimeSet<InteractableLoot> { }
