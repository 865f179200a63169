using System.Collections.Concurrent;

namespace Server.Store;

/// <summary>
/// The players whose state is held in memory, loaded from the store when first used. Only active players stay:
/// a player's state is dropped when the last session logged in as that player ends, and a state fetched without a
/// session (another account's profile, say) is dropped once it has not been used for a while. The store keeps the rest.
/// </summary>
public sealed class PlayerRegistry
{
    /// <summary>How long a state no session is logged in as stays in memory after its last use.</summary>
    public static readonly TimeSpan UnboundKeep = TimeSpan.FromSeconds(30);

    private readonly GameStore store;
    private readonly ConcurrentDictionary<string, Entry> players = new(StringComparer.Ordinal);
    private readonly object bindings = new();
    private readonly Dictionary<string, int> sessionsByPlayer = new(StringComparer.Ordinal);

    public PlayerRegistry(GameStore store) => this.store = store;

    /// <summary>Told of a stored message of a player that does not decode: the player, the kind and the bytes (under the player's lock).</summary>
    public Action<string, string, byte[]>? Undecodable { get; set; }

    /// <summary>Players held in memory now.</summary>
    public int Count => players.Count;

    public Task<PlayerState> GetAsync(string playerId)
    {
        var entry = players.GetOrAdd(playerId, id => new Entry(new Lazy<Task<PlayerState>>(() => LoadAsync(id))));
        entry.Touch();
        var task = entry.State.Value;
        if (task.IsFaulted) players.TryRemove(new KeyValuePair<string, Entry>(playerId, entry));
        return task;
    }

    /// <summary>Registers the state of an account that was just created.</summary>
    public PlayerState Add(PlayerState state)
    {
        var entry = new Entry(new Lazy<Task<PlayerState>>(Task.FromResult(state)));
        entry.Touch();
        players[state.PlayerId] = entry;
        return state;
    }

    /// <summary>Drops the in-memory copy; the next use reloads it from the store.</summary>
    public void Evict(string playerId) => players.TryRemove(playerId, out _);

    /// <summary>A session is logged in as the player: the state stays in memory while one is.</summary>
    public void Bind(string playerId)
    {
        lock (bindings) sessionsByPlayer[playerId] = sessionsByPlayer.GetValueOrDefault(playerId) + 1;
    }

    /// <summary>A session logged in as the player ended (or logged in as another); the last one drops the state.</summary>
    public void Unbind(string playerId)
    {
        lock (bindings)
        {
            if (!sessionsByPlayer.TryGetValue(playerId, out int count)) return;
            if (count > 1)
            {
                sessionsByPlayer[playerId] = count - 1;
                return;
            }
            sessionsByPlayer.Remove(playerId);
            Drop(playerId);
        }
    }

    /// <summary>Drops the states that no session is logged in as and that were not used for <see cref="UnboundKeep"/>.</summary>
    public void DropIdle()
    {
        long now = Environment.TickCount64;
        lock (bindings)
        {
            foreach (var (id, entry) in players)
            {
                if (sessionsByPlayer.ContainsKey(id) || now - entry.LastUsed < UnboundKeep.TotalMilliseconds) continue;
                Drop(id);
            }
        }
    }

    /// <summary>Takes the state out of memory; whoever still holds it fetches it again (it is marked retired under its lock).</summary>
    private void Drop(string playerId)
    {
        if (!players.TryRemove(playerId, out var entry) || !entry.State.IsValueCreated) return;
        var task = entry.State.Value;
        if (!task.IsCompletedSuccessfully) return;
        var state = task.Result;
        lock (state.Gate) state.Retired = true;
    }

    private async Task<PlayerState> LoadAsync(string playerId)
    {
        var messages = await store.LoadMessagesAsync(playerId).ConfigureAwait(false);
        var configs = await store.LoadConfigsAsync(playerId).ConfigureAwait(false);
        return new PlayerState(playerId, messages, configs, (kind, bytes) => Undecodable?.Invoke(playerId, kind, bytes));
    }

    private sealed class Entry
    {
        private long lastUsed;

        public Entry(Lazy<Task<PlayerState>> state) => State = state;

        public Lazy<Task<PlayerState>> State { get; }

        public long LastUsed => Interlocked.Read(ref lastUsed);

        public void Touch() => Interlocked.Exchange(ref lastUsed, Environment.TickCount64);
    }
}
