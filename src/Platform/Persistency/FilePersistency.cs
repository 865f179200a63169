/*
 * Stores objects as files, with the byte format left to an ISerializer. The public methods of
 * FilePersistency pick a path, either the configured one or one that FullPath has checked, and
 * pass it to ReadFile, WriteFile or DeleteFile. Nothing is cached, so each read goes to the disk.
 * JsonSerializer is the JSON format for it and shares its default settings across the process.
 */
using System.Text;
using System.Text.Json;
using Corvane.Platform.Utilities;

namespace Corvane.Persistency
{
    public interface ISerializer
    {
        T DeserializeObject<T>(byte[] bytes);
        object? DeserializeObject(byte[] bytes, Type type);
        byte[] SerializeObject(object? value);
    }

    public interface IFilePersistency
    {
        T? Read<T>();
        T? Read<T>(string subPath);
        object? Read(Type type);
        object? Read(string subPath, Type type);
        void Write(object? value);
        void Write(string subPath, object? value);
        void Delete(string subPath);
        void Delete();
    }

    public class InvalidFilePersistencyParametersException : Exception
    {
        public InvalidFilePersistencyParametersException(string? filepath, ISerializer? serializer)
            : base(string.Format("Error trying to create new FilePersistency with parameters: filepath: `{0}`, serializer: `{1}`",
                filepath, serializer?.ToString() ?? ""))
        {
        }
    }

    /// <summary>
    /// One object in one file, or objects in files below one folder, through a serializer.
    /// Writes replace the file atomically; sub paths may not leave the folder.
    /// </summary>
    public class FilePersistency : IFilePersistency
    {
        private readonly string filepath;
        private readonly ISerializer serializer;

        /// <summary>
        /// Checks the form of the path only. Whether the file or folder exists matters later: a
        /// read then gives the default, and a write into a missing folder throws.
        /// </summary>
        public FilePersistency(string? filepath, ISerializer? serializer)
        {
            if (!IsValid(filepath) || serializer == null)
                throw new InvalidFilePersistencyParametersException(filepath, serializer);
            this.filepath = filepath!;
            this.serializer = serializer;
        }

        /// <summary>
        /// Refuses null, empty and any character the running system forbids in paths, so the answer
        /// for the same text can differ between systems.
        /// </summary>
        public static bool IsValid(string? path) =>
            !string.IsNullOrEmpty(path) && path.IndexOfAny(Path.GetInvalidPathChars()) < 0;

        public T? Read<T>() => Cast<T>(ReadFile(filepath, typeof(T)));

        public T? Read<T>(string subPath) => Cast<T>(ReadFile(FullPath(subPath), typeof(T)));

        public object? Read(Type type) => ReadFile(filepath, type);

        public object? Read(string subPath, Type type) => ReadFile(FullPath(subPath), type);

        public void Write(object? value) => WriteFile(filepath, value);

        public void Write(string subPath, object? value) => WriteFile(FullPath(subPath), value);

        public void Delete(string subPath) => DeleteFile(FullPath(subPath));

        public void Delete() => DeleteFile(filepath);

        /// <summary>The folder path, a slash and the sub path; a sub path that leads outside the folder is refused.</summary>
        internal string FullPath(string subPath)
        {
            ArgumentNullException.ThrowIfNull(subPath);
            var full = filepath + "/" + subPath;
            // The root ends in exactly one separator, so a sibling with the same beginning does
            // not match. With the folder /data/save, "../save2/a" resolves to /data/save2/a, which
            // does not start with /data/save/ and is refused, while "x/../a" resolves to
            // /data/save/a and passes.
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(filepath)) + Path.DirectorySeparatorChar;
            // The rooted test is needed on its own: joined after the folder, a path such as "/a"
            // would resolve to a place inside it and pass the prefix test.
            if (Path.IsPathRooted(subPath) || !Path.GetFullPath(full).StartsWith(root, StringComparison.Ordinal))
                throw new ArgumentException($"The sub path leaves the folder of this persistency: {subPath}", nameof(subPath));
            return full;
        }

        // Absent stays absent (the type's default); a stored object of another type is a cast error.
        private static T? Cast<T>(object? value) => value == null ? default : (T)value;

        /// <summary>
        /// Null means the file is absent, or that the serializer returned null for its content;
        /// callers cannot tell these apart.
        /// </summary>
        private object? ReadFile(string path, Type type)
        {
            if (!File.Exists(path)) return null;
            return serializer.DeserializeObject(File.ReadAllBytes(path), type);
        }

        private void WriteFile(string path, object? value)
        {
            // The store writes into an existing folder; it never creates one.
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
            // The value is serialized before the file is touched, so a serializer that throws
            // leaves the stored file as it was.
            global::Engine.AtomicFile.WriteAllBytes(path, serializer.SerializeObject(value));
        }

        private static void DeleteFile(string path)
        {
            // File.Delete throws when the folder is missing; the check makes deleting something
            // absent a quiet no-op there too.
            if (File.Exists(path)) File.Delete(path);
        }
    }
}

namespace Corvane.Persistency.Json
{
    /// <summary>JSON over UTF-8 (no byte-order mark), with the declared member names.</summary>
    public class JsonSerializer : ISerializer
    {
        private readonly JsonSerializerOptions settings;

        /// <summary>
        /// Takes the defaults at construction, so assigning DefaultSettings later reaches only
        /// serializers made after that.
        /// </summary>
        public JsonSerializer() : this(DefaultSettings) { }

        public JsonSerializer(JsonSerializerOptions settings) => this.settings = settings;

        /// <summary>Process-wide defaults; public fields are written too, as the libraries' records use them.</summary>
        public static JsonSerializerOptions DefaultSettings { get; set; } = new() { IncludeFields = true };

        public T DeserializeObject<T>(byte[] bytes) => System.Text.Json.JsonSerializer.Deserialize<T>(Decode(bytes), settings)!;

        public object? DeserializeObject(byte[] bytes, Type type) => System.Text.Json.JsonSerializer.Deserialize(Decode(bytes), type, settings);

        /// <summary>
        /// Uses the runtime type, so members of a derived class are written even when the caller
        /// holds a base reference. A null value has no type; it goes through object and becomes the
        /// JSON text null.
        /// </summary>
        public byte[] SerializeObject(object? value) =>
            PlatformFiles.Utf8NoBom.GetBytes(System.Text.Json.JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), settings));

        private static string Decode(byte[] bytes)
        {
            var span = bytes.AsSpan();
            // Encoding.UTF8.GetString would keep a byte-order mark as a first character, which the
            // JSON parser rejects, so the three bytes are cut off before decoding.
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }
}
