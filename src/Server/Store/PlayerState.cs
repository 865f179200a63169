using Google.Protobuf;

namespace Server.Store;

/// <summary>
/// The stored state of one player held in memory: each message kind is parsed on first use;
/// the kinds changed since the last save are written back together. Callers hold <see cref="Gate"/>.
/// </summary>
public sealed class PlayerState
{
    private readonly Dictionary<string, byte[]> raw;
    private readonly Dictionary<string, IMessage> messages = new(StringComparer.Ordinal);
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);

    public PlayerState(string playerId, Dictionary<string, byte[]> raw, IEnumerable<ConfigDocument> configs)
    {
        PlayerId = playerId;
        this.raw = raw;
        foreach (var config in configs) Configs[config.Name] = config;
    }

    public string PlayerId { get; }

    public object Gate { get; } = new();

    /// <summary>Configuration documents by name.</summary>
    public Dictionary<string, ConfigDocument> Configs { get; } = new(StringComparer.Ordinal);

    /// <summary>The stored message of the kind, an empty one when nothing is stored.</summary>
    public T Get<T>() where T : IMessage<T>, new()
    {
        string kind = Kind<T>.Name;
        if (messages.TryGetValue(kind, out var message)) return (T)message;
        var fresh = new T();
        if (raw.Remove(kind, out var bytes)) fresh.MergeFrom(bytes);
        messages[kind] = fresh;
        return fresh;
    }

    /// <summary>The stored message of the kind, marked to be saved.</summary>
    public T Edit<T>() where T : IMessage<T>, new()
    {
        var message = Get<T>();
        dirty.Add(Kind<T>.Name);
        return message;
    }

    /// <summary>Serializes every changed kind and clears the change marks.</summary>
    public List<KeyValuePair<string, byte[]>> TakeChanges()
    {
        var changes = new List<KeyValuePair<string, byte[]>>(dirty.Count);
        foreach (var kind in dirty) changes.Add(new(kind, messages[kind].ToByteArray()));
        dirty.Clear();
        return changes;
    }

    public static class Kind<T> where T : IMessage<T>, new()
    {
        public static readonly string Name = new T().Descriptor.FullName;
    }
}
