using Engine;
using Game.Foundation.Events;
using Quenvel.RoomLinker;

namespace Game.Player.Rooms;

/// <summary>
/// A named spot or door of a scene where the player can arrive. Its unique id is the door id of the level's
/// connection map; the set it registers in answers where the player arrives.
/// </summary>
public class EntryPoint : UniqueId, IDoor, IArrivalPoint
{
    [Required] public EntryPointSet m_EntryPointSet = null!;
    [Optional] public IPlayerTeleporter? m_InteractablePlayerTeleporter;
    public bool m_DefaultEntry;
    [RunTime] public string m_Name = "";

    public new string Name => m_Name;

    /// <summary>The pod the player steps out of here, if any (the reveal plays in it).</summary>
    public IPlayerTeleporter? PlayerTeleporter => m_InteractablePlayerTeleporter;

    public Transform SpawnPosition => Transform;

    protected override void OnEnable()
    {
        m_Name = SceneObject.Name;
        m_EntryPointSet.Add(this);
        // the last default to come alive wins
        if (m_DefaultEntry) m_EntryPointSet.DefaultEntryPoint = this;
    }

    protected override void OnDisable()
    {
        if (m_DefaultEntry && ReferenceEquals(m_EntryPointSet.DefaultEntryPoint, this)) m_EntryPointSet.DefaultEntryPoint = null;
        m_EntryPointSet.Remove(this);
    }
}

/// <summary>The entry points of the loaded scenes, with the one to use by default.</summary>
public sealed class EntryPointSet : RuntimeSet<EntryPoint>, IArrivalPoints
{
    [RunTime] public EntryPoint? DefaultEntryPoint;

    /// <summary>The default entry point when set, else the first member (none when empty).</summary>
    public EntryPoint? GetIntendedEntryPoint() => DefaultEntryPoint.IsAlive() ? DefaultEntryPoint : FirstItem;

    public IArrivalPoint? GetIntendedArrival() => GetIntendedEntryPoint();

    /// <summary>The first entry point whose id is exactly the given text, or none.</summary>
    public EntryPoint? GetEntranceWithID(string id)
    {
        foreach (var entry in this)
            if (entry.IsAlive() && string.Equals(entry.Guid, id, StringComparison.Ordinal)) return entry;
        return null;
    }
}
