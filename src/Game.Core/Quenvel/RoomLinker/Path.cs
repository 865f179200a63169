/*
 * Wraps a path text in an immutable value that treats null and empty input as no path. The
 * constructors all pass through the one that trims a trailing separator, and the name parts are
 * cut from the stored text on demand. Comparison and hashing both use the exact characters, so
 * case matters.
 */
namespace Quenvel.RoomLinker;

/// <summary>A '/'-separated path text.</summary>
public readonly struct Path : IEquatable<Path>
{
    public const char Separator = '/';

    /// <summary>
    /// Null in a default value too, since that runs no constructor; readers therefore fall back to
    /// an empty text.
    /// </summary>
    private readonly string? mPath;

    public Path(string? text)
    {
        if (string.IsNullOrEmpty(text)) { mPath = null; return; }
        // Only one separator is removed: "maps/hall/" becomes "maps/hall".
        mPath = text.EndsWith(Separator) ? text[..^1] : text;
    }

    public Path(string[] tokens) : this(string.Join(Separator, tokens)) { }

    public Path(string path, string name, string extension) : this($"{path}{Separator}{name}.{extension}") { }

    public bool IsValid => !string.IsNullOrEmpty(mPath);

    public string Name
    {
        get
        {
            var p = mPath ?? "";
            var i = p.LastIndexOf(Separator);
            return i < 0 ? p : p[(i + 1)..];
        }
    }

    public string NameWithoutExtension
    {
        get
        {
            var n = Name;
            var i = n.LastIndexOf('.');
            return i < 0 ? n : n[..i];
        }
    }

    /// <summary>
    /// Splits at the last separator and then the last dot, so "maps/hall.v2.asset" gives "maps",
    /// "hall.v2" and "asset".
    /// </summary>
    public (Path directory, string name, string extension) Decompose()
    {
        var p = mPath ?? "";
        var slash = p.LastIndexOf(Separator);
        var dir = slash < 0 ? new Path(p) : new Path(p[..slash]);
        var file = slash < 0 ? p : p[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return (dir, dot < 0 ? file : file[..dot], dot < 0 ? "" : file[(dot + 1)..]);
    }

    public string ToUnix() => mPath ?? "";

    public string ToNative() => mPath ?? "";

    public bool Equals(Path other) => string.Equals(mPath, other.mPath, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Path p && Equals(p);

    /// <summary>
    /// The comparer rejects null, so a path without text hashes to 0.
    /// </summary>
    public override int GetHashCode() => mPath is null ? 0 : StringComparer.Ordinal.GetHashCode(mPath);

    public static implicit operator Path(string text) => new(text);

    public override string ToString() => mPath ?? "";
}
