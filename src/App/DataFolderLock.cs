using Engine;

namespace App;

/// <summary>
/// One App per data folder: the account file, the saves waiting for the server and the embedded server's database
/// there belong to one running game. The lock is a file in the folder held open, unshared, while the App runs; the
/// system lets go of it when the process ends, however it ends. A second App on the folder is told which one and how
/// to run side by side (its own folder), and exits.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "app.lock";

    private readonly FileStream m_Stream;

    private DataFolderLock(FileStream stream) => m_Stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null with the reason when another App holds it; null without a reason when the lock
    /// cannot be made at all (a read-only or full folder: the game then shows that folder's own error).
    /// </summary>
    public static DataFolderLock? Take(string folder, out string? heldElsewhere)
    {
        heldElsewhere = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                // who holds it, for a look by hand; the lock itself is the open file
                stream.SetLength(0);
                using var writer = new StreamWriter(stream, leaveOpen: true);
                writer.Write($"{Environment.ProcessId}\n");
            }
            catch (IOException)
            {
                // the note is a courtesy; the lock holds without it
            }
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (IsHeldByAnother(path, e))
        {
            heldElsewhere = $"another copy of the game is running on the data folder {folder} (it holds {path}). Close it first, or give "
                + "this one a folder of its own: set RAIDMERGE_DATA_DIR to another folder and start it with --server-port 0.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder {folder} cannot be locked ({e.Message}); the game starts without the lock.");
            return null;
        }
    }

    // the lock file is there, yet opening it unshared failed: another process has it open (a full disk fails only
    // the making of a new file, a read-only folder with an access error)
    private static bool IsHeldByAnother(string path, IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path);

    public void Dispose() => m_Stream.Dispose();
}
