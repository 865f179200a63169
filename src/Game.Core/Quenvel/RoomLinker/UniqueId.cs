using Engine;

namespace Quenvel.RoomLinker;

/// <summary>A component carrying a stable GUID text (the base of entry points).</summary>
public class UniqueId : Component
{
    public string _Guid = "";

    public string Guid => _Guid;
}
