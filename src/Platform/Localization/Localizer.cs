using System.Globalization;
using Corvane.Localization.Internal;
using Engine;

namespace Corvane.Localization;

/// <summary>Fills tokens into a found text, and says what shows when no text is found.</summary>
public interface ITokenFormatter
{
    string FormatTokens(string key, string requestedLanguageId, string textLanguageId, string text, object[] args);

    string FormatMissingText(string key, string requestedLanguageId, object[] args);
}

/// <summary>Composite formatting of the tokens; a missing text shows its key.</summary>
public class DefaultTokenFormatter : ITokenFormatter
{
    public string FormatTokens(string key, string requestedLanguageId, string textLanguageId, string text, object[] args) =>
        string.Format(CultureInfo.CurrentCulture, text, args);

    public string FormatMissingText(string key, string requestedLanguageId, object[] args) => key;
}

public enum EFormattedFor
{
    None = 0,
    RichLabel = 1,
    Text = 2,
    MeshLabel = 3,
}

public enum TextProcessingMode
{
    None = 0,
    AllUpperCase = 1,
    AllLowerCase = 2,
    FirstUpperCase = 3,
    TitleCase = 4,
}

/// <summary>Turns keys into texts of the selected language and prepares them for the text components.</summary>
public static partial class Localizer
{
    public const string Prefix = "[Corvane.Localization.Localizer] ";

    public class LocalizationArguments
    {
        public LocalizationArguments() : this("", null) { }

        public LocalizationArguments(string? key) : this(key, null) { }

        public LocalizationArguments(string? key, object[]? tokens)
        {
            Key = string.IsNullOrWhiteSpace(key) ? "" : key;
            Tokens = tokens ?? Array.Empty<object>();
        }

        public string Key { get; }

        public object[] Tokens { get; }

        public override string ToString() => Localize(this).Text;
    }

    public class LocalizedString
    {
        public LocalizedString() : this("", SelectedLanguageCache.GetSelectedLanguageEnum()) { }

        public LocalizedString(string? text) : this(text, SelectedLanguageCache.GetSelectedLanguageEnum()) { }

        public LocalizedString(string? text, LanguageEnum language)
        {
            Text = string.IsNullOrWhiteSpace(text) ? "" : text;
            Language = language;
        }

        public string Text { get; }

        public LanguageEnum Language { get; }

        public override string ToString() => Text;
    }

    public class FormattedLocalizedString
    {
        public FormattedLocalizedString() : this("", LanguageEnum.Unknown, EFormattedFor.None) { }

        public FormattedLocalizedString(string? text, LanguageEnum language, EFormattedFor formattedFor)
        {
            Text = string.IsNullOrWhiteSpace(text) ? "" : text;
            Language = language;
            FormattedFor = formattedFor;
        }

        public string Text { get; }

        public LanguageEnum Language { get; }

        public EFormattedFor FormattedFor { get; }

        public override string ToString() => Text;
    }

    public static LocalizedString Localize(string key, object[]? tokens) => Localize(new LocalizationArguments(key, tokens));

    public static LocalizedString Localize(string key) => Localize(new LocalizationArguments(key));

    /// <summary>Whether the key has a text in the selected language or the fallback.</summary>
    public static bool HasText(string key) =>
        key.Length > 0 && DataHolder.LanguagesContainer.TryGetRawValue(SelectedLanguageCache.GetSelectedLanguageId(), key, out _, out _);

    /// <summary>
    /// The key's text in the selected language (or, while that language has no table, the fallback's) with the
    /// tokens filled in; the formatter's missing-text form when there is none or the tokens do not fit.
    /// </summary>
    public static LocalizedString Localize(LocalizationArguments arguments)
    {
        var selectedId = SelectedLanguageCache.GetSelectedLanguageId();
        var language = SelectedLanguageCache.GetSelectedLanguageEnum();
        var key = arguments.Key;
        if (key.Length > 0 && DataHolder.LanguagesContainer.TryGetRawValue(selectedId, key, out var raw, out var textLanguage))
        {
            try
            {
                var text = Localization.TokenFormatter.FormatTokens(key, selectedId, textLanguage, raw, arguments.Tokens);
                return new LocalizedString(LocalizationSupport.RemoveUnnecessaryHtmlQuotes(text), language);
            }
            catch (FormatException e)
            {
                Log.Error(Prefix + string.Format(CultureInfo.InvariantCulture, "Format exception: {0}", e.Message));
            }
        }
        return new LocalizedString(Localization.TokenFormatter.FormatMissingText(key, selectedId, arguments.Tokens), language);
    }

    /// <summary>The table's text as written (no tokens, no formatting), or the key when there is none.</summary>
    public static LocalizedString LocalizeRaw(string? key)
    {
        var language = SelectedLanguageCache.GetSelectedLanguageEnum();
        if (string.IsNullOrWhiteSpace(key)) return new LocalizedString("", language);
        var found = DataHolder.LanguagesContainer.TryGetRawValue(SelectedLanguageCache.GetSelectedLanguageId(), key, out var raw, out _);
        return new LocalizedString(found ? raw : key, language);
    }
}

/// <summary>Letter case by the rules of the string's language.</summary>
public static class LocalizedStringExtensions
{
    public static Localizer.LocalizedString ToProcessingMode(this Localizer.LocalizedString str, TextProcessingMode mode) => mode switch
    {
        TextProcessingMode.AllUpperCase => str.ToUpper(),
        TextProcessingMode.AllLowerCase => str.ToLower(),
        TextProcessingMode.FirstUpperCase => str.ToFirstUpper(),
        TextProcessingMode.TitleCase => str.ToTitleCase(),
        _ => str,
    };

    public static Localizer.LocalizedString ToUpper(this Localizer.LocalizedString str) =>
        new(GetCultureInfo(str.Language).TextInfo.ToUpper(str.Text), str.Language);

    public static Localizer.LocalizedString ToLower(this Localizer.LocalizedString str) =>
        new(GetCultureInfo(str.Language).TextInfo.ToLower(str.Text), str.Language);

    /// <summary>The text in lower case with its first character in upper case (an empty text stays empty).</summary>
    public static Localizer.LocalizedString ToFirstUpper(this Localizer.LocalizedString str)
    {
        var info = GetCultureInfo(str.Language).TextInfo;
        var lower = info.ToLower(str.Text);
        if (lower.Length == 0) return new Localizer.LocalizedString(lower, str.Language);
        var first = char.IsHighSurrogate(lower[0]) && lower.Length > 1 ? 2 : 1;
        return new Localizer.LocalizedString(info.ToUpper(lower[..first]) + lower[first..], str.Language);
    }

    public static Localizer.LocalizedString ToTitleCase(this Localizer.LocalizedString str)
    {
        var info = GetCultureInfo(str.Language).TextInfo;
        return new Localizer.LocalizedString(info.ToTitleCase(info.ToLower(str.Text)), str.Language);
    }

    public static CultureInfo GetCultureInfo(LanguageEnum language) =>
        LanguageInfo.FindLanguageInfo(Localization.GetSupportedLanguages(), language)?.CultureInfo ?? CultureInfo.InvariantCulture;
}
