using Game.Foundation.Events;

namespace Game.Foundation.Scenes;

/// <summary>The loading-screen mask's loaders.</summary>
[Flags]
public enum Loaders
{
    None = 0,
    Scene = 1,
    Characters = 2,
    Monsters = 4,
}

/// <summary>A loader starting (true) or ending (false).</summary>
public sealed class AssetLoadEvent : GenericEvent<Loaders, bool> { }
