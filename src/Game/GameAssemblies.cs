using System.Reflection;

namespace Game;

/// <summary>
/// The game's assemblies from the ground floor up: each may use only those before it. Content names their types,
/// so the host registers every one of them before it reads anything.
/// </summary>
public static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } =
    [
        typeof(Foundation.Events.VoidEvent).Assembly,
        typeof(Foundation.Scenes.GameVersion).Assembly,
        typeof(Metagame.Connection.MetagameClientManager).Assembly,
        typeof(Player.PlayerHandle).Assembly,
        typeof(UIFramework.BaseMenuViewModel).Assembly,
        typeof(GameAssemblies).Assembly,
    ];
}
