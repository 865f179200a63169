using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>One content file: its path (relative to the content folder, '/' separators) and its GUID.</summary>
public sealed class ContentEntry
{
    internal ContentEntry(string path, string guid)
    {
        Path = path;
        Guid = guid;
    }

    public string Path { get; }

    public string Guid { get; }

    public bool IsJson => Path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    public override string ToString() => $"{Path} ({Guid})";
}

/// <summary>
/// Maps content paths to GUIDs and back. A JSON file's GUID is its top-level "guid" field; a file without one
/// (and every binary file) has a GUID made from its path, stable while the file keeps its path.
/// </summary>
internal sealed class ContentCatalogue
{
    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, ContentEntry> m_ByPath = new(StringComparer.Ordinal);
    private Dictionary<string, ContentEntry>? m_ByGuid;
    private readonly Dictionary<string, string> m_DuplicateGuids = new(StringComparer.OrdinalIgnoreCase);

    public ContentCatalogue(string root) => Root = System.IO.Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>A content path or a GUID to its entry; null when no file has it. Throws on a path that leaves the content folder.</summary>
    public ContentEntry? Resolve(string key)
    {
        if (string.IsNullOrWhiteSpace(key)) return null;
        if (LooksLikeGuid(key))
        {
            var g = System.Guid.Parse(key.Trim()).ToString("D");
            var e = FindGuid(g, rescan: false) ?? FindGuid(g, rescan: true);
            if (e is not null) return e;
        }
        var path = NormalizePath(key);
        if (path is null) return null;
        return EntryForPath(path);
    }

    public ContentEntry? EntryForPath(string path)
    {
        if (m_ByPath.TryGetValue(path, out var known))
        {
            if (File.Exists(FullPath(path))) return known;
            m_ByPath.Remove(path);
            m_ByGuid = null;
            return null;
        }
        if (!File.Exists(FullPath(path))) return null;
        var entry = new ContentEntry(path, ReadGuid(path) ?? PathGuid(path));
        m_ByPath[path] = entry;
        if (m_ByGuid is not null) m_ByGuid.TryAdd(entry.Guid, entry);
        return entry;
    }

    /// <summary>Every JSON file whose asset name (file name without ".json") is <paramref name="name"/>, in path order.</summary>
    public List<ContentEntry> FindByName(string name)
    {
        var found = new List<ContentEntry>();
        if (!Directory.Exists(Root)) return found;
        foreach (var full in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories))
        {
            var rel = System.IO.Path.GetRelativePath(Root, full).Replace(System.IO.Path.DirectorySeparatorChar, '/');
            if (AssetDatabase.NameFromPath(rel) != name) continue;
            var e = EntryForPath(rel);
            if (e is not null) found.Add(e);
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return found;
    }

    public string FullPath(string path) => System.IO.Path.Combine(Root, path.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// <summary>Reads and parses a JSON content file; a file that cannot be read or is not JSON is a content error naming it.</summary>
    public JsonDocument ReadJson(ContentEntry entry, out byte[] bytes)
    {
        try
        {
            bytes = File.ReadAllBytes(FullPath(entry.Path));
            return JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(entry.Path, "", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new ContentException(entry.Path, "", $"cannot read the file: {e.Message}", e);
        }
    }

    /// <summary>Two files claiming one GUID: the other file's path, else null.</summary>
    public string? DuplicateOf(string guid) => m_DuplicateGuids.TryGetValue(guid, out var p) ? p : null;

    /// <summary>Reads every file's GUID now rather than at the first look-up by GUID.</summary>
    public void IndexGuids() => Scan();

    private ContentEntry? FindGuid(string guid, bool rescan)
    {
        if (m_ByGuid is null || rescan) Scan();
        return m_ByGuid!.TryGetValue(guid, out var e) ? e : null;
    }

    private void Scan()
    {
        var byGuid = new Dictionary<string, ContentEntry>(StringComparer.OrdinalIgnoreCase);
        m_DuplicateGuids.Clear();
        if (Directory.Exists(Root))
        {
            foreach (var full in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
            {
                var rel = System.IO.Path.GetRelativePath(Root, full).Replace(System.IO.Path.DirectorySeparatorChar, '/');
                var entry = EntryForPath(rel);
                if (entry is null) continue;
                if (byGuid.TryGetValue(entry.Guid, out var other))
                    m_DuplicateGuids[entry.Guid] = string.CompareOrdinal(other.Path, entry.Path) < 0 ? other.Path + " and " + entry.Path : entry.Path + " and " + other.Path;
                else byGuid[entry.Guid] = entry;
            }
        }
        m_ByGuid = byGuid;
    }

    private string? ReadGuid(string path)
    {
        if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FullPath(path)), JsonOptions);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("guid", out var g) && g.ValueKind == JsonValueKind.String)
            {
                // text that is not a GUID is reported when the file loads; the file keeps its path GUID
                if (System.Guid.TryParse(g.GetString(), out var parsed)) return parsed.ToString("D");
            }
        }
        catch (JsonException)
        {
            // a broken file has no GUID; loading it reports the error
        }
        catch (IOException)
        {
        }
        return null;
    }

    /// <summary>The GUID of a file that does not state one: made from its content path.</summary>
    public static string PathGuid(string path)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes("content:" + path));
        return new Guid(hash).ToString("D");
    }

    public static bool LooksLikeGuid(string key)
    {
        var k = key.Trim();
        return (k.Length == 36 || k.Length == 32) && System.Guid.TryParse(k, out _);
    }

    /// <summary>'/'-separated path inside the content folder; null for a path that is rooted or climbs out with "..".</summary>
    public static string? NormalizePath(string key)
    {
        var p = key.Trim().Replace('\\', '/');
        if (p.StartsWith("content/", StringComparison.Ordinal)) p = p["content/".Length..];
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.Length == 0 || p.StartsWith('/') || System.IO.Path.IsPathRooted(p) || p.Contains(':')) return null;
        foreach (var part in p.Split('/'))
            if (part is ".." or "." or "") return null;
        return p;
    }
}
