/*
 * Parses date text by the current culture's rules and reformats it, with null or an empty string
 * standing for text that does not parse.
 */
using System.Globalization;

namespace Game.Foundation.Utilities;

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
        // Month and day names also follow the current culture.
        return d is null ? "" : d.Value.ToString(format, CultureInfo.CurrentCulture);
    }
}
