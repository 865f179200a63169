using Corvane.Persistency;

namespace Corvane.Authentication;

/// <summary>A stored account file that can name itself (in errors about it).</summary>
public interface IAccountFile
{
    string FilePath { get; }
}

/// <summary>
/// The store of "account.json": one JSON object, replaced atomically (temporary file, then
/// rename) and readable by the owner only, since it holds the account's security token.
/// </summary>
public class AccountFilePersistency : IFilePersistency, IAccountFile
{
    public const string FileName = "account.json";

    private readonly ISerializer serializer;

    public AccountFilePersistency(string filePath) : this(filePath, new Corvane.Persistency.Json.JsonSerializer()) { }

    public AccountFilePersistency(string filePath, ISerializer serializer)
    {
        if (!FilePersistency.IsValid(filePath) || serializer == null) throw new InvalidFilePersistencyParametersException(filePath, serializer);
        FilePath = filePath;
        this.serializer = serializer;
    }

    public string FilePath { get; }

    public T? Read<T>() => (T?)Read(typeof(T));

    public T? Read<T>(string subPath) => (T?)Read(subPath, typeof(T));

    public object? Read(Type type) => File.Exists(FilePath) ? serializer.DeserializeObject(File.ReadAllBytes(FilePath), type) : null;

    public object? Read(string subPath, Type type) => throw new NotSupportedException("The account file has no sub paths");

    public void Write(object? value) => WriteOwnerOnly(FilePath, serializer.SerializeObject(value));

    public void Write(string subPath, object? value) => throw new NotSupportedException("The account file has no sub paths");

    public void Delete(string subPath) => throw new NotSupportedException("The account file has no sub paths");

    public void Delete()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }

    internal static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
        var temporary = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temporary, path, true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { }
            throw;
        }
    }
}
