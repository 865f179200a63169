using Game.Player.Interactables;

namespace Game.Metagame.Map;

/// <summary>What a room holds that its map shows: its moss objects and its teleporters.</summary>
public sealed class RoomFeatures
{
    public List<MOSSInteractableModel> m_RoomMosses = new();
    public int m_TeleporterCount;

    public List<MOSSInteractableModel> RoomMosses => m_RoomMosses;

    public int TeleporterCount { get => m_TeleporterCount; set => m_TeleporterCount = value; }

    public bool HasTeleporter => m_TeleporterCount > 0;

    public bool HasMoss => m_RoomMosses.Count > 0;
}
