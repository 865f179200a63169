using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The key-value preference store, kept in "preferences.json" in the persistent-data folder.
/// Changes live in memory until <see cref="Save"/> (also run at quit); the file is replaced atomically.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object s_Lock = new();
    private static Dictionary<string, object>? s_Values;
    private static string? s_LoadedFrom;

    // the file's path as of the last setting of the data folder: reading a preference every frame makes no new
    // path and does not ask for the folder again
    private static string? s_CurrentPath;
    private static int s_CurrentPathFor;
    private static string? s_SaveTemporary;

    private static string CurrentFilePath
    {
        get
        {
            var changes = Application.PersistentDataPathChanges;
            if (s_CurrentPath is null || s_CurrentPathFor != changes)
            {
                s_CurrentPath = FilePath;
                s_CurrentPathFor = changes;
                // one temporary name per file for the whole run, made here on the first read: a save every minute
                // of play makes no new names
                s_SaveTemporary = AtomicFile.TemporaryPathFor(s_CurrentPath);
            }
            return s_CurrentPath;
        }
    }

    private static Dictionary<string, object> Values
    {
        get
        {
            var path = CurrentFilePath;
            if (s_Values is null || s_LoadedFrom != path)
            {
                s_Values = Load(path);
                s_LoadedFrom = path;
            }
            return s_Values;
        }
    }

    public static string FilePath => System.IO.Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key) { lock (s_Lock) return Values.ContainsKey(key); }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static void SetInt(string key, int value) { lock (s_Lock) Values[key] = value; }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static void SetFloat(string key, float value) { lock (s_Lock) Values[key] = value; }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (s_Lock) Values[key] = value;
    }

    public static void DeleteKey(string key) { lock (s_Lock) Values.Remove(key); }

    public static void DeleteAll() { lock (s_Lock) Values.Clear(); }

    // the play-time counter saves every minute in a raid: the text is written into kept buffers, not built as a tree
    private static readonly System.Buffers.ArrayBufferWriter<byte> s_SaveBuffer = new(4096); // the usual store fits: no growth mid-raid
    private static readonly List<string> s_SaveKeys = new();
    private static Utf8JsonWriter? s_SaveWriter;
    private static readonly Comparison<string> s_Ordinal = string.CompareOrdinal;

    /// <summary>Writes the store to its file (temporary file, then rename).</summary>
    public static void Save()
    {
        lock (s_Lock)
        {
            if (s_Values is null) return;
            var keys = s_SaveKeys;
            keys.Clear();
            keys.AddRange(s_Values.Keys);
            keys.Sort(s_Ordinal);
            var buffer = s_SaveBuffer;
            buffer.ResetWrittenCount();
            var w = s_SaveWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
            w.Reset(buffer);
            w.WriteStartObject();
            foreach (var k in keys)
            {
                switch (s_Values[k])
                {
                    case int i:
                        w.WriteStartObject(k);
                        w.WriteNumber("int", i);
                        w.WriteEndObject();
                        break;
                    case float f:
                        w.WriteStartObject(k);
                        w.WriteNumber("float", f);
                        w.WriteEndObject();
                        break;
                    case string text:
                        w.WriteStartObject(k);
                        w.WriteString("string", text);
                        w.WriteEndObject();
                        break;
                    default:
                        w.WriteNull(k);
                        break;
                }
            }
            w.WriteEndObject();
            w.Flush();
            keys.Clear();
            var path = CurrentFilePath;
            try
            {
                AtomicFile.WriteAllBytes(path, buffer.WrittenSpan, s_SaveTemporary ??= AtomicFile.TemporaryPathFor(path));
            }
            catch
            {
                s_SaveTemporary = null; // should the failed file stay behind, the next save does not trip on it: it takes a new name
                throw;
            }
        }
    }

    /// <summary>Forgets the in-memory store; the next read loads the file again (tests switch folders with this).</summary>
    public static void Reload()
    {
        lock (s_Lock)
        {
            s_Values = null;
            s_LoadedFrom = null;
        }
    }

    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            // a file that is JSON but not an object of entries is as damaged as one that is not JSON
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject node) throw new JsonException("the file does not hold an object of entries");
            foreach (var (k, v) in node)
            {
                if (v is not JsonObject o) continue;
                if (o["int"] is JsonValue iv && iv.TryGetValue(out int i)) values[k] = i;
                else if (o["float"] is JsonValue fv && fv.TryGetValue(out float f)) values[k] = f;
                else if (o["string"] is JsonValue sv && sv.TryGetValue(out string? s) && s is not null) values[k] = s;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentException) // ArgumentException: a key written twice
        {
            values.Clear(); // nothing half-read is kept
            var aside = path + ".corrupt";
            Log.Error($"Preferences file '{path}' is damaged ({e.Message}); it was moved to '{aside}' and preferences start empty.");
            try { File.Move(path, aside, true); } catch (IOException) { }
        }
        return values;
    }
}

/// <summary>Writes files so that a cut-short write never leaves a half-written file behind.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, (ReadOnlySpan<byte>)bytes);

    /// <summary>A fresh name for the temporary file a write to <paramref name="path"/> goes through.</summary>
    public static string TemporaryPathFor(string path) => path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, TemporaryPathFor(path));

    /// <summary>
    /// Writes through the given temporary file (in the file's own folder, so the rename stays on one disk), for a file
    /// saved again and again under a name its writer keeps (no other writer may use that name at the same time). A failed write leaves no temporary file behind.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string tmp)
    {
        try
        {
            Microsoft.Win32.SafeHandles.SafeFileHandle handle;
            try
            {
                handle = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write);
            }
            catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException)
            {
                // the folder is made only when it is missing, not on every write
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                if (string.IsNullOrEmpty(dir)) throw;
                Directory.CreateDirectory(dir);
                handle = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write);
            }
            using (handle)
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            // a write cut short leaves no temporary file behind
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
