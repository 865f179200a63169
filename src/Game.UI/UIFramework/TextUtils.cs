/*
 * Builds display strings by handing a key and its tokens to LocalizationWrapper, so wording stays
 * in the localisation data and only key choice and number formatting happen here. The time
 * builders pick the units of a span and pass each through its own abbreviation key. The naming
 * helpers choose a key, or add a suffix to the id, according to level, size or state.
 */
using System.Globalization;
using Game.Foundation.Utilities;
using Game.Metagame.Cache.Data;

namespace Game.UIFramework;

/// <summary>Text builders of the menus: localised keys with tokens, compact times, levels and material names.</summary>
public static class TextUtils
{
    public static string GetLocalized(string id) => LocalizationWrapper.Localize(id);

    public static string GetLocalized(string id, int value) => LocalizationWrapper.Localize(id, value);

    public static string GetLocalized(string id, string value) => LocalizationWrapper.Localize(id, value);

    public static string GetLocalized(string id, string name, int value) => LocalizationWrapper.Localize(id, name, value);

    public static string GetLocalized(string id, int value1, int value2) => LocalizationWrapper.Localize(id, value1, value2);

    public static string GetLocalized(string id, string value1, string value2) => LocalizationWrapper.Localize(id, value1, value2);

    public static string GetLocalized(string id, string value1, int value2, string value3) => LocalizationWrapper.Localize(id, value1, value2, value3);

    public static string GetDescription(string id) => GetLocalized(id + "_description");

    public static string Days(int days) => GetLocalized("day_abbreviation", days);

    /// <summary>
    /// The number is formatted first and passed as a string, because an int token would not carry
    /// the leading zero.
    /// </summary>
    public static string Hours(int hours, bool showTwoDigits) => GetLocalized("hour_abbreviation", Digits(hours, showTwoDigits));

    public static string Minutes(int minutes, bool showTwoDigits) => GetLocalized("minute_abbreviation", Digits(minutes, showTwoDigits));

    public static string Seconds(int seconds, bool showTwoDigits) => GetLocalized("second_abbreviation", Digits(seconds, showTwoDigits));

    /// <summary>
    /// With two digits 2 becomes "02" and 12 stays "12"; without, 2 stays "2". The invariant
    /// culture keeps the format independent of the device's language.
    /// </summary>
    private static string Digits(int value, bool showTwoDigits) =>
        string.Format(CultureInfo.InvariantCulture, showTwoDigits ? "{0,0:00}" : "{0,0:0}", value);

    public static string CreateTimeFromSecs(int secs) => CreatePrettyTimeString(TimeSpan.FromSeconds(secs));

    /// <summary>The two largest non-zero units of a span, the second padded to two digits ("1h 02m", "59s").</summary>
    public static string CreatePrettyTimeString(TimeSpan span)
    {
        // The second unit is only ever the one directly below the first, and smaller units are
        // dropped, not rounded. For example, 3725 seconds gives 1 hour and "02" minutes, losing
        // the 5 seconds, while 3605 seconds gives the hour alone because its minutes are zero.
        if (span.Days > 0) return span.Hours > 0 ? Days(span.Days) + " " + Hours(span.Hours, true) : Days(span.Days);
        if (span.Hours > 0) return span.Minutes > 0 ? Hours(span.Hours, false) + " " + Minutes(span.Minutes, true) : Hours(span.Hours, false);
        if (span.Minutes > 0) return span.Seconds > 0 ? Minutes(span.Minutes, false) + " " + Seconds(span.Seconds, true) : Minutes(span.Minutes, false);
        // Reached when days, hours and minutes are not above zero, so an empty span still yields a
        // text with 0 seconds.
        return Seconds(span.Seconds, false);
    }

    /// <summary>
    /// Level 0 has its own "new" text instead of a number.
    /// </summary>
    public static string GetLevel(int level) => level == 0 ? GetLocalized("new") : GetLocalized("level_short_with_parameter", level);

    public static string GetLevelFull(int level) => level == 0 ? GetLocalized("new") : GetLocalized("level_with_parameter", level);

    public static string GetMultiple(int amount) => GetLocalized("times", amount);

    /// <summary>
    /// The material's name is localised first and then inserted into the size phrase. Any size
    /// other than Medium or Large uses the small phrase.
    /// </summary>
    public static string GetMaterialWithSize(string id, TypedSupplyData.SupplySize size) => size switch
    {
        TypedSupplyData.SupplySize.Medium => GetLocalized("medium_material", GetLocalized(id)),
        TypedSupplyData.SupplySize.Large => GetLocalized("large_material", GetLocalized(id)),
        _ => GetLocalized("small_material", GetLocalized(id)),
    };

    /// <summary>
    /// Backpack materials show their name alone, and the level is ignored for them.
    /// </summary>
    public static string GetMaterialWithLevel(string id, int level, MaterialChainType chainType) =>
        chainType == MaterialChainType.TypeBackpack ? GetLocalized(id) : GetLocalized("level_material", GetLocalized(id), level);

    /// <summary>
    /// The state selects a separate key, so each id needs a second entry ending in "_hatched".
    /// </summary>
    public static string GetEggMateriaName(string id, bool hatched) => hatched ? GetLocalized(id + "_hatched") : GetLocalized(id);

    public static string GetMachineMateriaName(string id, bool hatched) => hatched ? GetLocalized(id + "_working") : GetLocalized(id);

    public static string GetQuestName(string id) => GetLocalized(id);

    public static string GetQuestDescription(string id) => GetLocalized(id + "_description");
}
