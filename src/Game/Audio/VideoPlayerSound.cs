/*
 * Ties a video's sound to its player. Awake registers the scene object with the sound engine,
 * loads the bank and subscribes to the player, whose events then post the play and stop events on
 * that same object. OnDestroy undoes the registration and the subscriptions.
 */
using Engine;
using Engine.UI;

namespace Game.Audio;

/// <summary>Plays the sound of a video while it plays (the video's bank stays loaded).</summary>
public class VideoPlayerSound : Component
{
    public SoundBankRef m_BankRef = new();
    public PlayStopAudioEvent m_AudioEvent = new();
    [RunTime] public VideoPlayer? m_VideoPlayer;

    protected override void Awake()
    {
        SoundEngineWrapper.RegisterGameObject(SceneObject);
        if (!string.IsNullOrEmpty(m_BankRef.Value)) SoundBankWrapper.LoadBank(m_BankRef.Value);
        m_VideoPlayer = GetComponent<VideoPlayer>();
        if (m_VideoPlayer is null) return;
        m_VideoPlayer.Started += OnStarted;
        m_VideoPlayer.LoopPointReached += OnLoopPointReached;
    }

    /// <summary>
    /// Covers a video cut off before its loop point, where OnLoopPointReached would not have posted
    /// the stop event.
    /// </summary>
    protected override void OnDisable() => AudioManager.PostEvent(m_AudioEvent.m_StopEvent.Value, SceneObject);

    protected override void OnDestroy()
    {
        SoundEngineWrapper.UnregisterGameObject(SceneObject);
        if (m_VideoPlayer is null) return;
        m_VideoPlayer.Started -= OnStarted;
        m_VideoPlayer.LoopPointReached -= OnLoopPointReached;
    }

    private void OnStarted(VideoPlayer player) => AudioManager.PostEvent(m_AudioEvent.m_PlayEvent.Value, SceneObject);

    private void OnLoopPointReached(VideoPlayer player) => AudioManager.PostEvent(m_AudioEvent.m_StopEvent.Value, SceneObject);
}
