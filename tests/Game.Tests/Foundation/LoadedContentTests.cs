/*
 * Guards shipped content against unintended change by turning each loaded file into text and
 * comparing a hash of that text with a stored line. LoadedContentTests gathers the paths, loads
 * them through AssetDatabase and checks in both directions: shipped files against the record, and
 * recorded paths against what is shipped. LoadedDescription produces the text by walking an object
 * tree or a single asset recursively, with StoredFields choosing the fields. Since only hashes are
 * recorded, any change to the text format, even to spacing, calls for writing the record afresh. A
 * second test checks that the text is fine enough to show small edits.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game.Tests.Foundation;

/// <summary>
/// What every shipped template and data asset loads as, held against a record: a file rewritten in a shorter form (a
/// variant of a base template, a panel built from a shared one) must keep its GUID and load to the same objects,
/// components and field values. The record holds one line per file: path, GUID and a hash of a canonical description
/// of the loaded result. Set RAIDMERGE_WRITE_LOADED_CONTENT=1 to write the record afresh after a change meant to alter
/// what loads; a mismatch writes the descriptions of the files that differ to the temp folder, and
/// RAIDMERGE_LOADED_CONTENT_DUMP=DIR writes every file's description there.
/// </summary>
public sealed class LoadedContentTests : IDisposable
{
    /// <summary>
    /// Content path, engine state and console logging are static, so values left by an earlier test
    /// are cleared before anything loads.
    /// </summary>
    public LoadedContentTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose() => Log.WriteToConsole = true;

    private static string RecordPath => Path.GetFullPath(Path.Combine(Application.ContentPath, "..", "tests", "Game.Tests", "Foundation", "LoadedContent.txt"));

    /// <summary>The JSON files the asset database loads: every content file but scenes and the folders read as plain files.</summary>
    private static List<string> LoadableFiles()
    {
        var root = Path.GetFullPath(Application.ContentPath);
        // Paths are made relative with forward slashes and sorted ordinally, so they read the same
        // on each platform. Only the content.json at the root is left out, as the whole relative
        // path is compared. The slash added to a skipped folder keeps a folder whose name merely
        // begins the same way. Scenes are recognised by their raw text, including the single space
        // after the colon.
        return Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => p != "content.json" && !ContentValidator.SkippedFolders.Any(s => p.StartsWith(s + "/", StringComparison.Ordinal)))
            .Where(p => !File.ReadAllText(Path.Combine(root, p)).Contains("\"$type\": \"Scene\"", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
    }

    [Fact]
    public void Every_template_and_data_asset_keeps_its_guid_and_loads_as_recorded()
    {
        var now = new SortedDictionary<string, (string Guid, string Hash, string Text)>(StringComparer.Ordinal);
        foreach (var path in LoadableFiles())
        {
            var loaded = AssetDatabase.Load<object>(path);
            var text = LoadedDescription.Of(loaded);
            // The first 16 hex digits, 64 bits of the SHA-256, are kept; the text stays beside
            // them so that a mismatch can be written out without loading again.
            now[path] = (AssetDatabase.GetGuid(path) ?? "", Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16], text);
        }
        var lines = now.Select(e => $"{e.Key} {e.Value.Guid} {e.Value.Hash}").ToList();
        // Runs before the record is written or compared, so a dump can be had together with
        // either. AI/Monsters/Brute.json becomes AI_Monsters_Brute.json.txt.
        if (Environment.GetEnvironmentVariable("RAIDMERGE_LOADED_CONTENT_DUMP") is { Length: > 0 } dump)
            foreach (var (path, entry) in now)
            {
                Directory.CreateDirectory(dump);
                File.WriteAllText(Path.Combine(dump, path.Replace('/', '_') + ".txt"), entry.Text);
            }
        // Returns before the comparison, so a run with this variable set passes without checking
        // anything.
        if (Environment.GetEnvironmentVariable("RAIDMERGE_WRITE_LOADED_CONTENT") == "1")
        {
            File.WriteAllLines(RecordPath, lines);
            return;
        }
        // A line is split on single spaces into path, GUID and hash, so a path must hold no space.
        // An empty GUID still leaves the hash in third place, and a path recorded twice makes
        // ToDictionary throw.
        var recorded = File.ReadAllLines(RecordPath).Where(l => l.Length > 0).ToDictionary(l => l.Split(' ')[0], StringComparer.Ordinal);
        var faults = new List<string>();
        var folder = Path.Combine(Path.GetTempPath(), $"raidmerge-loaded-content-{Guid.NewGuid():N}");
        foreach (var (path, (guid, hash, text)) in now)
        {
            if (!recorded.TryGetValue(path, out var line))
            {
                faults.Add($"{path}: not in the record");
                continue;
            }
            var parts = line.Split(' ');
            // GUID and hash are checked separately, so one file can report two faults; faults are
            // collected and asserted together at the end.
            if (parts[1] != guid) faults.Add($"{path}: GUID {guid}, recorded {parts[1]}");
            if (parts[2] != hash)
            {
                Directory.CreateDirectory(folder);
                var file = Path.Combine(folder, path.Replace('/', '_') + ".txt");
                File.WriteAllText(file, text);
                faults.Add($"{path}: loads differently from the record (now: {file})");
            }
        }
        faults.AddRange(recorded.Keys.Where(p => !now.ContainsKey(p)).Select(p => $"{p}: recorded, no longer shipped"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_description_changes_with_a_childs_placement_and_a_colour_inside_a_material_list()
    {
        var brute = AssetDatabase.Load<SceneObject>("AI/Monsters/Brute.json");
        var text = LoadedDescription.Of(brute);
        // Shows that a reference to a child of the same template is written as a path from its
        // root.
        Assert.Contains("ref self/Head[", text);
        var limb = brute.Transform.Find("ArmL/Limb")!;
        limb.LocalPosition += new Vector3(0, 0.01f, 0);
        var moved = LoadedDescription.Of(brute);
        Assert.NotEqual(text, moved);
        // the body in the fist's colour: one entry of a material list differs
        var body = brute.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        body.SharedMaterial = brute.Transform.Find("ArmL/FistL")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial;
        // Compared with the text taken after the move, not with the first one, so the material
        // alone must account for the difference.
        Assert.NotEqual(moved, LoadedDescription.Of(brute));
    }
}

/// <summary>
/// A canonical text of a loaded template or data asset: objects with their names, flags and placement, components in
/// order with every stored field; references to other files by path, references inside the file by object path.
/// </summary>
internal static class LoadedDescription
{
    public static string Of(object loaded)
    {
        var sb = new StringBuilder();
        var root = loaded as SceneObject;
        // A data asset goes in with top set; otherwise it would be recognised as loaded from a
        // file and described by nothing but its own path.
        if (root is not null) WriteObject(sb, root, root, 0);
        else WriteValue(sb, loaded, loaded.GetType(), null, 0, top: true);
        return sb.ToString();
    }

    /// <summary>
    /// Climbs from the object to the root, then reverses the names, giving for instance
    /// self/ArmL[2]/Limb[0]. The sibling index tells children of the same name apart. An object not
    /// under the root gives an empty string.
    /// </summary>
    private static string PathIn(SceneObject root, SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            parts.Add(t.SceneObject == root ? "self" : t.SceneObject.Name + "[" + t.GetSiblingIndexSafe() + "]");
            if (t.SceneObject == root) return string.Join("/", Enumerable.Reverse(parts));
        }
        return "";
    }

    private static int GetSiblingIndexSafe(this Transform t)
    {
        if (t.Parent is not { } p) return 0;
        for (var i = 0; i < p.ChildCount; i++) if (p.GetChild(i) == t) return i;
        return -1;
    }

    /// <summary>
    /// The root counts as inside itself.
    /// </summary>
    private static bool Inside(SceneObject root, SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);

    /// <summary>
    /// Writes the object, then its components, then its children one level deeper, so reordering
    /// components or siblings changes the hash.
    /// </summary>
    private static void WriteObject(StringBuilder sb, SceneObject root, SceneObject o, int depth)
    {
        var t = o.Transform;
        Indent(sb, depth);
        sb.Append("object ").Append(o.Name).Append(" active=").Append(o.ActiveSelf).Append(" layer=").Append(o.Layer).Append(" tag=").Append(o.Tag)
            .Append(" pos=").Append(F(t.LocalPosition)).Append(" rot=").Append(F(t.LocalRotation)).Append(" scale=").Append(F(t.LocalScale)).Append('\n');
        var index = new Dictionary<Type, int>();
        foreach (var c in o.Components)
        {
            Indent(sb, depth + 1);
            sb.Append("component ").Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled).Append('\n');
            foreach (var f in StoredFields.Of(c.GetType()))
            {
                Indent(sb, depth + 2);
                sb.Append(f.Name).Append(" = ");
                WriteValue(sb, f.GetValue(c), f.FieldType, root, depth + 2, top: false);
                sb.Append('\n');
            }
        }
        for (var i = 0; i < t.ChildCount; i++) WriteObject(sb, root, t.GetChild(i).SceneObject, depth + 1);
    }

    /// <summary>
    /// Round-trip format in the invariant culture: a shift of 0.01 is not rounded away, and a
    /// machine with a decimal comma yields the same hash.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string F(Vector3 v) => $"[{F(v.X)},{F(v.Y)},{F(v.Z)}]";

    private static string F(Quaternion q) => $"[{F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)}]";

    /// <summary>
    /// The order of the checks matters: strings and dictionaries are enumerable too, so they must
    /// be caught before the list branch, and engine references before their fields are opened up.
    /// </summary>
    private static void WriteValue(StringBuilder sb, object? v, Type declared, SceneObject? root, int depth, bool top)
    {
        switch (v)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                // Backslashes are doubled first; done later, this would double those added for
                // quotes and line breaks.
                sb.Append('"').Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n")).Append('"');
                return;
            case bool b:
                sb.Append(b);
                return;
            case float f:
                sb.Append(F(f));
                return;
            case double d:
                sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                return;
            case Enum e:
                sb.Append(e);
                return;
            // Limited to primitives and decimal, so that formattable structs such as Vector3 go on
            // to be written field by field.
            case IFormattable n when v.GetType().IsPrimitive || v is decimal:
                sb.Append(n.ToString(null, CultureInfo.InvariantCulture));
                return;
            case Delegate:
                sb.Append("delegate");
                return;
        }
        if (!top && v is EngineObject eo && Reference(eo, root) is { } reference)
        {
            sb.Append(reference);
            return;
        }
        if (v is IDictionary dict)
        {
            var entries = new List<(string Key, object? Value)>();
            foreach (DictionaryEntry de in dict) entries.Add((Convert.ToString(de.Key, CultureInfo.InvariantCulture) ?? "", de.Value));
            sb.Append('{');
            // Sorted by key text, so insertion order does not affect the hash; as text, 10 comes
            // before 2.
            foreach (var (key, value) in entries.OrderBy(x => x.Key, StringComparer.Ordinal))
            {
                sb.Append('\n');
                Indent(sb, depth + 1);
                sb.Append(key).Append(": ");
                WriteValue(sb, value, typeof(object), root, depth + 1, top: false);
            }
            sb.Append('}');
            return;
        }
        if (v is IEnumerable list)
        {
            sb.Append('[');
            // List order is kept, so moving an entry counts as a change.
            foreach (var item in list)
            {
                sb.Append('\n');
                Indent(sb, depth + 1);
                WriteValue(sb, item, typeof(object), root, depth + 1, top: false);
            }
            sb.Append(']');
            return;
        }
        // a plain class, a struct, or an asset made inside this file: its stored fields
        sb.Append(v.GetType().Name).Append(" {");
        // Stops the descent when plain objects refer back to each other; differences nested deeper
        // than this do not reach the hash.
        if (depth > 40)
        {
            sb.Append("...}");
            return;
        }
        var stored = StoredFields.Of(v.GetType());
        foreach (var f in stored)
        {
            sb.Append('\n');
            Indent(sb, depth + 1);
            sb.Append(f.Name).Append(" = ");
            WriteValue(sb, f.GetValue(v), f.FieldType, root, depth + 1, top: false);
        }
        // a value made of read-only properties (a colour): those
        if (stored.Count == 0 && v.GetType().IsValueType)
            foreach (var p in v.GetType().GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0))
            {
                sb.Append(' ').Append(p.Name).Append('=');
                WriteValue(sb, p.GetValue(v), p.PropertyType, root, depth + 1, top: false);
            }
        sb.Append('}');
    }

    /// <summary>"ref PATH" for an object of this file, "asset PATH" for one loaded from a file; none for one made inline.</summary>
    private static string? Reference(EngineObject o, SceneObject? root)
    {
        var (owner, component) = o switch
        {
            SceneObject so => (so, (Component?)null),
            Component c => (c.SceneObject, c),
            _ => ((SceneObject?)null, (Component?)null),
        };
        var suffix = component is null ? "" : ":" + component.GetType().Name;
        if (owner is not null)
        {
            // Tested before looking for an asset path, so that links within a template are written
            // relative to it. For a data asset root is null and this step is skipped.
            if (root is not null && Inside(root, owner)) return "ref " + PathIn(root, owner) + suffix;
            // Climbs to the topmost object, whose path names the file, and adds the way down from
            // it: asset AI/Monsters/Brute.json self/Head[1]. If the top has no path, only the
            // owner's name is left to write.
            var top = owner;
            while (top.Transform.Parent is { } p) top = p.SceneObject;
            return AssetDatabase.GetPath(top) is { } tp ? $"asset {tp} {PathIn(top, owner)}{suffix}" : $"object {owner.Name}{suffix}";
        }
        // Null sends the caller on to write the asset's content in place.
        return AssetDatabase.GetPath(o) is { } path ? "asset " + path : null;
    }
}
