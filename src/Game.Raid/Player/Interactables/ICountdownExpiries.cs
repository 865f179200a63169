namespace Game.Player.Interactables;

/// <summary>When the time-limited states of the raid's interactables run out, by the interactable's model id.</summary>
public interface ICountdownExpiries
{
    /// <summary>The end time (Unix seconds) of the countdown kept under the id; false and -1 when there is none.</summary>
    bool TryGetCountdownPersistenceExpiryOffset(string guid, out long endTime);
}
