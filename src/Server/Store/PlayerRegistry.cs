using System.Collections.Concurrent;

namespace Server.Store;

/// <summary>The players whose state is held in memory, loaded once from the store.</summary>
public sealed class PlayerRegistry
{
    private readonly GameStore store;
    private readonly ConcurrentDictionary<string, Lazy<Task<PlayerState>>> players = new(StringComparer.Ordinal);

    public PlayerRegistry(GameStore store) => this.store = store;

    public Task<PlayerState> GetAsync(string playerId)
    {
        var entry = players.GetOrAdd(playerId, id => new Lazy<Task<PlayerState>>(() => LoadAsync(id)));
        var task = entry.Value;
        if (task.IsFaulted) players.TryRemove(new KeyValuePair<string, Lazy<Task<PlayerState>>>(playerId, entry));
        return task;
    }

    /// <summary>Registers the state of an account that was just created.</summary>
    public PlayerState Add(PlayerState state)
    {
        players[state.PlayerId] = new Lazy<Task<PlayerState>>(Task.FromResult(state));
        return state;
    }

    /// <summary>Drops the in-memory copy; the next use reloads it from the store.</summary>
    public void Evict(string playerId) => players.TryRemove(playerId, out _);

    private async Task<PlayerState> LoadAsync(string playerId)
    {
        var messages = await store.LoadMessagesAsync(playerId).ConfigureAwait(false);
        var configs = await store.LoadConfigsAsync(playerId).ConfigureAwait(false);
        return new PlayerState(playerId, messages, configs);
    }
}
