/*
 * Reads text that is Base64 over UTF-8 JSON and turns it into an object of the requested type. The
 * loaders differ only in where they look for the text; those that find a file pass its content to
 * TryDeserializeEncodedJson. They return false for a missing file or bad content, but throw
 * ArgumentException for a null name or path.
 */
using System.Text;
using System.Text.Json;

namespace Corvane.Platform.Utilities;

/// <summary>Loads base64-encoded JSON files from the packaged files or the built-in assets.</summary>
public static class JsonFileUtils
{
    /// <summary>
    /// The first source that succeeds ends the search, so a packaged file wins over a built-in
    /// asset of the same name. A broken packaged file is logged and the search goes on.
    /// </summary>
    public static bool TryLoadFromAllSources<T>(string? fileName, string? environmentKey, out T? value) =>
        TryLoadFromPackagedFiles(fileName, out value)
        || TryLoadFromBuiltInAssets(fileName, out value)
        || TryLoadFromEnvironment(environmentKey, out value);

    public static bool TryLoadFromPackagedFiles<T>(string? fileName, out T? value)
    {
        value = default;
        if (fileName == null) throw new ArgumentException("Filename not provided for read operation.", "filename");
        return TryReadAllText(Path.Combine(global::Engine.Application.StreamingAssetsPath, fileName), out value);
    }

    /// <summary>Built-in text assets are the files of the content's "Resources" folder, found by name without extension.</summary>
    public static bool TryLoadFromBuiltInAssets<T>(string? fileName, out T? value)
    {
        value = default;
        var name = Path.GetFileNameWithoutExtension(fileName);
        if (name == null) throw new ArgumentException("Filename not provided for read operation.", "filename");
        var folder = Path.Combine(global::Engine.Application.ContentPath, "Resources");
        // The pattern matches any extension; if several files share the name, the first one
        // enumerated is taken, so names should be unique.
        var file = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, name + ".*").FirstOrDefault() : null;
        return file != null && TryDeserializeEncodedJson(File.ReadAllText(file), out value);
    }

    public static bool TryLoadFromEnvironment<T>(string? key, out T? value)
    {
        value = default;
        return false;
    }

    public static bool TryReadAllText<T>(string? path, out T? value)
    {
        value = default;
        if (path == null) throw new ArgumentException("Path not provided for read operation.", "path");
        return File.Exists(path) && TryDeserializeEncodedJson(File.ReadAllText(path), out value);
    }

    public static bool TryDeserializeEncodedJson<T>(string? encoded, out T? value)
    {
        value = default;
        try
        {
            // Empty text is turned into an exception so that it is logged and reported like bad
            // Base64 or JSON. The JSON literal null is valid and returns true with a null value
            // for reference types.
            value = JsonSerializer.Deserialize<T>(EncodingUtils.FromBase64(Encoding.UTF8, encoded) ?? throw new FormatException("The text is empty."));
            return true;
        }
        catch (Exception e)
        {
            global::Engine.Log.Error(e.Message);
            value = default;
            return false;
        }
    }
}
