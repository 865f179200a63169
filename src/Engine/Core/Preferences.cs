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
        lock (s_Lock)
        {
            if (!Values.TryGetValue(key, out var v)) return defaultValue;
            return v switch
            {
                string s => s,
                NumberText n => n.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => defaultValue,
            };
        }
    }

    /// <summary>A whole number kept as a text entry: its text is written only into the saved file.</summary>
    private sealed class NumberText
    {
        public long Value;
    }

    /// <summary>
    /// Stores a whole number as a text entry (read back by <see cref="GetString"/>, saved as the same text): a count
    /// saved every minute of play, such as the play time, makes no new text each time.
    /// </summary>
    public static void SetNumberString(string key, long value)
    {
        lock (s_Lock)
        {
            var values = Values;
            if (values.TryGetValue(key, out var v) && v is NumberText held) held.Value = value;
            else values[key] = new NumberText { Value = value };
        }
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

    // saves go to the file one at a time (the foreground's and the background's); the store itself is locked only
    // while it is written out into the buffer, so the main thread's reads never wait for the disk
    private static readonly object s_FileLock = new();
    // a background save asked for and not yet begun: one at a time, since the one queued writes what the store holds
    // when it runs
    private static int s_SaveQueued;
    private static readonly BackgroundSave s_BackgroundSave = new();

    private sealed class BackgroundSave : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try
            {
                Write(background: true);
            }
            catch (Exception e)
            {
                Log.Exception(e, "saving preferences");
            }
        }
    }

    /// <summary>Writes the store to its file (temporary file, then rename).</summary>
    public static void Save() => Write(background: false);

    /// <summary>
    /// Writes the store to its file soon, on a pool thread: for saves made during play (the play time every minute of
    /// a raid), which neither hold up a frame for the disk nor make garbage on the main thread. A save or a reload
    /// made meanwhile writes it first; a failure is logged.
    /// </summary>
    public static void SaveInBackground()
    {
        if (Interlocked.Exchange(ref s_SaveQueued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(s_BackgroundSave, preferLocal: false);
    }

    /// <summary>Whether a background save is asked for and not yet written.</summary>
    internal static bool BackgroundSavePending
    {
        get
        {
            if (Volatile.Read(ref s_SaveQueued) != 0) return true;
            lock (s_FileLock) return false; // one being written is finished once the lock is had
        }
    }

    private static void Write(bool background)
    {
        lock (s_FileLock)
        {
            // a foreground save writes what a queued one would; a queued one already written has nothing left to do
            if (Interlocked.Exchange(ref s_SaveQueued, 0) == 0 && background) return;
            string path, tmp;
            var buffer = s_SaveBuffer;
            lock (s_Lock)
            {
                if (s_Values is null) return;
                var keys = s_SaveKeys;
                keys.Clear();
                keys.AddRange(s_Values.Keys);
                keys.Sort(s_Ordinal);
                buffer.ResetWrittenCount();
                var w = s_SaveWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
                w.Reset(buffer);
                w.WriteStartObject();
                Span<char> digits = stackalloc char[24];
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
                        case NumberText number:
                            number.Value.TryFormat(digits, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
                            w.WriteStartObject(k);
                            w.WriteString("string", digits[..length]);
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
                // a background save writes the values to the file they came from, even should the folder have
                // changed since it was asked for
                var current = CurrentFilePath;
                path = background && s_LoadedFrom is { } loaded ? loaded : current;
                tmp = path == current ? s_SaveTemporary ??= AtomicFile.TemporaryPathFor(current) : AtomicFile.TemporaryPathFor(path);
            }
            try
            {
                AtomicFile.WriteAllBytes(path, buffer.WrittenSpan, tmp);
            }
            catch
            {
                // should the failed file stay behind, the next save does not trip on it: it takes a new name
                lock (s_Lock) s_SaveTemporary = null;
                throw;
            }
        }
    }

    /// <summary>
    /// Forgets the in-memory store; the next read loads the file again (tests switch folders with this). A background
    /// save asked for before is written first, to the file its values came from.
    /// </summary>
    public static void Reload()
    {
        if (Volatile.Read(ref s_SaveQueued) != 0)
        {
            try { Write(background: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Exception(e, "saving preferences"); }
        }
        lock (s_FileLock)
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
