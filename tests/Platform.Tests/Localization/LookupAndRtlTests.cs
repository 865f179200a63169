/*
 * Checks how a text gets from a table to the screen: lookup with tokens, case changes, and the
 * joining and reordering of Arabic letters. LookupTests writes two small tables and selects
 * English, while ShippedTablesTests reads the tables in the application's content folder through
 * the same fixture. RightToLeftTests calls static functions on plain strings and needs no fixture.
 * Its expected values are built from one shaped word and its reversal, so the joining tests cover
 * the forms and the others cover the order.
 */
using Corvane.Localization;
using Corvane.Localization.Internal;
using Engine;

namespace Platform.Tests.Localization;

public class LookupTests : LocalizationFixture
{
    public LookupTests()
    {
        // The files must exist before Select, which loads the metadata and then the English table.
        // The Turkish table waits for the test that switches to it.
        WriteMetadata("1.0", "en", "tr");
        WriteBuilt("en.json", Table("1.0",
            ("two", "{0} and {1}"), ("blank", "   "), ("level", "Level {0}"),
            ("colour", "Take <color=\"#FFAA00\">this</color> \"now\""), ("shout", "THE GREAT ESCAPE"), ("ii", "istanbul iı")));
        WriteBuilt("tr.json", Table("1.0", ("ii", "istanbul iı")));
        Select();
    }

    [Fact]
    public void Texts_come_with_their_tokens_and_missing_ones_show_the_key()
    {
        Assert.Equal("Level 7", Text("level", 7));
        Assert.Equal("day_abbreviation", Text("day_abbreviation"));
        // A blank key and a blank text both end as an empty string, not as the spaces themselves,
        // whereas an unknown key stays visible.
        Assert.Equal("", Text("   "));
        Assert.Equal("", Text("blank"));
        Assert.Equal("level", Localizer.LocalizeRaw("missing_level") is { Text: "missing_level" } ? "level" : "x");
        // The raw lookup does not touch the placeholders, so "{0}" is still there.
        Assert.Equal("Level {0}", Localizer.LocalizeRaw("level").Text);
    }

    /// <summary>
    /// The text "{0} and {1}" gets a single token, which string formatting rejects. The error is
    /// logged and the key is shown, so a bad table entry does not throw into the calling code.
    /// </summary>
    [Fact]
    public void Tokens_that_do_not_fit_log_the_format_error_and_show_the_key()
    {
        Assert.Equal("two", Text("two", "one"));
        Assert.Contains(Errors, e => e.StartsWith("[Corvane.Localization.Localizer] Format exception: "));
    }

    /// <summary>
    /// A found text and a missing one take different formatter methods, and a blank key takes
    /// neither path to a visible text. The formatter answers "[level]" for "nope", which shows that
    /// its result replaces the usual display of the key.
    /// </summary>
    [Fact]
    public void A_blank_key_never_reaches_the_formatter()
    {
        var formatter = new CountingFormatter();
        Corvane.Localization.Localization.TokenFormatter = formatter;
        Assert.Equal("", Text(" "));
        Assert.Equal(0, formatter.Found);
        Assert.Equal("[level]", Text("nope"));
    }

    /// <summary>
    /// The quotes are removed just inside the colour tag; those around "now" belong to the text and
    /// must survive.
    /// </summary>
    [Fact]
    public void Quoted_colour_values_lose_their_quotes_and_other_quotes_stay()
    {
        Assert.Equal("Take <color=#FFAA00>this</color> \"now\"", Text("colour"));
    }

    /// <summary>
    /// The source is all capitals on purpose. TextInfo.ToTitleCase leaves such words as they are,
    /// so "The Great Escape" comes out only if the text is lowered first.
    /// </summary>
    [Theory]
    [InlineData(TextProcessingMode.None, "THE GREAT ESCAPE")]
    [InlineData(TextProcessingMode.AllLowerCase, "the great escape")]
    [InlineData(TextProcessingMode.FirstUpperCase, "The great escape")]
    [InlineData(TextProcessingMode.TitleCase, "The Great Escape")]
    public void Case_modes_follow_the_language(TextProcessingMode mode, string expected) =>
        Assert.Equal(expected, Localizer.Localize("shout").ToProcessingMode(mode).Text);

    [Fact]
    public void Upper_case_uses_the_selected_languages_culture()
    {
        // English rules turn both the dotted and the dotless i into a plain I, so the last word is
        // "II". Turkish keeps them apart as "İI", so the culture has to follow the selected
        // language.
        Assert.Equal("ISTANBUL II", Localizer.Localize("ii").ToUpper().Text);
        Select("tr");
        Assert.Equal("İSTANBUL İI", Localizer.Localize("ii").ToUpper().Text);
        // An empty text has no first character to raise and must come back empty.
        Assert.Equal("", new Localizer.LocalizedString("").ToFirstUpper().Text);
    }

    private sealed class CountingFormatter : ITokenFormatter
    {
        /// <summary>
        /// Counts found texts alone; FormatMissingText leaves it untouched, so zero proves that no
        /// text was formatted.
        /// </summary>
        public int Found;

        public string FormatTokens(string key, string requestedLanguageId, string textLanguageId, string text, object[] args)
        {
            Found++;
            return text;
        }

        public string FormatMissingText(string key, string requestedLanguageId, object[] args) => key.Length == 0 ? "" : "[level]";
    }
}

public class ShippedTablesTests : LocalizationFixture
{
    /// <summary>
    /// Runs after the base constructor, which has set the root to the temporary folder, and so
    /// replaces that value before anything is loaded.
    /// </summary>
    public ShippedTablesTests() => FileProvider.BuiltRoot = Application.ContentPath;

    [Fact]
    public void Every_shipped_language_has_every_english_key_and_the_built_version()
    {
        Run(() => Corvane.Localization.Localization.LoadMetaDataAsync(null));
        var ids = Corvane.Localization.Localization.GetSupportedLanguages().Select(l => l.Id).ToArray();
        Assert.Contains("en", ids);
        Assert.Contains("ar", ids);
        Assert.Contains(Corvane.Localization.Localization.GetSupportedLanguages(), l => !l.IsRightToLeft && l.Id != "en");
        // Parsed directly and not through the loader, because the merged tables no longer carry
        // the version key while the comparison below needs the version.
        var english = JsonApi.DeserializeLanguage(File.ReadAllText(FileProvider.BuiltLanguagePath("en")))!;
        foreach (var id in ids)
        {
            var table = JsonApi.DeserializeLanguage(File.ReadAllText(FileProvider.BuiltLanguagePath(id)))!;
            Assert.Equal(DataHolder.MetaDataVersion, table.brask_i18n_version);
            // Checked in one direction: a table may hold extra keys but must not lack an English
            // one.
            Assert.Empty(english.Keys.Except(table.Keys));
            foreach (var (key, text) in english)
                Assert.Equal(Placeholders(text), Placeholders(table[key]));
        }
        Assert.Equal("en", LocalizationData.EnglishLangId);
        Assert.True(LocalizationData.LanguageSpecificSupportEnabled);
    }

    /// <summary>
    /// The fixture's device is en-US, so English stands behind the selected table for texts that it
    /// does not supply.
    /// </summary>
    [Theory]
    [InlineData("fr", "Niveau 3")]
    [InlineData("en", "Level 3")]
    [InlineData("de", "Level 3")]
    public void The_game_texts_come_from_the_selected_table_with_the_device_default_behind(string language, string expected)
    {
        Select(language);
        Assert.Equal(expected, Text("level_with_parameter", 3));
    }

    /// <summary>
    /// Sorted, because a translation may use its tokens in another order: "{1} of {0}" equals "{0}
    /// of {1}". A format suffix such as "{0:N0}" is part of the match, so dropping it counts as a
    /// difference.
    /// </summary>
    private static string[] Placeholders(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+[^}]*\}").Select(m => m.Value).Order().ToArray();
}

public class RightToLeftTests
{
    // سلام: seen initial, lam and alef as their final ligature, meem isolated (alef never joins forward).
    private const string Salam = "\u0633\u0644\u0627\u0645";
    private const string SalamShaped = "\uFEB3\uFEFC\uFEE1";

    private static string Reverse(string s) => new(s.Reverse().ToArray());

    /// <summary>
    /// Four letters become three characters, since lam and alef merge into one. After seen the pair
    /// takes its final form FEFC; standing alone it takes the isolated form FEFB.
    /// </summary>
    [Fact]
    public void Letters_take_their_joining_forms_and_lam_alef_joins()
    {
        Assert.Equal(SalamShaped, ArabicShaper.Join(Salam));
        Assert.Equal("\uFEFB", ArabicShaper.Join("\u0644\u0627"));
        Assert.Equal("\uFEDF\uFEE4\uFEAA", ArabicShaper.Join("\u0644\u0645\u062F")); // initial, medial, final
        Assert.Equal("\uFE8F", ArabicShaper.Join("\u0628\u064E")); // the mark is dropped
    }

    [Fact]
    public void Other_languages_pass_unchanged()
    {
        Assert.Equal("Hello <b>you</b>", LocalizationSupport.ApplyLanguageSupport("Hello <b>you</b>", LanguageEnum.French, true));
        Assert.False(LocalizationSupport.NeedsSupport(LanguageEnum.English));
        Assert.True(LocalizationSupport.IsRightToLeft(LanguageEnum.Arabic));
    }

    /// <summary>
    /// Letters are shaped either way, and the flag decides the order alone: a right-to-left label
    /// reverses the line itself, so reversing it beforehand would turn it round twice.
    /// </summary>
    [Fact]
    public void A_line_is_in_reading_order_for_the_right_to_left_label_and_in_drawing_order_elsewhere()
    {
        Assert.Equal(SalamShaped, LocalizationSupport.ApplyLanguageSupport(Salam, LanguageEnum.Arabic, forRTL: true));
        Assert.Equal(Reverse(SalamShaped), LocalizationSupport.ApplyLanguageSupport(Salam, LanguageEnum.Arabic, forRTL: false));
    }

    [Fact]
    public void A_bold_middle_word_stays_bold_on_a_left_to_right_component()
    {
        var a = "\u0628\u0627\u0628";
        var b = Salam;
        var text = $"{a} <b>{b}</b> {a}";
        // The space belongs to the piece before the tag, so it is processed together with the word
        // and ends up on the word's other side.
        var shapedA = LocalizationSupport.ArabicProcessor(a + " ");
        var result = LocalizationSupport.ApplyLanguageSupport(text, LanguageEnum.Arabic, forRTL: false);
        // The pieces swap ends, the last one being drawn first, while the opening and closing tags
        // keep their order around the middle word. Reversing the whole string by character would
        // break the markup.
        Assert.Equal(LocalizationSupport.ArabicProcessor(" " + a) + "<b>" + Reverse(SalamShaped) + "</b>" + shapedA, result);
    }

    /// <summary>
    /// Each piece between separators is reversed by itself. Reversing the full text at once would
    /// put the last line at the top.
    /// </summary>
    [Fact]
    public void Lines_and_bars_are_processed_apart_and_keep_their_places()
    {
        var result = LocalizationSupport.ApplyLanguageSupport(Salam + "\n" + Salam + "|" + Salam, LanguageEnum.Arabic, forRTL: false);
        var line = Reverse(SalamShaped);
        Assert.Equal(line + "\n" + line + "|" + line, result);
    }

    /// <summary>
    /// The pair "\r\n" has to survive as a unit; treated as text it would be reversed to "\n\r".
    /// </summary>
    [Theory]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Carriage_returns_end_lines_and_keep_them_in_order(string lineEnd)
    {
        var line = Reverse(SalamShaped);
        Assert.Equal(line + lineEnd + line, LocalizationSupport.ApplyLanguageSupport(Salam + lineEnd + Salam, LanguageEnum.Arabic, forRTL: false));
        Assert.Equal(SalamShaped + lineEnd + SalamShaped, LocalizationSupport.ApplyLanguageSupport(Salam + lineEnd + Salam, LanguageEnum.Arabic, forRTL: true));
    }

    [Fact]
    public void Bracketed_runs_are_never_shaped_or_reversed()
    {
        var result = LocalizationSupport.ApplyLanguageSupport(Salam + " [name] {0}", LanguageEnum.Arabic, forRTL: false);
        Assert.Contains("[name]", result);
        Assert.Contains("{0}", result);
        Assert.EndsWith(Reverse(SalamShaped), result);
    }

    [Fact]
    public void Hyphens_and_digits_keep_their_places_without_extra_spaces()
    {
        var result = LocalizationSupport.ArabicProcessor(Salam + "-" + Salam);
        Assert.Equal(Reverse(SalamShaped) + "-" + Reverse(SalamShaped), result);
        // The number moves to the left of the word, but its digits keep their order and do not
        // become "321".
        Assert.Equal("123 " + Reverse(SalamShaped), LocalizationSupport.ArabicProcessor(Salam + " 123"));
        // Reversal alone would give ")" first and "(" last, so the brackets have to be mirrored as
        // well to enclose the word.
        Assert.Equal("(" + Reverse(SalamShaped) + ")", LocalizationSupport.ArabicProcessor("(" + Salam + ")"));
    }

    /// <summary>
    /// A sign attached to its number stays on its side, as in "$2.99". After a space it is a word
    /// of its own, so "2.99 €" is drawn with the sign first. The decimal point does not split the
    /// number.
    /// </summary>
    [Theory]
    [InlineData("$2.99", "$2.99")]
    [InlineData("2.99 \u20AC", "\u20AC 2.99")]
    [InlineData("50%", "50%")]
    [InlineData("$2.99 or $4.99", "$2.99 or $4.99")]
    public void Currency_and_percent_signs_stay_with_their_number(string text, string drawn)
    {
        Assert.Equal(drawn, LocalizationSupport.ArabicProcessor(text));
        Assert.Equal("$2.99 " + Reverse(SalamShaped), LocalizationSupport.ArabicProcessor(Salam + " $2.99"));
    }
}
