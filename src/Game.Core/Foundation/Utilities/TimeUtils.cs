/*
 * Reads the UTC clock as whole seconds since the Unix epoch.
 */
namespace Game.Foundation.Utilities;

public static class TimeUtils
{
    public static long UnixTimeNow => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
