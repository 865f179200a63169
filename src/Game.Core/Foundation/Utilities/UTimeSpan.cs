using System.Globalization;

namespace Game.Foundation.Utilities;

/// <summary>
/// A duration that designers edit as text ([-][d.]hh:mm:ss[.fffffff]). The text is the truth after loading:
/// a text that changed since it was last read or written is parsed again before the duration is read.
/// </summary>
public sealed class UTimeSpan
{
    public long m_TimeSpan;
    public string m_TimeSpanString = "00:00:00";

    // the text m_TimeSpan was last parsed from or formatted to (run-time only)
    private string? m_SyncedText;

    public UTimeSpan() => m_SyncedText = m_TimeSpanString;

    public UTimeSpan(TimeSpan span)
    {
        m_TimeSpan = span.Ticks;
        m_TimeSpanString = span.ToString("c", CultureInfo.InvariantCulture);
        m_SyncedText = m_TimeSpanString;
    }

    public TimeSpan Value
    {
        get
        {
            if (!string.Equals(m_TimeSpanString, m_SyncedText, StringComparison.Ordinal)) OnAfterDeserialize();
            return new(m_TimeSpan);
        }
    }

    /// <summary>Runs after the designer data is loaded: the text is the truth (zero when it does not parse).</summary>
    public void OnAfterDeserialize()
    {
        m_TimeSpan = TimeSpan.TryParse(m_TimeSpanString, CultureInfo.InvariantCulture, out var t) ? t.Ticks : 0;
        m_SyncedText = m_TimeSpanString;
    }

    /// <summary>Runs before the data is saved.</summary>
    public void OnBeforeSerialize()
    {
        m_TimeSpanString = new TimeSpan(m_TimeSpan).ToString("c", CultureInfo.InvariantCulture);
        m_SyncedText = m_TimeSpanString;
    }

    public static implicit operator TimeSpan(UTimeSpan u) => u.Value;

    public static implicit operator UTimeSpan(TimeSpan t) => new(t);

    public override string ToString() => Value.ToString("c", CultureInfo.InvariantCulture);
}
