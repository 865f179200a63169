/*
 * Holds the text tables of at most two languages, the preferred and the fallback one, and works
 * out which language is selected. The main path is DataLoader.SetPreferredLanguageAsync: it loads
 * the metadata, stores the choice in SelectedLanguageCache, gives the container both ids, then
 * reads the tables and raises the events. Metadata has to come first, because the default language
 * is matched against the supported languages it lists. State lives in static members, which the
 * engine's reset clears through the two Forget methods.
 */
using System.Globalization;
using Engine;

namespace Corvane.Localization.Internal;

/// <summary>The process's language tables and the supported languages of this build.</summary>
public static class DataHolder
{
    static DataHolder()
    {
        // With a single space as both ids, AddLanguage turns away tables of real languages until
        // SetPreferredLanguage has named the ids to keep.
        LanguagesContainer = new LanguagesContainer(" ", " ");
        EngineRuntime.ResetHandlers += Forget;
    }

    public static LanguagesContainer LanguagesContainer { get; private set; }

    public static List<LanguageInfo> MetaDataLanguageInfos { get; private set; } = new();

    public static string MetaDataVersion { get; set; } = "";

    /// <summary>
    /// Both parts are needed: metadata with languages but a blank version still counts as missing,
    /// so LoadMetaDataAsync reads it again on its next call.
    /// </summary>
    public static bool HasMetaData => MetaDataLanguageInfos is { Count: > 0 } && !string.IsNullOrWhiteSpace(MetaDataVersion);

    /// <summary>Back to the state of a fresh process (tests and the engine's reset).</summary>
    internal static void Forget()
    {
        // New objects replace the old ones instead of being emptied, so a caller still holding the
        // earlier container or list keeps its contents.
        LanguagesContainer = new LanguagesContainer(" ", " ");
        MetaDataLanguageInfos = new List<LanguageInfo>();
        MetaDataVersion = "";
        DataLoader.ForgetLoading();
    }
}

/// <summary>The tables of the preferred and the fallback language.</summary>
public class LanguagesContainer
{
    private readonly Dictionary<string, LanguageData> _languages = new();
    private string _preferredLanguageId;
    private string _fallbackLanguageId;

    public LanguagesContainer(string preferredLanguageId, string fallbackLanguageId)
    {
        _preferredLanguageId = preferredLanguageId;
        _fallbackLanguageId = fallbackLanguageId;
    }

    public IReadOnlyDictionary<string, LanguageData> AllLanguages => _languages;

    public string PreferredLanguageId => _preferredLanguageId;

    public string FallbackLanguageId => _fallbackLanguageId;

    /// <summary>Merges a table into the stored one; only the preferred and the fallback language are kept.</summary>
    public void AddLanguage(string languageId, LanguageData languageData)
    {
        // The ids act as a filter, so SetPreferredLanguage has to run before the tables are added;
        // a table for another id is dropped without an error.
        if (languageId != _preferredLanguageId && languageId != _fallbackLanguageId) return;
        if (!_languages.TryGetValue(languageId, out var stored))
        {
            stored = new LanguageData();
            _languages[languageId] = stored;
        }
        // Later calls win key by key: a text in the new table replaces the stored one, and keys
        // found only in the stored table survive.
        foreach (var (key, text) in languageData) stored[key] = text;
        // The version entry travels in the same table as the texts; it is removed so that it can't
        // be looked up as a text.
        stored.Remove(LanguageData.VersionKey);
    }

    /// <summary>Sets the two ids and drops every other language's table.</summary>
    public void SetPreferredLanguage(string languageId, string fallback)
    {
        _preferredLanguageId = languageId;
        _fallbackLanguageId = fallback;
        // Both tables are fetched before the clear so that loaded ones survive the switch. Going
        // from "fr" to "de" with fallback "en" keeps "en", drops "fr" and leaves "de" without a
        // table until it is loaded.
        _languages.TryGetValue(languageId, out var preferred);
        _languages.TryGetValue(fallback, out var fallbackTable);
        _languages.Clear();
        if (preferred != null) _languages[languageId] = preferred;
        // When both ids are equal, the two lookups return the same table, which is already back in
        // place.
        if (fallbackTable != null && !ReferenceEquals(fallbackTable, preferred)) _languages[fallback] = fallbackTable;
    }

    /// <summary>
    /// The text of the key in the requested language's table, or, only while that language has no table at all, in
    /// the fallback language's table.
    /// </summary>
    public bool TryGetRawValue(string requestedLanguageId, string key, out string rawValue, out string selectedLanguage)
    {
        rawValue = "";
        selectedLanguage = "";
        string chosen;
        if (_languages.TryGetValue(requestedLanguageId, out var table)) chosen = requestedLanguageId;
        else if (_languages.TryGetValue(_fallbackLanguageId, out table)) chosen = _fallbackLanguageId;
        else return false;
        // A key missing from the chosen table ends the search: if "fr" has a table without the
        // key, the result is false even when the fallback has the text.
        if (!table.TryGetValue(key, out var text)) return false;
        rawValue = text;
        selectedLanguage = chosen;
        return true;
    }

    public bool TryGetLanguage(string languageId, out LanguageData? languageData) => _languages.TryGetValue(languageId, out languageData);

    /// <summary>
    /// Unlike the overload with selectedLanguage, this one looks in the named language only and
    /// never turns to the fallback.
    /// </summary>
    public bool TryGetRawValue(string languageId, string key, out string? rawValue)
    {
        rawValue = null;
        return _languages.TryGetValue(languageId, out var table) && table.TryGetValue(key, out rawValue);
    }

    public bool TrySetRawValue(string languageId, string key, string rawString)
    {
        // Empty texts are refused, so this method can't blank out an entry; nor does it create a
        // table for a language that isn't loaded.
        if (string.IsNullOrEmpty(languageId) || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(rawString)) return false;
        if (!_languages.TryGetValue(languageId, out var table)) return false;
        table[key] = rawString;
        return true;
    }

    /// <summary>
    /// The two ids stay, so tables for them are still accepted afterwards.
    /// </summary>
    public void Clear() => _languages.Clear();
}

public static partial class DataLoader
{
    private static Task? _loadingMetaData;

    /// <summary>
    /// Drops the reference without cancelling a read in progress; the next LoadMetaDataAsync call
    /// that needs metadata starts its own.
    /// </summary>
    internal static void ForgetLoading() => _loadingMetaData = null;

    /// <summary>Makes the built-in metadata available (one shared read for concurrent callers), then runs the callback.</summary>
    public static async Task LoadMetaDataAsync(Action? onComplete)
    {
        if (DataHolder.HasMetaData)
        {
            onComplete?.Invoke();
            return;
        }
        // A running read is shared. A completed one that left HasMetaData false, whether it failed
        // or found nothing, is replaced by a new attempt.
        if (_loadingMetaData == null || _loadingMetaData.IsCompleted) _loadingMetaData = ReadLocalizationMetadataAsync();
        await _loadingMetaData;
        onComplete?.Invoke();
    }

    public static async Task ReadLocalizationMetadataAsync()
    {
        MetaData? metaData = null;
        await FileProvider.ReadBuiltMetaDataAsync(m => metaData = m);
        // Without metadata the version and the language list keep their earlier values.
        if (metaData == null) return;
        DataHolder.MetaDataVersion = metaData.brask_i18n_version ?? "";
        var ids = metaData.build_time_languages;
        if (ids == null || ids.Count == 0) return;
        // The list is refilled in place, so references handed out by
        // Localization.GetSupportedLanguages see the new entries.
        var infos = DataHolder.MetaDataLanguageInfos;
        infos.Clear();
        foreach (var id in ids)
        {
            var known = LanguageInfo.FindLanguageInfo(LanguageInfo.KnownLanguages, id);
            LanguageInfo info;
            if (known != null)
            {
                // A copy is needed because the id is set below, and KnownLanguages entries are
                // shared. For "pt-BR" the "^pt" entry is copied and the copy gets the id "pt-BR".
                info = known.GetInstance();
            }
            else
            {
                // An id no known pattern matches serves as its own display name and pattern:
                // "sv-SE" gives "^sv-SE" with culture "sv".
                info = new LanguageInfo(LanguageEnum.Unknown, id, string.Format(CultureInfo.InvariantCulture, "^{0}", id),
                    LanguageInfo.GetCultureNameFromId(id));
            }
            info.Id = id;
            infos.Add(info);
        }
    }

    /// <summary>Loads the built table of a language, then merges a newer downloaded one over it.</summary>
    public static async Task LoadBuiltAndDownloadedLanguageAsync(string langId)
    {
        LanguageData? built = null;
        await FileProvider.ReadBuiltLanguageAsync(langId, t => built = t);
        if (built is { Count: > 0 }) DataHolder.LanguagesContainer.AddLanguage(langId, built);
        LanguageData? downloaded = null;
        // The downloaded table is merged second so that its texts override the built ones. The
        // metadata version is passed along, so metadata should be loaded by now.
        await FileProvider.ReadDownloadedLanguageAsync(langId, DataHolder.MetaDataVersion, t => downloaded = t);
        if (downloaded is { Count: > 0 }) DataHolder.LanguagesContainer.AddLanguage(langId, downloaded);
    }

    public static async Task SetPreferredLanguageAsync(string languageId, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(languageId);
        await LoadMetaDataAsync(null);
        var current = SelectedLanguageCache.GetSelectedLanguageId();
        var fallback = SelectedLanguageCache.GetDefaultLanguageId();
        // Being selected is not enough: at startup the stored language is already current but has
        // no table, so it must go on and load. This early exit raises no event.
        if (current == languageId && DataHolder.LanguagesContainer.TryGetLanguage(languageId, out _))
        {
            onComplete?.Invoke();
            return;
        }
        DLog(string.Format(CultureInfo.InvariantCulture, "Selecting language {0}", languageId));
        SelectedLanguageCache.SetSelectedLanguageId(languageId);
        // Must precede the load, since AddLanguage keeps only tables whose id the container
        // already knows.
        DataHolder.LanguagesContainer.SetPreferredLanguage(languageId, fallback);
        await LoadLanguageStringsAsync(null);
        Localization.RaiseLanguageChanged();
        onComplete?.Invoke();
    }

    /// <summary>
    /// Reads the tables but leaves the container's ids alone; SetPreferredLanguageAsync sets those
    /// before calling this.
    /// </summary>
    public static async Task LoadLanguageStringsAsync(Action? onComplete)
    {
        DLog(string.Format(CultureInfo.InvariantCulture, "Loading language strings for {0}, with fallback {1}",
            SelectedLanguageCache.GetSelectedLanguageId(), SelectedLanguageCache.projectSpecificEnglishLanguageId));
        await LoadMetaDataAsync(null);
        var fallback = SelectedLanguageCache.GetDefaultLanguageId();
        var selected = SelectedLanguageCache.GetSelectedLanguageId();
        await LoadBuiltAndDownloadedLanguageAsync(fallback);
        // When the selected language is also the default, one load serves both roles.
        if (!string.Equals(selected, fallback, StringComparison.Ordinal)) await LoadBuiltAndDownloadedLanguageAsync(selected);
        Localization.RaiseStringsLoaded();
        onComplete?.Invoke();
    }

    public static void DLog(string msg) => Log.Info("[Corvane.Localization.Internal.DataLoader] " + msg);

    public static void DLogWarn(string msg) => Log.Warning("[Corvane.Localization.Internal.DataLoader] " + msg);

    public static void DLogError(string msg) => Log.Error("[Corvane.Localization.Internal.DataLoader] " + msg);
}

/// <summary>The selected language: the stored choice, or the default derived from the device's language and region.</summary>
public static class SelectedLanguageCache
{
    public const string KeyLocalizationSelectedLanguage = "Localization.SelectedLanguage";

    /// <summary>
    /// Used when no pattern matches the device's locale. "zh" with region "CN" fits neither Chinese
    /// pattern, as "zh-CN" or as "zh", and so reaches Simplified Chinese here.
    /// </summary>
    public static readonly (string Code, LanguageEnum Language)[] fallbackLocaleLanguages =
    {
        ("en", LanguageEnum.English),
        ("zh", LanguageEnum.ChineseSimplified),
    };

    /// <summary>
    /// Kept from first use until Forget, so settings replaced later through LocalizationData.Data
    /// don't change it.
    /// </summary>
    private static string? s_EnglishId;
    private static string _selectedLanguageCache = "";
    private static LanguageInfo? _selectedLanguageInfoCache;

    static SelectedLanguageCache() => EngineRuntime.ResetHandlers += Forget;

#pragma warning disable IDE1006
    /// <summary>The English table's id of this build, from the settings asset.</summary>
    public static string projectSpecificEnglishLanguageId => s_EnglishId ??= LocalizationData.EnglishLangId;
#pragma warning restore IDE1006

    public static LanguageInfo? GetDefaultLanguageInfo()
    {
        var supported = Localization.GetSupportedLanguages();
        var locale = Brask.Region.Locale ?? "";
        var region = Brask.Region.Id;
        // The region is tried first because it can decide the script: "zh-TW" matches Traditional
        // Chinese, while "zh" alone matches neither Chinese entry.
        var found = LanguageInfo.FindLanguageInfo(supported, locale + "-" + region)
            ?? LanguageInfo.FindLanguageInfo(supported, locale);
        if (found != null) return found;
        foreach (var (code, language) in fallbackLocaleLanguages)
        {
            if (!string.Equals(code, locale, StringComparison.OrdinalIgnoreCase)) continue;
            found = LanguageInfo.FindLanguageInfo(supported, language);
            if (found != null) return found;
        }
        return LanguageInfo.FindLanguageInfo(supported, projectSpecificEnglishLanguageId);
    }

    /// <summary>
    /// Empty while no supported language fits, as before the metadata is loaded.
    /// </summary>
    public static string GetDefaultLanguageId() => GetDefaultLanguageInfo()?.Id ?? "";

    public static LanguageEnum GetDefaultLanguageEnum() => GetDefaultLanguageInfo()?.Language ?? LanguageEnum.Unknown;

    public static string GetSelectedLanguageId()
    {
        // An empty id counts as not cached, so a call made before the metadata is loaded doesn't
        // fix an empty choice; the next call asks again.
        if (string.IsNullOrEmpty(_selectedLanguageCache))
            _selectedLanguageCache = Preferences.GetString(KeyLocalizationSelectedLanguage, GetDefaultLanguageId());
        return _selectedLanguageCache;
    }

    public static void SetSelectedLanguageId(string id)
    {
        if (id == _selectedLanguageCache) return;
        Preferences.SetString(KeyLocalizationSelectedLanguage, id);
        Preferences.Save();
        _selectedLanguageCache = id;
        // The cached info was derived from the old id and has to be looked up again.
        _selectedLanguageInfoCache = null;
    }

    /// <summary>
    /// Only a found entry is cached; a miss is searched for again on the next call.
    /// </summary>
    public static LanguageInfo? GetSelectedLanguageInfo() =>
        _selectedLanguageInfoCache ??= LanguageInfo.FindLanguageInfo(Localization.GetSupportedLanguages(), GetSelectedLanguageId());

    public static LanguageEnum GetSelectedLanguageEnum() => GetSelectedLanguageInfo()?.Language ?? LanguageEnum.Unknown;

    internal static void Forget()
    {
        s_EnglishId = null;
        _selectedLanguageCache = "";
        _selectedLanguageInfoCache = null;
    }
}
