/*
 * Plays single sound files directly on the audio device, outside the bank events. An AudioSource
 * or the static PlayClipAtPoint hands a clip to AudioSources.Start, which logs the request, loads
 * the file once per path through SoundEngine.Output and returns a voice id, or -1 for silence. The
 * source keeps that id to stop or query its sound. The log and the sound handles are static,
 * shared by the sources, and cleared when SoundEngine handles an engine reset.
 */
using System.Numerics;

namespace Engine.Audio;

/// <summary>A sound file for plain audio sources (not the event engine). The path is relative to content/ or absolute.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string? name = null)
    {
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
        // Needs Path set first, because FullPath is built from it. The file is read here once, so
        // a relative path resolves against the content folder in force at construction.
        Length = ReadWavLength(FullPath);
    }

    public string Name { get; }

    public string Path { get; }

    public string FullPath => System.IO.Path.IsPathRooted(Path) ? Path : System.IO.Path.Combine(Application.ContentPath, Path);

    /// <summary>Seconds, read from a WAV header (0 when unknown).</summary>
    public float Length { get; }

    /// <summary>
    /// Walks the RIFF chunks until "data" and divides its size by the byte rate from "fmt ": 352800
    /// bytes at 176400 bytes per second give 2 seconds. A "data" chunk met before "fmt " gives 0.
    /// </summary>
    private static float ReadWavLength(string path)
    {
        try
        {
            if (!File.Exists(path) || !path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return 0;
            using var r = new BinaryReader(File.OpenRead(path));
            if (new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    // Twelve bytes of the chunk are already read (2 + 2 + 4 + 4), so only the rest
                    // is skipped.
                    r.BaseStream.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0;
                else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        catch (IOException) { }
        return 0;
    }

    public override string ToString() => $"AudioClip '{Name}'";
}

/// <summary>One clip played by a plain source (bookkeeping).</summary>
public sealed record PlayedClip(string ClipName, string ObjectName, Vector3 Position, bool OneShot, int Frame);

/// <summary>What plain audio sources have played, for tests and tools.</summary>
public static class AudioSources
{
    private static readonly List<PlayedClip> s_Played = new();
    private static readonly Dictionary<string, int> s_Handles = new(StringComparer.OrdinalIgnoreCase);

    public static IReadOnlyList<PlayedClip> Played => s_Played;

    internal static void Reset()
    {
        // Handles are only meaningful to the output that issued them, so they must not outlive it.
        s_Played.Clear();
        s_Handles.Clear();
        AudioListener.ClearActive();
    }

    internal static int Start(AudioClip clip, float volume, bool loop, Vector3 position, string objectName, bool oneShot)
    {
        SoundEngine.EnsureInstalled();
        // Logged before the device check, so silent runs still record what was asked for.
        s_Played.Add(new PlayedClip(clip.Name, objectName, position, oneShot, Time.FrameCount));
        // Drops the oldest half in one go, so indexes into Played shift when this happens.
        if (s_Played.Count >= 8192) s_Played.RemoveRange(0, 4096);
        var output = SoundEngine.Output;
        if (!output.IsAvailable) return -1;
        if (!s_Handles.TryGetValue(clip.FullPath, out var h))
        {
            h = File.Exists(clip.FullPath) ? output.LoadSound(clip.FullPath) : -1;
            if (h < 0) Log.Warning($"Audio clip '{clip.FullPath}' could not be loaded; it stays silent.");
            // A failed load is cached as -1 too, so the warning comes once per path and the file
            // is not tried again until a reset.
            s_Handles[clip.FullPath] = h;
        }
        return h < 0 ? -1 : output.Play(h, volume, loop, position);
    }
}

/// <summary>Plays a clip on its object (plain engine audio, beside the event engine).</summary>
public sealed class AudioSource : Component
{
    private int m_Voice = -1;
    private bool m_Playing;

    [field: Stored]
    public AudioClip? Clip { get; set; }

    [field: Stored]
    public float Volume { get; set; } = 1f;

    [field: Stored]
    public bool Loop { get; set; }

    [field: Stored]
    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// With no voice or no device nothing can report an end, so this stays true from Play until
    /// Stop.
    /// </summary>
    public bool IsPlaying => m_Playing && (m_Voice < 0 || !SoundEngine.Output.IsAvailable || SoundEngine.Output.IsPlaying(m_Voice));

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        if (Clip is null) return;
        // Ends the previous voice first, since m_Voice can hold only one id.
        Stop();
        m_Voice = AudioSources.Start(Clip, Volume, Loop, Transform.Position, Name, false);
        m_Playing = true;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        // The voice id is dropped, so one-shots may overlap and Stop does not reach them.
        AudioSources.Start(clip, Volume * volumeScale, false, Transform.Position, Name, true);
    }

    public void Stop()
    {
        if (m_Voice >= 0) SoundEngine.Output.Stop(m_Voice);
        m_Voice = -1;
        m_Playing = false;
    }

    /// <summary>Plays a clip once at a point in the world.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        AudioSources.Start(clip, volume, false, position, "(point)", true);
    }
}
