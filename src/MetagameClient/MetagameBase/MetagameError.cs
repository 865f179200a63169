namespace Corvane.MetagameBase;

/// <summary>A failure of the SDK: a code such as "404" or "ZRT-503", a message and metadata.</summary>
public class MetagameError
{
    /// <summary>Code of a failure raised inside the client (a hook, a request body, a send) rather than by the server.</summary>
    public const string ClientExceptionCode = "CLIENT_EXCEPTION";

    /// <summary>Code of a request that was never sent: the queue it waited in was emptied or cleared.</summary>
    public const string RequestDroppedCode = "REQUEST_DROPPED";

    /// <summary>Code of a stored account file that cannot be read.</summary>
    public const string DamagedAccountFileCode = "ACCOUNT_FILE_DAMAGED";

    public MetagameError()
    {
        Metadata = new Dictionary<string, object>();
    }

    public MetagameError(string? code, string? msg, Dictionary<string, object>? metadata)
    {
        Code = code;
        Msg = msg;
        Metadata = metadata;
    }

    public string? Code { get; set; }

    public string? Msg { get; set; }

    public Dictionary<string, object>? Metadata { get; set; }

    /// <summary>True for a failure raised inside the client (our own fault), not by the server or the connection.</summary>
    public static bool IsClientFault(MetagameError error) => error.Code == ClientExceptionCode;

    internal static MetagameError FromException(string what, Exception e) =>
        new(ClientExceptionCode, what + ": " + e.GetType().Name + ": " + e.Message, new Dictionary<string, object>());

    public override bool Equals(object? obj)
    {
        if (obj is null || obj.GetType() != GetType()) return false;
        var other = (MetagameError)obj;
        return string.Equals(Code, other.Code, StringComparison.Ordinal)
            && string.Equals(Msg, other.Msg, StringComparison.Ordinal)
            && DictionaryComparer<string, object>.Default.Equals(Metadata, other.Metadata);
    }

    // The metadata counts by content, as in Equals, so equal errors hash alike.
    public override int GetHashCode()
    {
        unchecked
        {
            int hash = Code?.GetHashCode(StringComparison.Ordinal) ?? 0;
            hash = (hash * 397) ^ (Msg?.GetHashCode(StringComparison.Ordinal) ?? 0);
            hash = (hash * 397) ^ DictionaryComparer<string, object>.Default.GetHashCode(Metadata!);
            return hash;
        }
    }

    public override string ToString() => Code + ": " + Msg;
}

/// <summary>Compares maps entry by entry with the default equality of the value type.</summary>
public sealed class DictionaryComparer<TKey, TValue> : IEqualityComparer<IDictionary<TKey, TValue>?>
    where TKey : notnull
{
    public static readonly DictionaryComparer<TKey, TValue> Default = new();

    public bool Equals(IDictionary<TKey, TValue>? x, IDictionary<TKey, TValue>? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null || x.Count != y.Count) return false;
        var values = EqualityComparer<TValue>.Default;
        foreach (var (key, value) in x)
        {
            if (!y.TryGetValue(key, out var otherValue) || !values.Equals(value, otherValue)) return false;
        }
        return true;
    }

    /// <summary>Independent of entry order: the entries' hashes are summed.</summary>
    public int GetHashCode(IDictionary<TKey, TValue>? map)
    {
        if (map is null) return 0;
        unchecked
        {
            int hash = map.Count;
            foreach (var (key, value) in map)
                hash += HashCode.Combine(EqualityComparer<TKey>.Default.GetHashCode(key), value is null ? 0 : EqualityComparer<TValue>.Default.GetHashCode(value));
            return hash;
        }
    }
}
