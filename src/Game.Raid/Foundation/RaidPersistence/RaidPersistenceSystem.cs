using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace Game.Foundation.RaidPersistence;

/// <summary>The per-raid key-value store, emptied at every match end.</summary>
public class RaidPersistenceSystem : DataAsset
{
    private readonly Dictionary<string, object?> m_SaveData = new(StringComparer.Ordinal);

    public int Count => m_SaveData.Count;

    public void SetValue<T>(string id, T value) => m_SaveData[id] = value;

    public bool TryGetValue<T>(string id, out T? value)
    {
        if (!m_SaveData.TryGetValue(id, out var stored))
        {
            value = default;
            return false;
        }
        value = (T?)stored;
        return true;
    }

    public bool HaveValue(string id) => m_SaveData.ContainsKey(id);

    /// <summary>The raid-long key of an object's note: the prefix, the id of the object's key component and its scene's name.</summary>
    public static string NoteKey(string prefix, string? id, SceneObject owner) => prefix + id + "_" + owner.Scene?.Name;

    /// <summary>Whether an object keeps a note: there is a store, and the object has a key component with an id.</summary>
    public static bool CanKeepNote([NotNullWhen(true)] RaidPersistenceSystem? store, string? id) => store is not null && !string.IsNullOrEmpty(id);

    public void Clear() => m_SaveData.Clear();

    protected override void OnDisable() => m_SaveData.Clear();
}

public sealed class HiddenUntilCollidedWithRaidPersistenceData
{
    public bool Visible;

    public static HiddenUntilCollidedWithRaidPersistenceData From(Game.World.Devices.HiddenUntilCollidedWith hidden) => new() { Visible = hidden.Visible };
}

public sealed class InteractableHiddenTrapDoorRaidPersistenceData
{
    public bool Visible;

    public static InteractableHiddenTrapDoorRaidPersistenceData From(Game.World.Travel.InteractableHiddenTrapDoor door) => new() { Visible = door.IsVisible };
}

public sealed class InteractableLootRaidPersistenceData
{
    public bool Looted;

    public static InteractableLootRaidPersistenceData From(Game.World.Loot.InteractableLoot loot) => new() { Looted = loot.IsLooted };
}

public sealed class InteractablePlatformRaidPersistenceData
{
    public Vector3 Position;
    public Vector3 CurrentStartPosition;
    public Vector3 CurrentTargetPosition;
    public Quaternion Rotation;
    public Quaternion CurrentStartRotation;
    public Quaternion CurrentTargetRotation;
    public float CurrentLerpTime;

    /// <summary>The platform's local pose and its moving object's move, to put back when the scene loads again.</summary>
    public static InteractablePlatformRaidPersistenceData From(Game.World.Travel.InteractablePlatform platform)
    {
        var record = new InteractablePlatformRaidPersistenceData
        {
            Position = platform.Transform.LocalPosition,
            Rotation = platform.Transform.LocalRotation,
        };
        if (platform.MovingPlatform is { } moving)
        {
            record.CurrentStartPosition = moving.CurrentStartPosition;
            record.CurrentTargetPosition = moving.CurrentTargetPosition;
            record.CurrentStartRotation = moving.CurrentStartRotation;
            record.CurrentTargetRotation = moving.CurrentTargetRotation;
            record.CurrentLerpTime = moving.CurrentLerpTime;
        }
        return record;
    }
}
