namespace Engine.UI;

/// <summary>Image files referenced from a <see cref="Sprite"/> field: a sprite over the whole image (no border).</summary>
[ContentImporter(".png", ".jpg", ".jpeg")]
public sealed class SpriteImporter : IContentImporter
{
    public Type AssetType => typeof(Sprite);

    public object Import(ImportContext context)
    {
        var (w, h) = TextureImporter.ReadSize(context.ReadAllBytes()) ?? throw new InvalidDataException($"'{context.ContentPath}' is not a PNG or JPEG image");
        var texture = new Texture2D(w, h) { Name = context.Name, SourcePath = context.ContentPath };
        var sprite = Sprite.FromTexture(texture);
        sprite.Name = context.Name;
        return sprite;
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
