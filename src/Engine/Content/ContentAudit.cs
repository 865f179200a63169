namespace Engine;

/// <summary>
/// Counts, while it is open, how the content loaded on this thread wires each marked reference
/// (<see cref="RequiredAttribute"/> or <see cref="OptionalAttribute"/>): on how many loaded objects the field was
/// met and on how many it was filled. A content check can then find an optional reference that every shipped object
/// fills anyway. Loading works the same with or without an audit open.
/// </summary>
public sealed class ContentAudit : IDisposable
{
    [ThreadStatic] private static ContentAudit? t_Current;

    private readonly Dictionary<System.Reflection.FieldInfo, Wiring> m_Fields = new();
    private readonly ContentAudit? m_Outer;

    /// <summary>How one declared field was wired across the objects loaded (of its type and the types based on it).</summary>
    public sealed record Wiring(StoredField Field)
    {
        public int Met { get; internal set; }
        public int Filled { get; internal set; }
    }

    private ContentAudit()
    {
        m_Outer = t_Current;
        t_Current = this;
    }

    internal static ContentAudit? Current => t_Current;

    /// <summary>Starts counting on this thread until the audit is disposed.</summary>
    public static ContentAudit Open() => new();

    /// <summary>Every field met, with its counts.</summary>
    public IReadOnlyCollection<Wiring> Fields => m_Fields.Values;

    internal void Saw(StoredField field, bool filled)
    {
        if (!m_Fields.TryGetValue(field.Field, out var wiring))
            m_Fields[field.Field] = wiring = new Wiring(field);
        wiring.Met++;
        if (filled) wiring.Filled++;
    }

    public void Dispose()
    {
        if (t_Current == this) t_Current = m_Outer;
    }
}
