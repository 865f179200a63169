/*
 * Points Application.ContentPath at a new, uniquely named temporary folder until Dispose puts the
 * earlier path back, so nested instances have to be disposed in reverse order.
 */
using Engine;

namespace Game.Tests.Support;

/// <summary>A throw-away content folder for one test: write files, point the engine at it, delete it after.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string m_Previous;

    public ContentFolder()
    {
        m_Previous = Application.ContentPath;
        Root = Path.Combine(Path.GetTempPath(), "game-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Application.ContentPath = Root;
    }

    public string Root { get; }

    /// <summary>
    /// The path is relative to Root, missing folders are created, and the return value lets calls
    /// be chained.
    /// </summary>
    public ContentFolder Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public void Dispose()
    {
        Application.ContentPath = m_Previous;
        // An IOException, such as a file still held open, leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
