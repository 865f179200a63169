namespace Corvane.Platform.Utilities;

/// <summary>Small file helpers shared by the platform's stores.</summary>
public static class PlatformFiles
{
    public static readonly System.Text.UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Moves an unreadable file out of the way as "name.corrupt" (replacing an older one) so a
    /// fresh file can be written while the bad content stays for inspection. Returns the new path.
    /// </summary>
    public static string MoveAside(string path)
    {
        var aside = path + ".corrupt";
        File.Move(path, aside, overwrite: true);
        return aside;
    }
}
