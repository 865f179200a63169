using System.Text.Json;

namespace Engine;

/// <summary>Stands for "a scene" where a content reference must point at a scene file.</summary>
public sealed class SceneAsset
{
    private SceneAsset() { }
}

/// <summary>
/// Loads designer content from the content folder (<see cref="Application.ContentPath"/>): data assets and templates
/// from JSON, text and binary files through importers. Each asset is loaded once and shared. A load that meets
/// bad data throws a <see cref="ContentException"/> naming the file and field, and keeps nothing it loaded.
/// </summary>
public static class AssetDatabase
{
    private static readonly Dictionary<string, object> s_Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<object, string> s_PathOf = new(ReferenceEqualityComparer.Instance);
    private static ContentCatalogue? s_Catalogue;
    private static Task<ContentCatalogue>? s_Indexing;
    private static Scene? s_TemplateScene;
    private static readonly HashSet<object> s_BaseTemplates = new(ReferenceEqualityComparer.Instance);

    static AssetDatabase() => EngineRuntime.ResetHandlers += ResetState;

    /// <summary>Drops every loaded asset and the GUID index (the engine's Reset calls this).</summary>
    public static void ResetState()
    {
        s_Cache.Clear();
        s_PathOf.Clear();
        s_Catalogue = null;
        s_Indexing = null;
        s_TemplateScene = null;
        s_BaseTemplates.Clear();
    }

    /// <summary>
    /// Whether the object is the root of a template marked <c>"abstract": true</c>: one made only to be copied by the
    /// roots of other templates (its variants), never placed in a scene, inside another template or in a field itself.
    /// </summary>
    public static bool IsBaseTemplate(object root) => s_BaseTemplates.Contains(root);

    internal static void MarkBaseTemplate(SceneObject root) => s_BaseTemplates.Add(root);

    /// <summary>
    /// Starts the content folder's GUID index on a worker thread (it reads the "guid" of every JSON file), so the first
    /// load by GUID does not read them all on the main thread; the first use of the index waits for it. A host calls
    /// this once at start, after the content folder is set.
    /// </summary>
    public static void IndexContentAhead()
    {
        if (s_Catalogue is not null || s_Indexing is not null) return;
        var root = System.IO.Path.GetFullPath(Application.ContentPath);
        s_Indexing = Task.Run(() =>
        {
            var catalogue = new ContentCatalogue(root);
            catalogue.IndexGuids();
            return catalogue;
        });
    }

    internal static ContentCatalogue Catalogue
    {
        get
        {
            var root = System.IO.Path.GetFullPath(Application.ContentPath);
            if (s_Catalogue is null && s_Indexing is { } indexing)
            {
                s_Indexing = null;
                try
                {
                    s_Catalogue = indexing.GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // indexed again on first use, which reports what is wrong with the folder
                }
            }
            if (s_Catalogue is null || s_Catalogue.Root != root) s_Catalogue = new ContentCatalogue(root);
            return s_Catalogue;
        }
    }

    /// <summary>The hidden scene that holds loaded templates; it is never in the loaded list, so nothing in it runs.</summary>
    internal static Scene TemplateScene => s_TemplateScene ??= new Scene("(templates)") { IsLoaded = false };

    /// <summary>Loads (or returns the loaded) asset at a content path or GUID. T may be a data asset type, <see cref="SceneObject"/> or a component type (a template's root), <see cref="TextAsset"/>, <see cref="BinaryAsset"/> or an imported type.</summary>
    public static T Load<T>(string pathOrGuid) where T : class => (T)Load(pathOrGuid, typeof(T));

    public static object Load(string pathOrGuid, Type type)
    {
        var entry = Catalogue.Resolve(pathOrGuid) ?? throw new ContentException(pathOrGuid, "", "no content file has this path or GUID");
        var tx = new AssetLoadTransaction();
        try
        {
            var wanted = typeof(Component).IsAssignableFrom(type) ? typeof(SceneObject) : type.IsInterface ? typeof(object) : type;
            var obj = tx.LoadEntry(entry, wanted, null, "");
            object result = obj;
            if (!type.IsInstanceOfType(obj))
            {
                if (obj is SceneObject so && (typeof(Component).IsAssignableFrom(type) || type.IsInterface))
                    result = so.GetComponent(type) ?? throw new ContentException(entry.Path, "", $"the template has no {type.Name} on its root");
                else
                    throw new ContentException(entry.Path, "", $"is a {TypeRegistry.NameOf(obj.GetType())}, not a {TypeRegistry.NameOf(type)}");
            }
            tx.Commit();
            return result;
        }
        catch
        {
            tx.Rollback();
            throw;
        }
    }

    /// <summary>Like <see cref="Load{T}"/> but reports bad content as a value.</summary>
    public static bool TryLoad<T>(string pathOrGuid, out T? asset, out ContentException? error) where T : class
    {
        try
        {
            asset = Load<T>(pathOrGuid);
            error = null;
            return true;
        }
        catch (ContentException e)
        {
            asset = null;
            error = e;
            return false;
        }
    }

    /// <summary>Loads on a later frame (never inside the call); the handle reports success or the error.</summary>
    public static AsyncHandle<T> LoadAsync<T>(string pathOrGuid) where T : class
    {
        var h = new AsyncHandle<T> { Key = pathOrGuid };
        ContentJobs.Schedule(() =>
        {
            try { h.Succeed(Load<T>(pathOrGuid)); }
            catch (Exception e)
            {
                Log.Error($"loading '{pathOrGuid}' failed: {e.Message}");
                h.Fail(e);
            }
        });
        return h;
    }

    public static bool Exists(string pathOrGuid)
    {
        try { return Catalogue.Resolve(pathOrGuid) is not null; }
        catch (ContentException) { return false; }
    }

    /// <summary>The content GUID of a path or GUID; null when no file has it.</summary>
    public static string? GetGuid(string pathOrGuid) => Catalogue.Resolve(pathOrGuid)?.Guid;

    /// <summary>The content path of a path or GUID; null when no file has it.</summary>
    public static string? GetPath(string pathOrGuid) => Catalogue.Resolve(pathOrGuid)?.Path;

    /// <summary>The content path a loaded asset came from, or null.</summary>
    public static string? GetPath(object asset) => s_PathOf.TryGetValue(asset, out var p) ? p : null;

    public static bool IsLoaded(string pathOrGuid)
    {
        var e = Catalogue.Resolve(pathOrGuid);
        return e is not null && s_Cache.Keys.Any(k => k == e.Path || k.StartsWith(e.Path + "|", StringComparison.Ordinal));
    }

    /// <summary>Unloads one asset: its disable step runs and the next load reads the file again.</summary>
    public static void Unload(object asset)
    {
        if (!s_PathOf.Remove(asset)) return;
        foreach (var kv in s_Cache.Where(kv => ReferenceEquals(kv.Value, asset)).ToArray()) s_Cache.Remove(kv.Key);
        if (asset is DataAsset d) d.NotifyUnloaded();
        else if (asset is SceneObject so && so.Transform.Parent is { } holder) EngineRuntime.DestroyImmediate(holder.SceneObject); // a template
    }

    internal static bool TryGetCached(string key, out object obj) => s_Cache.TryGetValue(key, out obj!);

    internal static void AddToCache(string key, string path, object obj)
    {
        s_Cache[key] = obj;
        s_PathOf[obj] = path;
    }

    /// <summary>Whether the file may load as <paramref name="wanted"/>; <paramref name="actual"/> names what it is.</summary>
    internal static bool MayHoldType(ContentEntry entry, Type wanted, out string actual)
    {
        actual = "file";
        if (!entry.IsJson)
        {
            actual = System.IO.Path.GetExtension(entry.Path) + " file";
            if (wanted == typeof(SceneAsset)) return false;
            return wanted.IsAssignableFrom(typeof(TextAsset)) || wanted.IsAssignableFrom(typeof(BinaryAsset)) || ImporterFor(entry.Path, wanted) is not null;
        }
        if (wanted.IsAssignableFrom(typeof(TextAsset))) { actual = "JSON file"; if (wanted == typeof(TextAsset)) return true; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Catalogue.FullPath(entry.Path)), ContentCatalogue.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("$type", out var t) || t.ValueKind != JsonValueKind.String)
                return true; // the load itself reports what is wrong
            var name = t.GetString()!;
            actual = name == "Scene" ? "scene" : name == "Template" ? "template" : name;
            if (name == "Scene") return wanted == typeof(SceneAsset);
            if (wanted == typeof(SceneAsset)) return false;
            if (name == "Template") return wanted.IsAssignableFrom(typeof(SceneObject)) || typeof(Component).IsAssignableFrom(wanted) || wanted.IsInterface;
            var type = TypeRegistry.Find(name);
            return type is null || wanted.IsAssignableFrom(type);
        }
        catch (Exception e) when (e is JsonException or IOException or AmbiguousTypeException)
        {
            return true;
        }
    }

    internal static IContentImporter? ImporterFor(string path, Type wanted)
    {
        var ext = System.IO.Path.GetExtension(path);
        foreach (var t in TypeRegistry.Importers.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var attr = (ContentImporterAttribute?)Attribute.GetCustomAttribute(t, typeof(ContentImporterAttribute));
            if (attr is null || !attr.Extensions.Any(x => string.Equals(x, ext, StringComparison.OrdinalIgnoreCase))) continue;
            var importer = (IContentImporter)Activator.CreateInstance(t)!;
            if (wanted.IsAssignableFrom(importer.AssetType)) return importer;
        }
        return null;
    }

    /// <summary>The asset's name: the file name without ".json" and without a ".asset", ".template" or ".scene" before it.</summary>
    internal static string NameFromPath(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) name = name[..^5];
        foreach (var suffix in new[] { ".asset", ".template", ".scene" })
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) name = name[..^suffix.Length];
        return name;
    }
}

/// <summary>
/// One load and everything it pulls in. Assets are made and filled here and become visible (cached, enabled)
/// only at <see cref="Commit"/>; after an error <see cref="Rollback"/> drops them all.
/// </summary>
internal sealed class AssetLoadTransaction
{
    private static readonly HashSet<string> s_AssetReserved = new(StringComparer.Ordinal) { "guid", "name" };
    private static readonly HashSet<string> s_TemplateKeys = new(StringComparer.Ordinal) { "guid", "name", "$type", "root", "abstract" };

    private readonly Dictionary<string, (string path, object obj)> m_Pending = new(StringComparer.Ordinal);
    private readonly List<object> m_Finished = new();
    private readonly List<ObjectBuilder> m_Builders = new();

    private readonly Dictionary<string, ContentEntry?> m_Resolved = new(StringComparer.Ordinal);

    public object LoadForReference(string key, Type wanted, string fromFile, string fieldPath)
    {
        ContentEntry? entry;
        try
        {
            if (!m_Resolved.TryGetValue(key, out entry)) m_Resolved[key] = entry = AssetDatabase.Catalogue.Resolve(key);
        }
        catch (IOException e)
        {
            throw new ContentException(fromFile, fieldPath, $"cannot read '{key}': {e.Message}", e);
        }
        if (entry is null)
        {
            var missingBinary = ContentCatalogue.NormalizePath(key) is { } p && !p.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && System.IO.Path.HasExtension(p);
            throw new ContentException(fromFile, fieldPath, missingBinary
                ? $"missing file '{key}' (no such file in the content folder)"
                : $"unknown reference '{key}': no content file has that path or GUID");
        }
        var dup = AssetDatabase.Catalogue.DuplicateOf(entry.Guid);
        if (dup is not null && ContentCatalogue.LooksLikeGuid(key))
            throw new ContentException(fromFile, fieldPath, $"GUID '{key}' is claimed by two files: {dup}");
        return LoadEntry(entry, wanted, fromFile, fieldPath);
    }

    /// <summary>Loads one file as <paramref name="wanted"/> (or anything, for EngineObject/object).</summary>
    public object LoadEntry(ContentEntry entry, Type wanted, string? fromFile, string fromPath)
    {
        var asText = wanted == typeof(TextAsset);
        if (!entry.IsJson || asText)
        {
            // one object per file and importer, whatever base type the field asks for
            IContentImporter? importer = null;
            string kind;
            if (asText) kind = nameof(TextAsset);
            else if ((importer = AssetDatabase.ImporterFor(entry.Path, wanted)) is not null) kind = importer.GetType().FullName!;
            else if (wanted.IsAssignableFrom(typeof(BinaryAsset))) kind = nameof(BinaryAsset);
            else if (wanted.IsAssignableFrom(typeof(TextAsset))) kind = nameof(TextAsset);
            else
                throw new ContentException(fromFile ?? entry.Path, fromPath, $"'{entry.Path}' cannot be read as a {TypeRegistry.NameOf(wanted)} (no importer for {System.IO.Path.GetExtension(entry.Path)} makes one)");
            var bkey = $"{entry.Path}|{kind}";
            if (AssetDatabase.TryGetCached(bkey, out var bcached)) return bcached;
            if (m_Pending.TryGetValue(bkey, out var bpending)) return bpending.obj;
            return Import(entry, importer, kind, bkey, fromFile, fromPath);
        }
        var key = entry.Path;
        if (AssetDatabase.TryGetCached(key, out var cached)) return cached;
        if (m_Pending.TryGetValue(key, out var pending)) return pending.obj;

        var doc = AssetDatabase.Catalogue.ReadJson(entry, out var bytes);
        using (doc)
        {
            try
            {
                return LoadJson(entry, doc.RootElement, wanted, key, fromFile, fromPath);
            }
            catch (ContentException e)
            {
                throw JsonLines.Locate(e, entry.Path, bytes);
            }
        }
    }

    private object LoadJson(ContentEntry entry, JsonElement root, Type wanted, string key, string? fromFile, string fromPath)
    {
        {
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(entry.Path, "", $"expected a JSON object at the top, found {ContentReader.Kind(root)}");
            if (!root.TryGetProperty("$type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw new ContentException(entry.Path, "$type", "a content file needs \"$type\" (a data asset type, \"Template\" or \"Scene\")");
            if (root.TryGetProperty("guid", out var g) && (g.ValueKind != JsonValueKind.String || !Guid.TryParse(g.GetString(), out _)))
                throw new ContentException(entry.Path, "guid", $"expected GUID text such as \"{Guid.NewGuid():D}\", found {ContentReader.Kind(g)}");
            var typeName = typeEl.GetString()!;
            var name = AssetDatabase.NameFromPath(entry.Path);
            if (root.TryGetProperty("name", out var nameEl))
                name = nameEl.ValueKind == JsonValueKind.String ? nameEl.GetString()! : throw new ContentException(entry.Path, "name", $"expected text, found {ContentReader.Kind(nameEl)}");

            if (typeName == "Scene")
                throw fromFile is null
                    ? new ContentException(entry.Path, "$type", "is a scene; load it with SceneManager.LoadSceneAsync")
                    : new ContentException(fromFile, fromPath, $"'{entry.Path}' is a scene; refer to it from a scene reference field");

            if (typeName == "Template")
            {
                if (!wanted.IsAssignableFrom(typeof(SceneObject)))
                    throw new ContentException(fromFile ?? entry.Path, fromPath, $"'{entry.Path}' is a template, but a {TypeRegistry.NameOf(wanted)} is wanted");
                return LoadTemplate(entry, root, name, key);
            }

            Type? type;
            try { type = TypeRegistry.Find(typeName); }
            catch (AmbiguousTypeException ex) { throw new ContentException(entry.Path, "$type", ex.Message); }
            if (type is null) throw new ContentException(entry.Path, "$type", $"unknown type '{typeName}'");
            // a file holds a data asset, or a shared plain object (a class with stored fields and no engine base)
            if (type.IsAbstract || type.IsValueType || (typeof(EngineObject).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type)))
                throw new ContentException(entry.Path, "$type", $"{typeName} is not a data asset type (a file holds a data asset, a \"Template\" or a \"Scene\")");
            if (!wanted.IsAssignableFrom(type))
                throw new ContentException(fromFile ?? entry.Path, fromPath, $"'{entry.Path}' is a {typeName}, but a {TypeRegistry.NameOf(wanted)} is wanted");
            object asset;
            try
            {
                asset = Activator.CreateInstance(type, true)!;
            }
            catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                throw new ContentException(entry.Path, "$type", $"cannot create {typeName}: {(ex.InnerException ?? ex).Message}", ex);
            }
            if (asset is EngineObject named) named.Name = name;
            m_Pending[key] = (entry.Path, asset);
            var reader = new ContentReader(entry.Path, this, null);
            reader.ReadFields(root, asset, "", s_AssetReserved);
            RequiredReferences.Check(asset, "", reader);
            m_Finished.Add(asset);
            return asset;
        }
    }

    private object LoadTemplate(ContentEntry entry, JsonElement root, string name, string key)
    {
        foreach (var p in root.EnumerateObject())
            if (!s_TemplateKeys.Contains(p.Name))
                throw new ContentException(entry.Path, p.Name, $"unknown key '{p.Name}' in a template (allowed: guid, name, $type, root, abstract)");
        if (!root.TryGetProperty("root", out var rootObj)) throw new ContentException(entry.Path, "root", "a template needs \"root\": the object it copies");
        var builder = new ObjectBuilder(entry.Path, this);
        m_Builders.Add(builder);
        var holder = new SceneObject($"(template) {entry.Path}", AssetDatabase.TemplateScene, false);
        builder.Created.Add(holder);
        var obj = builder.CreateObject(rootObj, "root", AssetDatabase.TemplateScene, holder.Transform, variantRoot: true);
        if (!rootObj.TryGetProperty("name", out _)) obj.Name = name;
        if (root.TryGetProperty("abstract", out var abstractEl))
        {
            if (abstractEl.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new ContentException(entry.Path, "abstract", $"expected true or false, found {ContentReader.Kind(abstractEl)}");
            if (abstractEl.GetBoolean()) AssetDatabase.MarkBaseTemplate(obj);
        }
        m_Pending[key] = (entry.Path, obj);
        builder.ReadAllFields();
        m_Finished.Add(obj);
        return obj;
    }

    private object Import(ContentEntry entry, IContentImporter? importer, string kind, string key, string? fromFile, string fromPath)
    {
        var full = AssetDatabase.Catalogue.FullPath(entry.Path);
        object obj;
        try
        {
            if (importer is not null) obj = importer.Import(new ImportContext(entry.Path, full));
            else if (kind == nameof(BinaryAsset)) obj = new BinaryAsset(File.ReadAllBytes(full)) { ContentPath = entry.Path };
            else
            {
                var t = new TextAsset();
                t.SetBytes(File.ReadAllBytes(full));
                obj = t;
            }
        }
        catch (IOException e)
        {
            throw new ContentException(fromFile ?? entry.Path, fromPath, $"cannot read '{entry.Path}': {e.Message}", e);
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(entry.Path, "", $"import failed: {e.Message}", e);
        }
        if (obj is EngineObject eo && string.IsNullOrEmpty(eo.Name)) eo.Name = System.IO.Path.GetFileNameWithoutExtension(entry.Path);
        m_Pending[key] = (entry.Path, obj);
        m_Finished.Add(obj);
        return obj;
    }

    /// <summary>Makes everything loaded visible, then runs the assets' load steps (dependencies first).</summary>
    public void Commit()
    {
        foreach (var (key, (path, obj)) in m_Pending) AssetDatabase.AddToCache(key, path, obj);
        m_Pending.Clear();
        m_Builders.Clear();
        foreach (var o in m_Finished)
            if (o is DataAsset d) d.NotifyLoaded();
        m_Finished.Clear();
    }

    public void Rollback()
    {
        foreach (var b in m_Builders) b.TearDown();
        m_Builders.Clear();
        m_Pending.Clear();
        m_Finished.Clear();
    }
}
