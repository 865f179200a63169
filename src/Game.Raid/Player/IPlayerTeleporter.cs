using Engine;

namespace Game.Player;

/// <summary>The pod at an entry point the character steps out of: its spawn camera, its doors' use and its camera switch.</summary>
public interface IPlayerTeleporter
{
    Transform Transform { get; }

    VirtualCamera? SpawnVirtualCamera { get; }

    void SetAllowInteraction(bool allow);

    void SetCameraActive(bool active);
}
