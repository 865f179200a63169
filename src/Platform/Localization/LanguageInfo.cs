/*
 * Describes languages and matches language ids to them, and gives access to the library's settings
 * asset. Each LanguageInfo carries a regular expression that decides which ids belong to it;
 * KnownLanguages holds the templates, and the metadata loader copies them and gives each copy the
 * id used by the build. LocalizationData loads its settings on first use and keeps them until the
 * engine's reset or until the asset is destroyed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Corvane.Localization;

public enum LanguageEnum
{
    English = 0,
    Portuguese = 1,
    ChineseSimplified = 2,
    ChineseTraditional = 3,
    Japanese = 4,
    Spanish = 5,
    Korean = 6,
    Italian = 7,
    Turkish = 8,
    French = 9,
    German = 10,
    Russian = 11,
    Arabic = 12,
    Romanian = 13,
    Ukrainian = 14,
    Unknown = 15,
}

/// <summary>One language: its own name, the pattern of the language ids that belong to it, and its culture.</summary>
public class LanguageInfo
{
    /// <summary>
    /// Patterns are anchored only at the start, so "^de" also takes "de-AT". The two Chinese
    /// patterns split by script and region: "zh-Hans" is Simplified, but "zh-Hans-TW" is shut out
    /// by the lookahead and matches Traditional through ".*TW". These entries are shared and carry
    /// no id; set one on a copy from GetInstance.
    /// </summary>
    public static readonly IReadOnlyList<LanguageInfo> KnownLanguages = new List<LanguageInfo>
    {
        new(LanguageEnum.German, "Deutsch", "^de", "de"),
        new(LanguageEnum.English, "English", "^en", "en"),
        new(LanguageEnum.Spanish, "Español", "^es", "es"),
        new(LanguageEnum.French, "Français", "^fr", "fr"),
        new(LanguageEnum.Italian, "Italiano", "^it", "it"),
        new(LanguageEnum.Portuguese, "Português", "^pt", "pt"),
        // The first letter is a Latin P.
        new(LanguageEnum.Russian, "P\u0443\u0441\u0441\u043a\u0438\u0439", "^ru", "ru"),
        new(LanguageEnum.Turkish, "Türkçe", "^tr", "tr"),
        new(LanguageEnum.Arabic, "العربية", "^ar", "ar"),
        new(LanguageEnum.Japanese, "日本語", "^ja", "ja"),
        new(LanguageEnum.ChineseSimplified, "简体中文", "^zh-Hans(?!(-TW)|(-HK)|(-MO))", "zh-Hans"),
        new(LanguageEnum.ChineseTraditional, "繁體中文", "^zh-(Hant|.*TW|.*HK|.*MO)", "zh-Hant"),
        new(LanguageEnum.Korean, "한국어", "^ko", "ko"),
        new(LanguageEnum.Romanian, "Română", "^ro", "ro"),
        new(LanguageEnum.Ukrainian, "Українська", "^uk", "uk"),
    };

    public static readonly IReadOnlyList<LanguageEnum> RightToLeftLanguages = new[] { LanguageEnum.Arabic };

    public LanguageInfo(LanguageEnum language, string displayName, string pattern, string cultureName)
    {
        Language = language;
        DisplayName = displayName;
        Regex = new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        // GetCultureInfo throws CultureNotFoundException for a name the platform rejects, so a bad
        // culture name fails here, at construction.
        CultureInfo = CultureInfo.GetCultureInfo(cultureName);
    }

    public LanguageInfo(string id, LanguageEnum language, string displayName, string pattern, string cultureName)
        : this(language, displayName, pattern, cultureName) => Id = id;

    public LanguageEnum Language { get; }

    public string DisplayName { get; }

    public Regex Regex { get; }

    public CultureInfo CultureInfo { get; }

    /// <summary>The id this build's files use for the language ("en", "pt-BR" ...); empty until set.</summary>
    public string Id { get; set; } = "";

    public bool IsRightToLeft => IsLanguageRightToLeft(Language);

    public void SetLanguageId(string id) => Id = id;

    /// <summary>A copy without the id.</summary>
    public LanguageInfo GetInstance() => new(Language, DisplayName, Regex.ToString(), CultureInfo.Name);

    public static bool IsLanguageRightToLeft(LanguageEnum language) => RightToLeftLanguages.Contains(language);

    /// <summary>
    /// The first match in list order wins, so with both "en" and "en-GB" in the list, the one
    /// listed earlier is returned for either id.
    /// </summary>
    public static LanguageInfo? FindLanguageInfo(IEnumerable<LanguageInfo>? list, string? langId)
    {
        if (list == null || langId == null) return null;
        foreach (var info in list)
            if (info.Regex.IsMatch(langId)) return info;
        return null;
    }

    /// <summary>
    /// Ids outside KnownLanguages share LanguageEnum.Unknown, so a search for that value gives only
    /// the first of them.
    /// </summary>
    public static LanguageInfo? FindLanguageInfo(IEnumerable<LanguageInfo>? list, LanguageEnum language)
    {
        if (list == null) return null;
        foreach (var info in list)
            if (info.Language == language) return info;
        return null;
    }

    public static string GetCultureNameFromId(string langId)
    {
        // Keeps the part before the first dash: "sv-SE" gives "sv", and an id without a dash is
        // returned whole.
        var dash = langId.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? langId : langId[..dash];
    }

    public override string ToString() => $"{Language} ({(Id.Length > 0 ? Id : Regex.ToString())})";
}

/// <summary>The localisation library's settings, loaded from the built-in resources.</summary>
public class LocalizationData : Brask.Modules.ModuleData
{
#pragma warning disable IDE1006
    public string englishLangId = "en";
    public bool languageSpecificSupportEnabled = true;
#pragma warning restore IDE1006

    private static LocalizationData? m_data;

    static LocalizationData() => EngineRuntime.ResetHandlers += () => m_data = null;

    public static LocalizationData? Data
    {
        get
        {
            // A destroyed asset is loaded again, and a load that gave null is retried on the next
            // access. Setting Data to null likewise forces a fresh load.
            if (m_data == null || m_data.IsDestroyed) m_data = Load<LocalizationData>();
            return m_data;
        }
        // Tests and tools may put their own settings in place.
        internal set => m_data = value;
    }

    public static string EnglishLangId => Required.englishLangId;

    public static bool LanguageSpecificSupportEnabled => Required.languageSpecificSupportEnabled;

    /// <summary>
    /// Turns a missing asset into an exception at the first read of a setting, whereas Data itself
    /// returns null.
    /// </summary>
    private static LocalizationData Required =>
        Data ?? throw new InvalidOperationException("The LocalizationData settings asset is missing from the built-in resources.");
}
