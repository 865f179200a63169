using System.Text.Json;

namespace Engine;

/// <summary>
/// Checks content files without keeping anything: each data asset, template and scene is read and built as a load
/// would, then dropped (no asset is enabled, no object created stays, no component step runs).
/// A game test can assert that every file of the shipped content is valid. A check made right before a load may
/// keep what the file refers to (<see cref="Validate(string, bool)"/>), so the load does not read it all again.
/// </summary>
public static class ContentValidator
{
    /// <summary>Folders of the content folder whose JSON is not designer content (read as plain files).</summary>
    public static readonly string[] SkippedFolders = { "StreamingAssets", "Localization", "Server" };

    /// <summary>The error of one file (asset, template or scene), or null when it is valid.</summary>
    public static ContentException? Validate(string pathOrGuid) => Validate(pathOrGuid, keepLoaded: false);

    /// <summary>
    /// The error of one file, or null when it is valid. With <paramref name="keepLoaded"/> a valid file's data assets,
    /// templates and imported files stay loaded, as a load of it would leave them (their load steps run now), and a load
    /// of the file right after finds them loaded; a scene's own objects are still dropped, and a file with an error
    /// keeps nothing.
    /// </summary>
    public static ContentException? Validate(string pathOrGuid, bool keepLoaded)
    {
        ContentEntry? entry;
        try
        {
            entry = AssetDatabase.Catalogue.Resolve(pathOrGuid);
        }
        catch (IOException e)
        {
            return new ContentException(pathOrGuid, "", e.Message, e);
        }
        if (entry is null) return new ContentException(pathOrGuid, "", "no content file has this path or GUID");
        var tx = new AssetLoadTransaction();
        ObjectBuilder? builder = null;
        try
        {
            if (IsScene(entry))
            {
                byte[] bytes = Array.Empty<byte>();
                try
                {
                    using var doc = SceneFile.Parse(entry, out bytes);
                    SceneFile.Build(entry, doc.RootElement, tx, out builder);
                }
                catch (ContentException e)
                {
                    return JsonLines.Locate(e, entry.Path, bytes);
                }
            }
            else tx.LoadEntry(entry, typeof(object), null, "");
            if (keepLoaded)
            {
                builder?.TearDown();
                builder = null;
                tx.Commit();
            }
            return null;
        }
        catch (ContentException e)
        {
            return e;
        }
        finally
        {
            builder?.TearDown();
            tx.Rollback();
        }
    }

    /// <summary>Every error in the JSON files of the content folder (or of one sub-folder), in path order.</summary>
    public static IReadOnlyList<ContentException> ValidateAll(string? subFolder = null)
    {
        var root = AssetDatabase.Catalogue.Root;
        var start = subFolder is null ? root : System.IO.Path.Combine(root, subFolder);
        var errors = new List<ContentException>();
        if (!Directory.Exists(start)) return errors;
        var files = Directory.EnumerateFiles(start, "*.json", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace(System.IO.Path.DirectorySeparatorChar, '/'))
            .Where(p => p != "content.json" && !SkippedFolders.Any(s => p.StartsWith(s + "/", StringComparison.Ordinal)))
            .OrderBy(p => p, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var e = Validate(f);
            if (e is not null) errors.Add(e);
        }
        return errors;
    }

    private static bool IsScene(ContentEntry entry)
    {
        if (!entry.IsJson) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(AssetDatabase.Catalogue.FullPath(entry.Path)), ContentCatalogue.JsonOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("$type", out var t)
                && t.ValueKind == JsonValueKind.String && t.GetString() == "Scene";
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
