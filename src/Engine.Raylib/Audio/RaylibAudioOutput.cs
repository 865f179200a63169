using System.Numerics;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sound device on Raylib's audio: short sounds loaded once and played as aliases (so one sound can play several
/// times at once), looped sounds restarted when they end, music streamed and refilled once a frame. Voices with a
/// position are panned and attenuated by the listener. Without an audio device (a CI machine) it reports itself
/// unavailable and the engine stays silent.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Distance at which a positioned voice is at half volume.</summary>
    public const float HalfVolumeDistance = 10f;

    private sealed class Voice
    {
        public Sound Sound;
        public int Source;
        public Music Music;
        public bool IsStream;
        public bool Loop;
        public float Volume;
        public Vector3? Position;
        public bool Finished;
    }

    private readonly Dictionary<int, Sound> m_Sounds = new();
    private readonly Dictionary<int, Voice> m_Voices = new();
    private int m_NextSound = 1;
    private int m_NextVoice = 1;
    private Vector3 m_ListenerPosition;
    private Quaternion m_ListenerRotation = Quaternion.Identity;
    private bool m_Open;

    /// <summary>Opens the audio device (after the window); check <see cref="IsAvailable"/>.</summary>
    public RaylibAudioOutput()
    {
        RL.InitAudioDevice();
        m_Open = RL.IsAudioDeviceReady();
    }

    public bool IsAvailable => m_Open;

    public int LoadSound(string path)
    {
        if (!m_Open || !File.Exists(path)) return -1;
        var s = RL.LoadSound(path);
        if (!RL.IsSoundValid(s)) return -1;
        var id = m_NextSound++;
        m_Sounds[id] = s;
        return id;
    }

    public void UnloadSound(int sound)
    {
        if (!m_Sounds.Remove(sound, out var s)) return;
        // voices of the sound are aliases of its data: they stop first
        foreach (var (id, v) in m_Voices.ToArray())
            if (!v.IsStream && v.Source == sound) Stop(id);
        RL.UnloadSound(s);
    }

    public int Play(int sound, float volume, bool loop, Vector3? position)
    {
        if (!m_Open || !m_Sounds.TryGetValue(sound, out var s)) return -1;
        var alias = RL.LoadSoundAlias(s);
        var v = new Voice { Sound = alias, Source = sound, Loop = loop, Volume = volume, Position = position };
        Apply(v);
        RL.PlaySound(alias);
        var id = m_NextVoice++;
        m_Voices[id] = v;
        return id;
    }

    public int PlayStream(string path, float volume, bool loop)
    {
        if (!m_Open || !File.Exists(path)) return -1;
        var music = RL.LoadMusicStream(path);
        if (!RL.IsMusicValid(music)) return -1;
        music.Looping = loop;
        var v = new Voice { Music = music, IsStream = true, Loop = loop, Volume = volume };
        Apply(v);
        RL.PlayMusicStream(music);
        var id = m_NextVoice++;
        m_Voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (!m_Voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!m_Voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        Apply(v);
    }

    public void SetPosition(int voice, Vector3 position)
    {
        if (!m_Voices.TryGetValue(voice, out var v)) return;
        v.Position = position;
        Apply(v);
    }

    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && !v.Finished;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        m_ListenerPosition = position;
        m_ListenerRotation = rotation;
        foreach (var v in m_Voices.Values)
            if (v.Position is not null) Apply(v);
    }

    public void Update()
    {
        foreach (var (id, v) in m_Voices.ToArray())
        {
            if (v.Finished) continue;
            if (v.IsStream)
            {
                RL.UpdateMusicStream(v.Music);
                if (!RL.IsMusicStreamPlaying(v.Music)) Finish(id, v);
            }
            else if (!RL.IsSoundPlaying(v.Sound))
            {
                if (v.Loop) RL.PlaySound(v.Sound);
                else Finish(id, v);
            }
        }
    }

    private void Finish(int id, Voice v)
    {
        v.Finished = true;
        m_Voices.Remove(id);
        Release(v);
    }

    private static void Release(Voice v)
    {
        if (v.IsStream)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    /// <summary>Volume and pan of a voice: positioned voices fade with distance and pan by the listener's right.</summary>
    public static (float volume, float pan) Spatialise(float volume, Vector3? position, Vector3 listener, Quaternion listenerRotation)
    {
        if (position is not { } p) return (Math.Clamp(volume, 0f, 1f), 0.5f);
        var offset = p - listener;
        var distance = offset.Length();
        var v = volume / (1f + distance / HalfVolumeDistance);
        var pan = 0.5f;
        if (distance > 1e-4f)
        {
            var right = Vector3.Transform(Vector3.UnitX, listenerRotation);
            pan = 0.5f + 0.5f * Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) * 0.8f;
        }
        return (Math.Clamp(v, 0f, 1f), pan);
    }

    private void Apply(Voice v)
    {
        var (volume, pan) = Spatialise(v.Volume, v.Position, m_ListenerPosition, m_ListenerRotation);
        if (v.IsStream)
        {
            RL.SetMusicVolume(v.Music, volume);
            RL.SetMusicPan(v.Music, pan);
        }
        else
        {
            RL.SetSoundVolume(v.Sound, volume);
            RL.SetSoundPan(v.Sound, pan);
        }
    }

    public void Dispose()
    {
        if (!m_Open) return;
        foreach (var v in m_Voices.Values) Release(v);
        m_Voices.Clear();
        foreach (var s in m_Sounds.Values) RL.UnloadSound(s);
        m_Sounds.Clear();
        RL.CloseAudioDevice();
        m_Open = false;
    }
}
