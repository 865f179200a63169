/*
 * Computes randomised retry delays and converts identifier text between spaced, snake and
 * capitalised forms, in static methods whose one shared object is a compiled regex.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Corvane.Platform.Utilities;

public static class NetworkUtils
{
    /// <summary>
    /// Delay before the next download attempt, in whole units of the caller's choice: between half
    /// and all of min(2^(retry+1), cap). Requires retry ≥ 0 and cap ≥ 2.
    /// </summary>
    public static int CalculateRetryBackoff(int retry, int cap)
    {
        // The cap is applied while the power is still a double, so a large retry cannot overflow
        // the int. With cap 30, retry 2 gives full 8, half 4 and a delay of 4 to 7.
        var full = (int)Math.Min(Math.Pow(2, retry + 1), cap);
        var half = full / 2;
        var random = new Random().Next(0, int.MaxValue);
        var delay = half + random % half;
        return delay < 0 ? cap : delay;
    }
}

public static class StringExtensions
{
    public static readonly Regex WhitespaceRegex = new(@"\s+", RegexOptions.Compiled);

    public static string ReplaceWhitespace(this string input, string replacement) =>
        WhitespaceRegex.Replace(input, replacement);

    /// <summary>
    /// Title-casing comes before the spaces go, since they mark where words start.
    /// </summary>
    public static string ToTitleCaseNoWhitespace(this string text) =>
        WhitespaceRegex.Replace(CultureInfo.GetCultureInfo("en-US").TextInfo.ToTitleCase(text), "");

    public static string ToSnakeCase(this string text)
    {
        var builder = new StringBuilder(text.Length + 4);
        for (var i = 0; i < text.Length; i++)
        {
            // Each capital after the first character gets its own underscore, so "PlayerID"
            // becomes "player_i_d".
            if (i > 0 && char.IsUpper(text[i])) builder.Append('_');
            builder.Append(text[i]);
        }
        return builder.ToString().ToLower(CultureInfo.CurrentCulture);
    }

    public static string FromSnakeToCamelCase(this string text) =>
        string.Concat(text.Split('_').Select(FirstLetterUpper));

    /// <summary>
    /// Needs at least one character, because text[0] throws on an empty string.
    /// </summary>
    public static string FirstLetterUpper(this string text) =>
        char.ToUpper(text[0], CultureInfo.CurrentCulture) + text[1..];
}
