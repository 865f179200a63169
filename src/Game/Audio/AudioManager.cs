using Engine;
using Engine.Audio;
using Game.Foundation.Events;

namespace Game.Audio;

/// <summary>A sound event picked by id (0 is no event).</summary>
public sealed class EventRef
{
    public uint m_Value;

    public EventRef() { }

    public EventRef(uint value) => m_Value = value;

    public uint Value => m_Value;

    /// <summary>Every event of the sound project with its id, for an editor's picker; the game never asks.</summary>
    public static IReadOnlyList<(string Name, uint Id)> GetEvents() => AudioIds.EVENTS.All;
}

/// <summary>A sound bank picked by name.</summary>
public sealed class SoundBankRef
{
    public string m_Value = "";

    public string Value => (m_Value ?? "").ToLowerInvariant();

    /// <summary>Every bank of the sound project, for an editor's picker.</summary>
    public static IReadOnlyList<string> GetBanks() => AudioIds.BANKS.All.Select(b => b.Name).ToList();
}

/// <summary>The event that starts a sound and the one that stops it.</summary>
public sealed class PlayStopAudioEvent
{
    public EventRef m_PlayEvent = new();
    public EventRef m_StopEvent = new();
}

/// <summary>A piece of music: the bank that holds it and its start and stop events.</summary>
public sealed class MusicEvent : DataAsset
{
    public SoundBankRef m_BankRef = new();
    public PlayStopAudioEvent m_AudioEvent = new();
}

/// <summary>The music channel: raised with a piece of music to switch to it, or with none to stop the music.</summary>
public sealed class AudioCueEvent : GenericEvent<MusicEvent?> { }

/// <summary>The audio middleware's operations as the game uses them.</summary>
public static class SoundEngineWrapper
{
    public static void RegisterGameObject(SceneObject obj) => SoundEngine.RegisterGameObject(obj);

    public static void UnregisterGameObject(SceneObject obj) => SoundEngine.UnregisterGameObject(obj);

    public static void SetObjectPosition(SceneObject obj, Transform transform) => SoundEngine.SetObjectPosition(obj, transform);

    public static uint PostEvent(uint eventId, SceneObject obj) => SoundEngine.PostEvent(eventId, obj);
}

/// <summary>Bank loading as the game uses it.</summary>
public static class SoundBankWrapper
{
    static SoundBankWrapper() => EngineRuntime.ResetHandlers += () => BankChanged = null;

    /// <summary>Raised after every bank load (true) and unload (false), with the bank's name, for tools that follow the banks.</summary>
    public static event Action<string, bool>? BankChanged;

    public static void LoadBank(string name)
    {
        SoundEngine.LoadBank(name);
        BankChanged?.Invoke(name, true);
    }

    public static void UnloadBank(string name)
    {
        SoundEngine.UnloadBank(name);
        BankChanged?.Invoke(name, false);
    }
}

/// <summary>
/// The one audio manager of the run (in the persistent managers): it keeps the five banks loaded, posts sound events
/// by id and switches the music on the music channel.
/// </summary>
public class AudioManager : Brask.Singleton<AudioManager>
{
    public const string SystemControlBank = "system_control";
    public const string UIBank = "sb_sfx_ui";
    public const string GameplayBank = "sb_sfx_gameplay";
    public const string MusicBank = "sb_music";
    public const string AmbBank = "sb_sfx_amb";

    /// <summary>The banks in the order they are loaded (and unloaded).</summary>
    public static readonly IReadOnlyList<string> Banks = [SystemControlBank, UIBank, GameplayBank, MusicBank, AmbBank];

    [Required] public AudioCueEvent m_MusicEventChannel = null!;

    [RunTime] public MusicEvent? m_CurrentMusicEvent;
    [RunTime] public MusicEvent? m_NewMusicEvent;

    public MusicEvent? CurrentMusicEvent => m_CurrentMusicEvent;

    protected override void Awake()
    {
        Instance = this;
        SoundEngineWrapper.RegisterGameObject(SceneObject);
        foreach (var bank in Banks) SoundBankWrapper.LoadBank(bank);
    }

    protected override void OnEnable()
    {
        m_MusicEventChannel.OnEventRaised += OnPlayMusic;
    }

    protected override void OnDisable()
    {
        m_MusicEventChannel.OnEventRaised -= OnPlayMusic;
    }

    protected override void OnDestroy()
    {
        foreach (var bank in Banks) SoundBankWrapper.UnloadBank(bank);
        SoundEngineWrapper.UnregisterGameObject(SceneObject);
        base.OnDestroy();
    }

    /// <summary>Posts an event on the manager's own object; dropped while there is no manager.</summary>
    public static void PostEvent(uint eventId)
    {
        if (Instance is { } manager) PostEvent(eventId, manager.SceneObject);
    }

    /// <summary>Posts an event on an object, registering it and placing its emitter at the object first.</summary>
    public static void PostEvent(uint eventId, SceneObject obj)
    {
        if (eventId == 0 || Instance is not { } manager || !obj.IsAlive()) return;
        if (obj != manager.SceneObject)
        {
            SoundEngineWrapper.RegisterGameObject(obj);
            SoundEngineWrapper.SetObjectPosition(obj, obj.Transform);
        }
        SoundEngineWrapper.PostEvent(eventId, obj);
    }

    public void OnPlayMusic(MusicEvent? music)
    {
        if (music is null)
        {
            StopCurrentMusic();
            m_CurrentMusicEvent = null;
            return;
        }
        if (ReferenceEquals(music, m_CurrentMusicEvent)) return;
        m_NewMusicEvent = music;
        ChangeCurrentMusic();
    }

    private void ChangeCurrentMusic()
    {
        // the new music starts before the old one stops, so there is no gap
        if (m_NewMusicEvent is not null) PostEvent(m_NewMusicEvent.m_AudioEvent.m_PlayEvent.Value, SceneObject);
        StopCurrentMusic();
        m_CurrentMusicEvent = m_NewMusicEvent;
    }

    private void StopCurrentMusic()
    {
        if (m_CurrentMusicEvent is not null) PostEvent(m_CurrentMusicEvent.m_AudioEvent.m_StopEvent.Value, SceneObject);
    }
}

/// <summary>Switches to its scene's music each time the scene is ready.</summary>
public class MusicPlayer : Component
{
    [Required] public MusicEvent m_MusicEvent = null!;
    [Required] public VoidEvent m_OnSceneReady = null!;
    [Required] public AudioCueEvent m_MusicEventChannel = null!;

    protected override void OnEnable()
    {
        m_OnSceneReady.OnEventRaised += PlayMusic;
    }

    protected override void OnDisable()
    {
        m_OnSceneReady.OnEventRaised -= PlayMusic;
    }

    public void PlayMusic() => PlayMusic(m_MusicEvent);

    public void PlayMusic(MusicEvent? music) => m_MusicEventChannel.RaiseEvent(music);
}

/// <summary>Makes its object (the camera) the listener.</summary>
public class AudioCameraWrapper : Component
{
    protected override void Awake()
    {
        if (SceneObject.GetComponent<AudioEmitter>() is null) SceneObject.AddComponent<AudioEmitter>();
        if (SceneObject.GetComponent<AudioListener>() is null) SceneObject.AddComponent<AudioListener>();
    }
}
