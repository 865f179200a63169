using Game.Player;
using Game.Player.Interactables;

namespace Game.Foundation.Persistence;

/// <summary>How a persisted raid-world value expires.</summary>
public enum PersistenceType
{
    NoExpiry = 0,
    TimeExpiry = 1,
    RunExpiry = 2,
}

/// <summary>
/// One persisted raid-world value. For a run-limited item <see cref="Expiry"/> counts the raids left; the end time
/// of a time-limited item is the countdown kept under the same id.
/// </summary>
public sealed class PersistenceItem
{
    public string ItemId = "";
    public string ZoneId = "";
    public int Value;
    public long Expiry;
    public PersistenceType PersistenceType;
    public LockState LockState;
}

/// <summary>Builders of persisted items.</summary>
public static class PersistenceFactory
{
    public static PersistenceItem CreatePersistentItemExpiryItem(string id, int value) =>
        new() { ItemId = id, Value = value, PersistenceType = PersistenceType.TimeExpiry, Expiry = 0 };

    public static PersistenceItem CreatePersistentRunExpiry(string id, int value, long expiry) =>
        new() { ItemId = id, Value = value, PersistenceType = PersistenceType.RunExpiry, Expiry = expiry };

    public static PersistenceItem CreatePersistentNoExpiry(string id, int value) =>
        new() { ItemId = id, Value = value, PersistenceType = PersistenceType.NoExpiry };

    public static PersistenceItem CreateGenericPersistentItem(string id) => new() { ItemId = id };
}
