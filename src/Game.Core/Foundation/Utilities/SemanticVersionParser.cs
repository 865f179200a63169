/*
 * Checks the trimmed text against a pattern, then gives only its numeric part to Version.TryParse,
 * so "1 . 2-beta" yields 1.2 and the tag is dropped.
 */
using System.Text.RegularExpressions;

namespace Game.Foundation.Utilities;

/// <summary>Parses version texts of two to four numbers with an optional pre-release tag.</summary>
public static partial class SemanticVersionParser
{
    public static readonly Regex SemanticVersionRegex = VersionPattern();

    [GeneratedRegex(@"^(?<Version>\d+(\s*\.\s*\d+){0,3})(?<Release>-[a-z][0-9a-z-]*)?$", RegexOptions.IgnoreCase | RegexOptions.ExplicitCapture)]
    private static partial Regex VersionPattern();

    public static bool TryParse(string? semver, out Version? version)
    {
        version = null;
        if (string.IsNullOrEmpty(semver)) return false;
        var m = SemanticVersionRegex.Match(semver.Trim());
        if (!m.Success) return false;
        // A lone "5" matches the pattern but fails here, because Version needs at least two
        // numbers.
        return Version.TryParse(Regex.Replace(m.Groups["Version"].Value, @"\s", ""), out version);
    }
}
