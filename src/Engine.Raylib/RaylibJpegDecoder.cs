using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>JPEG pictures decoded by raylib's image loader (no window needed), as RGBA bytes, top row first.</summary>
public sealed class RaylibJpegDecoder : IJpegDecoder
{
    private static readonly sbyte[] s_Jpg = ".jpg\0"u8.ToArray().Select(b => (sbyte)b).ToArray();

    public string Name => "raylib's JPEG loader";

    /// <summary>Installs the decoder for the video player, unless one is installed already.</summary>
    public static void Install() => VideoDecoders.Jpeg ??= new RaylibJpegDecoder();

    public unsafe bool Decode(ReadOnlySpan<byte> jpeg, ref byte[]? rgba, out int width, out int height, out string? error)
    {
        width = height = 0;
        error = null;
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            error = "the bytes are not a JPEG picture";
            return false;
        }
        Raylib_cs.Image image;
        fixed (sbyte* type = s_Jpg)
        fixed (byte* data = jpeg)
            image = RL.LoadImageFromMemory(type, data, jpeg.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                error = "the JPEG picture could not be read";
                return false;
            }
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(&image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            var bytes = width * height * 4;
            if (rgba is null || rgba.Length < bytes) rgba = new byte[bytes];
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(rgba);
            return true;
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
        }
    }
}

/// <summary>Pictures written as JPEG by raylib's image writer (recording a video, making a test clip).</summary>
public static class RaylibJpegEncoder
{
    /// <summary>The JPEG bytes of an RGBA picture (four bytes a pixel, top row first).</summary>
    public static unsafe byte[] Encode(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few bytes for the picture", nameof(rgba));
        var file = Path.Combine(Path.GetTempPath(), $"frame-{Guid.NewGuid():N}.jpg");
        try
        {
            fixed (byte* p = rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                if (!RL.ExportImage(image, file)) throw new IOException($"raylib could not write the JPEG picture '{file}'");
            }
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The image file (a screenshot) resized to the size, as JPEG bytes.</summary>
    public static unsafe byte[] EncodeResized(string imagePath, int width, int height)
    {
        var image = RL.LoadImage(imagePath);
        if (image.Data == null) throw new IOException($"raylib could not read the picture '{imagePath}'");
        try
        {
            RL.ImageResize(&image, width, height);
            RL.ImageFormat(&image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            return Encode(new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray(), width, height);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        return Encode(rgba, width, height);
    }
}
