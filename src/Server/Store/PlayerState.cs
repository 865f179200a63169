using Google.Protobuf;

namespace Server.Store;

/// <summary>
/// The stored state of one player held in memory: each message kind is parsed on first use;
/// the kinds changed since the last save are written back together. Callers hold <see cref="Gate"/>.
/// </summary>
public sealed class PlayerState
{
    /// <summary>
    /// The default limit of <see cref="StoredBytes"/>: the login reply carries the whole state in one frame,
    /// so the state keeps clear of the frame limit by room for the reply around it.
    /// </summary>
    public const int DefaultMaxBytes = Zorrat.Transport.FrameIO.MaxFrameLength - 256 * 1024;

    /// <summary>What packing one message kind into the login payload adds to its own bytes (type name, tags, lengths).</summary>
    private const int PackingBytes = 128;

    private readonly Dictionary<string, byte[]> raw;
    private readonly Dictionary<string, IMessage> messages = new(StringComparer.Ordinal);
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> sizes = new(StringComparer.Ordinal);
    private readonly Action<string, byte[]>? undecodable;

    /// <param name="undecodable">Told of a stored kind whose bytes do not decode (the kind and the bytes); the kind is then taken as empty.</param>
    public PlayerState(string playerId, Dictionary<string, byte[]> raw, IEnumerable<ConfigDocument> configs, Action<string, byte[]>? undecodable = null)
    {
        this.undecodable = undecodable;
        PlayerId = playerId;
        this.raw = raw;
        foreach (var (kind, bytes) in raw) sizes[kind] = bytes.Length;
        foreach (var config in configs) Configs[config.Name] = config;
    }

    /// <summary>The stored state's size as the replies carry it, as of the last <see cref="TakeChanges"/>.</summary>
    public long StoredBytes
    {
        get
        {
            long total = 0;
            foreach (var size in sizes.Values) total += size + PackingBytes;
            return total;
        }
    }

    /// <summary>Set when the in-memory copy is dropped (after a failed or refused update): whoever still holds it fetches it again.</summary>
    public bool Retired { get; set; }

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
        if (raw.Remove(kind, out var bytes))
        {
            try
            {
                fresh.MergeFrom(bytes);
            }
            catch (InvalidProtocolBufferException)
            {
                // a stored row that does not decode is the store's fault, not the request's: the kind is taken as
                // empty (as for a player who never had it) and its bytes are handed on to be kept
                fresh = new T();
                undecodable?.Invoke(kind, bytes);
            }
        }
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
        foreach (var kind in dirty)
        {
            var bytes = messages[kind].ToByteArray();
            sizes[kind] = bytes.Length;
            changes.Add(new(kind, bytes));
        }
        dirty.Clear();
        return changes;
    }

    public static class Kind<T> where T : IMessage<T>, new()
    {
        public static readonly string Name = new T().Descriptor.FullName;
    }
}
