namespace Engine.UI;

/// <summary>
/// Image files referenced from a <see cref="Sprite"/> field: a sprite over the whole image. A file beside the image
/// with the same name and the extension ".sprite" may give its slicing and placement as JSON:
/// <c>{"border": [left, bottom, right, top], "pivot": [x, y], "pixels_per_unit": 100}</c> (all optional).
/// </summary>
[ContentImporter(".png", ".jpg", ".jpeg")]
public sealed class SpriteImporter : IContentImporter
{
    public Type AssetType => typeof(Sprite);

    public object Import(ImportContext context)
    {
        var (w, h) = TextureImporter.ReadSize(context.ReadAllBytes()) ?? throw new InvalidDataException($"'{context.ContentPath}' is not a PNG or JPEG image");
        var texture = new Texture2D(w, h) { Name = context.Name, SourcePath = context.ContentPath };
        var border = System.Numerics.Vector4.Zero;
        var pivot = new System.Numerics.Vector2(0.5f);
        var ppu = 100f;
        var side = Path.ChangeExtension(context.FullPath, ".sprite");
        if (File.Exists(side))
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(side));
                var root = doc.RootElement;
                if (root.TryGetProperty("border", out var b))
                {
                    var v = b.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (v.Length != 4) throw new InvalidDataException($"'{side}': border needs four numbers (left, bottom, right, top)");
                    border = new System.Numerics.Vector4(v[0], v[1], v[2], v[3]);
                }
                if (root.TryGetProperty("pivot", out var p))
                {
                    var v = p.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (v.Length != 2) throw new InvalidDataException($"'{side}': pivot needs two numbers");
                    pivot = new System.Numerics.Vector2(v[0], v[1]);
                }
                if (root.TryGetProperty("pixels_per_unit", out var u)) ppu = u.GetSingle();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"'{side}' is not a valid sprite description: {e.Message}");
            }
        }
        return new Sprite(texture, new Rect(0, 0, w, h), pivot, ppu, border) { Name = context.Name };
    }
}

/// <summary>TrueType files referenced from a <see cref="Font"/> field; "Name-Bold.ttf" beside it becomes its bold face.</summary>
[ContentImporter(".ttf", ".otf")]
public sealed class FontImporter : IContentImporter
{
    public Type AssetType => typeof(Font);

    public object Import(ImportContext context)
    {
        var dir = Path.GetDirectoryName(context.FullPath) ?? "";
        var bold = Path.Combine(dir, context.Name + "-Bold" + Path.GetExtension(context.FullPath));
        return File.Exists(bold) ? Font.Load(context.FullPath, bold) : Font.Load(context.FullPath);
    }
}
