using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Image files as <see cref="Texture2D"/>: the size is read from the file's header and <see cref="Texture2D.SourcePath"/>
/// names the file, which the host decodes and uploads.
/// </summary>
[ContentImporter(".png", ".jpg", ".jpeg")]
public sealed class TextureImporter : IContentImporter
{
    public Type AssetType => typeof(Texture2D);

    public object Import(ImportContext context)
    {
        var bytes = context.ReadAllBytes();
        var (w, h) = ReadSize(bytes) ?? throw new InvalidDataException($"'{context.ContentPath}' is not a PNG or JPEG image");
        return new Texture2D(w, h) { Name = context.Name, SourcePath = context.ContentPath };
    }

    /// <summary>Width and height from a PNG or JPEG header, or null.</summary>
    public static (int width, int height)? ReadSize(ReadOnlySpan<byte> b)
    {
        // PNG: signature, then the IHDR chunk with width and height
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(b[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(b[20..]));
        // JPEG: walk the segments to the first start-of-frame
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                var marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                var len = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
                i += 2 + len;
            }
        }
        return null;
    }
}
