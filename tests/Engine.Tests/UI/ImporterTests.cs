/*
 * Writes small images, a sprite description, a font and a sound into a temporary content folder
 * and checks that AssetDatabase loads each with the right values.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Tests.Content;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ImporterTests : UITestBase
{
    [Fact]
    public void SpritesFontsAndClipsLoadFromContentFiles()
    {
        using var content = new ContentFolder();
        content.WriteBytes("Ui/panel.png", ContentFolder.PngHeader(64, 32));
        content.Write("Ui/panel.sprite", """{"border": [8, 4, 8, 4], "pixels_per_unit": 200}""");
        content.WriteBytes("Ui/icon.png", ContentFolder.PngHeader(16, 16));
        var font = Font.Default.Path;
        content.WriteBytes("Fonts/Game.ttf", File.ReadAllBytes(font));
        content.WriteBytes("Sfx/click.wav", Wav(22050, 2205));

        var panel = AssetDatabase.Load<Sprite>("Ui/panel.png");
        Assert.Equal(new Vector4(8, 4, 8, 4), panel.Border);
        Assert.Equal(200f, panel.PixelsPerUnit);
        Assert.Equal(new Rect(0, 0, 64, 32), panel.Rect);
        Assert.Equal("Ui/panel.png", panel.Texture.SourcePath);
        // The icon has no .sprite file beside it, so its border must come out as zero.
        Assert.Equal(Vector4.Zero, AssetDatabase.Load<Sprite>("Ui/icon.png").Border);
        Assert.Equal(64, AssetDatabase.Load<Texture2D>("Ui/panel.png").Width);

        var f = AssetDatabase.Load<Font>("Fonts/Game.ttf");
        Assert.True(f.IsLoaded);
        var clip = AssetDatabase.Load<AudioClip>("Sfx/click.wav");
        // 2205 samples at 22050 per second last 0.1 seconds.
        Assert.Equal(0.1f, clip.Length, 3);
    }

    private static byte[] Wav(int rate, int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size field counts what follows it: 4 bytes for WAVE, 24 for the format chunk and 8
        // for the data header make 36, plus two bytes per sample.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        // Format 1 is plain PCM, here with one channel and 16 bits, so a sample frame takes 2
        // bytes and a second takes rate * 2.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }
}
