namespace Game.Audio.Gameplay;

/// <summary>A sound that plays at its object while the object is enabled.</summary>
public class SimpleSfx : DelayedLoopSfx
{
    public PlayStopAudioEvent m_AudioEvent = new();

    protected override uint PlayEvent => m_AudioEvent.m_PlayEvent.Value;

    protected override uint StopEvent => m_AudioEvent.m_StopEvent.Value;

    protected override void Post(uint eventId) => AudioManager.PostEvent(eventId, SceneObject);
}
