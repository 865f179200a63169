namespace Quenvel.RoomLinker;

/// <summary>A door of the room-link map.</summary>
public interface IDoor
{
    string Guid { get; }

    string Name { get; }
}
