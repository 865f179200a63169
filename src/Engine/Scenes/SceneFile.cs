/*
 * Turns a scene's JSON file into a Scene in two steps that the caller runs in order. Parse opens
 * the file and checks only its top level, then hands back the document with the raw bytes. Build
 * takes that document's root, creates the objects and then reads their fields inside the caller's
 * transaction. Activation, commit and disposal of a returned document are left to the caller.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Reading and building one scene file (shared by scene loads and content validation).</summary>
internal static class SceneFile
{
    /// <summary>
    /// Matching is case-sensitive, so "Name" is rejected as an unknown key.
    /// </summary>
    private static readonly HashSet<string> s_SceneKeys = new(StringComparer.Ordinal) { "guid", "name", "$type", "objects" };

    /// <summary>Reads and checks the top of a scene file.</summary>
    public static JsonDocument Parse(ContentEntry entry, out byte[] bytes)
    {
        if (!entry.IsJson) throw new ContentException(entry.Path, "", "a scene is a .json file");
        var doc = AssetDatabase.Catalogue.ReadJson(entry, out bytes);
        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(entry.Path, "", $"expected a JSON object at the top, found {ContentReader.Kind(root)}");
            if (!root.TryGetProperty("$type", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() != "Scene")
                throw new ContentException(entry.Path, "$type", "a scene file has \"$type\": \"Scene\"");
            if (root.TryGetProperty("guid", out var g) && (g.ValueKind != JsonValueKind.String || !Guid.TryParse(g.GetString(), out _)))
                throw new ContentException(entry.Path, "guid", $"expected GUID text, found {ContentReader.Kind(g)}");
            foreach (var p in root.EnumerateObject())
                if (!s_SceneKeys.Contains(p.Name))
                    throw new ContentException(entry.Path, p.Name, $"unknown key '{p.Name}' in a scene (allowed: guid, name, $type, objects)");
        }
        catch (ContentException e)
        {
            // The caller never receives the document when a check fails, so it is released here;
            // the bytes are already set and let the error be located in the file.
            doc.Dispose();
            throw JsonLines.Locate(e, entry.Path, bytes);
        }
        return doc;
    }

    /// <summary>
    /// Builds the scene's objects (not activated) and loads what they refer to inside <paramref name="tx"/>.
    /// On an error the caller tears the builder down and rolls the transaction back.
    /// </summary>
    public static Scene Build(ContentEntry entry, JsonElement root, AssetLoadTransaction tx, out ObjectBuilder builder)
    {
        var path = entry.Path;
        var name = AssetDatabase.NameFromPath(path);
        if (root.TryGetProperty("name", out var n))
            name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new ContentException(path, "name", $"expected text, found {ContentReader.Kind(n)}");
        var scene = new Scene(name, path) { IsLoaded = false };
        // Assigned before any object is read, so a caller passing a field can still tear down a
        // half-built scene when a later line throws.
        builder = new ObjectBuilder(path, tx);
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new ContentException(path, "objects", $"expected a list of objects, found {ContentReader.Kind(objects)}");
            var i = 0;
            foreach (var o in objects.EnumerateArray())
            {
                // The label gives errors a position: the third entry is "objects[2]".
                builder.CreateObject(o, $"objects[{i}]", scene, null);
                i++;
            }
        }
        // Runs only after the loop, when all the listed objects have been created.
        builder.ReadAllFields();
        return scene;
    }
}
