namespace Engine.Tests.Content;

/// <summary>A throw-away content folder for one test: write files, point the engine at it, delete it after.</summary>
public sealed class ContentFolder : IDisposable
{

    private readonly string m_PreviousRoot;

    /// <summary>The layers the test content is written against, declared as a game's project settings declare them.</summary>
    public const string TestProjectSettings = """
        {"$type": "ProjectSettings", "m_ProductName": "Content Tests", "m_Layers": {"6": "Player", "7": "Monster", "9": "Dark Room"}, "m_DarkLayers": ["Dark Room"]}
        """;

    public ContentFolder(bool withProjectSettings = true)
    {
        m_PreviousRoot = Application.ContentPath;
        Root = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (withProjectSettings) File.WriteAllText(Path.Combine(Root, ProjectSettings.FileName), TestProjectSettings);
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

    /// <summary>The first bytes of a PNG of that size: its signature and header chunk, all the importer reads.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        return b;
    }

    public void Dispose()
    {
        Application.ContentPath = m_PreviousRoot;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
