using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Foundation.Utilities;

/// <summary>Parses version texts of two to four numbers with an optional pre-release tag.</summary>
public static partial class SemanticVersionParser
{
    public static readonly Regex SemanticVersionRegex = VersionPattern();

    [GeneratedRegex(@"^(?<Version>\d+(\s*\.\s*\d+){0,3})(?<Release>-[a-z][0-9a-z-]*)?$", RegexOptions.IgnoreCase | RegexOptions.ExplicitCapture)]
    private static partial Regex VersionPattern();

    public static bool TryParse(string? semver, out Version? version)
    {
        version = null;
        if (string.IsNullOrEmpty(semver)) return false;
        var m = SemanticVersionRegex.Match(semver.Trim());
        if (!m.Success) return false;
        return Version.TryParse(Regex.Replace(m.Groups["Version"].Value, @"\s", ""), out version);
    }
}

public static class TimeUtils
{
    public static long UnixTimeNow => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

public static class DateUtils
{
    public static DateTime? ISO8601ToDateTime(string text)
    {
        try
        {
            return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var d) ? d : null;
        }
        catch
        {
            return null;
        }
    }

    public static string ISO8601ToStringFormat(string text, string format)
    {
        var d = ISO8601ToDateTime(text);
        return d is null ? "" : d.Value.ToString(format, CultureInfo.CurrentCulture);
    }
}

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

public static class AlarmType_GeneratedEnum
{
    public enum AlarmType { Flyer = 0, Siren = 1, Gramophone = 2 }
}

public static class DamageType_GeneratedEnum
{
    public enum DamageType { Goop_shot = 0, Tesla = 1, Air_blast = 2, Vacuum = 3, Slime_tongue = 4, Electrified_Surface = 5 }
}

public static class MonsterAnimations_GeneratedEnum
{
    public enum MonsterAnimations { Default = 0, Talk = 1, Flex = 7, TalkReversed = 10 }
}

public static class MonsterType_GeneratedEnum
{
    public enum MonsterType { Brute = 0, Sniffer = 1, Flyer = 2, NearSightedBrute = 3, FarSightedBrute = 4 }
}

/// <summary>One call to a localised text.</summary>
public static class LocalizationWrapper
{
    public static string Localize(string key, params object[] tokens) => Corvane.Localization.Localizer.Localize(key, tokens).Text;

    /// <summary>The key's text when the tables hold it, else the value as it stands (written-out text).</summary>
    public static string LocalizeOrKeep(string keyOrText) =>
        Corvane.Localization.Localizer.HasText(keyOrText) ? Localize(keyOrText) : keyOrText;
}
