using System.Text;

namespace Engine;

/// <summary>
/// Marks an <see cref="IContentImporter"/> and names the file extensions it reads (".png", ".wav" ...).
/// Importers are found on their own in the loaded assemblies; the engine areas that own binary asset types
/// (textures, sprites, fonts, audio clips, meshes) add theirs.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentImporterAttribute : Attribute
{
    public ContentImporterAttribute(params string[] extensions) => Extensions = extensions;

    public string[] Extensions { get; }
}

/// <summary>Turns a binary content file into an asset object (any class). Needs a public parameterless constructor.</summary>
public interface IContentImporter
{
    /// <summary>The type the importer makes; a reference from a field of this type (or a base) uses it.</summary>
    Type AssetType { get; }

    object Import(ImportContext context);
}

/// <summary>What an importer is given: the file and its content path.</summary>
public sealed class ImportContext
{
    internal ImportContext(string contentPath, string fullPath)
    {
        ContentPath = contentPath;
        FullPath = fullPath;
    }

    /// <summary>Path relative to the content folder, with '/' separators.</summary>
    public string ContentPath { get; }

    public string FullPath { get; }

    /// <summary>The file name without its extension (the asset's name).</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(ContentPath);

    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);

    public string ReadAllText() => File.ReadAllText(FullPath, Encoding.UTF8);
}

/// <summary>A text file of the content (any extension), read whole.</summary>
public sealed class TextAsset : DataAsset
{
    private byte[]? m_Bytes;

    public TextAsset() { }

    public TextAsset(string text) => Text = text;

    public string Text { get; internal set; } = "";

    public byte[] Bytes => m_Bytes ??= Encoding.UTF8.GetBytes(Text);

    internal void SetBytes(byte[] bytes)
    {
        m_Bytes = bytes;
        Text = Encoding.UTF8.GetString(bytes);
    }

    public override string ToString() => Text;
}

/// <summary>The raw bytes of a binary content file that no importer claims.</summary>
public sealed class BinaryAsset : DataAsset
{
    public BinaryAsset() { }

    public BinaryAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; internal set; } = Array.Empty<byte>();

    /// <summary>Content path of the file the bytes came from.</summary>
    public string ContentPath { get; internal set; } = "";
}
