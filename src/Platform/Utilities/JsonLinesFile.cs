using System.Text.Json;
using Corvane.Logging;

namespace Corvane.Platform.Utilities;

/// <summary>
/// Appends one JSON object per line to a file. Never throws: a failed write (a full disk, a
/// folder that went away) is logged as an error and the record dropped, since a throw here
/// would reach the crash monitor and end the game.
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };
    private readonly object gate = new();

    public JsonLinesFile(string? path, string owner)
    {
        Path = path;
        Owner = owner;
    }

    /// <summary>The file; absent means records are only logged.</summary>
    public string? Path { get; }

    public string Owner { get; }

    public bool Append(object record)
    {
        if (Path == null) return false;
        try
        {
            var line = JsonSerializer.Serialize(record, record.GetType(), Options) + "\n";
            lock (gate)
            {
                var folder = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.AppendAllText(Path, line, PlatformFiles.Utf8NoBom);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("<{0}> Could not append to {1}: {2}", Owner, System.IO.Path.GetFileName(Path), e.Message);
            return false;
        }
    }
}
