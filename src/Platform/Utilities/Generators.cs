/*
 * Small helpers that put time and new ids behind interfaces, so callers can be given fixed values,
 * and wrap Base64 and enum listing.
 */
using System.Text;

namespace Corvane.Platform.Utilities;

public interface IDateGenerator
{
    DateTimeOffset Now { get; }
    long NowUnixTimeInSeconds { get; }
}

public class DateGenerator : IDateGenerator
{
    public DateTimeOffset Now => DateTimeOffset.UtcNow;
    public long NowUnixTimeInSeconds => Now.ToUnixTimeSeconds();
}

public interface IIdGenerator
{
    string GenerateId();
}

public class GuidGenerator : IIdGenerator
{
    public string GenerateId() => Guid.NewGuid().ToString("D");
}

public static class EncodingUtils
{
    public static string? ToBase64(Encoding encoding, string? text) =>
        string.IsNullOrEmpty(text) ? null : Convert.ToBase64String(encoding.GetBytes(text));

    /// <summary>
    /// Null or empty text gives null, but malformed Base64 throws a FormatException.
    /// </summary>
    public static string? FromBase64(Encoding encoding, string? text) =>
        string.IsNullOrEmpty(text) ? null : encoding.GetString(Convert.FromBase64String(text));
}

public static class Enums
{
    /// <summary>
    /// The values come in order of their unsigned numeric value, not of declaration.
    /// </summary>
    public static IReadOnlyList<T> AllValues<T>() where T : struct, Enum => Enum.GetValues<T>();
}
