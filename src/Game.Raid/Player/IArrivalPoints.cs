using Engine;

namespace Game.Player;

/// <summary>A spot of a scene where the character arrives: where it stands, the pod it may step out of, and its parts.</summary>
public interface IArrivalPoint
{
    Transform SpawnPosition { get; }

    IPlayerTeleporter? PlayerTeleporter { get; }

    T? GetComponent<T>() where T : class;
}

/// <summary>The arrival spots of the loaded scenes, answering where the character arrives now.</summary>
public interface IArrivalPoints
{
    /// <summary>The spot to arrive at: the default one when set, else the first (none when there is none).</summary>
    IArrivalPoint? GetIntendedArrival();
}
