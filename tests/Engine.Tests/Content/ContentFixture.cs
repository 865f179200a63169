namespace Engine.Tests.Content;

/// <summary>A throw-away content folder for one test: write files, point the engine at it, delete it after.</summary>
public sealed class ContentFolder : IDisposable
{

    private readonly string m_PreviousRoot;

    public ContentFolder()
    {
        m_PreviousRoot = Application.ContentPath;
        Root = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Application.ContentPath = Root;
    }

    public string Root { get; }

    public ContentFolder Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFolder WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public void Dispose()
    {
        Application.ContentPath = m_PreviousRoot;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
