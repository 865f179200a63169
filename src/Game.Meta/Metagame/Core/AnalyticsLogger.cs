using System.Text;
using Corvane.Platform;

namespace Game.Metagame.Core;

/// <summary>The game's own sink on the platform's analytics: it receives every event and discards it.</summary>
public sealed class AnalyticsLogger : IAnalyticsLogger
{
    public void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime)
    {
    }

    /// <summary>One "key: value" line per entry; the empty text for no map.</summary>
    public static string DictionaryToString(IReadOnlyDictionary<string, string>? parameters)
    {
        if (parameters is null || parameters.Count == 0) return "";
        var text = new StringBuilder();
        foreach (var (key, value) in parameters) text.Append(key).Append(": ").Append(value).Append('\n');
        return text.ToString();
    }
}
