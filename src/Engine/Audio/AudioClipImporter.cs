namespace Engine.Audio;

/// <summary>Sound files referenced from an <see cref="AudioClip"/> field.</summary>
[ContentImporter(".wav", ".ogg", ".mp3")]
public sealed class AudioClipImporter : IContentImporter
{
    public Type AssetType => typeof(AudioClip);

    public object Import(ImportContext context) => new AudioClip(context.FullPath, context.Name);
}
