using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// The sound device, implemented by the window host. Every call is made on the main thread. Sounds are loaded
/// once by path; a voice is one playing instance. Positions are world coordinates (the host may pan or attenuate
/// by the listener). <see cref="Update"/> runs once a frame (streams refill there). Without an output the engine
/// is silent and keeps its bookkeeping.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when no device could be opened (the engine then plays nothing).</summary>
    bool IsAvailable { get; }

    /// <summary>Loads a short sound (WAV, OGG, MP3); returns a handle, or -1 when the file cannot be read.</summary>
    int LoadSound(string path);

    void UnloadSound(int sound);

    /// <summary>Starts a loaded sound; returns a voice id, or -1.</summary>
    int Play(int sound, float volume, bool loop, Vector3? position);

    /// <summary>Starts a streamed file (music); returns a voice id, or -1 when the file cannot be opened.</summary>
    int PlayStream(string path, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPosition(int voice, Vector3 position);

    bool IsPlaying(int voice);

    void SetListener(Vector3 position, Quaternion rotation);

    /// <summary>Called once a frame.</summary>
    void Update();
}

/// <summary>An output that plays nothing (the default).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();
    public bool IsAvailable => false;
    public int LoadSound(string path) => -1;
    public void UnloadSound(int sound) { }
    public int Play(int sound, float volume, bool loop, Vector3? position) => -1;
    public int PlayStream(string path, float volume, bool loop) => -1;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPosition(int voice, Vector3 position) { }
    public bool IsPlaying(int voice) => false;
    public void SetListener(Vector3 position, Quaternion rotation) { }
    public void Update() { }
}
