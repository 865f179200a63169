namespace Engine;

/// <summary>
/// Built-in resources loaded by name from content/Resources: "Quality/Settings" is content/Resources/Quality/Settings.json
/// (a data asset or a template) or, for text, Settings.txt (or any other extension). Missing names give null.
/// </summary>
public static class Resources
{
    public const string Folder = "Resources";

    /// <summary>The resource of that name, or null when none exists. Bad content throws a <see cref="ContentException"/>.</summary>
    public static T? Load<T>(string name) where T : class => (T?)Load(name, typeof(T));

    public static object? Load(string name, Type type)
    {
        var path = Find(name, type);
        return path is null ? null : AssetDatabase.Load(path, type);
    }

    /// <summary>The text of a resource (a .txt, .json or other file), or null.</summary>
    public static string? LoadText(string name) => Load<TextAsset>(name)?.Text;

    /// <summary>Loads on a later frame; a missing resource fails the handle.</summary>
    public static AsyncHandle<T> LoadAsync<T>(string name) where T : class
    {
        var h = new AsyncHandle<T> { Key = name };
        ContentJobs.Schedule(() =>
        {
            try
            {
                var r = Load<T>(name);
                if (r is null) h.Fail(new FileNotFoundException($"no resource '{name}' in content/{Folder}"));
                else h.Succeed(r);
            }
            catch (Exception e)
            {
                Log.Error($"loading resource '{name}' failed: {e.Message}");
                h.Fail(e);
            }
        });
        return h;
    }

    public static bool Exists(string name, Type? type = null) => Find(name, type ?? typeof(object)) is not null;

    /// <summary>Unloads a loaded resource (its disable step runs; the next load reads it again).</summary>
    public static void Unload(object asset) => AssetDatabase.Unload(asset);

    private static string? Find(string name, Type type)
    {
        var rel = ContentCatalogue.NormalizePath(name);
        if (rel is null) return null;
        var dir = System.IO.Path.Combine(AssetDatabase.Catalogue.Root, Folder, System.IO.Path.GetDirectoryName(rel) ?? "");
        if (!Directory.Exists(dir)) return null;
        var file = System.IO.Path.GetFileName(rel);
        var asText = type == typeof(TextAsset);
        var candidates = Directory.EnumerateFiles(dir, file + ".*")
            .Select(f => System.IO.Path.GetFileName(f))
            .Where(f => AssetDatabase.NameFromPath(f) == file || System.IO.Path.GetFileNameWithoutExtension(f) == file)
            .OrderBy(f => asText ? (f.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? 0 : 1) : (f.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? 0 : 1))
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        if (candidates.Count == 0) return null;
        var sub = System.IO.Path.GetDirectoryName(rel)?.Replace('\\', '/');
        return string.IsNullOrEmpty(sub) ? $"{Folder}/{candidates[0]}" : $"{Folder}/{sub}/{candidates[0]}";
    }
}
