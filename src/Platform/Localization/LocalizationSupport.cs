using System.Text;
using System.Text.RegularExpressions;

namespace Corvane.Localization.Internal;

/// <summary>
/// Prepares texts of languages that need it (Arabic) for the text components: each line and each stretch between
/// markup tags is shaped, and the result is ordered for a left-to-right component or for the right-to-left label.
/// </summary>
public static class LocalizationSupport
{
    public delegate string ProcessorFunction(string text);

    public static readonly LanguageEnum[] supportedLanguages = { LanguageEnum.Arabic };

    public static readonly LanguageEnum[] rightToLeftLanguages = { LanguageEnum.Arabic };

    public static readonly ProcessorFunction[] localizationProcessors = { ArabicProcessor };

    private static readonly Regex QuotedColorTag = new("<color=\"#(.*?)>", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    // A carriage return and line feed pair is one break, so lines and breaks stay paired in texts written with either ending.
    private static readonly Regex LineBreaks = new("\r\n|\n|\r|\\|", RegexOptions.Compiled | RegexOptions.Singleline);

    private static readonly Regex Tags = new(
        "\\[(.*?)\\]|\\{(.*?)\\}|<b>|<size=([0-9]+)(\\%?)>|</size>|</b>|<color=\"#(.*?)>|<color=#(.*?)>|</color>",
        RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private static readonly string[] SpacedCharacters = { "-", "(", ")", "<", ">", "[", "]", "{", "}" };

    private static readonly string[] SpacedInReverse = { "}", "{", "]", "[", ">", "<", ")", "(", "-" };

    public static bool NeedsSupport(LanguageEnum language) => Array.IndexOf(supportedLanguages, language) >= 0;

    public static bool IsRightToLeft(LanguageEnum language) => Array.IndexOf(rightToLeftLanguages, language) >= 0;

    public static string ApplyLanguageSupport(string str, LanguageEnum language, bool forRTL)
    {
        var i = Array.IndexOf(supportedLanguages, language);
        if (i < 0 || i >= localizationProcessors.Length) return str;
        return ProcessWithSpecialCharacters(str, localizationProcessors[i], forRTL);
    }

    public static string ProcessWithSpecialCharacters(string str, ProcessorFunction processor, bool forRTL)
    {
        var lines = LineBreaks.Split(str);
        var breaks = LineBreaks.Matches(str).Select(m => m.Value).Append("").ToList();
        var result = new StringBuilder(str.Length + 8);
        for (var k = 0; k < lines.Length; k++)
        {
            var line = lines[k];
            var tags = Tags.Matches(line);
            if (tags.Count == 0)
            {
                var p = processor(line);
                result.Append(forRTL ? Reverse(p) : p);
            }
            else
            {
                var pieces = new List<string>(tags.Count + 1);
                var at = 0;
                foreach (Match tag in tags)
                {
                    pieces.Add(line[at..tag.Index]);
                    at = tag.Index + tag.Length;
                }
                pieces.Add(line[at..]);
                var processed = pieces.Select(piece => processor(piece)).ToList();
                if (forRTL)
                {
                    for (var i = 0; i < processed.Count; i++)
                    {
                        result.Append(Reverse(processed[i]));
                        if (i < tags.Count) result.Append(tags[i].Value);
                    }
                }
                else
                {
                    processed.Reverse();
                    for (var i = 0; i < processed.Count; i++)
                    {
                        result.Append(processed[i]);
                        if (i < tags.Count) result.Append(tags[i].Value);
                    }
                }
            }
            result.Append(breaks[Math.Min(k, breaks.Count - 1)]);
        }
        return result.ToString();
    }

    /// <summary>Removes the quotes of colour tags written with a quoted value; other quotes stay.</summary>
    public static string RemoveUnnecessaryHtmlQuotes(string text)
    {
        if (!text.Contains("color=\"#", StringComparison.Ordinal)) return text;
        return QuotedColorTag.Replace(text, m => m.Value.Replace("\"", "", StringComparison.Ordinal));
    }

    /// <summary>Shapes one stretch of Arabic text into presentation forms in drawing order.</summary>
    public static string ArabicProcessor(string text)
    {
        var spaced = text;
        foreach (var c in SpacedCharacters) spaced = spaced.Replace(c, " " + c + " ", StringComparison.Ordinal);
        var shaped = ArabicShaper.Shape(spaced);
        foreach (var c in SpacedInReverse) shaped = shaped.Replace(" " + c + " ", c, StringComparison.Ordinal);
        return shaped;
    }

    private static string Reverse(string text)
    {
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }
}

/// <summary>
/// Unicode Arabic shaping: each letter takes its isolated, initial, medial or final presentation form by the joining
/// rules (with the lam-alef ligatures), diacritic marks are dropped and digits stay as written; the result of each line
/// is in visual order, the order in which a left-to-right renderer draws it.
/// </summary>
public static class ArabicShaper
{
    private enum Joining : byte { None, Right, Dual, Causing }

    // letter -> (joining, isolated, final, initial, medial); 0 for a form the letter does not have.
    private static readonly Dictionary<char, (Joining Type, char Iso, char Fin, char Ini, char Med)> Forms = BuildForms();

    private static readonly Dictionary<char, (char Iso, char Fin)> LamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    private static Dictionary<char, (Joining, char, char, char, char)> BuildForms()
    {
        var forms = new Dictionary<char, (Joining, char, char, char, char)>();
        void Right(char letter, int iso) => forms[letter] = (Joining.Right, (char)iso, (char)(iso + 1), '\0', '\0');
        void Dual(char letter, int iso) => forms[letter] = (Joining.Dual, (char)iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3));
        forms['\u0621'] = (Joining.None, '\uFE80', '\0', '\0', '\0');
        Right('\u0622', 0xFE81); Right('\u0623', 0xFE83); Right('\u0624', 0xFE85); Right('\u0625', 0xFE87);
        Dual('\u0626', 0xFE89); Right('\u0627', 0xFE8D); Dual('\u0628', 0xFE8F); Right('\u0629', 0xFE93);
        Dual('\u062A', 0xFE95); Dual('\u062B', 0xFE99); Dual('\u062C', 0xFE9D); Dual('\u062D', 0xFEA1);
        Dual('\u062E', 0xFEA5); Right('\u062F', 0xFEA9); Right('\u0630', 0xFEAB); Right('\u0631', 0xFEAD);
        Right('\u0632', 0xFEAF); Dual('\u0633', 0xFEB1); Dual('\u0634', 0xFEB5); Dual('\u0635', 0xFEB9);
        Dual('\u0636', 0xFEBD); Dual('\u0637', 0xFEC1); Dual('\u0638', 0xFEC5); Dual('\u0639', 0xFEC9);
        Dual('\u063A', 0xFECD); Dual('\u0641', 0xFED1); Dual('\u0642', 0xFED5); Dual('\u0643', 0xFED9);
        Dual('\u0644', 0xFEDD); Dual('\u0645', 0xFEE1); Dual('\u0646', 0xFEE5); Dual('\u0647', 0xFEE9);
        Right('\u0648', 0xFEED); Right('\u0649', 0xFEEF); Dual('\u064A', 0xFEF1);
        Dual('\u067E', 0xFB56); Dual('\u0686', 0xFB7A); Right('\u0698', 0xFB8A); Dual('\u06A9', 0xFB8E);
        Dual('\u06AF', 0xFB92); Dual('\u06CC', 0xFBFC);
        forms['\u0640'] = (Joining.Causing, '\u0640', '\u0640', '\u0640', '\u0640');
        return forms;
    }

    public static bool IsArabicLetter(char c) => Forms.ContainsKey(c);

    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED';

    private static bool JoinsForward(char c) => Forms.TryGetValue(c, out var f) && f.Type is Joining.Dual or Joining.Causing;

    private static bool JoinsBackward(char c) => Forms.TryGetValue(c, out var f) && f.Type is Joining.Dual or Joining.Right or Joining.Causing;

    /// <summary>Shapes a text; each line (split at line feeds) comes out in visual order.</summary>
    public static string Shape(string text)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = ToVisual(Join(lines[i]));
        return string.Join('\n', lines);
    }

    /// <summary>Contextual forms in logical order.</summary>
    internal static string Join(string line)
    {
        var letters = line.Where(c => !IsMark(c)).ToArray();
        var output = new StringBuilder(letters.Length);
        for (var i = 0; i < letters.Length; i++)
        {
            var c = letters[i];
            if (!Forms.TryGetValue(c, out var form))
            {
                output.Append(c);
                continue;
            }
            var joinsPrevious = i > 0 && JoinsForward(letters[i - 1]) && form.Type != Joining.None;
            if (c == '\u0644' && i + 1 < letters.Length && LamAlef.TryGetValue(letters[i + 1], out var ligature))
            {
                output.Append(joinsPrevious ? ligature.Fin : ligature.Iso);
                i++;
                continue;
            }
            var joinsNext = form.Type is Joining.Dual or Joining.Causing && i + 1 < letters.Length && JoinsBackward(letters[i + 1]);
            output.Append((joinsPrevious, joinsNext) switch
            {
                (true, true) => form.Med,
                (true, false) => form.Fin,
                (false, true) => form.Ini,
                _ => form.Iso,
            });
        }
        return output.ToString();
    }

    /// <summary>
    /// Reverses a right-to-left line for a left-to-right renderer: runs of left-to-right text (Latin letters, digits, the
    /// punctuation between them and the currency or percent signs touching a number) keep their own order, and paired
    /// brackets outside them are mirrored.
    /// </summary>
    internal static string ToVisual(string line)
    {
        var chars = line.ToCharArray();
        var ltr = new bool[chars.Length];
        var i = 0;
        while (i < chars.Length)
        {
            if (!IsLeftToRight(chars[i])) { i++; continue; }
            var end = i;
            var j = i + 1;
            while (j < chars.Length && !IsRightToLeftChar(chars[j]))
            {
                if (IsLeftToRight(chars[j])) end = j;
                j++;
            }
            // a currency or percent sign touching the number reads with it ("$2.99", "50%")
            var start = i;
            if (char.IsDigit(chars[start]))
                while (start - 1 >= 0 && IsNumberSign(chars[start - 1])) start--;
            if (char.IsDigit(chars[end]))
                while (end + 1 < chars.Length && IsNumberSign(chars[end + 1])) end++;
            for (var k = start; k <= end; k++) ltr[k] = true;
            i = end + 1;
        }
        var visual = new StringBuilder(chars.Length);
        var p = chars.Length - 1;
        while (p >= 0)
        {
            if (ltr[p])
            {
                var start = p;
                while (start - 1 >= 0 && ltr[start - 1]) start--;
                visual.Append(chars, start, p - start + 1);
                p = start - 1;
            }
            else
            {
                visual.Append(Mirror(chars[p]));
                p--;
            }
        }
        return visual.ToString();
    }

    private static bool IsRightToLeftChar(char c) =>
        c is (>= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
            and not (>= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9');

    private static bool IsLeftToRight(char c) => !IsRightToLeftChar(c) && char.IsLetterOrDigit(c);

    private static bool IsNumberSign(char c) =>
        c is '%' or '#' or '\u2030' or '\u00B0' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.CurrencySymbol;

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        _ => c,
    };
}
