/*
 * Checks the language table, the reading and merging of text tables, and the choice of the
 * selected language. Tests that need files write JSON through the fixture, start the async library
 * code with Run or Select, and then compare DataHolder, the looked-up texts and the logged
 * messages. That state is static in the library, so a test has to put its files, device and stored
 * preference in place before the first load. A reader hands its result to a callback, with null
 * for a file that is missing or refused, and the log tells those two apart.
 */
using System.Globalization;
using Corvane.Localization;
using Corvane.Localization.Internal;
using Engine;

namespace Platform.Tests.Localization;

/// <summary>
/// Works on the static table and on culture data alone, so it does not derive from
/// LocalizationFixture and needs no built files or frame loop.
/// </summary>
public class LanguageCatalogueTests
{
    /// <summary>
    /// The ids are matched from the start, so "eng" still counts as English although nothing
    /// separates "en" from the "g". For Chinese the region can outweigh the script: "zh-Hans-MO" is
    /// Traditional while "zh-Hans-CN" is Simplified. A bare "zh" and "zh-CN" match no pattern and
    /// give null rather than LanguageEnum.Unknown.
    /// </summary>
    [Theory]
    [InlineData("EN-us", LanguageEnum.English)]
    [InlineData("en-GB", LanguageEnum.English)]
    [InlineData("eng", LanguageEnum.English)]
    [InlineData("zh-Hant", LanguageEnum.ChineseTraditional)]
    [InlineData("zh-TW", LanguageEnum.ChineseTraditional)]
    [InlineData("zh-Hant-HK", LanguageEnum.ChineseTraditional)]
    [InlineData("zh-Hans-MO", LanguageEnum.ChineseTraditional)]
    [InlineData("zh-Hans", LanguageEnum.ChineseSimplified)]
    [InlineData("zh-Hans-CN", LanguageEnum.ChineseSimplified)]
    [InlineData("zh", null)]
    [InlineData("zh-CN", null)]
    [InlineData("xx", null)]
    public void Language_ids_match_the_known_patterns_ignoring_case_at_the_start(string id, LanguageEnum? expected) =>
        Assert.Equal(expected, LanguageInfo.FindLanguageInfo(LanguageInfo.KnownLanguages, id)?.Language);

    /// <summary>
    /// The script is cut off together with the region, so "zh-Hans-HK" gives "zh" and not
    /// "zh-Hans". An id without a dash comes back whole.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "pt")]
    [InlineData("zh-Hans-HK", "zh")]
    [InlineData("nl", "nl")]
    public void The_culture_name_is_the_part_before_the_first_dash(string id, string culture) =>
        Assert.Equal(culture, LanguageInfo.GetCultureNameFromId(id));

    [Fact]
    public void Finders_and_copies_follow_the_table()
    {
        // A null table and an enum value without an entry both end in null, so callers test the
        // result instead of catching an exception.
        Assert.Null(LanguageInfo.FindLanguageInfo((IEnumerable<LanguageInfo>?)null, "en"));
        Assert.Null(LanguageInfo.FindLanguageInfo(LanguageInfo.KnownLanguages, LanguageEnum.Unknown));
        // Runs through the whole enum, so a further language reported as right-to-left fails here
        // until the expectation is widened.
        Assert.All(Enum.GetValues<LanguageEnum>(), l => Assert.Equal(l == LanguageEnum.Arabic, LanguageInfo.IsLanguageRightToLeft(l)));

        var original = new LanguageInfo("pt-BR", LanguageEnum.Portuguese, "Português", "^pt", "pt");
        var copy = original.GetInstance();
        // The copy takes over language, name, pattern and culture but starts with an empty Id,
        // although the original was built with "pt-BR". Whoever takes a copy from the table has to
        // give it an id of its own.
        Assert.Equal((LanguageEnum.Portuguese, "Português", "^pt", "pt", ""), (copy.Language, copy.DisplayName, copy.Regex.ToString(), copy.CultureInfo.Name, copy.Id));
        Assert.Equal('P', LanguageInfo.FindLanguageInfo(LanguageInfo.KnownLanguages, LanguageEnum.Russian)!.DisplayName[0]);
    }

    [Fact]
    public void Culture_data_is_present_so_case_rules_are_the_languages_own()
    {
        // Without ICU the runtime falls back to invariant rules and Turkish would upper-case i as I.
        Assert.Equal("İ", new CultureInfo("tr").TextInfo.ToUpper("i"));
        Assert.Equal("Français", LanguageInfo.FindLanguageInfo(LanguageInfo.KnownLanguages, "fr")!.DisplayName);
    }
}

/// <summary>
/// xUnit builds a new instance for every test case, so each one starts with an empty built folder
/// and sees just the files it wrote.
/// </summary>
public class LanguageFilesTests : LocalizationFixture
{
    /// <summary>
    /// Returns what the reader passed to its callback. Null can also mean that the callback did not
    /// run, which is why the refusal test checks the error log as well.
    /// </summary>
    private MetaData? ReadMetadata(string json)
    {
        WriteBuilt("localization_metadata.json", json);
        MetaData? result = null;
        Run(() => FileProvider.ReadBuiltMetaDataAsync(m => result = m));
        return result;
    }

    /// <summary>
    /// The languages are checked before the version: the first case lacks the one and has an empty
    /// other, and the languages are reported. An empty list counts as missing. The text "null" is
    /// valid JSON without an object, so it has its own message, while a number in place of the list
    /// surfaces as the reader's failure.
    /// </summary>
    [Theory]
    [InlineData("{\"brask_i18n_version\": \"\"}", "MetaData JSON is incomplete (missing build_time_languages)")]
    [InlineData("{\"build_time_languages\": [], \"brask_i18n_version\": \"1.0\"}", "MetaData JSON is incomplete (missing build_time_languages)")]
    [InlineData("{\"build_time_languages\": [\"en\"]}", "MetaData JSON is incomplete (missing brask_i18n_version)")]
    [InlineData("null", "Failed to parse JSON into MetaData")]
    [InlineData("{\"build_time_languages\": 3}", "Failed to read built MetaData at")]
    public void Invalid_metadata_is_refused_with_its_reason(string json, string message)
    {
        Assert.Null(ReadMetadata(json));
        Assert.Contains(Errors, e => e.Contains(message));
    }

    /// <summary>
    /// An empty version is treated like an absent one. A wrong shape or a number as a text is
    /// reported by the reader with its path message, whereas a null text is reported by the parser,
    /// which names the key.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"A\"}", "[Corvane.Localization.Internal.JsonApi] Language JSON is incomplete (missing brask_i18n_version)")]
    [InlineData("{\"a\": \"A\", \"brask_i18n_version\": \"\"}", "[Corvane.Localization.Internal.JsonApi] Language JSON is incomplete (missing brask_i18n_version)")]
    [InlineData("[1, 2]", "Failed to read built language at")]
    [InlineData("{\"a\": 5, \"brask_i18n_version\": \"1.0\"}", "Failed to read built language at")]
    [InlineData("{\"a\": null, \"brask_i18n_version\": \"1.0\"}", "[Corvane.Localization.Internal.JsonApi] Language JSON has a value that is not a text (key a)")]
    public void Invalid_language_tables_are_refused_with_their_reason(string json, string message)
    {
        WriteBuilt("en.json", json);
        // Starts as an object, not null, so the later null check proves that the callback ran and
        // delivered null.
        LanguageData? result = new();
        Run(() => FileProvider.ReadBuiltLanguageAsync("en", t => result = t));
        Assert.Null(result);
        Assert.Contains(Errors, e => e.Contains(message));
    }

    /// <summary>
    /// The text breaks off after the key, so parsing fails. Two entries are expected because the
    /// parser logs the cause and the reader adds which file it was.
    /// </summary>
    [Fact]
    public void Invalid_json_is_logged_by_the_parser_and_by_the_reader()
    {
        WriteBuilt("en.json", "{\"a\": ");
        Run(() => FileProvider.ReadBuiltLanguageAsync("en", _ => { }));
        Assert.Contains(Errors, e => e.StartsWith("[Corvane.Localization.Internal.JsonApi] "));
        Assert.Contains(Errors, e => e.StartsWith("[Corvane.Localization.Internal.FileProvider] Failed to read built language at " + FileProvider.BuiltLanguagePath("en")));
    }

    /// <summary>
    /// Absence is a normal outcome: the callback still runs exactly once, with null, and no error
    /// is logged. Code waiting for the callback would otherwise hang on a language without a built
    /// table.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_nothing_and_logs_nothing()
    {
        var called = 0;
        LanguageData? result = new();
        Run(() => FileProvider.ReadBuiltLanguageAsync("de", t => { called++; result = t; }));
        Assert.Equal(1, called);
        Assert.Null(result);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Versions compare part by part as System.Version does, where an unset third part ranks below
    /// 0; "1.2.0" is therefore newer than "1.2" and is taken. Equal and older tables are left out
    /// with an info entry. "7" and the empty string have fewer than the two parts a version needs,
    /// so the comparison fails, an error is logged and the downloaded table is taken all the same.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2", false, false)]
    [InlineData("1.2", "1.1.9", false, false)]
    [InlineData("1.2", "1.2.1", true, false)]
    [InlineData("1.2", "1.2.0", true, false)]
    [InlineData("1.2", "7", true, true)]
    [InlineData("", "1.0", true, true)]
    public void A_downloaded_table_is_taken_when_newer_or_when_versions_cannot_be_compared(string built, string downloaded, bool taken, bool logsError)
    {
        WriteDownloaded("en", Table(downloaded, ("a", "A2")));
        LanguageData? result = null;
        Run(() => FileProvider.ReadDownloadedLanguageAsync("en", built, t => result = t));
        Assert.Equal(taken, result != null);
        Assert.Equal(logsError, Errors.Any(e => e.Contains("Failed to read downloaded language at")));
        if (!taken) Assert.Contains(LoggedAt(LogType.Info), i => i.Contains($"Downloaded language was not newer than built version (dowloaded = {downloaded}, built = {built})"));
    }

    /// <summary>
    /// Each id keeps its own spelling and position while the other data comes from the matching
    /// table entry, so "pt-BR" gets the name Português and the culture "pt". "zh-CN" matches no
    /// entry and is not dropped: it becomes an Unknown language named after its id, with the
    /// pattern "^zh-CN" and the culture "zh".
    /// </summary>
    [Fact]
    public void The_metadata_ids_become_supported_languages_in_file_order()
    {
        WriteMetadata("1.2", "pt-BR", "zh-TW", "zh-Hans-HK", "zh-Hans", "zh-CN");
        Run(() => DataLoader.LoadMetaDataAsync(null));
        var infos = DataHolder.MetaDataLanguageInfos;
        Assert.Equal(["pt-BR", "zh-TW", "zh-Hans-HK", "zh-Hans", "zh-CN"], infos.Select(i => i.Id));
        Assert.Equal((LanguageEnum.Portuguese, "Português", "pt"), (infos[0].Language, infos[0].DisplayName, infos[0].CultureInfo.Name));
        Assert.Equal(LanguageEnum.ChineseTraditional, infos[1].Language);
        Assert.Equal(LanguageEnum.ChineseTraditional, infos[2].Language);
        Assert.Equal(LanguageEnum.ChineseSimplified, infos[3].Language);
        Assert.Equal((LanguageEnum.Unknown, "zh-CN", "^zh-CN", "zh"), (infos[4].Language, infos[4].DisplayName, infos[4].Regex.ToString(), infos[4].CultureInfo.Name));
        Assert.Equal("1.2", DataHolder.MetaDataVersion);
    }

    /// <summary>
    /// The second request is made without waiting for the first. A single entry in the list shows
    /// that the ids were not added twice, and two calls show that joining a running load does not
    /// lose the later callback.
    /// </summary>
    [Fact]
    public void Concurrent_metadata_requests_share_one_read_and_both_callbacks_run()
    {
        WriteMetadata("1.0", "en");
        var calls = 0;
        var first = DataLoader.LoadMetaDataAsync(() => calls++);
        var second = DataLoader.LoadMetaDataAsync(() => calls++);
        Assert.True(StepUntil(() => first.IsCompleted && second.IsCompleted));
        Assert.Equal(2, calls);
        Assert.True(DataHolder.HasMetaData);
        Assert.Single(DataHolder.MetaDataLanguageInfos);
    }

    /// <summary>
    /// The download holds "a" alone, so "a" changes to A2 and "b" keeps its built text B1. The
    /// version key is taken out of the merged table, otherwise it could be looked up like a text.
    /// </summary>
    [Fact]
    public void A_newer_download_overrides_built_texts_key_by_key()
    {
        WriteMetadata("1.0", "en");
        WriteBuilt("en.json", Table("1.0", ("a", "A1"), ("b", "B1")));
        WriteDownloaded("en", Table("1.1", ("a", "A2")));
        Select();
        Assert.Equal(("A2", "B1"), (Text("a"), Text("b")));
        Assert.False(DataHolder.LanguagesContainer.TryGetRawValue("en", "brask_i18n_version", out _));
    }

    /// <summary>
    /// "de" is neither the preferred "en" nor the fallback "fr", so adding it has no effect. While
    /// "en" has no table the lookup is served by "fr", and the last out value names the language
    /// the text came from.
    /// </summary>
    [Fact]
    public void The_container_keeps_only_the_preferred_and_fallback_tables()
    {
        var container = new LanguagesContainer("en", "fr");
        container.AddLanguage("de", new LanguageData(new Dictionary<string, string> { ["a"] = "A" }));
        container.AddLanguage("fr", new LanguageData(new Dictionary<string, string> { ["a"] = "Afr" }));
        Assert.False(container.TryGetLanguage("de", out _));
        Assert.True(container.TryGetRawValue("en", "a", out var text, out var from));
        Assert.Equal(("Afr", "fr"), (text, from));

        container.AddLanguage("en", new LanguageData(new Dictionary<string, string> { ["brask_i18n_version"] = "1.0" }));
        Assert.False(container.TryGetRawValue("en", "a", out _, out _)); // an empty preferred table does not fall back
        // Changing the pair drops tables outside it: "fr" goes, while "en" stays loaded because it
        // has moved from preferred to fallback.
        container.SetPreferredLanguage("ar", "en");
        Assert.False(container.TryGetLanguage("fr", out _));
        Assert.True(container.TryGetLanguage("en", out _));
    }
}

public class LanguageSelectionTests : LocalizationFixture
{
    /// <summary>
    /// The device language is tried against the ids in the metadata, and "fr" with region "CA" is
    /// content with a plain "fr". When the language is not offered, "en" is taken if it is listed.
    /// With neither, as for "ja" against "de" and "fr", the result is an empty id and not null.
    /// </summary>
    [Theory]
    [InlineData("pt", "BR", new[] { "en", "pt-BR" }, "pt-BR")]
    [InlineData("zh", "CN", new[] { "en", "zh-Hans" }, "zh-Hans")]
    [InlineData("fr", "FR", new[] { "en", "de" }, "en")]
    [InlineData("fr", "CA", new[] { "en", "fr" }, "fr")]
    [InlineData("ja", "JP", new[] { "de", "fr" }, "")]
    public void The_default_language_comes_from_the_device_with_its_fallbacks(string language, string region, string[] ids, string expected)
    {
        // Replaces the fixture's en-US device before the metadata is loaded and the default
        // language is asked for.
        Device(language, region);
        WriteMetadata("1.0", ids);
        Run(() => Corvane.Localization.Localization.LoadMetaDataAsync(null));
        Assert.Equal(expected, SelectedLanguageCache.GetDefaultLanguageId());
    }

    /// <summary>
    /// No metadata is written here, so asking early must neither throw nor guess: the enum is
    /// Unknown and a lookup shows its key.
    /// </summary>
    [Fact]
    public void Before_the_metadata_the_selection_is_unknown()
    {
        Assert.Equal(LanguageEnum.Unknown, Corvane.Localization.Localization.GetSelectedLanguageEnum());
        Assert.Equal("day_abbreviation", Text("day_abbreviation"));
    }

    /// <summary>
    /// Strings are announced before the language change, so a LanguageChanged handler can already
    /// read the new texts. Select passes a null id, meaning no explicit choice; the default is used
    /// but not stored, so it is not mistaken for the player's own choice on a later start.
    /// </summary>
    [Fact]
    public void First_run_selects_the_default_loads_it_and_writes_no_preference()
    {
        Device("fr", "FR");
        WriteMetadata("1.0", "en", "fr");
        WriteBuilt("fr.json", Table("1.0", ("hello", "Bonjour")));
        var events = new List<string>();
        Corvane.Localization.Localization.StringsLoaded += () => events.Add("strings");
        Corvane.Localization.Localization.LanguageChanged += () => events.Add("language");
        Select();
        Assert.Equal(["strings", "language"], events);
        Assert.Equal("Bonjour", Text("hello"));
        Assert.Equal(LanguageEnum.French, Corvane.Localization.Localization.GetSelectedLanguageEnum());
        Assert.False(Preferences.HasKey("Localization.SelectedLanguage"));
    }

    /// <summary>
    /// Select without an id reads the stored preference, so that has to be set first. The selected
    /// language remains "de" even while its texts are served from "en".
    /// </summary>
    [Fact]
    public void A_stored_choice_wins_over_the_device_and_falls_back_to_the_default_table()
    {
        Device("en", "US");
        Preferences.SetString("Localization.SelectedLanguage", "de");
        WriteMetadata("1.0", "en", "fr", "de");
        WriteBuilt("en.json", Table("1.0", ("hello", "Hello")));
        Select();
        Assert.Equal("de", Corvane.Localization.Localization.GetSelectedLanguageId());
        Assert.Equal("Hello", Text("hello")); // de has no table: the device default serves
        Assert.Equal(LanguageEnum.German, Corvane.Localization.Localization.GetSelectedLanguageEnum());
    }

    [Fact]
    public void Selecting_the_loaded_language_again_only_runs_the_callback_and_a_change_is_stored()
    {
        WriteMetadata("1.0", "en", "fr");
        WriteBuilt("en.json", Table("1.0", ("hello", "Hello")));
        WriteBuilt("fr.json", Table("1.0", ("hello", "Bonjour")));
        Select();
        // Counting starts after the first Select, so the change made by that initial load is not
        // included.
        var events = 0;
        var called = 0;
        Corvane.Localization.Localization.LanguageChanged += () => events++;
        Run(() => Corvane.Localization.Localization.SetPreferredLanguageAsync("en", () => called++));
        Assert.Equal((0, 1), (events, called));

        // An explicit id that differs from the current one takes the full path: the table is
        // loaded, the change is announced once and the preference is written.
        Select("fr");
        Assert.Equal(1, events);
        Assert.Equal("Bonjour", Text("hello"));
        Assert.Equal("fr", Preferences.GetString("Localization.SelectedLanguage"));
        Assert.True(DataHolder.LanguagesContainer.TryGetLanguage("en", out _)); // the fallback stays loaded
    }
}
