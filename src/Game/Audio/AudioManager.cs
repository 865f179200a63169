using Engine;

namespace Game.Audio;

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
        m_MusicEventChannel.Listen(this, OnPlayMusic);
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
